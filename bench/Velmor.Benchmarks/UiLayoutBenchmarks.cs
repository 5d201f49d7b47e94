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
