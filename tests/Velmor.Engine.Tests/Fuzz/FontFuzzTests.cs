/*
 * Checks that the font loader and rasteriser survive broken input, by running them on the shipped
 * font with edits applied to its bytes. Recorded edits from a text file must be refused, the
 * intact shipped font and a system font must load, and fresh random edits may end either way. Seed
 * is read once and shared; Mutation.Apply edits a copy, so one input's damage does not reach the
 * next.
 */
using CsCheck;
using Velmor.Fuzz;

namespace Velmor.Engine.Tests.Fuzz;

/// <summary>
/// Damaged fonts are refused at load with an error naming them, or load and draw every glyph; the rasteriser
/// never reads outside the font. A fault here ends the test process instead of failing a test.
/// </summary>
public class FontFuzzTests
{
    static readonly string ShippedFont = Path.Combine(Fuzzing.RepositoryRoot, "game", "Assets", "Res", "Fonts", "DejaVuSans-Bold.ttf");
    static readonly byte[] Seed = File.ReadAllBytes(ShippedFont);
    const string Sample = "Lantern Harbour 灯笼港 0123 fi ÆØÅ €";

    /// <summary>
    /// A line written by Fuzzing.Trace fits here once its "font: " prefix is removed, since
    /// ParseEdits expects an edit kind first.
    /// </summary>
    public static TheoryData<string> Crashers() =>
        new(File.ReadAllLines(Path.Combine(Fuzzing.RepositoryRoot, "tests", "Velmor.Engine.Tests", "Fuzz", "Crashers", "fonts.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')));

    [Theory]
    [MemberData(nameof(Crashers))]
    public void Fonts_that_crashed_the_rasteriser_are_refused_naming_the_font(string edits)
    {
        var bytes = Fuzzing.Apply(Seed, Fuzzing.ParseEdits(edits));
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Load(bytes, 0, "Bold.ttf"));
        Assert.StartsWith("Bold.ttf: ", e.Message);
    }

    [Fact]
    public void The_shipped_font_and_the_system_fonts_pass_the_check()
    {
        using (var shipped = FontFace.Load(Seed, 0, "shipped")) Assert.True(shipped.HasGlyph('L'));
        var system = FontLocator.FindDefault();
        Assert.NotNull(system);
        using var face = FontFace.LoadFile(system.Value.Path, system.Value.FaceIndex);
        Assert.True(face.Covers("灯笼港 Lantern"));
        DrawAll(face, 0, Math.Min(face.GlyphCount, 3000));
    }

    [Fact]
    public void Damaged_fonts_load_with_a_named_error_or_draw_safely()
    {
        // The time limit ends the run, as iter is out of reach. One thread is needed because Trace
        // overwrites a single file, which must hold the input in progress if the process dies.
        Fuzzing.Damage(Seed.Length).Sample(edits =>
        {
            Fuzzing.Trace("font", edits);
            var bytes = Fuzzing.Apply(Seed, edits);
            FontFace face;
            try { face = FontFace.Load(bytes, 0, "Bold.ttf"); }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("Bold.ttf: ", e.Message);
                return;
            }
            using (face)
            {
                foreach (var c in Sample) DrawGlyph(face, face.GlyphIndex(c), 24);
                // Steps of 37 below 0x3000 make 333 lookups, which reach far more scripts than
                // Sample does.
                for (int cp = 0; cp < 0x3000; cp += 37) DrawGlyph(face, face.GlyphIndex(cp), 9);
                DrawAll(face, 0, Math.Min(face.GlyphCount, 400));
            }
        }, iter: int.MaxValue, time: Fuzzing.Seconds, threads: 1, print: Fuzzing.Describe);
    }

    static void DrawAll(FontFace face, int from, int to)
    {
        for (int g = from; g < to; g++) DrawGlyph(face, g, 12);
    }

    static void DrawGlyph(FontFace face, int glyph, int pixels)
    {
        // The width is dropped; the call is there to exercise the lookup on damaged data.
        face.AdvanceWidth(glyph);
        var bitmap = face.Rasterise(glyph, face.ScaleForSize(pixels), out int w, out int h, out _, out _);
        Assert.Equal(w * h, bitmap.Length);
    }
}
