using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite Widgets: a vertical <see cref="AppleTableView"/> 300 × 500 whose rows are 40, 70 or 100 high, held at the
/// middle of its data. One row of scrolling (back and forth) and a jump between two positions a quarter and three
/// quarters down (the whole live range replaced, found by the binary search over row positions), each stepped two
/// frames. The cost should grow with the view, not the data: 100,000 rows at most 1.2× the 100 for a scroll and
/// 2× for a jump; a scroll allocates nothing once the pools are warm.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Widgets")]
public class AppleTableViewBenchmarks
{
    [Params(100, 100_000)]
    public int Rows;

    EngineHost host = null!;
    AppleTableView view = null!;
    string persistent = null!;
    float middle, step, quarter, threeQuarters;
    bool flip;

    sealed class Source(int rows) : ITableViewDataSource
    {
        public int NumberOfRowsInTableView(ITableView tableView) => rows;

        public float SizeForRowInTableView(ITableView tableView, int row) => 40 + row % 3 * 30;

        public AppleTableViewCell? CellForRowInTableView(ITableView tableView, int row) => tableView.ReusableCellForRow("line", row);
    }

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, PersistentDataPath = persistent });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var list = new SceneObject("Chat", typeof(RectTransform));
        list.SetActive(false);
        list.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)list.Transform).SizeDelta = new Vector2(300, 500);
        view = list.AddComponent<AppleTableView>();
        list.SetActive(true);
        var template = new SceneObject("line", typeof(RectTransform));
        template.SetActive(false);
        template.AddComponent<Image>();
        template.AddComponent<AppleTableViewCellController>().reuseId = "line";
        view.RegisterPrefabForCellReuseIdentifier(template, "line");
        view.DataSource = new Source(Rows);
        host.Step(1f / 60);
        middle = view.PositionForRow(Rows / 2);
        step = view.PositionForRow(Rows / 2 + 1) - middle;
        quarter = view.PositionForRow(Rows / 4);
        threeQuarters = view.PositionForRow(Rows * 3 / 4);
        // Both ways once, so the pools hold what either position needs.
        for (int i = 0; i < 4; i++) ScrollOneRow();
        for (int i = 0; i < 4; i++) Jump();
        view.SetPosition(middle);
        for (int i = 0; i < 4; i++) host.Step(1f / 60);
    }

    [Benchmark]
    public void ScrollOneRow()
    {
        flip = !flip;
        view.SetPosition(flip ? middle + step : middle);
        host.Step(1f / 60);
        host.Step(1f / 60);
    }

    [Benchmark]
    public void Jump()
    {
        flip = !flip;
        view.SetPosition(flip ? threeQuarters : quarter);
        host.Step(1f / 60);
        host.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }
}
