namespace Velmor;

/// <summary>Identifies one rasterised glyph: which face, which glyph, at what pixel size, synthetic bold or not.</summary>
internal readonly record struct GlyphKey(FontFace Face, int Glyph, int PixelSize, bool Bold)
{
    // Looked up for every character of every layout: compare the face by reference, hash without the general comparers.
    public bool Equals(GlyphKey other) =>
        ReferenceEquals(Face, other.Face) && Glyph == other.Glyph && PixelSize == other.PixelSize && Bold == other.Bold;

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Face), Glyph, PixelSize, Bold);
}

/// <summary>Where a glyph sits in the atlas, and how to place it relative to the pen on the baseline.</summary>
internal readonly record struct GlyphEntry(int X, int Y, int Width, int Height, int XOffset, int YOffset);

/// <summary>
/// A coverage atlas that glyphs are rasterised into on demand. Rows are stored bottom-up like every texture of
/// the engine. When it is full it doubles (up to <see cref="MaxSize"/>) or, at the largest size, starts over;
/// either way <see cref="Generation"/> changes, so texts built against older coordinates rebuild.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly Dictionary<GlyphKey, GlyphEntry> _entries = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Coverage values, Width × Height, row 0 at the bottom.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Changes whenever pixels change.</summary>
    public int Version { get; private set; }
    /// <summary>Changes whenever earlier glyph coordinates become invalid (growth or reset).</summary>
    public int Generation { get; private set; }
    public int Count => _entries.Count;

    public GlyphAtlas(int size = 512)
    {
        Width = Height = size;
        Pixels = new byte[size * size];
        // Pixel (0, 0) stays empty: invisible characters point their texture coordinates there.
        _shelfX = Padding + 1;
        _shelfY = Padding;
    }

    public bool TryGet(GlyphKey key, out GlyphEntry entry) => _entries.TryGetValue(key, out entry);

    public GlyphEntry GetOrAdd(GlyphKey key)
    {
        if (_entries.TryGetValue(key, out var found)) return found;
        float scale = key.Face.ScaleForSize(key.PixelSize);
        byte[] bitmap = key.Face.Rasterise(key.Glyph, scale, out int w, out int h, out int xOff, out int yOff);
        if (key.Bold && w > 0) bitmap = Embolden(bitmap, ref w, h);
        var entry = Place(key, bitmap, w, h, xOff, yOff);
        return entry;
    }

    private GlyphEntry Place(GlyphKey key, byte[] bitmap, int w, int h, int xOff, int yOff)
    {
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize)
            throw new InvalidOperationException($"glyph {key.Glyph} of {key.Face.SourceName} at {key.PixelSize}px is larger than the glyph atlas");
        int gx, gy;
        while (!TryReserve(w, h, out gx, out gy))
        {
            if (Width < MaxSize) Grow();
            else Reset();
        }
        for (int row = 0; row < h; row++)
            Array.Copy(bitmap, row * w, Pixels, (gy + h - 1 - row) * Width + gx, w);
        var entry = new GlyphEntry(gx, gy, w, h, xOff, yOff);
        _entries[key] = entry;
        Version++;
        return entry;
    }

    /// <summary>Reserves room on the current shelf or a new one; commits the space only when it fits.</summary>
    private bool TryReserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w == 0 || h == 0) return true;
        int shelfX = _shelfX, shelfY = _shelfY, shelfHeight = _shelfHeight;
        if (shelfX + w + Padding > Width)
        {
            shelfY += shelfHeight + Padding;
            shelfX = Padding;
            shelfHeight = 0;
        }
        if (shelfY + h + Padding > Height) return false;
        x = shelfX;
        y = shelfY;
        _shelfX = shelfX + w + Padding;
        _shelfY = shelfY;
        _shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private void Grow()
    {
        int newW = Width * 2, newH = Height * 2;
        var grown = new byte[newW * newH];
        for (int row = 0; row < Height; row++)
            Array.Copy(Pixels, row * Width, grown, row * newW, Width);
        Pixels = grown;
        Width = newW;
        Height = newH;
        Generation++;
        Version++;
    }

    private void Reset()
    {
        _entries.Clear();
        Array.Clear(Pixels);
        _shelfX = Padding + 1;
        _shelfY = Padding;
        _shelfHeight = 0;
        Generation++;
        Version++;
    }

    /// <summary>Synthetic bold: widen each stroke by one pixel to the right.</summary>
    private static byte[] Embolden(byte[] src, ref int w, int h)
    {
        int nw = w + 1;
        var dst = new byte[nw * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < nw; x++)
            {
                byte a = x < w ? src[y * w + x] : (byte)0;
                byte b = x > 0 ? src[y * w + x - 1] : (byte)0;
                dst[y * nw + x] = Math.Max(a, b);
            }
        w = nw;
        return dst;
    }
}
