/*
 * Checks how a scrolling table shows a long list through a small set of live cells: which rows are
 * live at a position, how cells go back to a pool kept per identifier, and how jumps, the wheel,
 * animation and following the end move the position. The constructor builds the scene and
 * registers the templates. A test then shapes the fake data source, calls Load to assign it and
 * run frames, moves the view, and steps again before it reads cells or edges. The fake source and
 * delegate log what the table asks and reports, so tests can also tell which cells were rebuilt or
 * kept.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework.Tests.RichText;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// A vertical reusable-cell table 300 × 200 in the middle of an 800 × 600 screen (screen y 200..400 from the
/// bottom). Rows are 40 high plus the spacing of 10, so row r ends at 50 (r + 1); cells come from templates
/// "a" and "b".
/// </summary>
public sealed class AppleTableViewTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// scene objects are made. xUnit creates a new instance of the class per test, which gives a
    /// test its own world and table.
    /// </summary>
    readonly ScriptWorld _w = new();
    readonly AppleTableView _view;
    readonly Rows _rows = new();

    /// <summary>
    /// Size and Id are delegates, so a test can change the shape of the list without another class.
    /// Asked and CountAsked record the table's questions; tests clear or compare them around a
    /// single move.
    /// </summary>
    sealed class Rows : ITableViewDataSource
    {
        public int Count = 100;
        public Func<int, float> Size = _ => 40;
        public Func<int, string> Id = _ => "a";
        public readonly List<int> Asked = [];
        public int CountAsked;

        public int NumberOfRowsInTableView(ITableView tableView)
        {
            CountAsked++;
            return Count;
        }

        public float SizeForRowInTableView(ITableView tableView, int row) => Size(row);

        public AppleTableViewCell? CellForRowInTableView(ITableView tableView, int row)
        {
            Asked.Add(row);
            // The cell comes from the table's own pool, so the identifier returned by Id decides
            // which template or idle cell serves the row.
            return tableView.ReusableCellForRow(Id(row), row);
        }
    }

    /// <summary>
    /// Both kinds of event go into one list, so a test checks their order as well as their number.
    /// </summary>
    sealed class Delegate : ITableViewDelegate
    {
        public readonly List<string> Heard = [];
        public void TableViewDidHighlightCellForRow(ITableView tableView, int row) => Heard.Add("highlight " + row);
        public void TableViewDidSelectCellForRow(ITableView tableView, int row) => Heard.Add("select " + row);
    }

    public AppleTableViewTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new SceneObject("Mail", typeof(RectTransform));
        // The object stays inactive until its parent, size and component are in place, and is then
        // switched on as a whole.
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 200);
        _view = go.AddComponent<AppleTableView>();
        go.SetActive(true);
        foreach (var id in new[] { "a", "b" })
            _view.RegisterPrefabForCellReuseIdentifier(Template(id), id);
    }

    static SceneObject Template(string id)
    {
        // The template is inactive, so it takes no part in the scene itself. Its Image gives a
        // cell something for the raycaster to hit, and also tells a copy of a template from a
        // blank cell. The reuseId must match the identifier the template is registered under.
        var t = new SceneObject("template " + id, typeof(RectTransform));
        t.SetActive(false);
        t.AddComponent<Image>();
        t.AddComponent<AppleTableViewCellController>().reuseId = id;
        return t;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Assigning the data source again also makes a filled table read a changed row count, since it
    /// does not ask for the count each frame. Tests that add rows therefore call this again after
    /// setting Count.
    /// </summary>
    void Load(int frames = 2)
    {
        _view.DataSource = _rows;
        _w.Step(frames);
    }

    /// <summary>
    /// The keys of the live cells come in no promised order, so they are sorted before being
    /// compared with a run of rows.
    /// </summary>
    int[] LiveRows() => _view.visibleCells.cells.Keys.Order().ToArray();

    /// <summary>
    /// The underscore keeps the name apart from the nested class Rows, because a type cannot
    /// declare two members of the same name.
    /// </summary>
    static int[] Rows_(int from, int count) => Enumerable.Range(from, count).ToArray();

    /// <summary>Bottom edge of a live cell in the content's space (the content's top is 0, down is negative).</summary>
    static float Bottom(AppleTableViewCell cell)
    {
        var rt = (RectTransform)cell.Transform;
        // LocalPosition is where the pivot lies and YMin is the lower edge measured from the
        // pivot, so the sum gives the edge wherever the template puts its pivot. For row 3 of the
        // plain list it is -200.
        return rt.LocalPosition.Y + rt.Rect.YMin;
    }

    /// <summary>
    /// The live range starts at the row found at position - 200 and stops before the row found at
    /// position + 400. For 1010, 810 falls in row 16 (ending at 850) and 1410 in row 28 (ending at
    /// 1450), so rows 16 to 27 live, twelve in number. At 130 the lower bound would be -70 and is
    /// held at row 0.
    /// </summary>
    public static TheoryData<float, int, int> Positions => new()
    {
        // position, first live row, live count: one view (200) before and after the visible rows
        { 0, 0, 8 },
        { 130, 0, 10 },
        { 1010, 16, 12 },
        { 2475, 45, 12 },
        // the end of the content: the search reaches the final row, which is live
        { 4800, 92, 8 },
    };

    [Theory, MemberData(nameof(Positions))]
    public void A_position_keeps_one_view_length_around_the_visible_rows_alive_and_the_layout_stacks_them_at_their_rows(float position, int first, int count)
    {
        Load();
        _view.SetPosition(position);
        _w.Step(3);

        Assert.Equal(position, _view.Position, 0.01f);
        Assert.Equal(new Range(first, count), _view.VisibleRange);
        Assert.Equal(Rows_(first, count), LiveRows());
        // The padding element before the live rows stands in for exactly the rows above them.
        foreach (int row in LiveRows())
            Assert.Equal(-50f * (row + 1), Bottom(_view.CellForRow(row)!), 2);
        var start = _view.tableViewPlaceHolders!.startPlaceHolder;
        // With no rows above there is nothing to pad, so the element is switched off; from row 16
        // on it must be 16 × 50 = 800 high.
        Assert.Equal(first > 0, start.SceneObject.ActiveSelf);
        Assert.Equal(50f * first, start.PreferredHeight);
        // The content is scrolled so that the view shows the rows at the position.
        Assert.Equal(position, _view.tableViewContent!.Container.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_disjoint_jump_rebuilds_the_live_rows_from_the_pool_and_an_overlapping_step_touches_only_the_two_ends()
    {
        Load();
        var before = LiveRows().Select(r => _view.CellForRow(r)!).ToHashSet();
        // Forgets the rows asked for while loading, so the list holds just those the jump causes.
        _rows.Asked.Clear();

        _view.SetPosition(1010);
        _w.Step(2);
        Assert.Equal(Rows_(16, 12), _rows.Asked);
        // The eight cells that left came back from the pool; four more were made.
        var cells = LiveRows().Select(r => _view.CellForRow(r)!).ToList();
        Assert.Equal(8, cells.Count(before.Contains));
        Assert.Equal(0, _view.reusableCells.IdleCount("a"));

        // The range goes from rows 16-27 to 18-29, so 18 to 27 are the overlap whose cells must
        // stay the same objects. Rows 16 and 17 give up their cells, and 28 and 29 take them over,
        // which leaves the pool empty again.
        var kept = Rows_(18, 10).ToDictionary(r => r, r => _view.CellForRow(r));
        _rows.Asked.Clear();
        _view.SetPosition(1110);
        _w.Step(2);
        Assert.Equal(new Range(18, 12), _view.VisibleRange);
        Assert.Equal([28, 29], _rows.Asked);
        foreach (var (row, cell) in kept) Assert.Same(cell, _view.CellForRow(row));
        Assert.Equal(0, _view.reusableCells.IdleCount("a"));
        // Two children of the container are not row cells. A higher count would mean that a cell
        // which left the range still hangs in the layout.
        Assert.Equal(12, _view.tableViewContent!.Container.ChildCount - 2);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(100_000)]
    public void Scrolling_rows_of_varying_heights_by_one_row_keeps_the_padding_exact_and_allocates_nothing_once_the_pool_is_warm(int count)
    {
        _rows.Count = count;
        // Heights repeat as 40, 70, 100, so with spacing three rows take 50 + 80 + 110 = 240.
        // Unequal rows show up padding worked out from an average or from a single row's size.
        _rows.Size = r => 40 + r % 3 * 30;
        Load();
        int middle = count / 2;
        float here = _view.PositionForRow(middle), next = _view.PositionForRow(middle + 1);
        bool down = false;
        // Alternates between two neighbouring positions, so an even number of calls ends back at
        // the first one.
        void ScrollOneRow()
        {
            down = !down;
            _view.SetPosition(down ? next : here);
            _w.Step(2);
        }
        _view.SetPosition(here);
        _w.Step(2);
        // One scroll down and one back visit both ranges before counting starts, so the cells they
        // need have been made by then.
        ScrollOneRow();
        ScrollOneRow();
        // Room for the rows the data source notes, so its own list does not grow while counting.
        _rows.Asked.Clear();
        _rows.Asked.Capacity = 256;
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 10; i++) ScrollOneRow();
        });
        Assert.Equal(0, bytes);
        // Floats far down a long list are a fraction of a unit apart.
        Assert.Equal(here, _view.Position, 1f);
        var range = _view.VisibleRange;
        Assert.True(range.from > 0 && range.Contains(middle), $"live rows {range} around row {middle}");
        // Each row takes its size plus the spacing of 10.
        float above = 0;
        // The terms are whole numbers and the sum stays near 4,000,000 even for 100,000 rows. That
        // is below 2^24, where a float still holds every whole number, so the next comparison can
        // be exact.
        for (int r = 0; r < range.from; r++) above += _rows.Size(r) + 10;
        Assert.Equal(above, _view.tableViewPlaceHolders!.startPlaceHolder.PreferredHeight);
        Assert.Equal(-(above + _rows.Size(range.from) + 10), Bottom(_view.CellForRow(range.from)!), 1f);
    }

    [Fact]
    public void Scrolling_by_the_wheel_moves_the_live_range_as_the_scroll_rectangle_reports()
    {
        Load();
        _view.tableViewScroll!.scrollRect.ScrollSensitivity = 100;
        _w.MouseAt(400, 300);
        // The first notch is 1.1 and the other nine are 1, so 10.1 × the sensitivity of 100 gives
        // 1010, the position whose live range is worked out in Positions.
        for (int i = 0; i < 10; i++)
        {
            _w.Input.Scroll(new Vector2(0, i == 0 ? -1.1f : -1));
            _w.Step();
        }
        _w.Step(2);
        Assert.Equal(1010, _view.Position, 0.5f);
        Assert.Equal(new Range(16, 12), _view.VisibleRange);
    }

    [Fact]
    public void A_data_source_with_no_rows_is_asked_every_frame_until_it_has_some()
    {
        _rows.Count = 0;
        Load(1);
        int asked = _rows.CountAsked;
        // While the count is zero, a frame costs one question; three frames must add exactly
        // three.
        _w.Step(3);
        Assert.Equal(asked + 3, _rows.CountAsked);
        Assert.True(_view.IsEmpty);
        Assert.Empty(LiveRows());
        // An empty table has no row to move to, so the request leaves the position at 0.
        _view.SetPosition(100);
        Assert.Equal(0, _view.Position);

        _rows.Count = 9;
        _w.Step(2);
        // Once rows have arrived the asking must stop, so the count of questions stays the same
        // over two further frames.
        asked = _rows.CountAsked;
        _w.Step(2);
        Assert.Equal(asked, _rows.CountAsked);
        // Nine rows end at 450: the search for 400 lands in the final row, so all nine are live.
        Assert.Equal(new Range(0, 9), _view.VisibleRange);
    }

    [Fact]
    public void Cells_are_pooled_by_identifier_and_a_row_never_gets_a_cell_of_another()
    {
        _rows.Id = r => r % 3 == 0 ? "b" : "a";
        Load();
        // The moves mix an overlapping step (1000 to 1200) with disjoint jumps, so cells of both
        // identifiers pass through the pool in both ways.
        foreach (var position in new float[] { 1000, 1200, 300, 4800, 0 })
        {
            _view.SetPosition(position);
            _w.Step(2);
            foreach (int row in LiveRows())
                Assert.Equal(_rows.Id(row), _view.CellForRow(row)!.ReuseIdentifier);
        }
        var pooled = _view.reusableCells.reusableCells;
        Assert.All(pooled["a"], c => Assert.Equal("a", c.ReuseIdentifier));
        Assert.All(pooled["b"], c => Assert.Equal("b", c.ReuseIdentifier));
    }

    [Fact]
    public void A_row_whose_identifier_has_no_template_stays_empty_with_one_warning_and_the_others_keep_their_places()
    {
        _rows.Id = r => r == 2 ? "missing" : "a";
        Load(3);
        Assert.Equal(new Range(0, 8), _view.VisibleRange);
        Assert.Equal(Rows_(0, 8), LiveRows());
        // Row 2 holds a blank, not a copy of a template.
        Assert.Null(_view.CellForRow(2)!.SceneObject.GetComponent<Image>());
        // Row 3 still ends at 4 × 50, so the blank of row 2 takes up the same room as a real cell.
        Assert.Equal(-200f, Bottom(_view.CellForRow(3)!), 2);
        var warning = Assert.Single(_w.Warnings());
        Assert.Contains("AppleTableView \"Mail\"", warning);
        Assert.Contains("row 2", warning);
        // At 1000 the live rows are 16 to 27, so row 2 leaves and is asked for again on the way
        // back. The warning must not be repeated then.
        _view.SetPosition(1000);
        _w.Step(2);
        _view.SetPosition(0);
        _w.Step(2);
        Assert.Equal(Rows_(0, 8), LiveRows());
        Assert.Equal(-200f, Bottom(_view.CellForRow(3)!), 2);
        Assert.Single(_w.Warnings());
    }

    /// <summary>
    /// The final row of a hundred starts at 99 × 50 = 4950, which is the highest position accepted.
    /// </summary>
    public static TheoryData<float, float> Jumps => new()
    {
        { -30, 0 },
        { 4950, 4950 },
        // beyond the start of the final row: it stops there
        { 99999, 4950 },
    };

    [Theory, MemberData(nameof(Jumps))]
    public void SetPosition_stays_between_the_start_and_the_start_of_the_final_row(float asked, float expected)
    {
        Load();
        _view.SetPosition(asked);
        Assert.Equal(expected, _view.Position);
    }

    [Fact]
    public void An_animated_move_passes_through_the_way_and_arrives_at_its_time()
    {
        Load();
        _view.SetPosition(1010, 0.5f);
        _w.Step(15);
        // Half of 1010 is 505, so the band shows that the view is under way, neither still at the
        // start nor already there.
        Assert.InRange(_view.Position, 400, 600);
        _w.Step(20);
        Assert.Equal(1010, _view.Position, 0.01f);
        Assert.Equal(new Range(16, 12), _view.VisibleRange);
    }

    [Fact]
    public void Following_new_rows_goes_to_the_end_until_a_cell_is_selected()
    {
        var heard = new Delegate();
        _view.Delegate = heard;
        _view.SetAutoScrollToEnd(true);
        _rows.Count = 20;
        Load();
        _w.Step(120);
        Assert.Equal(_view.ContentSize, _view.Position, 1);
        // ContentSize is the row lengths less one view: 20 × 50 - 200 = 800. It grows by 500 with
        // ten more rows, hence 1300, 1800 and 2300 below.
        Assert.Equal(800, _view.ContentSize);

        // Landing exactly on the end ends following: ten more rows stay below until it is asked for again.
        Assert.False(_view.isAutoScrollToEnd);
        _rows.Count = 30;
        Load(120);
        Assert.Equal(1300, _view.ContentSize);
        Assert.Equal(800, _view.Position, 1);
        _view.SetAutoScrollToEnd(true);
        _rows.Count = 40;
        Load(120);
        Assert.Equal(1800, _view.ContentSize);
        Assert.Equal(1800, _view.Position, 1);

        // A tap 20 below the top of the view (window pixels count from the top) is on row 36, at 1820.
        _view.SetAutoScrollToEnd(true);
        _w.Input.Click(new Vector2(400, 220));
        _w.Step(2);
        Assert.Equal(["highlight 36", "select 36"], heard.Heard);
        Assert.False(_view.isAutoScrollToEnd);

        // Rows arriving after the tap are left below.
        _rows.Count = 50;
        Load(120);
        Assert.Equal(2300, _view.ContentSize);
        Assert.Equal(1800, _view.Position, 1);
    }

    public enum Spot { OnTheLink, OnTheTextBesideTheLink, OnTheCellBesideTheText }

    public static TheoryData<Spot, string[], string[]> CellTaps => new()
    {
        // The press still selects (highlights) the cell; the click is the link's alone.
        { Spot.OnTheLink, ["card"], ["highlight 0"] },
        { Spot.OnTheTextBesideTheLink, [], ["highlight 0", "select 0"] },
        { Spot.OnTheCellBesideTheText, [], ["highlight 0", "select 0"] },
    };

    [Theory, MemberData(nameof(CellTaps))]
    public void A_link_in_a_cell_hears_its_tap_and_the_cell_is_still_highlighted_and_selected(Spot spot, string[] links, string[] cell)
    {
        // A cell of row 0 (the top 40 of the view) with a text of links 200 wide along its left edge.
        var template = Template("l");
        var line = new SceneObject("Line", typeof(RectTransform));
        line.Transform.SetParent(template.Transform, false);
        var lineRect = (RectTransform)line.Transform;
        // Anchors and pivot sit at the middle of the left edge, so in the text's own space x runs
        // from 0 to 200 and y is centred on 0.
        lineRect.AnchorMin = lineRect.AnchorMax = lineRect.Pivot = new Vector2(0, 0.5f);
        lineRect.SizeDelta = new Vector2(200, 30);
        line.AddComponent<LinkImageText>().FontSize = 20;
        _view.RegisterPrefabForCellReuseIdentifier(template, "l");
        var heard = new Delegate();
        _view.Delegate = heard;
        _rows.Id = _ => "l";
        Load();
        // The live cell is a copy of the template, so the listener and the text have to be set on
        // the copy's component.
        var text = _view.CellForRow(0)!.Transform.Find("Line")!.SceneObject.GetComponent<LinkImageText>()!;
        var tapped = new List<string>();
        text.onHrefClick.AddListener(tapped.Add);
        text.UpdateText("<a href=card>Wren</a> writes");
        _w.Step(2);

        var box = Assert.Single(Assert.Single(text.HrefInfos).boxes);
        var rect = text.RectTransform.Rect;
        // Beside the link, x is 195, still within the text. Beside the text it is 240, which is
        // past its 200 but within the view's 300.
        Vector2 local = spot switch
        {
            Spot.OnTheLink => box.Center,
            Spot.OnTheTextBesideTheLink => new Vector2(rect.XMax - 5, rect.Center.Y),
            _ => new Vector2(rect.XMax + 40, rect.Center.Y),
        };
        // Checks the aim first: the point must hit the link, or none, before the click is judged.
        Assert.Equal(spot == Spot.OnTheLink ? "card" : "", text.GetClickTextName(LinkText.At(text, local)));
        var world = text.Transform.TransformPoint(new Vector3(local, 0));
        // World y counts from the bottom of the screen and clicks count from the top, so y is
        // turned over.
        _w.Input.Click(new Vector2(world.X, Screen.Height - world.Y));
        _w.Step(2);
        Assert.Equal(links, tapped);
        Assert.Equal(cell, heard.Heard);
    }

    [Fact]
    public void A_highlighted_row_below_the_view_is_brought_into_it()
    {
        var heard = new Delegate();
        _view.Delegate = heard;
        Load();
        var cell = _view.CellForRow(6)!;
        EventSystem.Current!.SetSelectedObject(cell.SceneObject);
        _w.Step(30);
        // Bringing row 6 in takes its end, 350, plus the spacing of 10, less the view's 200, which
        // is 160. Selecting the object highlights the row but does not report it as selected.
        Assert.Equal(["highlight 6"], heard.Heard);
        // The row ends at 350; the check adds the spacing once more.
        Assert.Equal(160, _view.Position, 1);
    }

    /// <summary>
    /// A position equal to a row's end belongs to the next row, so 49.9 gives 0 and 50 gives 1.
    /// Positions outside the list are held to the first or final row.
    /// </summary>
    public static TheoryData<float, int> Searches => new()
    {
        { 0, 0 }, { 49.9f, 0 }, { 50, 1 }, { 120, 2 }, { 4999, 99 }, { 99999, 99 }, { -5, 0 },
    };

    [Theory, MemberData(nameof(Searches))]
    public void The_search_over_row_ends_finds_the_first_row_ending_beyond_the_position(float position, int row)
    {
        var sizes = new CellSizes();
        // The count is set before the sizes are filled in row by row; the size given here is the
        // whole 50, spacing included.
        sizes.SetRowsCount(100);
        for (int r = 0; r < 100; r++) sizes.SetSizeForRow(50, r);
        Assert.Equal(row, sizes.FindIndexOfRowAtPosition(position));
    }

    [Fact]
    public void A_horizontal_view_scrolls_along_x()
    {
        var go = new SceneObject("Ribbon", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_view.Transform.Parent, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 80);
        var view = go.AddComponent<AppleTableView>();
        // The orientation is chosen while the object is still inactive, before the view is
        // switched on.
        view.layoutOrientation = TableViewLayoutOrientation.Horizontal;
        go.SetActive(true);
        view.RegisterPrefabForCellReuseIdentifier(Template("a"), "a");
        view.DataSource = _rows;
        _w.Step(2);
        Assert.Equal(new Range(0, 8), view.VisibleRange);
        view.SetPosition(1010);
        _w.Step(3);
        Assert.Equal(new Range(16, 12), view.VisibleRange);
        // Along x the content moves left, so its offset is negative, while row ends grow to the
        // right: row 20 ends at 50 × 21 = 1050.
        Assert.Equal(-1010, view.tableViewContent!.Container.AnchoredPosition.X, 0.01f);
        var rt = (RectTransform)view.CellForRow(20)!.Transform;
        Assert.Equal(50f * 21, rt.LocalPosition.X + rt.Rect.XMax, 2);
    }

    [Fact]
    public void Scripts_fill_the_table_through_the_controller()
    {
        var controller = _view.SceneObject.AddComponent<AppleTableViewController>();
        _w.Lua.Globals["ctrl"] = controller;
        // The height and key callbacks return nothing; they answer by calling SetCellHeight and
        // SetCellKey on the controller. The test assigns no data source itself, so the six rows
        // come from Reload.
        _w.Lua.DoString("""
            filled = {}
            ctrl:RegisterHeightCallback(function(row) ctrl:SetCellHeight(row % 2 == 0 and 40 or 90) end)
            ctrl:RegisterKeyCallback(function(row) ctrl:SetCellKey(row % 2 == 0 and "a" or "b") end)
            ctrl:RegisterUpdateCallback(function(row, go) filled[#filled + 1] = row .. " " .. go.Name end)
            ctrl:Reload(6)
            """, "table");
        _w.Step(3);
        // Sizes 50 and 100 alternate: the rows end at 50, 150, 200, 300, 350, 450.
        Assert.Equal(new Range(0, 6), _view.VisibleRange);
        Assert.Equal(-300f, Bottom(_view.CellForRow(3)!), 2);
        Assert.Equal("b", _view.CellForRow(3)!.ReuseIdentifier);
        var filled = (LuaTable)_w.Lua.DoString("return filled", "filled")[0]!;
        // Lua tables count from 1, so the first entry is row 0. Six entries mean one update call
        // for each live row.
        Assert.Equal("0 template a(Clone)", (string)filled[1]!);
        Assert.Equal(6, filled.Length);

        EventSystem.Current!.SetSelectedObject(_view.CellForRow(1)!.SceneObject);
        _w.Step();
        Assert.Contains(_w.EngineLines, l => l.Text == "TableViewDidHighlightCellForRow : 1");
    }
}
