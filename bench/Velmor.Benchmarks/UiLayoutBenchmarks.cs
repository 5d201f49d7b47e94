using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite UI: one engine frame of a canvas with 2,000 elements (1,000 images, 1,000 texts) in nested layout groups: a
/// column of 20 rows, each a row of 10 cells, each cell a column of 5 images and 5 texts. "one text changes" sets a
/// text of one cell to another string every frame, so that cell, its row and the column are laid out again (3
/// groups, both axes) and nothing else; it should cost at most 1.5× the frame where nothing changes, and neither
/// should allocate once warm.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("UI")]
public class UiLayoutBenchmarks
{
    const int Rows = 20, Cells = 10, PerCell = 10;

    EngineHost host = null!;
    Text changing = null!;
    readonly string[] values = ["港口", "港口灯塔", "灯", "灯塔港口码头"];
    int frame;
    string persistent = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = persistent });
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var column = Element(canvasObject.Transform, "Column");
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        column.SizeDelta = Vector2.Zero;
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        for (int r = 0; r < Rows; r++)
        {
            var row = Element(column, "Row" + r);
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 2;
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            for (int c = 0; c < Cells; c++)
            {
                var cell = Element(row, "Cell" + c);
                var cv = cell.SceneObject.AddComponent<VerticalLayoutGroup>();
                cv.ChildForceExpandWidth = cv.ChildForceExpandHeight = false;
                for (int i = 0; i < PerCell; i++)
                {
                    var leaf = Element(cell, "Leaf" + i);
                    if (i % 2 == 0)
                    {
                        leaf.SceneObject.AddComponent<Image>().Color = new Color(i / 10f, 0.5f, 1);
                        var size = leaf.SceneObject.AddComponent<LayoutElement>();
                        size.PreferredWidth = 40;
                        size.PreferredHeight = 3;
                    }
                    else
                    {
                        var text = leaf.SceneObject.AddComponent<Text>();
                        text.FontSize = 3;
                        text.Value = "灯 " + (r * 100 + c * 10 + i);
                    }
                }
            }
        }
        changing = column.GetChild(Rows / 2).GetChild(Cells / 2).GetChild(1).SceneObject.GetComponent<Text>()!;
        for (int i = 0; i < 8; i++) OneTextChanges();
        for (int i = 0; i < 3; i++) NothingChanges();
        // The numbers only mean something if the frame draws everything and the change lays out its branch only.
        if (host.DrawList.Triangles.Length != Rows * Cells * PerCell)
            throw new InvalidOperationException($"{host.DrawList.Triangles.Length} UI draws, expected {Rows * Cells * PerCell}");
        OneTextChanges();
        if (LayoutRebuilder.GroupsRebuiltLastPass != 6)
            throw new InvalidOperationException($"one text laid out {LayoutRebuilder.GroupsRebuiltLastPass} group axes, expected 6");
    }

    static RectTransform Element(Transform parent, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        return (RectTransform)obj.Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "nothing changes")]
    public void NothingChanges() => host.Step(1f / 60f);

    [Benchmark(Description = "one text changes")]
    public void OneTextChanges()
    {
        changing.Value = values[frame++ & 3];
        host.Step(1f / 60f);
    }
}

/// <summary>
/// Suite UI: one engine frame of a canvas of 200 lines of mixed Latin and Chinese text, every line changed to
/// another string each frame: each line is laid out again on its own (no layout groups above it), reusing its glyph
/// storage. It should allocate nothing once warm; "nothing changes" is the same frame with the texts left alone.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("UI")]
public class TextLinesBenchmarks
{
    const int Lines = 200;

    EngineHost host = null!;
    readonly Text[] lines = new Text[Lines];
    // Four strings per line, made up front: changing a text must not be measured with making its string.
    readonly string[][] values = new string[Lines][];
    int frame;
    string persistent = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = persistent });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        string[] words = ["lantern", "灯塔", "harbour", "码头", "parcel", "信件", "courier", "黎明", "gull", "海鸥"];
        for (int i = 0; i < Lines; i++)
        {
            var obj = new SceneObject("Line" + i, typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            rt.SizeDelta = new Vector2(600, 20);
            rt.AnchoredPosition = new Vector2(i / 50 * 310 - 620, 350 - i % 50 * 14);
            var text = obj.AddComponent<Text>();
            text.FontSize = 12;
            lines[i] = text;
            values[i] = new string[4];
            for (int v = 0; v < 4; v++)
            {
                var sb = new System.Text.StringBuilder();
                for (int w = 0; w < 6 + (i + v) % 5; w++) sb.Append(words[(i * 7 + v * 3 + w) % words.Length]).Append(' ');
                values[i][v] = sb.Append(i * 10 + v).ToString();
            }
            text.Value = values[i][0];
        }
        for (int i = 0; i < 8; i++) AllLinesChange();
        for (int i = 0; i < 3; i++) NothingChanges();
        if (host.DrawList.Triangles.Length != Lines)
            throw new InvalidOperationException($"{host.DrawList.Triangles.Length} UI draws, expected {Lines}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "nothing changes")]
    public void NothingChanges() => host.Step(1f / 60f);

    [Benchmark(Description = "200 lines change")]
    public void AllLinesChange()
    {
        int v = ++frame & 3;
        for (int i = 0; i < Lines; i++) lines[i].Value = values[i][v];
        host.Step(1f / 60f);
    }
}
