/*
 * Checks TextGenerator's measuring, wrapping, alignment, rich-text tags and vertices, and the
 * Font's glyph atlas, against metrics read independently by TestFonts.Reference. Each test builds
 * its settings through one helper, runs a generator, then reads its lines, characters or vertices.
 * Vertices come four to a character, so the quad of character i starts at 4 * i, tags included.
 * The font and the reference are created for each test case and released in Dispose.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private readonly Font _font;
    private readonly TestFonts.Reference _ref = new();

    public TextLayoutTests()
    {
        TestWorld.Fresh();
        _font = TestFonts.Load();
    }

    public void Dispose()
    {
        _ref.Dispose();
        EngineObject.DestroyImmediate(_font);
    }

    /// <summary>
    /// The pivot (0, 1) puts the origin at the rectangle's top-left, with y negative going down.
    /// The preferred-size tests leave the extents at 0 and still expect the full, unwrapped size,
    /// so the extents must not limit those measurements.
    /// </summary>
    private TextGenerationSettings Settings(int size, float width = 0, float height = 0, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow, float spacing = 1) => new()
    {
        Font = _font,
        FontSize = size,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
        TextAnchor = anchor,
        HorizontalOverflow = wrap,
        VerticalOverflow = vertical,
        LineSpacing = spacing,
    };

    [Theory]
    [InlineData("Hello, World", 24)]
    [InlineData("Velmor client 1.0", 13)]
    [InlineData("你好世界", 24)]
    [InlineData("港口灯笼 Lantern Harbour", 30)]
    [InlineData("ǅWide — dash", 17)]
    public void Preferred_width_is_the_sum_of_the_font_advances(string text, int size)
    {
        var gen = new TextGenerator();
        float width = gen.GetPreferredWidth(text, Settings(size));
        Assert.Equal(_ref.Width(text, size), width, 2);
    }

    [Theory]
    [InlineData("one line", 1, 1f)]
    [InlineData("a\nb\nc", 3, 1f)]
    [InlineData("一\n二\n三", 3, 1.5f)]
    [InlineData("ends with break\n", 2, 1f)]
    public void Preferred_height_stacks_line_heights_with_line_spacing(string text, int lines, float spacing)
    {
        var gen = new TextGenerator();
        float h = _ref.LineHeight(20);
        // Spacing scales only the step from one line to the next, and the last line adds its plain
        // height: three lines at 1.5 make 2 × 1.5h + h = 4h. A trailing line break counts as
        // opening another, empty line.
        float expected = (lines - 1) * h * spacing + h;
        Assert.Equal(expected, gen.GetPreferredHeight(text, Settings(20, spacing: spacing)), 2);
    }

    /// <summary>
    /// In the comma case, three characters would fit but the comma would then begin line two, so
    /// the third moves down and the lines start at 0, 2 and 5. In the mixed case, the Latin word
    /// does not fit after the first two characters and moves down whole; one CJK character still
    /// fits behind it, and the last starts a new line at 10.
    /// </summary>
    public static TheoryData<string, float, int[]> WrapCases => new()
    {
        // text, width in units of one CJK character advance (a space in Latin cases is measured exactly), line starts
        { "一二三四五六", 3.5f, new[] { 0, 3 } },
        { "一二三四五六七", 3f, new[] { 0, 3, 6 } },
        // A closing comma never begins a line: the character before it moves down with it.
        { "一二三，四五", 3f, new[] { 0, 2, 5 } },
        // An opening bracket never ends a line.
        { "一二（三四", 3f, new[] { 0, 2 } },
        { "中文English混排", 5f, new[] { 0, 2, 10 } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Cjk_text_breaks_between_characters(string text, float widthInChars, int[] lineStarts)
    {
        float cjk = _ref.Advance('一', 20);
        var gen = new TextGenerator();
        // The small surplus keeps a line that fits exactly from being broken by float rounding.
        gen.Populate(text, Settings(20, width: widthInChars * cjk + 0.001f));
        Assert.Equal(lineStarts, gen.Lines.Select(l => l.StartCharIdx).ToArray());
    }

    /// <summary>
    /// The width is that of the fitting text, so the expected starts hold whatever font is
    /// installed. With three spaces after "alpha", the spaces at 5 to 7 stay on the first line and
    /// the next starts at 8. In "a\n\nb" the empty line starts at its own break, index 2.
    /// </summary>
    [Theory]
    [InlineData("alpha beta gamma", "alpha beta", new[] { 0, 11 })]
    [InlineData("alpha beta gamma", "gamma", new[] { 0, 6, 11 })]
    [InlineData("abcdefghij", "abcd", new[] { 0, 4, 8 })] // a word longer than the line is cut
    [InlineData("alpha   beta", "alpha", new[] { 0, 8 })] // spaces hang at the end of the line
    [InlineData("a\n\nb", "abc", new[] { 0, 2, 3 })]
    public void Latin_text_wraps_at_spaces(string text, string fitting, int[] lineStarts)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(18, width: _ref.Width(fitting, 18) + 0.001f));
        Assert.Equal(lineStarts, gen.Lines.Select(l => l.StartCharIdx).ToArray());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_line_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        // fx and fy are the shares of the free space left of and above the line: centred text
        // begins at half of 400 minus its width. TopY is negative because y falls from 0 at the
        // top.
        const float W = 400, H = 200;
        var gen = new TextGenerator();
        gen.Populate("Harbour 港", Settings(24, W, H, anchor));
        float lineWidth = _ref.Width("Harbour 港", 24), lineHeight = _ref.LineHeight(24);
        // Pivot top-left: the rectangle spans x 0..W and y −H..0.
        Assert.Equal(fx * (W - lineWidth), gen.Characters[0].CursorPos.X, 2);
        Assert.Equal(-fy * (H - lineHeight), gen.Lines[0].TopY, 2);
    }

    [Fact]
    public void Every_character_gets_four_vertices_and_tags_draw_nothing()
    {
        const string text = "a<b>b</b><color=#FF000080>c</color>";
        var gen = new TextGenerator();
        gen.Populate(text, Settings(20, 500, 100));
        Assert.Equal(4 * text.Length, gen.VertexCount);
        // The 'c' takes the tag colour; a tag's quad is collapsed to one point.
        var c = gen.Verts[4 * text.IndexOf('c')];
        Assert.Equal(new Color32(255, 0, 0, 128), c.Color);
        // Vertices 4 to 7 belong to character 1, the '<' of the first tag.
        var tag = Enumerable.Range(4, 4).Select(i => gen.Verts[i].Position).Distinct().Count();
        Assert.Equal(1, tag);
        // Order top-left, top-right, bottom-right, bottom-left.
        var a = Enumerable.Range(0, 4).Select(i => gen.Verts[i].Position).ToArray();
        Assert.True(a[0].X < a[1].X && a[0].Y == a[1].Y && a[2].X == a[1].X && a[2].Y < a[1].Y && a[3].X == a[0].X);
    }

    [Fact]
    public void Size_tag_and_quad_placeholder_change_advances()
    {
        var gen = new TextGenerator();
        const string text = "x<size=40>y</size><quad name=Icons/coin size=24 width=1.5 />z";
        gen.Populate(text, Settings(20, 800, 200));
        int y = text.IndexOf('y'), quad = text.IndexOf("<quad", StringComparison.Ordinal);
        Assert.Equal(_ref.Advance('y', 40), gen.Characters[y].CharWidth, 2);
        // The placeholder's width is a multiple of its size, 24 × 1.5 = 36, and it is recorded on
        // the tag's first character.
        Assert.Equal(36f, gen.Characters[quad].CharWidth, 2);
        var bl = gen.Verts[4 * quad + 3].Position;
        var tr = gen.Verts[4 * quad + 1].Position;
        Assert.Equal(36f, tr.X - bl.X, 2);
        Assert.Equal(24f, tr.Y - bl.Y, 2);
        // The next character follows the placeholder.
        Assert.Equal(gen.Characters[quad].CursorPos.X + 36f, gen.Characters[text.LastIndexOf('z')].CursorPos.X, 2);
    }

    [Fact]
    public void Unknown_or_unbalanced_tags_stay_visible_text()
    {
        var gen = new TextGenerator();
        const string text = "<u>a</b>";
        float width = gen.GetPreferredWidth(text, Settings(20));
        // The expected width counts all eight characters, angle brackets included, so neither tag
        // may be swallowed.
        Assert.Equal(_ref.Width(text, 20), width, 2);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit()
    {
        var gen = new TextGenerator();
        float h = _ref.LineHeight(20);
        // Two lines fit in 2.5 line heights; the third would end at 3. The visible count includes
        // both line breaks, so 8 characters give 32 vertices.
        gen.Populate("one\ntwo\nthree", Settings(20, 300, 2.5f * h, vertical: VerticalWrapMode.Truncate));
        Assert.Equal(2, gen.LineCount);
        Assert.Equal("one\ntwo\n".Length, gen.CharacterCountVisible);
        Assert.Equal(4 * gen.CharacterCountVisible, gen.VertexCount);
    }

    [Fact]
    public void Character_info_advance_is_the_rounded_font_advance()
    {
        // Character info is available only for characters already requested, which is why 'Q'
        // fails below.
        _font.RequestCharactersInTexture("W汉", 32);
        Assert.True(_font.GetCharacterInfo('W', out var w, 32));
        Assert.True(_font.GetCharacterInfo('汉', out var han, 32));
        Assert.Equal((int)MathF.Round(_ref.Advance('W', 32)), w.Advance);
        Assert.Equal((int)MathF.Round(_ref.Advance('汉', 32)), han.Advance);
        Assert.True(han.GlyphWidth > 10 && han.GlyphHeight > 10);
        Assert.False(_font.GetCharacterInfo('Q', out _, 32)); // not requested yet
    }

    [Fact]
    public void Glyphs_are_rasterised_into_the_atlas_on_demand()
    {
        var texture = _font.Texture;
        // The version has to be read before Populate, since laying out the new glyph is what
        // should change it.
        int version = texture.Version;
        var gen = new TextGenerator();
        gen.Populate("灯", Settings(48, 200, 100));
        texture = _font.Texture;
        Assert.NotEqual(version, texture.Version);
        // The glyph's texture rectangle has ink in it.
        var v = gen.Verts;
        // Vertex 3 is bottom-left and vertex 1 top-right, so their texture coordinates bound the
        // glyph's area in the atlas.
        var uvMin = v[3].Uv0;
        var uvMax = v[1].Uv0;
        int inked = 0;
        for (int y = (int)(uvMin.Y * texture.Height); y < (int)(uvMax.Y * texture.Height); y++)
            for (int x = (int)(uvMin.X * texture.Width); x < (int)(uvMax.X * texture.Width); x++)
                if (texture.GetPixel32(x, y).A > 128) inked++;
        Assert.True(inked > 50, $"only {inked} inked pixels");
    }

    [Theory]
    [InlineData(FontStyle.Normal, false, 0)]
    [InlineData(FontStyle.Bold, false, 1)]
    [InlineData(FontStyle.Italic, true, 0)]
    [InlineData(FontStyle.BoldAndItalic, true, 1)]
    public void Styles_slant_and_widen_glyphs(FontStyle style, bool slanted, float extraAdvance)
    {
        var gen = new TextGenerator();
        var settings = Settings(40, 400, 100) with { FontStyle = style };
        gen.Populate("H", settings);
        var v = gen.Verts;
        // Top-left against bottom-left: an italic glyph leans right.
        Assert.Equal(slanted, v[0].Position.X > v[3].Position.X + 1);
        // Bold adds one unit to the advance at this size; italic slants the quad but leaves the
        // advance alone.
        Assert.Equal(_ref.Advance('H', 40) + extraAdvance, gen.GetPreferredWidth("H", settings), 2);
    }

    public static TheoryData<string, int, float> Measured => new()
    {
        { "Harbour 码头 lanterns", 20, 1 },
        { "tab\there, 灯笼彻夜通明。", 33, 1 },
        { "gull 😀 x\r", 18, 1.5f },
        { "<b>not a tag</b> without rich text", 24, 2 },
    };

    [Theory, MemberData(nameof(Measured))]
    public void Measuring_characters_gives_what_laying_out_the_text_or_a_part_of_it_gives(string text, int size, float scale)
    {
        // Overflow keeps the zero width from breaking lines, so advances from the full layout and
        // from measuring can be compared character by character.
        var settings = Settings(size, wrap: HorizontalWrapMode.Overflow);
        settings.ScaleFactor = scale;
        settings.RichText = false;
        var layout = new TextGenerator();
        Assert.True(layout.Populate(text, settings));
        var measure = new TextGenerator();
        Assert.True(measure.MeasureCharacters(text, settings));
        for (int i = 0; i < text.Length; i++) Assert.Equal(layout.Characters[i].CharWidth, measure.GetCharacterAdvance(i), 4);
        var heights = new TextGenerator();
        for (int start = 0; start < text.Length; start += 3)
            for (int end = start + 1; end <= text.Length; end += 4)
            {
                // A slice must not cut a surrogate pair, because half an emoji is not the same
                // text: in the "gull" case, start 6 is the emoji's second half and is skipped.
                if (char.IsLowSurrogate(text[start]) || end < text.Length && char.IsLowSurrogate(text[end])) continue;
                Assert.Equal(heights.GetPreferredHeight(text[start..end], settings), measure.GetLineHeight(start, end), 4);
            }
        // An index equal to the length is already out of range, and so is a range whose end lies
        // before its start.
        Assert.Throws<ArgumentOutOfRangeException>(() => measure.GetCharacterAdvance(text.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => measure.GetLineHeight(2, 1));
        // Laying out with the same generator replaces what was measured.
        measure.GetPreferredWidth(text, settings);
        Assert.Throws<ArgumentOutOfRangeException>(() => measure.GetCharacterAdvance(0));
    }
}
