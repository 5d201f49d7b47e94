namespace Velmor;

/// <summary>The pixel layout of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, red, green, blue and alpha.</summary>
    ARGB32 = 0,
    /// <summary>What the screen uses (here the same as <see cref="ARGB32"/>).</summary>
    Default = 7,
    /// <summary>16-bit float channels; backends without them draw 8-bit.</summary>
    ARGBHalf = 2,
}

/// <summary>
/// A texture that cameras and blits draw into. Its pixels live with the renderer backend only (a headless run has
/// none). Temporary ones come from a pool per world: <see cref="GetTemporary"/> hands out a free one of the asked
/// shape, <see cref="ReleaseTemporary"/> gives it back, and one left unused for a while is destroyed.
/// </summary>
public class RenderTexture : Texture
{
    /// <summary>Frames a released temporary texture waits in the pool before it is destroyed.</summary>
    internal const int PoolKeepFrames = 15;

    static TemporaryPool Pool => s_pool.Value;
    static readonly WorldLocal<TemporaryPool> s_pool = new(() => new());

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer: 0 is none.</summary>
    public int Depth { get; set; }

    public RenderTextureFormat Format { get; }

    /// <summary>Whether it came from <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>
    /// A render texture of that shape that nobody else holds right now, from the pool or new. Sizes below 1 are
    /// taken as 1, so a strongly reduced size still gives a texture.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        Pool.Get(Math.Max(1, width), Math.Max(1, height), depthBuffer, format);

    /// <summary>Gives a temporary texture back to the pool; other textures and second releases are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || !temp.IsTemporary) return;
        Pool.Release(temp);
    }

    /// <summary>Temporary textures held now (handed out and not released).</summary>
    public static int TemporariesInUse => Pool.InUse;

    /// <summary>Temporary textures that exist, held or waiting in the pool.</summary>
    public static int TemporariesPooled => Pool.Count;

    /// <summary>Destroys temporaries that waited unused for <see cref="PoolKeepFrames"/> frames; the frame does this.</summary>
    internal static void TrimPool() => Pool.Trim(Time.FrameCount);

    sealed class TemporaryPool
    {
        struct Entry
        {
            public RenderTexture Texture;
            public bool InUse;
            public int ReleasedFrame;
        }

        readonly List<Entry> entries = new();
        int created;

        public int Count => entries.Count;

        public int InUse
        {
            get
            {
                int n = 0;
                foreach (var e in entries) if (e.InUse) n++;
                return n;
            }
        }

        public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var t = e.Texture;
                if (e.InUse || !t || t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
                e.InUse = true;
                entries[i] = e;
                return t;
            }
            var texture = new RenderTexture(width, height, depth, format) { IsTemporary = true, Name = $"TempBuffer {++created} {width}x{height}" };
            entries.Add(new Entry { Texture = texture, InUse = true });
            return texture;
        }

        public void Release(RenderTexture texture)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (!ReferenceEquals(entries[i].Texture, texture) || !entries[i].InUse) continue;
                entries[i] = new Entry { Texture = texture, InUse = false, ReleasedFrame = Time.FrameCount };
                return;
            }
        }

        public void Trim(int frame)
        {
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Texture && (e.InUse || frame - e.ReleasedFrame < PoolKeepFrames)) continue;
                if (e.Texture) DestroyImmediate(e.Texture);
                entries.RemoveAt(i);
            }
        }
    }
}
