/*
 * Finds the installed CJK font, loads it as an engine Font, and offers reference metrics in pixels
 * computed from the font's own units. The lookup result is kept in a static field, so Load and
 * Reference use the same file and face.
 */
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velmor.Tests.UI;

/// <summary>
/// The system CJK font, and its metrics read straight through stb_truetype, independently of the engine's
/// font code, so measurements can be checked against them.
/// </summary>
internal static unsafe class TestFonts
{
    private static FontLocation? s_location;

    public static FontLocation Location =>
        s_location ??= FontLocator.FindDefault() ?? throw new InvalidOperationException("no CJK font installed (fonts-wqy-microhei)");

    /// <summary>
    /// Makes a new Font on each call; the caller destroys it.
    /// </summary>
    public static Font Load() => Font.FromFile(Location.Path, Location.FaceIndex);

    public sealed class Reference : IDisposable
    {
        private readonly stbtt_fontinfo _info;
        public readonly float Ascent, Descent, LineGap, UnitsPerEm;

        public Reference()
        {
            var bytes = File.ReadAllBytes(Location.Path);
            int offset;
            // A font collection holds several faces in one file, so the face index is first turned
            // into a byte offset.
            fixed (byte* p = bytes) offset = stbtt_GetFontOffsetForIndex(p, Location.FaceIndex);
            _info = CreateFont(bytes, offset);
            int a, d, g;
            stbtt_GetFontVMetrics(_info, &a, &d, &g);
            (Ascent, Descent, LineGap) = (a, d, g);
            // The scale for a one-pixel em is 1 / units per em, hence the inverse.
            UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(_info, 1f);
        }

        public float Scale(float size) => size / UnitsPerEm;

        public float Advance(int codePoint, float size)
        {
            int advance, lsb;
            stbtt_GetCodepointHMetrics(_info, codePoint, &advance, &lsb);
            return advance * Scale(size);
        }

        /// <summary>
        /// Adds plain advances per UTF-16 unit, without kerning.
        /// </summary>
        public float Width(string text, float size) => text.Sum(c => Advance(c, size));

        /// <summary>
        /// Descent is normally negative in stb_truetype, so subtracting it adds to the height.
        /// </summary>
        public float LineHeight(float size) => (Ascent - Descent + LineGap) * Scale(size);

        public void Dispose() => _info.Dispose();
    }
}
