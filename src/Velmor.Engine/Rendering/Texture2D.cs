/*
 * Holds texture pixels in memory as tightly packed bytes, bottom row first, and converts them to
 * and from colours, decoded images, screen contents and PNG data. Colour reads go through
 * GetPixel32 and colour writes through SetPixel32, which handle the byte layout of each format.
 * Pixel setters leave Version alone, so a batch of edits must end with Apply, while methods that
 * replace the whole content raise Version themselves. Decoded images and PNG rows run top row
 * first, so LoadImage and EncodeToPNG flip them. EncodeToPNG then hands RGBA rows to PngWriter,
 * which compresses them and frames them in chunks checksummed by PngCrc.
 */
using System.IO.Compression;
using StbImageSharp;

namespace Velmor;

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of every texture: size, sampling, and a version that changes when its pixels change.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Bumped whenever the pixel data changes, so a renderer knows to upload it again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A texture held in memory. Pixel (0, 0) is the bottom-left corner, rows go upward, like texture coordinates.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>
    /// Its length must stay Width * Height * BytesPerPixel(Format), since pixel offsets are
    /// computed from those three. Methods that change the size or format therefore replace this
    /// array in the same call.
    /// </summary>
    private byte[] _data;
    private static Texture2D? s_white { get => s_whiteInWorld.Value; set => s_whiteInWorld.Value = value; }
    static readonly WorldValue<Texture2D?> s_whiteInWorld = new(default);
    private static Texture2D? s_black { get => s_blackInWorld.Value; set => s_blackInWorld.Value = value; }
    static readonly WorldValue<Texture2D?> s_blackInWorld = new(default);

    public TextureFormat Format { get; private set; }
    public bool MipChain { get; }
    public bool IsReadable { get; set; } = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _data = new byte[width * height * BytesPerPixel(format)];
        Name = "Texture2D";
    }

    /// <summary>
    /// Made on first use and cached; a cached texture that tests false as an object is replaced by
    /// a new one. Callers share the instance, so editing its pixels changes it for all of them.
    /// </summary>
    public static Texture2D WhiteTexture => s_white is { } w && w ? w : s_white = Solid(Color.White, "White");
    public static Texture2D BlackTexture => s_black is { } b && b ? b : s_black = Solid(Color.Black, "Black");

    private static Texture2D Solid(Color color, string name)
    {
        // One colour looks the same through any filter; the nearest texel is the cheapest to sample.
        var t = new Texture2D(4, 4) { Name = name, FilterMode = FilterMode.Point };
        // The 16 colours fill the 4x4 texture exactly; SetPixels32 rejects any other count.
        t.SetPixels(Enumerable.Repeat(color, 16).ToArray());
        t.Apply();
        return t;
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>The pixel bytes in the texture's format, bottom row first (not a copy).</summary>
    public byte[] GetRawTextureData() => _data;

    /// <summary>
    /// Copies the bytes, so the caller keeps its own array. The length must match exactly, with no
    /// row padding: a 3x2 RGB24 texture takes 3 * 2 * 3 = 18 bytes.
    /// </summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != _data.Length)
            throw new ArgumentException($"{Name}: raw data has {data.Length} bytes, a {Width}x{Height} {Format} texture needs {_data.Length}", nameof(data));
        Array.Copy(data, _data, data.Length);
        Version++;
    }

    /// <summary>Adopts a buffer without copying (the font atlas shares its pixels this way).</summary>
    internal void SetRawData(byte[] data, int width, int height, TextureFormat format)
    {
        // Checked before any field changes, so a mismatch leaves the texture as it was. Afterwards
        // the buffer is shared: SetPixel32 writes into the caller's array, and the caller's own
        // later writes show up here without raising Version.
        if (data.Length != width * height * BytesPerPixel(format)) throw new ArgumentException("raw data does not match the size", nameof(data));
        _data = data;
        Width = width;
        Height = height;
        Format = format;
        Version++;
    }

    /// <summary>
    /// Coordinates outside the texture are brought back inside by Wrap rather than rejected.
    /// Channels the format lacks are filled in: Alpha8 reads as white with the stored alpha, RGB24
    /// as fully opaque.
    /// </summary>
    public Color32 GetPixel32(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        int bpp = BytesPerPixel(Format), i = (y * Width + x) * bpp;
        return Format switch
        {
            TextureFormat.Alpha8 => new Color32(255, 255, 255, _data[i]),
            TextureFormat.RGB24 => new Color32(_data[i], _data[i + 1], _data[i + 2], 255),
            _ => new Color32(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]),
        };
    }

    public Color GetPixel(int x, int y) => ToColor(GetPixel32(x, y));

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Texel centres lie at half positions, hence the 0.5 shift. With Width 4, u = 0.5 gives x
        // = 1.5, an even mix of texels 1 and 2; u = 0 gives x = -0.5, which mixes texel 0 with
        // texel -1, and Wrap turns that into 3 under Repeat or 0 under Clamp.
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, ToColor32(color));

    public void SetPixel32(int x, int y, Color32 c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // ends. Writes outside the texture are dropped, unlike reads, which wrap; ReadPixels
        // relies on this to clip at the texture's edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int bpp = BytesPerPixel(Format), i = (y * Width + x) * bpp;
        switch (Format)
        {
            case TextureFormat.Alpha8: _data[i] = c.A; break;
            case TextureFormat.RGB24: _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B; break;
            default: _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B; _data[i + 3] = c.A; break;
        }
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                result[y * Width + x] = GetPixel32(x, y);
        return result;
    }

    public Color[] GetPixels() => GetPixels32().Select(ToColor).ToArray();

    /// <summary>
    /// Takes one colour per pixel, bottom row first. The count is checked before the first write,
    /// so a wrong array changes nothing.
    /// </summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height) throw new ArgumentException($"{Name}: {colors.Length} colours for {Width * Height} pixels", nameof(colors));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel32(x, y, colors[y * Width + x]);
    }

    public void SetPixels(Color[] colors) => SetPixels32(colors.Select(ToColor32).ToArray());

    /// <summary>Makes pixel changes visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        // The pixels are already in the array; raising the version is what tells a renderer to
        // upload them.
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Nothing has been assigned yet, so a failed decode keeps the old size and pixels.
            // Exceptions of other kinds still reach the caller.
            return false;
        }
        if (image?.Data is null) return false;
        int stride = image.Width * 4;
        // The decoder delivers the top row first. In an image of height 4, its row 0 goes to row 3
        // here.
        var flipped = new byte[image.Data.Length];
        for (int row = 0; row < image.Height; row++)
            Array.Copy(image.Data, row * stride, flipped, (image.Height - 1 - row) * stride, stride);
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.RGBA32;
        _data = flipped;
        Version++;
        return true;
    }

    /// <summary>Encodes the texture as an 8-bit RGBA PNG, top row first as the format wants.</summary>
    public byte[] EncodeToPNG()
    {
        // Going through GetPixel32 lets any format be written as RGBA, so an Alpha8 texture comes
        // out white with varying alpha.
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = GetPixel32(x, y);
                int i = ((Height - 1 - y) * Width + x) * 4;
                rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = c.A;
            }
        return PngWriter.Encode(rgba, Width, Height);
    }

    /// <summary>
    /// Copies a rectangle of the screen (pixels, origin bottom-left) into this texture at (destX, destY);
    /// parts outside the screen or the texture are skipped. Call <see cref="Apply"/> to show the change.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var (frame, fw, fh) = ScreenCapture.ReadFrame();
        // The casts drop fractions, so a source width of 10.9 copies 10 columns.
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int fx = sx + x, fy = sy + y;
                if ((uint)fx >= (uint)fw || (uint)fy >= (uint)fh) continue;
                int i = (fy * fw + fx) * 4;
                SetPixel32(destX + x, destY + y, new Color32(frame[i], frame[i + 1], frame[i + 2], frame[i + 3]));
            }
    }

    /// <summary>
    /// Discards the old pixels: the new array starts with all bytes zero. A null format keeps the
    /// current one, and Format is set first because the array size depends on it.
    /// </summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Format = format ?? Format;
        _data = new byte[width * height * BytesPerPixel(Format)];
        Version++;
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, so size is added before taking it
    /// again: for size 4, -1 gives -1, then 3, and 5 gives 1, then 5, then 1.
    /// </summary>
    private int Wrap(int v, int size) => WrapMode == TextureWrapMode.Repeat ? ((v % size) + size) % size : Math.Clamp(v, 0, size - 1);

    internal static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Clamping before the cast keeps out-of-range colours from wrapping around: 1.2 becomes 306,
    /// then 255.
    /// </summary>
    internal static Color32 ToColor32(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}

/// <summary>Minimal PNG encoder: one IDAT of zlib-compressed, unfiltered RGBA rows.</summary>
public static class PngWriter
{
    public static byte[] Encode(byte[] rgbaTopDown, int width, int height)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because that writes out the last
        // data and the zlib trailer; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG rows each begin with a filter type byte; 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgbaTopDown, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBE(header, 0, (uint)width);
        WriteBE(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum in that order. The length counts the body alone,
    /// while the checksum covers type and body, so an empty IEND still gets one.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = PngCrc.Compute(typeBytes, body);
        var crcBytes = new byte[4];
        WriteBE(crcBytes, 0, crc);
        s.Write(crcBytes);
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 258 is written as 0, 0, 1, 2.
    /// </summary>
    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
