using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Velmor.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again whenever a texture's version changes.
/// Engine rows are bottom-up and GL's texture row 0 is at t = 0, so pixels and coordinates go up unchanged.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int Width, Height;
        public TextureFormat Format;
        public Velmor.Texture2D Source = null!;
    }

    private readonly Dictionary<Velmor.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // The entry asked for last: runs of draws share a texture (thousands of plain images sample white).
    private Entry? _last;

    /// <summary>GL texture id for the engine texture (0 means raylib's white texture).</summary>
    public uint Get(Velmor.Texture2D? texture)
    {
        if (texture is null || !texture) return Rlgl.GetTextureIdDefault();
        var entry = _last;
        if (entry is not null && ReferenceEquals(entry.Source, texture) && entry.Version == texture.Version) return entry.Gpu.Id;
        if (!_entries.TryGetValue(texture, out entry))
        {
            entry = new Entry { Source = texture, Version = int.MinValue };
            _entries[texture] = entry;
        }
        _last = entry;
        if (entry.Version != texture.Version)
        {
            Upload(entry, texture);
            entry.Version = texture.Version;
        }
        return entry.Gpu.Id;
    }

    private static void Upload(Entry entry, Velmor.Texture2D texture)
    {
        var (pixels, format) = Convert(texture);
        bool sameShape = entry.Gpu.Id != 0 && entry.Width == texture.Width && entry.Height == texture.Height && entry.Format == texture.Format;
        fixed (byte* p = pixels)
        {
            if (sameShape)
            {
                Raylib.UpdateTexture(entry.Gpu, p);
            }
            else
            {
                if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                entry.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        entry.Width = texture.Width;
        entry.Height = texture.Height;
        entry.Format = texture.Format;
        Raylib.SetTextureFilter(entry.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.Gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static (byte[] Pixels, PixelFormat Format) Convert(Velmor.Texture2D texture)
    {
        var raw = texture.GetRawTextureData();
        switch (texture.Format)
        {
            case TextureFormat.Alpha8:
            {
                // Coverage goes to alpha over white, so vertex colours tint glyphs.
                var ga = new byte[raw.Length * 2];
                for (int i = 0; i < raw.Length; i++) { ga[2 * i] = 255; ga[2 * i + 1] = raw[i]; }
                return (ga, PixelFormat.UncompressedGrayAlpha);
            }
            case TextureFormat.RGB24: return (raw, PixelFormat.UncompressedR8G8B8);
            default: return (raw, PixelFormat.UncompressedR8G8B8A8);
        }
    }

    /// <summary>Frees GPU copies of textures that were destroyed.</summary>
    public void Collect()
    {
        List<Velmor.Texture2D>? dead = null;
        foreach (var (texture, entry) in _entries)
            if (!texture)
            {
                Raylib.UnloadTexture(entry.Gpu);
                (dead ??= new()).Add(texture);
            }
        if (dead is null) return;
        foreach (var t in dead) _entries.Remove(t);
        _last = null;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
        _last = null;
    }
}
