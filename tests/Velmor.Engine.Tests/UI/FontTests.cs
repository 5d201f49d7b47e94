/*
 * Checks how fonts are found, opened, measured and cached, against fonts installed on the machine
 * and against damaged files written for the purpose. FontLocator picks a path and face index,
 * FontFace opens that face, and Font puts glyphs into an atlas which TextGenerator measures and
 * draws from. The tests follow that chain from search to atlas growth. The fallback list and the
 * rebuild event are static on Font, so they are shared by whatever fonts are loaded at the time.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

public sealed class FontTests : IDisposable
{
    // What fontconfig answers when asked for a Chinese font on a machine where it is wrong.
    private const string LatinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-font-").FullName;

    public FontTests() => TestWorld.Fresh();

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_default_font_really_covers_Latin_and_Chinese()
    {
        var found = FontLocator.FindDefault();
        Assert.NotNull(found);
        using var face = FontFace.LoadFile(found!.Value.Path, found.Value.FaceIndex);
        Assert.True(face.Covers("Lantern Harbour 灯笼港 客户端"));
    }

    [Fact]
    public void The_default_face_opened_by_the_search_is_the_face_it_found()
    {
        var found = FontLocator.FindDefault();
        Assert.NotNull(found);
        using var opened = FontLocator.OpenDefault();
        Assert.NotNull(opened);
        Assert.Equal((found!.Value.Path, found.Value.FaceIndex), (opened!.SourceName, opened.FaceIndex));
        Assert.True(opened.Covers(FontLocator.DefaultCoverageSample));
        // Left open for its caller: glyphs can be read from it.
        Assert.True(opened.AdvanceWidth(opened.GlyphIndex('灯')) > 0);
    }

    [Fact]
    public void A_font_without_Chinese_glyphs_is_not_taken_for_one()
    {
        Assert.True(File.Exists(LatinOnly), "DejaVu Sans (fonts-dejavu-core, which fontconfig brings) is needed as a font without Chinese");
        var dejavu = new FontLocation(LatinOnly, 0, "DejaVu Sans");
        Assert.True(FontLocator.Covers(dejavu, "Latin"));
        Assert.False(FontLocator.Covers(dejavu, "中文"));
        // Candidates may well list the Latin font, as the search answers by language; the coverage
        // check is what must weed it out.
        Assert.DoesNotContain(FontLocator.Candidates("zh").Where(c => FontLocator.Covers(c, FontLocator.DefaultCoverageSample)), c => c.Path == LatinOnly);
    }

    [Fact]
    public void Characters_a_font_lacks_come_from_a_fallback_font()
    {
        Assert.True(File.Exists(LatinOnly), "DejaVu Sans (fonts-dejavu-core, which fontconfig brings) is needed as a font without Chinese");
        using var reference = new TestFonts.Reference();
        var latin = Font.FromFile(LatinOnly);
        var cjk = TestFonts.Load();
        var gen = new TextGenerator();
        var settings = new TextGenerationSettings { Font = latin, FontSize = 30 };
        // Measured before the fallback is added, so the later comparison shows that the fallback
        // changed the width.
        float without = gen.GetPreferredWidth("灯", settings);
        Font.Fallbacks.Add(cjk);
        Assert.Equal(reference.Advance('灯', 30), gen.GetPreferredWidth("灯", settings), 2);
        Assert.NotEqual(without, gen.GetPreferredWidth("灯", settings));
        gen.Populate("灯", settings with { GenerationExtents = new Vector2(100, 100) });
        Assert.NotEqual(gen.Verts[0].Position, gen.Verts[2].Position); // a real glyph, not an empty box
        EngineObject.DestroyImmediate(latin);
        EngineObject.DestroyImmediate(cjk);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a TrueType or OpenType font")]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 }, "not a TrueType or OpenType font")] // a collection of no faces
    [InlineData(null, "lies outside the file")] // a real font cut short
    public void A_damaged_font_file_is_reported_with_its_name(byte[]? bytes, string message)
    {
        string path = Path.Combine(_dir, "broken.ttf");
        // Null stands for a real font because an attribute argument must be a constant. The slice
        // keeps the first 200,000 bytes, so the font must be at least that long or the range
        // itself throws.
        bytes ??= File.ReadAllBytes(TestFonts.Location.Path)[..200_000];
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => Font.FromFile(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_face_of_a_collection_is_reported()
    {
        // Face 7 is the eighth, counting from zero, so the test font's file must hold fewer than
        // eight faces.
        var e = Assert.Throws<InvalidDataException>(() => FontFace.LoadFile(TestFonts.Location.Path, 7));
        Assert.Contains("no face number 7", e.Message);
        Assert.Throws<FileNotFoundException>(() => FontFace.LoadFile(Path.Combine(_dir, "missing.ttf")));
    }

    [Fact]
    public void A_full_atlas_grows_and_texts_built_on_it_rebuild()
    {
        var font = TestFonts.Load();
        int generation = font.Atlas.Generation;
        int rebuilt = 0;
        // The event is static and reports any font's rebuild, so the handler counts just those of
        // this font.
        Font.TextureRebuilt += f => { if (ReferenceEquals(f, font)) rebuilt++; };
        // Enough large CJK glyphs to overflow the first atlas.
        var chars = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));
        // At about 64×64 pixels each, 400 glyphs need some 1.6 million pixels, while a 512×512
        // atlas has 262,144.
        font.RequestCharactersInTexture(chars, 64);
        Assert.NotEqual(generation, font.Atlas.Generation);
        Assert.True(font.Atlas.Width > 512);
        Assert.True(rebuilt > 0);
        // Every glyph can still be found, at coordinates inside the grown atlas.
        Assert.All(chars, c =>
        {
            // The lookup names size 64 again because the glyphs were requested at that size.
            Assert.True(font.GetCharacterInfo(c, out var info, 64));
            Assert.InRange(info.UvTopRight.X, 0f, 1f);
        });
        EngineObject.DestroyImmediate(font);
    }
}
