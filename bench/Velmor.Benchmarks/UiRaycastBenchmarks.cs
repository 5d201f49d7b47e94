using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite UI: one ray cast of a pointer (<see cref="EventSystem.RaycastAll"/>, what the event system does when the
/// pointer moves) over a screen of 2,000 graphics under 20 masks, after a drawn frame. The target is 20 µs, with
/// nothing allocated. "grid": every graphic lies inside its mask and is visible; "lists": each mask is a scroll list
/// of 100 rows scrolled half-way, so most rows are clipped away.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("UI")]
public class UiRaycastBenchmarks
{
    const int Masks = 20, PerMask = 100;

    EngineHost host = null!;
    EventSystem events = null!;
    PointerEventData pointer = null!;
    readonly List<RaycastResult> results = new();
    Vector2[] points = null!;
    int next;
    string persistent = null!;

    [Params("grid", "lists")]
    public string Layout { get; set; } = "grid";

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = persistent });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // 5 × 4 viewports of 240 × 170 with 10 px between them, each with a mask.
        for (int m = 0; m < Masks; m++)
        {
            var view = Element("View" + m, canvas.Transform, new Vector2(240, 170), new Vector2(-500 + m % 5 * 250, 270 - m / 5 * 180));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<RectMask2D>();
            bool grid = Layout == "grid";
            var content = Element("Content" + m, view, grid ? new Vector2(240, 170) : new Vector2(240, PerMask * 30), Vector2.Zero);
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = grid ? Vector2.Zero : new Vector2(0, PerMask * 15);
            for (int i = 0; i < PerMask; i++)
            {
                var cell = grid
                    ? Element("Cell", content, new Vector2(22, 15), new Vector2(12 + i % 10 * 24 - 120, -9 - i / 10 * 17 + 85))
                    : Element("Row", content, new Vector2(220, 28), new Vector2(0, -15 - i * 30 + PerMask * 15));
                cell.SceneObject.AddComponent<Image>();
            }
        }
        host.Step(1f / 60f);
        // Points all over the screen: over cells, gaps, viewports and the space between them.
        var random = new Random(7);
        points = new Vector2[256];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(random.Next(0, 1280), random.Next(0, 720));
        pointer = new PointerEventData(events);
        // The drawn frame left the walk that ray casts read; check that they do hit.
        int hits = 0;
        foreach (var p in points)
        {
            pointer.Position = p;
            events.RaycastAll(pointer, results);
            if (results.Count > 0) hits++;
        }
        if (hits < points.Length / 2) throw new InvalidOperationException($"only {hits} of {points.Length} points hit anything");
    }

    static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 anchored)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Quit();
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
    }

    [Benchmark(Description = "ray cast")]
    public int Raycast()
    {
        pointer.Position = points[next++ & (points.Length - 1)];
        events.RaycastAll(pointer, results);
        return results.Count;
    }
}
