using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// A 2,000-character chat message with 100 tags: parsed, and parsed and laid out by <see cref="RichText"/> into a
/// box, against the engine's plain text element laying out the same characters without markup. The box is laid out
/// again in place (<see cref="RichTextRelayout"/>, the chat line whose text changes: its text elements exist, as
/// the plain text's generator does) and into a new box each time (<see cref="RichTextLayout"/>, which pays for
/// making every element).
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    const float BoxWidth = 600;
    EngineHost host = null!;
    string persistent = "";
    string markup = "", plain = "";
    RectTransform canvas = null!;
    Text plainText = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = persistent });
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvas = (RectTransform)canvasObject.Transform;

        (markup, plain) = Message(2_000, 50);
        var textObject = new SceneObject("plain", typeof(RectTransform));
        textObject.Transform.SetParent(canvas, false);
        ((RectTransform)textObject.Transform).SizeDelta = new Vector2(BoxWidth, 2000);
        plainText = textObject.AddComponent<Text>();
        plainText.FontSize = 20;
        plainText.SupportRichText = false;
        plainText.Value = plain;
        // Both sides find every glyph already in the atlas.
        PlainText();
        RichTextLayout();
        var box = NewBox();
        box.AddComponent<RichText>().AppendText(markup);
        pieces = box.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        EngineObject.DestroyImmediate(box);
        kept = NewBox().AddComponent<RichText>();
        RichTextRelayout();
    }

    RichText kept = null!;

    string[] pieces = [];

    SceneObject NewBox()
    {
        var box = new SceneObject("chat", typeof(RectTransform));
        box.Transform.SetParent(canvas, false);
        ((RectTransform)box.Transform).SizeDelta = new Vector2(BoxWidth, 2000);
        return box;
    }

    /// <summary>Chat-like text of the given length with pairs of colour, size and underline tags spread over it.</summary>
    static (string Markup, string Plain) Message(int length, int pairs)
    {
        const string words = "the lantern keeper 灯塔 sends parcels across the harbour 码头 to every courier at dawn ";
        var text = new StringBuilder();
        while (text.Length < length) text.Append(words);
        string body = text.ToString(0, length);
        var sb = new StringBuilder();
        int piece = length / (pairs * 2);
        for (int i = 0; i < pairs; i++)
        {
            sb.Append(body, 2 * i * piece, piece);
            string open = (i % 3) switch { 0 => "<color=#FFC040>", 1 => "<size=24>", _ => "<u>" };
            string close = (i % 3) switch { 0 => "</color>", 1 => "</size>", _ => "</u>" };
            sb.Append(open).Append(body, (2 * i + 1) * piece, piece).Append(close);
        }
        sb.Append(body, 2 * pairs * piece, length - 2 * pairs * piece);
        return (sb.ToString(), body);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int PlainText()
    {
        var generator = plainText.CachedTextGenerator;
        generator.Populate(plain, plainText.GetGenerationSettings(new Vector2(BoxWidth, 2000)));
        return generator.LineCount;
    }

    [Benchmark]
    public int Parse() => new TextParser(markup).GetResult().Count;

    /// <summary>Parsing and layout into a new box, which is destroyed again so every call starts alike.</summary>
    [Benchmark]
    public int RichTextLayout()
    {
        var box = NewBox();
        var rich = box.AddComponent<RichText>();
        rich.AppendText(markup);
        int lines = rich.lineIndex;
        EngineObject.DestroyImmediate(box);
        return lines;
    }

    /// <summary>The same message laid out again in a box that showed it before.</summary>
    [Benchmark]
    public int RichTextRelayout()
    {
        kept.Clear();
        kept.AppendText(markup);
        return kept.lineIndex;
    }

    /// <summary>
    /// The floor under <see cref="RichTextLayout"/>: just making (and destroying) the engine text elements it makes,
    /// with the same texts, and nothing else.
    /// </summary>
    [Benchmark]
    public int TextElementsAlone()
    {
        var box = NewBox();
        foreach (var piece in pieces)
        {
            var obj = new SceneObject(piece, typeof(RectTransform));
            obj.Transform.SetParent(box.Transform, false);
            obj.AddComponent<Text>().Value = piece;
        }
        EngineObject.DestroyImmediate(box);
        return pieces.Length;
    }
}
