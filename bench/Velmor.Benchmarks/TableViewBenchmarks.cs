using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite Widgets: a vertical <see cref="TableView"/> of three items per line, six lines alive, with a script fill
/// function, scrolled by one line (back and forth between two lines) and stepped until the new line is filled (one
/// item per frame, so four frames). The cost should grow with the window, not with the data: 100,000 entries at most
/// 1.2× the 100.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Widgets")]
public class TableViewBenchmarks
{
    [Params(100, 100_000)]
    public int Entries;

    EngineHost host = null!;
    LuaState lua = null!;
    RectTransform content = null!;
    string persistent = null!;
    bool down;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, PersistentDataPath = persistent });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var list = new SceneObject("Parcels", typeof(RectTransform));
        list.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)list.Transform).SizeDelta = new Vector2(300, 500);
        var viewport = new SceneObject("Viewport", typeof(RectTransform));
        viewport.Transform.SetParent(list.Transform, false);
        var vp = (RectTransform)viewport.Transform;
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.SizeDelta = Vector2.Zero;
        var contentObject = new SceneObject("Content", typeof(RectTransform));
        contentObject.Transform.SetParent(viewport.Transform, false);
        content = (RectTransform)contentObject.Transform;
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = vp;
        scroll.Horizontal = false;
        var template = new SceneObject("cell", typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(100, 100);
        template.SetActive(false);
        lua = new LuaState();
        var fill = (LuaFunction)lua.DoString("local n = 0 return function(item, index) n = n + index end", "fill")[0]!;
        var table = list.AddComponent<TableView>();
        table.maxPerLine = 3;
        table.viewCount = 6;
        table.InitTableView(template, Entries, fill);
        content.AnchoredPosition = new Vector2(0, 1050);
        for (int i = 0; i < 40; i++) host.Step(1f / 60);
    }

    [Benchmark]
    public void ScrollOneLine()
    {
        down = !down;
        content.AnchoredPosition = new Vector2(0, down ? 1150 : 1050);
        for (int i = 0; i < 4; i++) host.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }
}
