/*
 * Turns a string and its settings into positioned quads, or only measures it. Populate and the two
 * preferred-size methods go through Build, which calls Classify to give each UTF-16 character a
 * style, glyph and advance, then BreakLines to split them into ranges sized by Measure; only
 * Populate goes on to place lines and let EmitQuad fetch glyphs from the font's atlas. Layout
 * works in pixels, and results are divided by the scale factor on the way out. An instance reuses
 * its scratch arrays, so what MeasureCharacters leaves for GetCharacterAdvance and GetLineHeight
 * lasts only until the next layout.
 */
using System.Globalization;
using System.Numerics;

namespace Velmor;

/// <summary>
/// Lays out a string in a rectangle and builds its geometry: four vertices for every UTF-16 character of the
/// string, in the order top-left, top-right, bottom-right, bottom-left. Characters that draw nothing (spaces,
/// line breaks, rich-text tags) get four vertices at the pen position; characters of lines cut off by
/// vertical truncation get none. With rich text, b, i, size, color and material tags style the characters
/// they enclose, and a quad tag becomes one empty placeholder glyph of height size and width size × width.
/// Lines wrap at spaces, and between any two CJK characters except before closing or after opening
/// punctuation; a word wider than the line is cut between characters.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    /// <summary>
    /// Indexed like the text, one entry per UTF-16 character. It only grows, so entries past the
    /// current text length are leftovers and loops must stop at that length.
    /// </summary>
    private LayoutChar[] _layout = Array.Empty<LayoutChar>();
    // Scratch of one layout, kept so that laying out text again allocates nothing.
    private readonly List<(string Tag, object? Value)> _styles = new();
    private readonly List<Line> _lineScratch = new();
    /// <summary>
    /// Distance in pixels from the top of the text block down to the top of each line; only the
    /// first lines.Count entries belong to the current layout.
    /// </summary>
    private float[] _tops = Array.Empty<float>();

    /// <summary>
    /// A live view: the next Populate clears and refills the same list, so a caller that needs the
    /// old vertices must copy them.
    /// </summary>
    public IReadOnlyList<UIVertex> Verts => _verts;
    /// <summary>
    /// Points straight into the list's storage, so it must not be held across a Populate, which may
    /// move or overwrite that storage.
    /// </summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts);
    public IReadOnlyList<UICharInfo> Characters => _chars;
    public IReadOnlyList<UILineInfo> Lines => _lines;
    public int VertexCount => _verts.Count;
    public int CharacterCount => _chars.Count;
    public int LineCount => _lines.Count;
    /// <summary>Characters that made it into the geometry (the rest fell to vertical truncation).</summary>
    public int CharacterCountVisible { get; private set; }
    /// <summary>Bounds of the laid-out lines in the rectangle's local space.</summary>
    public Rect RectExtents { get; private set; }
    /// <summary>The atlas generation the geometry refers to; a different one means the texture coordinates are stale.</summary>
    internal int AtlasGeneration { get; private set; } = -1;
    /// <summary>
    /// Set together with AtlasGeneration, whose number means something only for this font's atlas.
    /// A Populate that returns false leaves both as they were.
    /// </summary>
    internal Font? LastFont { get; private set; }

    /// <summary>Lays out and builds the geometry; false when there is no font to draw with.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        // Cleared before the font check, so a call that returns false leaves empty output and not
        // the previous text.
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        CharacterCountVisible = 0;
        RectExtents = default;
        var font = settings.Font;
        if (font is null || !font) return false;
        text ??= "";
        // A full atlas starts over while glyphs are added; lay out again so every glyph refers to the new one.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Growth counts as well as a reset, because texture coordinates are fractions of the
            // atlas size: X 100 is 0.195 of a 512 atlas but 0.098 of a 1024 one, so quads emitted
            // earlier in the pass would point at the wrong place.
            int generation = font.Atlas.Generation;
            Build(text, settings, font, geometry: true);
            if (generation == font.Atlas.Generation) break;
            _verts.Clear();
            _chars.Clear();
            _lines.Clear();
        }
        AtlasGeneration = font.Atlas.Generation;
        LastFont = font;
        return true;
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (font is null || !font) return 0;
        // Turns wrapping off in Build, so only line breaks in the text end a line. Trailing spaces
        // add nothing to the width, since Measure stops at the last character that is not a space.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var metrics = Build(text ?? "", settings, font, geometry: false);
        return metrics.Width;
    }

    /// <summary>Height of all lines when wrapped at the settings' width (when they wrap) and nothing is cut.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        var font = settings.Font;
        if (font is null || !font) return 0;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var metrics = Build(text ?? "", settings, font, geometry: false);
        return metrics.Height;
    }

    /// <summary>
    /// Measures <paramref name="text"/> as one unbroken line: afterwards <see cref="GetCharacterAdvance"/> and
    /// <see cref="GetLineHeight"/> answer for its characters, with the results a layout of the same text (or of any
    /// part of it without line breaks) would give. Builds no geometry and leaves <see cref="Verts"/> as they are;
    /// false when there is no font. Meant for elements that place parts of a text themselves.
    /// </summary>
    public bool MeasureCharacters(string? text, TextGenerationSettings settings)
    {
        var font = settings.Font;
        // Zeroed first, so that after a failed call GetCharacterAdvance rejects every index.
        _measured = 0;
        if (font is null || !font) return false;
        text ??= "";
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        // Must stay the same formula as in Build, or measured advances would differ from laid-out
        // ones. Halves round to the even neighbour: 15 pixels at scale 1.5 is 22.5 and becomes 22.
        int basePixels = Math.Max(1, (int)MathF.Round(Font.Pixels(settings.FontSize) * scale));
        // Old contents are dropped and not copied, which is fine because Classify writes every
        // entry of the text.
        if (_layout.Length < text.Length) _layout = new LayoutChar[Math.Max(text.Length, _layout.Length * 2)];
        _styles.Clear();
        Classify(text, settings, font, basePixels, scale, _layout, _styles);
        (_measured, _measuredFont, _measuredBase, _measuredScale) = (text.Length, font, basePixels, scale);
        return true;
    }

    /// <summary>How far character <paramref name="index"/> of the text last measured (and not laid out since) advances (0 for what draws nothing).</summary>
    public float GetCharacterAdvance(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)_measured) throw new ArgumentOutOfRangeException(nameof(index));
        return _layout[index].Advance / _measuredScale;
    }

    /// <summary>
    /// Height of characters [<paramref name="start"/>, <paramref name="end"/>) of the last measured text laid out as
    /// one line: what <see cref="GetPreferredHeight"/> gives for that part when it holds no line break.
    /// </summary>
    public float GetLineHeight(int start, int end)
    {
        // The end is exclusive and may equal the start; an empty range takes its height from the
        // fallback in Measure.
        if (start < 0 || end < start || end > _measured) throw new ArgumentOutOfRangeException(nameof(start));
        return Measure(start, end, _layout, _measuredFont!, _measuredBase).Height / _measuredScale;
    }

    /// <summary>
    /// Number of entries in the scratch that the character queries may read; 0 means none, as after
    /// Build has overwritten them. The other three fields hold what the queries need to measure and
    /// to convert back from pixels.
    /// </summary>
    private int _measured;
    private Font? _measuredFont;
    private int _measuredBase;
    private float _measuredScale = 1;

    /// <summary>
    /// All that layout knows about one UTF-16 character, with sizes and advances in pixels. Tags,
    /// line breaks and second surrogate halves have entries too, which keeps indices equal to those
    /// of the text.
    /// </summary>
    private struct LayoutChar
    {
        public int CodePoint;
        /// <summary>
        /// Takes no room and does not count in line measures, though its style is still used for
        /// the height of a line that shows nothing.
        /// </summary>
        public bool Hidden;
        public bool Newline;
        public bool Space;
        public bool IsQuad;
        public float QuadWidth;
        public int PixelSize;
        public bool Bold, Italic;
        public Color32 Color;
        public FontFace Face;
        public int Glyph;
        public float Advance;
    }

    /// <summary>
    /// One range of characters with its measures in pixels. Each line starts where the previous one
    /// ends, so every character belongs to exactly one line.
    /// </summary>
    private struct Line
    {
        /// <summary>
        /// Start is inclusive and End exclusive; the range includes the line break or trailing
        /// spaces that end the line.
        /// </summary>
        public int Start, End;
        public float Width;
        /// <summary>
        /// Descent is measured upward from the baseline and so is normally negative: ascent 18,
        /// descent -4 and gap 2 give a height of 24.
        /// </summary>
        public float Ascent, Descent, Gap;
        public float Height => Ascent - Descent + Gap;
    }

    private readonly record struct Metrics(float Width, float Height);

    /// <summary>
    /// Shared by drawing and measuring. The returned size covers all lines, including those
    /// truncation drops, and is already divided by the scale. With geometry on, it appends to the
    /// output lists, so the caller must have cleared them.
    /// </summary>
    private Metrics Build(string text, TextGenerationSettings s, Font font, bool geometry)
    {
        // The scratch a measurement left is overwritten here.
        _measured = 0;
        // A zero or negative factor counts as 1, since every result is divided by it.
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        int basePixels = Math.Max(1, (int)MathF.Round(Font.Pixels(s.FontSize) * scale));
        if (_layout.Length < text.Length) _layout = new LayoutChar[Math.Max(text.Length, _layout.Length * 2)];
        var chars = _layout;
        _styles.Clear();
        Classify(text, s, font, basePixels, scale, chars, _styles);

        float maxWidth = s.GenerationExtents.X * scale;
        // A width of zero or less means no wrapping, where it would otherwise put nearly every
        // character on its own line.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && maxWidth > 0;
        var lines = _lineScratch;
        BreakLines(text.Length, chars, wrap, maxWidth, font, basePixels, lines);

        // Each line starts one line height × spacing below the previous one; the last line counts in full.
        float spacing = s.LineSpacing;
        if (_tops.Length < lines.Count) _tops = new float[Math.Max(lines.Count, _tops.Length * 2)];
        var tops = _tops;
        float offset = 0, widest = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            tops[i] = offset;
            offset += lines[i].Height * spacing;
            widest = Math.Max(widest, lines[i].Width);
        }
        // Height of the first n lines: the top of the last one plus its full height, without
        // spacing below it. Three lines of 20 at spacing 1.5 have tops 0, 30 and 60, so the height
        // is 80.
        float HeightOf(int n) => n == 0 ? 0 : tops[n - 1] + lines[n - 1].Height;
        float totalHeight = HeightOf(lines.Count);
        // Measuring ends here, before the output lists are touched and before EmitQuad asks the
        // atlas for glyphs.
        if (!geometry) return new Metrics(widest / scale, totalHeight / scale);

        // Vertical truncation keeps the lines that fit entirely.
        float maxHeight = s.GenerationExtents.Y * scale;
        // The first line that does not fit drops all lines after it too, and may leave none. A
        // height of zero or less turns truncation off, and the 0.01 pixel tolerance keeps a line
        // that only a rounding error pushes over the edge.
        int keptLines = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && maxHeight > 0)
            for (int i = 0; i < lines.Count; i++)
                if (tops[i] + lines[i].Height > maxHeight + 0.01f) { keptLines = i; break; }
        // Vertical alignment uses the kept lines only, so dropped lines do not shift the visible
        // ones.
        float keptHeight = HeightOf(keptLines);

        // The rectangle in pixels, relative to the pivot.
        float rw = s.GenerationExtents.X * scale, rh = s.GenerationExtents.Y * scale;
        // Pivot is a fraction of the rectangle: 0.5 with a width of 200 gives x from -100 to 100.
        // Y grows upward here.
        float xMin = -s.Pivot.X * rw, yMin = -s.Pivot.Y * rh;
        float xMax = xMin + rw, yMax = yMin + rh;
        int anchor = (int)s.TextAnchor;
        // Relies on the numeric order of the anchor values, three per row from the top and left to
        // right within a row: 5 gives column 2 and row 1, which is right and middle.
        int column = anchor % 3, row = anchor / 3;
        float textTop = row switch
        {
            0 => yMax,
            1 => (yMin + yMax) / 2 + keptHeight / 2,
            _ => yMin + keptHeight,
        };

        // Room for every character's quad and info up front: the lists keep it for the next layout.
        _verts.EnsureCapacity(4 * text.Length);
        _chars.EnsureCapacity(text.Length);
        float extMinX = float.MaxValue, extMaxX = float.MinValue;
        for (int li = 0; li < keptLines; li++)
        {
            var line = lines[li];
            float lineTop = textTop - tops[li];
            // The width leaves out trailing spaces, so centred and right-aligned text lines up by
            // its last visible character and the spaces hang past it.
            float lineX = column switch
            {
                0 => xMin,
                1 => (xMin + xMax) / 2 - line.Width / 2,
                _ => xMax - line.Width,
            };
            extMinX = Math.Min(extMinX, lineX);
            extMaxX = Math.Max(extMaxX, lineX + line.Width);
            // Half the gap goes above the line and half below. With the top at 100, gap 2 and
            // ascent 18 the baseline is 81; descent -4 and the other half gap end the line at 76,
            // which is its height of 24 below the top.
            float baseline = lineTop - line.Gap / 2 - line.Ascent;
            _lines.Add(new UILineInfo { StartCharIdx = line.Start, Height = line.Height / scale, TopY = lineTop / scale });
            float x = lineX;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var c = ref chars[i];
                // Recorded before x advances, so the cursor position is the character's left edge
                // at the top of its line, not on the baseline.
                _chars.Add(new UICharInfo { CursorPos = new Vector2(x / scale, lineTop / scale), CharWidth = c.Advance / scale });
                // Adds four vertices whatever the character is; this keeps vertex 4 × i the first
                // one of character i.
                EmitQuad(ref c, x, baseline, scale, font);
                x += c.Advance;
            }
        }
        // Characters of cut lines still get their char info (no geometry), like a caret would need.
        for (int li = keptLines; li < lines.Count; li++)
            for (int i = lines[li].Start; i < lines[li].End; i++)
                _chars.Add(new UICharInfo { CursorPos = new Vector2(xMin / scale, (textTop - keptHeight) / scale), CharWidth = chars[i].Advance / scale });
        // Lines join without gaps from index 0, so the end of the last kept line is also the
        // count. Tags and spaces are included.
        CharacterCountVisible = keptLines == 0 ? 0 : lines[keptLines - 1].End;
        // The rectangle's y is its bottom edge. With no kept line the running minimum and maximum
        // still hold their start values, hence the separate empty rectangle.
        RectExtents = keptLines == 0
            ? new Rect(xMin / scale, textTop / scale, 0, 0)
            : new Rect(extMinX / scale, (textTop - keptHeight) / scale, (extMaxX - extMinX) / scale, keptHeight / scale);
        return new Metrics(widest / scale, totalHeight / scale);
    }

    private void EmitQuad(ref LayoutChar c, float x, float baseline, float scale, Font font)
    {
        // A quarter of a pixel into atlas pixel (0, 0), which the atlas keeps empty, so whatever
        // is drawn with these coordinates has no coverage.
        Vector2 zeroUv = new(0.25f / font.Atlas.Width, 0.25f / font.Atlas.Height);
        if (c.IsQuad)
        {
            // Stands on the baseline and has real size but empty coverage: it reserves a place in
            // the text without drawing anything.
            float w = c.QuadWidth, h = c.PixelSize;
            AddQuad(x, baseline + h, x + w, baseline, 0, scale, c.Color, zeroUv, zeroUv);
            return;
        }
        // A zero-size quad keeps four vertices per character. Glyph 0 is skipped only for code
        // point 0; for any other character it is drawn, as the face's missing-glyph shape.
        if (c.Hidden || c.Space || c.Newline || c.Glyph == 0 && c.CodePoint == 0)
        {
            AddQuad(x, baseline, x, baseline, 0, scale, c.Color, zeroUv, zeroUv);
            return;
        }
        // Italic and colour are not part of the key, because the slant and colour are applied to
        // the vertices and all such variants share one bitmap.
        var e = font.Atlas.GetOrAdd(new GlyphKey(c.Face, c.Glyph, c.PixelSize, c.Bold));
        if (e.Width == 0 || e.Height == 0)
        {
            AddQuad(x, baseline, x, baseline, 0, scale, c.Color, zeroUv, zeroUv);
            return;
        }
        // YOffset counts downward from the baseline, so it is subtracted: baseline 81 and offset
        // -15 put the top at 96, and a height of 15 puts the bottom back at 81.
        float left = x + e.XOffset, top = baseline - e.YOffset;
        float right = left + e.Width, bottom = top - e.Height;
        // Read after GetOrAdd, which may have doubled the atlas; the entry has to be divided by
        // the size in force now.
        float W = font.Atlas.Width, H = font.Atlas.Height;
        var uvMin = new Vector2(e.X / W, e.Y / H);
        var uvMax = new Vector2((e.X + e.Width) / W, (e.Y + e.Height) / H);
        float slant = c.Italic ? 0.2f : 0f;
        AddQuad(left, top, right, bottom, slant, scale, c.Color, uvMin, uvMax, baseline);
    }

    /// <summary>
    /// Slant moves each edge sideways in proportion to its height over the baseline: at 0.2, an
    /// edge 20 above moves 4 right and one 5 below moves 1 left. Callers without slant can leave
    /// the baseline out, as it is then multiplied by zero.
    /// </summary>
    private void AddQuad(float left, float top, float right, float bottom, float slant, float scale, Color32 color,
        Vector2 uvMin, Vector2 uvMax, float baseline = 0)
    {
        float topShift = slant * (top - baseline), bottomShift = slant * (bottom - baseline);
        // The top corners take the larger v, because atlas rows are stored bottom-up.
        _verts.Add(new UIVertex(new Vector3((left + topShift) / scale, top / scale, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3((right + topShift) / scale, top / scale, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3((right + bottomShift) / scale, bottom / scale, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        _verts.Add(new UIVertex(new Vector3((left + bottomShift) / scale, bottom / scale, 0), color, new Vector2(uvMin.X, uvMin.Y)));
    }

    /// <summary>
    /// Fills one entry per UTF-16 character of the text, using the given list, which must come in
    /// empty, as the stack of open tags.
    /// </summary>
    private static void Classify(string text, TextGenerationSettings s, Font font, int basePixels, float scale, LayoutChar[] chars,
        List<(string Tag, object? Value)> styles)
    {
        bool baseBold = Font.IsBold(s.FontStyle);
        bool baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var baseColor = ToColor32(s.Color);
        int spaceGlyph = font.Face.GlyphIndex(' ');
        var baseFace = font.Face;
        // The style in force changes only at tags: worked out again there, not for every character.
        var style = Current(styles, basePixels, baseBold, baseItalic, baseColor, scale);

        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryParseTag(text, i, out int end, out var tag))
            {
                // A quad tag encloses nothing, so it never goes on the stack and needs no closing
                // tag.
                bool isQuad = tag.Kind == "quad";
                if (!isQuad)
                {
                    if (tag.Closing)
                    {
                        // A loop, not a lambda: capturing the tag would allocate for every character of every text.
                        int at = styles.Count - 1;
                        while (at >= 0 && styles[at].Tag != tag.Kind) at--;
                        // A closing tag with nothing to close is shown as text: this pass writes
                        // only its '<', and the following characters come through the loop as
                        // ordinary ones.
                        if (at < 0) goto literal;
                        // Removes the nearest open tag of that kind even when others were opened
                        // after it, so in <b><i>x</b>y the y is still italic.
                        styles.RemoveAt(at);
                    }
                    else styles.Add((tag.Kind, tag.Value));
                }
                style = Current(styles, basePixels, baseBold, baseItalic, baseColor, scale);
                var (px, bold, italic, color) = style;
                // The hidden entries carry the style after the tag, which Measure uses for the
                // height of a line that holds nothing visible.
                for (int k = i; k <= end; k++)
                    chars[k] = new LayoutChar { Hidden = true, PixelSize = px, Bold = bold, Italic = italic, Color = color, Face = baseFace };
                if (isQuad)
                {
                    var q = (QuadTag)tag.Value!;
                    // A given size is in unscaled units, while the default is the current pixel
                    // size, divided by the scale first so that the multiplication restores it.
                    // Size 20 and width 0.5 at scale 2 give 40 pixels high and 20 wide.
                    int quadPx = Math.Max(1, (int)MathF.Round((q.Size ?? px / scale) * scale));
                    // Replaces the hidden entry of the '<' only; the rest of the tag stays hidden,
                    // so the placeholder advances once.
                    chars[i] = new LayoutChar
                    {
                        IsQuad = true, PixelSize = quadPx, QuadWidth = quadPx * q.Width, Advance = quadPx * q.Width,
                        Bold = bold, Italic = italic, Color = color, Face = font.Face,
                    };
                }
                i = end;
                continue;
            }
        literal:
            {
                var (px, bold, italic, color) = style;
                char ch = text[i];
                ref var c = ref chars[i];
                c = new LayoutChar { PixelSize = px, Bold = bold, Italic = italic, Color = color, Face = baseFace };
                if (ch == '\n') { c.Newline = true; c.Hidden = true; continue; }
                // A carriage return never breaks a line by itself, so "\r\n" counts as one break.
                if (ch == '\r') { c.Hidden = true; continue; }
                // The first half of the pair already carries the code point and advance; the
                // second keeps an entry with no width.
                if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1])) { c.Hidden = true; continue; }
                // The conversion moves its index past a surrogate pair, so it gets a copy; the
                // loop must still visit the second half.
                int start = i;
                int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref start);
                c.CodePoint = cp;
                if (ch == '\t')
                {
                    c.Space = true;
                    // A tab has a fixed width of TabSize spaces wherever it stands, not an advance
                    // to the next tab stop.
                    c.Advance = s.TabSize * Font.AdvanceOf(baseFace, spaceGlyph, px, false);
                    continue;
                }
                if (char.IsWhiteSpace(ch))
                {
                    c.Space = true;
                    // Only the advance comes from the resolved face. The entry keeps the font's
                    // own face, so a space from another face does not change the line height.
                    var (sf, sg) = font.ResolveGlyph(cp);
                    c.Advance = Font.AdvanceOf(sf, sg, px, false);
                    continue;
                }
                var (face, glyph) = font.ResolveGlyph(cp);
                c.Face = face;
                c.Glyph = glyph;
                c.Advance = Font.AdvanceOf(face, glyph, px, bold);
            }
        }
    }

    /// <summary>
    /// Replays the open tags from the base style in the order they were opened, so the innermost
    /// size or colour wins and closing it brings back the one before. Bold and italic are only ever
    /// switched on, so no tag undoes the base font style. Material matches no case and changes
    /// nothing.
    /// </summary>
    private static (int Pixels, bool Bold, bool Italic, Color32 Color) Current(List<(string Tag, object? Value)> styles,
        int basePixels, bool bold, bool italic, Color32 color, float scale)
    {
        int px = basePixels;
        foreach (var (tag, value) in styles)
        {
            switch (tag)
            {
                case "b": bold = true; break;
                case "i": italic = true; break;
                // The casts here and for colour depend on the value types TryParseTag stores, a
                // float and a Color32; change both places together.
                case "size": px = Math.Max(1, (int)MathF.Round((float)value! * scale)); break;
                case "color": color = (Color32)value!; break;
            }
        }
        return (px, bold, italic, color);
    }

    /// <summary>
    /// A null size means the size in force at the tag; the width is a multiple of the size.
    /// </summary>
    private sealed record QuadTag(float? Size, float Width);

    private readonly record struct Tag(string Kind, bool Closing, object? Value);

    /// <summary>Recognises a rich-text tag starting at <paramref name="start"/>; anything else stays literal text.</summary>
    private static bool TryParseTag(string text, int start, out int end, out Tag tag)
    {
        tag = default;
        // On success this is the index of the '>', inclusive. It has no meaning to the caller when
        // the method returns false.
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        string body = text.Substring(start + 1, end - start - 1);
        // Leaves a stray '<' as text without swallowing a later tag: in "1 < 2 <b>x</b>" the first
        // body would be " 2 <b", which is refused, and the <b> is then found on its own.
        if (body.Length == 0 || body.Contains('<')) return false;
        if (body[0] == '/')
        {
            string kind = body[1..];
            if (kind is "b" or "i" or "size" or "color" or "material") { tag = new Tag(kind, true, null); return true; }
            return false;
        }
        if (body is "b" or "i") { tag = new Tag(body, false, null); return true; }
        if (body.StartsWith("size=", StringComparison.Ordinal))
        {
            // Quotes are optional and the decimal separator is always a dot. A size that cannot be
            // read or is not positive leaves the whole tag visible as text.
            if (!float.TryParse(body[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0) return false;
            tag = new Tag("size", false, size);
            return true;
        }
        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!TryParseColor(body[6..].Trim('"', '\''), out var c)) return false;
            tag = new Tag("color", false, c);
            return true;
        }
        // The value is dropped, but the tag still goes on the stack so that its closing tag finds
        // a match and is hidden too.
        if (body.StartsWith("material=", StringComparison.Ordinal)) { tag = new Tag("material", false, null); return true; }
        // Accepts "quad/" or "quad " followed by attributes and a final slash. The two tests
        // before it ensure at least five characters, so index 4 exists.
        if (body.StartsWith("quad", StringComparison.Ordinal) && body.EndsWith('/') && (body.Length == 5 || body[4] == ' '))
        {
            float? size = null;
            float width = 1;
            foreach (var attr in body[4..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = attr.IndexOf('=');
                if (eq <= 0) continue;
                string key = attr[..eq], value = attr[(eq + 1)..].Trim('"', '\'');
                // Unlike the size and color tags, a bad attribute value is ignored and keeps its
                // default; a repeated attribute takes its last valid value.
                if (key == "size" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0) size = sz;
                if (key == "width" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float wd) && wd >= 0) width = wd;
            }
            tag = new Tag("quad", false, new QuadTag(size, width));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Names match in any letter case, while tag names must be lower case.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255), ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["maroon"] = new(128, 0, 0, 255), ["silver"] = new(192, 192, 192, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color32 color)
    {
        color = default;
        if (s_namedColors.TryGetValue(value, out color)) return true;
        if (value.Length < 4 || value[0] != '#') return false;
        string hex = value[1..];
        // Checked before parsing, so the parse of exactly eight hex digits below can neither fail
        // nor overflow.
        if (!hex.All(char.IsAsciiHexDigit)) return false;
        // Short forms double each digit: #F80 becomes FF8800, then gets FF for full opacity.
        // Lengths that do not reach eight digits, such as five or seven, are refused after this.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(h => new string(h, 2)));
        if (hex.Length == 6) hex += "FF";
        if (hex.Length != 8) return false;
        uint v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static Color32 ToColor32(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Greedy: each pass takes as many characters from lineStart as fit, adds that range as a line
    /// and goes on from its end. With wrapping off only line breaks end a line.
    /// </summary>
    private static void BreakLines(int count, LayoutChar[] chars, bool wrap, float maxWidth, Font font, int basePixels, List<Line> lines)
    {
        lines.Clear();
        int lineStart = 0;
        while (true)
        {
            float x = 0;
            // Index at which the next line would start if this one were cut at the latest allowed
            // break; -1 while there is none.
            int breakAt = -1;
            int prevVisible = -1;
            // A line cannot be cut before it holds a character that is not a space. This makes
            // every pass move forward, even when one glyph is wider than the line.
            bool hasInk = false;
            int i = lineStart;
            int next = count;
            int end = count;
            for (; i < count; i++)
            {
                ref var c = ref chars[i];
                if (c.Newline) { end = i + 1; next = i + 1; break; }
                // Tags are passed over, so the characters on either side of them are judged as
                // neighbours.
                if (c.Hidden && !c.IsQuad) continue;
                // Runs before the overflow test, so a break directly in front of the overflowing
                // character can be used.
                if (wrap && prevVisible >= 0 && CanBreakBetween(chars[prevVisible], c)) breakAt = prevVisible + 1;
                // Spaces never overflow; they hang past the edge and stay on the line they follow.
                if (wrap && !c.Space && hasInk && x + c.Advance > maxWidth + 0.01f)
                {
                    // With letters 12 wide, a space of 6 and a limit of 50, "ab cd" overflows at d
                    // (42 + 12 = 54). The break noted after the space is 3, so the next line
                    // starts at c. Without a noted break the word is cut after the last visible
                    // character.
                    int at = breakAt > lineStart ? breakAt : prevVisible + 1;
                    end = next = at;
                    break;
                }
                x += c.Advance;
                prevVisible = i;
                if (!c.Space) hasInk = true;
            }
            if (i >= count) end = next = count;
            lines.Add(Measure(lineStart, end, chars, font, basePixels));
            // Empty text also arrives here after adding one empty line, so it has the height of a
            // line and not zero.
            if (next >= count)
            {
                // Text ending in a line break has an empty last line.
                if (count > 0 && chars[count - 1].Newline && next == count) lines.Add(Measure(count, count, chars, font, basePixels));
                break;
            }
            lineStart = next;
        }
    }

    /// <summary>
    /// Measures one range in pixels. The largest ascent, lowest descent and largest gap are taken
    /// separately, so mixed sizes can make a line taller than any of its characters: 30/-2 beside
    /// 20/-6 gives 36 before the gap.
    /// </summary>
    private static Line Measure(int start, int end, LayoutChar[] chars, Font font, int basePixels)
    {
        var line = new Line { Start = start, End = end };
        float width = 0, inked = 0;
        bool any = false;
        for (int i = start; i < end; i++)
        {
            ref var c = ref chars[i];
            if (c.Hidden && !c.IsQuad) continue;
            width += c.Advance;
            // Width up to and including the last character that is not a space: leading and inner
            // spaces count, trailing ones do not.
            if (!c.Space) inked = width;
            float ascent, descent, gap;
            if (c.IsQuad) { ascent = c.PixelSize; descent = 0; gap = 0; }
            else
            {
                // Worked out per character, as face and pixel size may both change within a line.
                float sc = c.Face.ScaleForSize(c.PixelSize);
                ascent = c.Face.Ascent * sc;
                descent = c.Face.Descent * sc;
                gap = c.Face.LineGap * sc;
            }
            if (!any) { line.Ascent = ascent; line.Descent = descent; line.Gap = gap; any = true; }
            else { line.Ascent = Math.Max(line.Ascent, ascent); line.Descent = Math.Min(line.Descent, descent); line.Gap = Math.Max(line.Gap, gap); }
        }
        if (!any)
        {
            // A line with nothing visible takes its size from its first entry, such as a line
            // break inside a size tag. An empty range takes it from the character before, and from
            // the base size at the very start.
            int px = start < end ? chars[start].PixelSize : start > 0 ? chars[start - 1].PixelSize : basePixels;
            float sc = font.Face.ScaleForSize(px);
            line.Ascent = font.Face.Ascent * sc;
            line.Descent = font.Face.Descent * sc;
            line.Gap = font.Face.LineGap * sc;
        }
        line.Width = inked;
        return line;
    }

    /// <summary>
    /// The order of the tests matters: spaces decide first, then quads, then the CJK rules.
    /// </summary>
    private static bool CanBreakBetween(in LayoutChar before, in LayoutChar after)
    {
        // Allows a break only after the last space of a run, so a wrapped line does not begin with
        // a space.
        if (before.Space) return !after.Space;
        if (after.Space) return false;
        if (before.IsQuad || after.IsQuad) return true;
        // One CJK neighbour is enough, so a Latin word may be separated from the Chinese text next
        // to it.
        if (!IsCjk(before.CodePoint) && !IsCjk(after.CodePoint)) return false;
        return !NoBreakBefore(after.CodePoint) && !NoBreakAfter(before.CodePoint);
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// ASCII marks are listed because they also occur beside CJK characters, as in "中,"; between
    /// two non-CJK characters this list is never consulted.
    /// </summary>
    private const string ClosingPunctuation = "，。、；：？！）》」』】〉〕”’…‥·～％,.;:!?)]}%" + "\uFF09\uFF3D\uFF5D";
    private const string OpeningPunctuation = "（《「『【〈〔“‘([{" + "\uFF08\uFF3B\uFF5B";

    /// <summary>
    /// The range test must come before the cast, which keeps only the low 16 bits: 0x2002C would
    /// turn into a comma.
    /// </summary>
    private static bool NoBreakBefore(int cp) => cp < 0x10000 && ClosingPunctuation.Contains((char)cp);

    private static bool NoBreakAfter(int cp) => cp < 0x10000 && OpeningPunctuation.Contains((char)cp);
}
