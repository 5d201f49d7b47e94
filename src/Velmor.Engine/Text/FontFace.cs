using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velmor;

/// <summary>
/// One face of a TrueType/OpenType file (a .ttc holds several), read with stb_truetype.
/// All metrics are in font units; multiply by <see cref="ScaleForSize"/> to get pixels.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndexCache = new();
    private bool _disposed;

    public string SourceName { get; }
    public int FaceIndex { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    /// <summary>Glyphs in the face; indices from 0 up to this (exclusive) exist.</summary>
    public int GlyphCount { get; }

    /// <summary>Widest and tallest glyph bitmap rasterised; a bigger one (a damaged box or an absurd size) draws empty.</summary>
    public const int MaxGlyphPixels = 2048;

    private FontFace(stbtt_fontinfo info, string sourceName, int faceIndex, int glyphCount)
    {
        _info = info;
        GlyphCount = glyphCount;
        SourceName = sourceName;
        FaceIndex = faceIndex;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        // Scale for 1 pixel per em gives 1 / unitsPerEm.
        UnitsPerEm = (int)MathF.Round(1f / stbtt_ScaleForMappingEmToPixels(info, 1f));
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file's bytes.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a font, or the face does not exist</exception>
    public static FontFace Load(byte[] data, int faceIndex = 0, string sourceName = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (faceIndex < 0) throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, "face index must not be negative");
        int offset;
        int faces;
        bool collection = data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';
        fixed (byte* p = data)
        {
            faces = data.Length >= 12 ? stbtt_GetNumberOfFonts(p) : 0;
            if (collection && data.Length < 12 + 4L * faces)
                throw new InvalidDataException($"{sourceName}: damaged font collection (its face list is cut off)");
            offset = faces > 0 && faceIndex < faces ? stbtt_GetFontOffsetForIndex(p, faceIndex) : -1;
        }
        if (faces <= 0)
            throw new InvalidDataException($"{sourceName}: not a TrueType or OpenType font");
        if (offset < 0)
            throw new InvalidDataException($"{sourceName}: has {faces} face(s), no face number {faceIndex}");
        FontCheck.Facts facts;
        try { facts = FontCheck.Check(data, offset, sourceName); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException($"{sourceName}: damaged font (a table is cut off)"); }
        stbtt_fontinfo? info;
        try { info = CreateFont(data, offset); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"{sourceName}: face {faceIndex} could not be read ({e.Message})", e); }
        if (info is null) throw new InvalidDataException($"{sourceName}: face {faceIndex} could not be read");
        return new FontFace(info, sourceName, faceIndex, facts.GlyphCount);
    }

    public static FontFace LoadFile(string path, int faceIndex = 0)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"{path}: cannot read font file ({e.Message})", path, e);
        }
        return Load(bytes, faceIndex, path);
    }

    /// <summary>Pixels per font unit for a font size in pixels per em.</summary>
    public float ScaleForSize(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        ThrowIfDisposed();
        if (_glyphIndexCache.TryGetValue(codePoint, out int g)) return g;
        g = codePoint is >= 0 and <= 0x10FFFF ? stbtt_FindGlyphIndex(_info, codePoint) : 0;
        // A damaged map can name glyphs the face does not have; the reader would look them up past its tables.
        if (g < 0 || g >= GlyphCount) g = 0;
        _glyphIndexCache[codePoint] = g;
        return g;
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>True when every code point of the text (white space aside) has a glyph.</summary>
    public bool Covers(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && !HasGlyph(cp)) return false;
        }
        return true;
    }

    /// <summary>Horizontal advance of a glyph, in font units.</summary>
    public int AdvanceWidth(int glyphIndex)
    {
        ThrowIfDisposed();
        if (glyphIndex < 0 || glyphIndex >= GlyphCount) glyphIndex = 0;
        // Read from the font's tables once per glyph: every layout asks for every character's advance.
        _advances ??= CreateAdvanceCache(GlyphCount);
        int advance = _advances[glyphIndex];
        if (advance != int.MinValue) return advance;
        int lsb;
        stbtt_GetGlyphHMetrics(_info, glyphIndex, &advance, &lsb);
        _advances[glyphIndex] = advance;
        return advance;
    }

    private int[]? _advances;

    private static int[] CreateAdvanceCache(int glyphs)
    {
        var cache = new int[Math.Max(1, glyphs)];
        Array.Fill(cache, int.MinValue);
        return cache;
    }

    /// <summary>
    /// Rasterises a glyph at the given scale: an 8-bit coverage bitmap (row 0 at the top) and the offset of its
    /// top-left corner from the pen position on the baseline, y growing downward.
    /// </summary>
    public byte[] Rasterise(int glyphIndex, float scale, out int width, out int height, out int xOffset, out int yOffset)
    {
        ThrowIfDisposed();
        width = height = xOffset = yOffset = 0;
        if (glyphIndex < 0 || glyphIndex >= GlyphCount || !float.IsFinite(scale) || scale <= 0) return [];
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        long w = (long)x1 - x0, h = (long)y1 - y0;
        if (w <= 0 || h <= 0 || w > MaxGlyphPixels || h > MaxGlyphPixels) return [];
        width = (int)w;
        height = (int)h;
        xOffset = x0;
        yOffset = y0;
        var pixels = new byte[width * height];
        fixed (byte* p = pixels)
            stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyphIndex);
        return pixels;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
    }
}

internal static class CharExtensions
{
    /// <summary>Code point at <paramref name="i"/>, advancing past a surrogate pair; a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
