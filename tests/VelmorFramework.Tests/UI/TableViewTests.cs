/*
 * Exercises TableView by moving the scroll content, stepping frames and comparing the indices on
 * the live items with those the window should hold. The constructor builds canvas, list, viewport,
 * content and an inactive cell template, plus a Lua function that logs indices; Table then
 * attaches the component, applies settings, initialises it and runs enough frames for the first
 * window. Items are placed one per frame, so the step counts in the tests follow from the number
 * of items that enter. Live() reads the window, while Filled() drains the log, so calling it also
 * marks where the next measurement begins.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// A vertical grid list of 300 × 500 on an 800 × 600 screen: a scroll rectangle with a viewport and content, items
/// of 100 × 100, three per line. The script's fill function records every index it is handed.
/// </summary>
public sealed class TableViewTests : IDisposable
{
    readonly ScriptWorld _w = new();
    readonly ScrollRect _scroll;
    readonly RectTransform _content;
    readonly SceneObject _template;
    readonly SceneObject _list;
    readonly LuaFunction _fill;

    public TableViewTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _list = new SceneObject("Parcels", typeof(RectTransform));
        _list.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)_list.Transform).SizeDelta = new Vector2(300, 500);
        var viewport = new SceneObject("Viewport", typeof(RectTransform));
        viewport.Transform.SetParent(_list.Transform, false);
        var vp = (RectTransform)viewport.Transform;
        // Anchors stretched from corner to corner with a zero size delta make the viewport exactly
        // as large as the list, 300 × 500. The content sizes and scroll ranges below rest on this.
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.SizeDelta = Vector2.Zero;
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewport.Transform, false);
        _content = (RectTransform)content.Transform;
        _scroll = _list.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.Viewport = vp;
        _scroll.Horizontal = false;
        _template = new SceneObject("cell", typeof(RectTransform));
        ((RectTransform)_template.Transform).SizeDelta = new Vector2(100, 100);
        _template.SetActive(false);
        _w.Lua.DoString("filled = {} ends = {}");
        // The chunk returns the function as its first result. It looks up the global filled on
        // every call, so Filled() can swap in a new table and later calls write to that one.
        _fill = (LuaFunction)_w.Lua.DoString("return function(obj, i) filled[#filled + 1] = i end", "fill")[0]!;
    }

    public void Dispose() => _w.Dispose();

    TableView Table(int count, int perLine = 3, int lines = 5, Action<TableView>? setup = null)
    {
        var t = _list.AddComponent<TableView>();
        t.maxPerLine = perLine;
        t.viewCount = lines;
        // Runs after the two arguments are applied, so a test can override them, and before
        // InitTableView, so the settings count for the first build.
        setup?.Invoke(t);
        t.InitTableView(_template, count, _fill);
        // One item appears per frame, so the default 3 × 5 window gets 17 frames for its 15 items.
        // The count uses the arguments, not values that setup has changed.
        _w.Step(perLine * lines + 2);
        return t;
    }

    /// <summary>The indices handed to the fill function since the last call, in order.</summary>
    List<int> Filled()
    {
        // Hands over the current table and leaves an empty one in its place, so no index is
        // returned twice.
        var t = (LuaTable)_w.Lua.DoString("local f = filled filled = {} return f", "drain")[0]!;
        var list = new List<int>();
        // Lua lists start at 1, hence the inclusive upper bound.
        for (int i = 1; i <= t.Length; i++) list.Add(Convert.ToInt32(t[i]));
        return list;
    }

    /// <summary>
    /// Passing true includes inactive children, so pooled items count here as well as shown ones.
    /// </summary>
    TableViewItem[] Items() => _content.GetComponentsInChildren<TableViewItem>(true).Where(i => !i.SceneObject.IsDestroyed).ToArray();

    /// <summary>
    /// A negative index marks an item that shows no entry. Sorting is needed because a reused item
    /// keeps its place among the children while its index changes.
    /// </summary>
    int[] Live() => Items().Where(i => i.Index >= 0).Select(i => i.Index).Order().ToArray();

    /// <summary>
    /// Enumerable.Range throws on a negative count, so an end before the start is turned into an
    /// empty range.
    /// </summary>
    static int[] Range(int from, int toExclusive) => Enumerable.Range(from, Math.Max(0, toExclusive - from)).ToArray();

    [Fact]
    public void Scrolling_five_thousand_rows_down_and_back_fills_every_line_as_it_enters_and_keeps_only_the_window()
    {
        const int count = 5000, per = 3, lines = 6;
        var table = Table(count, per, lines);
        Assert.Equal(Range(0, per * lines), Live());
        var seen = new HashSet<int>(Filled());
        float bottom = _content.SizeDelta.Y - 500;
        // 5000 entries at three per line need 1667 lines, the last one holding two. The height is
        // 166700, which leaves 166200 to scroll.
        Assert.Equal(1667 * 100, _content.SizeDelta.Y);

        var stops = new List<float>();
        // Stops in the middle of a line, 50, 150 and so on, keep y / 100 away from rounding at a
        // line's edge.
        for (int line = 0; line * 100 + 50 <= bottom; line++) stops.Add(line * 100 + 50);
        stops.Add(bottom);
        // The turning point was already visited on the way down, so it is left out of the way
        // back.
        var back = Enumerable.Reverse(stops).Skip(1).ToList();
        back.Add(0);
        int[] window = Live();
        foreach (float y in stops.Concat(back))
        {
            _content.AnchoredPosition = new Vector2(0, y);
            // Neighbouring stops differ by at most one line, so three items enter at most and one
            // frame is spare.
            _w.Step(per + 1);
            // The very ends of the range are not recorded: the window stays where the last step put it.
            bool end = y <= 0 || y >= bottom;
            int first = end ? window[0] / per : (int)(y / 100);
            // The last line may be short: at y 166150 the first line is 1661, so the window would
            // be 4983 to 5000, but the count cuts it off at 4999.
            var expected = Range(first * per, Math.Min(count, (first + lines) * per));
            Assert.Equal(expected, Live());
            var filled = Filled();
            foreach (int entered in expected.Except(window))
                Assert.True(filled.Contains(entered), $"index {entered} entered the window at y {y} without being filled");
            seen.UnionWith(filled);
            // Items() includes the pooled ones, so this bound shows that items are reused rather
            // than added while scrolling.
            Assert.True(Items().Length <= per * lines, $"{Items().Length} items at y {y}");
            window = expected;
        }
        Assert.Equal(Range(0, count), seen.Order().ToArray());
    }

    [Fact]
    public void Scrolling_by_one_line_pools_the_old_first_line_and_reuses_it_one_item_per_frame()
    {
        Table(100);
        Assert.Equal(Range(0, 15), Live());
        var firstLine = Items().Where(i => i.Index < 3).Select(i => i.SceneObject).ToHashSet();
        // Discards the fills of the first build, so that the last assertion sees just those caused
        // by the scroll.
        Filled();
        _content.AnchoredPosition = new Vector2(0, 120);
        _w.Step();
        // At y 120 the first line is 1. Entries 0 to 2 leave at once, while 15, 16 and 17 arrive
        // over three frames.
        Assert.Equal(Range(3, 16), Live());
        _w.Step();
        Assert.Equal(Range(3, 17), Live());
        _w.Step();
        Assert.Equal(Range(3, 18), Live());
        Assert.Equal(15, Items().Length);
        // Comparing scene objects rather than indices proves that the very items that showed 0 to
        // 2 now show 15 to 17.
        Assert.True(firstLine.SetEquals(Items().Where(i => i.Index >= 15).Select(i => i.SceneObject)));
        // the three new entries, then the first live item once more
        Assert.Equal([15, 16, 17], Filled().Take(3));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(100_000)]
    public void Scrolling_one_line_with_a_warm_pool_allocates_nothing(int count)
    {
        Table(count, lines: 6);
        _content.AnchoredPosition = new Vector2(0, 1050);
        _w.Step(20);
        bool down = false;
        void ScrollOneLine()
        {
            down = !down;
            _content.AnchoredPosition = new Vector2(0, down ? 1150 : 1050);
            _w.Step(4);
        }
        // the first scroll each way warms the pool and the routine that fills it
        ScrollOneLine();
        ScrollOneLine();
        // Draining comes before the measurement because it allocates a list itself, and because
        // the count of 30 must cover just the ten measured scrolls.
        Filled();
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 10; i++) ScrollOneLine();
        });
        Assert.Equal(0, bytes);
        // An even number of scrolls ends where it began, at y 1050.
        Assert.Equal(Range(30, 48), Live());
        // every scroll filled the three entries of the line that came in
        Assert.Equal(10 * 3, Filled().Count(i => i is 30 or 31 or 32 or 48 or 49 or 50));
    }

    [Fact]
    public void A_rebuild_cut_off_by_going_inactive_goes_on_with_the_next_scroll()
    {
        Table(100);
        _content.AnchoredPosition = new Vector2(0, 1050);
        _w.Step();
        Assert.Equal(Range(30, 31), Live());
        _list.SetActive(false);
        _w.Step(5);
        _list.SetActive(true);
        _w.Step(5);
        // Becoming active again does not resume the rebuild by itself; a change of scroll position
        // is needed.
        Assert.Equal(Range(30, 31), Live());
        _content.AnchoredPosition = new Vector2(0, 1150);
        _w.Step(16);
        Assert.Equal(Range(33, 48), Live());
        Assert.Equal(15, Items().Count(i => i.Index >= 0));
    }

    /// <summary>
    /// Lines are the entries divided by the number per line, rounded up, plus the extra ones, with
    /// spacing between lines. Seven entries at three per line make 3 lines: 3 × 100 + 2 × 10 = 320;
    /// two extra lines give 5 × 100 + 4 × 10 = 540. Horizontally, seven at two per line make 4
    /// columns: 400 + 3 × 5 = 415, and the height stays that of the viewport.
    /// </summary>
    public static TheoryData<TableView.Arrangement, int, int, float, int, Vector2> Sizes => new()
    {
        // arrangement, entries, per line, spacing, extra lines, content size
        { TableView.Arrangement.Vertical, 7, 3, 10, 0, new Vector2(300, 320) },
        { TableView.Arrangement.Vertical, 6, 3, 0, 0, new Vector2(300, 200) },
        { TableView.Arrangement.Vertical, 7, 3, 10, 2, new Vector2(300, 540) },
        { TableView.Arrangement.Horizontal, 7, 2, 5, 0, new Vector2(415, 500) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void The_content_holds_the_lines_of_the_data_and_the_extra_ones(TableView.Arrangement arrangement, int count, int per, float spacing, int extra, Vector2 size)
    {
        Table(count, per, setup: t =>
        {
            t.arrangement = arrangement;
            t.cellHeightSpace = t.cellWidthSpace = spacing;
            t.extraViewCount = extra;
        });
        Assert.Equal(size, _content.SizeDelta);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
    }

    [Fact]
    public void Slots_follow_the_data_index_with_margins_and_the_first_column_flush_left()
    {
        var table = Table(10, setup: t => { t.cellWidthSpace = 0; t.marginLeft = 4; t.marginTop = 6; t.cellHeightSpace = 10; });
        Assert.Equal(new Vector3(-100 + 4, -6, 0), table.GetLocalPositionByIndex(0));
        Assert.Equal(new Vector3(100 + 4, -110 - 6, 0), table.GetLocalPositionByIndex(5));
        var fifth = Items().Single(i => i.Index == 5);
        Assert.Equal(table.GetLocalPositionByIndex(5), fifth.Transform.LocalPosition);
    }

    [Fact]
    public void InitList_of_nothing_changes_nothing()
    {
        var table = Table(0);
        Assert.Empty(Items());
        Assert.Equal(new Vector2(300, 500), _content.SizeDelta);
        // With no entries the table does not subscribe to the scroll rectangle either.
        Assert.Equal(0, _scroll.OnValueChanged.ListenerCount);
        Assert.Empty(Filled());
        table.InitList(-3);
        Assert.Empty(Items());
    }

    [Fact]
    public void A_scroll_to_an_end_of_the_range_is_not_recorded_and_one_between_moves_the_window()
    {
        var table = Table(100);
        table.ScrollToPosition(0);
        _w.Step(5);
        Assert.Equal(0, table.GetScrollPosition(), 3);
        Assert.Equal(Range(0, 15), Live());
        table.ScrollToPosition(0.5f);
        // a jump replaces the whole window, one item per frame
        _w.Step(16);
        int first = (int)(_content.AnchoredPosition.Y / 100);
        Assert.Equal(Range(first * 3, first * 3 + 15), Live());
    }

    [Fact]
    public void The_end_of_a_drag_at_rest_is_reported_once_on_the_next_frame_with_the_resting_position()
    {
        var table = Table(100);
        table.SetScrollEndEvent((LuaFunction)_w.Lua.DoString("return function(p) ends[#ends + 1] = string.format('%.2f %.2f', p.X, p.Y) end", "end")[0]!);
        table.ScrollToPosition(0.25f);
        _w.Step(5);
        table.OnEndDrag(new PointerEventData(EventSystem.Current));
        // OnEndDrag itself reports nothing; the script function runs in the next frame.
        Assert.Empty(Ends());
        _w.Step();
        Assert.Equal(["0.00 0.25"], Ends());
        _w.Step(5);
        // Ends() does not empty its table, so a second report would show up here as a second
        // element.
        Assert.Single(Ends());
    }

    List<string> Ends()
    {
        var t = (LuaTable)_w.Lua.DoString("return ends", "ends")[0]!;
        return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToList();
    }

    [Fact]
    public void Deleting_with_every_entry_on_screen_destroys_the_item_and_with_a_partial_window_pools_it()
    {
        var full = Table(10);
        var fourth = Items().Single(i => i.Index == 4).SceneObject;
        // All ten entries fit into the window of 15, so none is waiting to take over the freed
        // item.
        full.DelItem(4);
        _w.Step(3);
        Assert.True(fourth.IsDestroyed);
        Assert.Equal(Range(0, 9), Live());
        // The second half puts another TableView on the same list object, so the first one and its
        // items are destroyed and a frame is run before that.
        EngineObject.Destroy(_list.GetComponent<TableView>());
        foreach (var i in Items()) EngineObject.Destroy(i.SceneObject);
        _w.Step();

        var partial = Table(100);
        fourth = Items().Single(i => i.Index == 4).SceneObject;
        partial.DelItem(4);
        _w.Step(3);
        Assert.False(fourth.IsDestroyed);
        // The live entries behind the deleted one move up, 5 to 14 becoming 4 to 13, which frees
        // place 14; the pooled item returns there.
        Assert.Equal(14, fourth.GetComponent<TableViewItem>()!.Index);
        Assert.Equal(Range(0, 15), Live());
    }

    [Fact]
    public void Adding_at_the_end_while_it_is_on_screen_creates_the_new_last_item_and_out_of_range_is_ignored()
    {
        var table = Table(10);
        Filled();
        // An index equal to the count is accepted and appends. With 11 entries afterwards, 12 and
        // -1 are refused for adding, and 11 is refused for deleting because the last index is 10.
        table.AddItem(10);
        _w.Step(2);
        Assert.Equal(Range(0, 11), Live());
        Assert.Contains(10, Filled());
        table.AddItem(12);
        table.AddItem(-1);
        table.DelItem(11);
        _w.Step(2);
        Assert.Equal(Range(0, 11), Live());
    }

    [Fact]
    public void GetItem_and_ReloadData_address_the_live_list_whatever_the_data_index()
    {
        var table = Table(100);
        _content.AnchoredPosition = new Vector2(0, 150);
        _w.Step(4);
        // The argument is a position in the live list, not a data index: at y 150 the window is 3
        // to 17, so position 0 shows an entry other than 0. Positions run from 0 to 14, which
        // makes 15 the first invalid one.
        var item = table.GetItem(0)!;
        int shown = item.GetComponent<TableViewItem>()!.Index;
        Assert.NotEqual(0, shown);
        Assert.Equal(0, table.IndexOf(item));
        Filled();
        table.ReloadData(0);
        Assert.Equal([shown], Filled());
        Assert.Null(table.GetItem(15));
        table.ReloadData(15);
        Assert.Empty(Filled());
        Assert.Equal(-1, table.IndexOf(_template));
    }

    [Fact]
    public void Shrinking_below_a_full_window_while_scrolled_far_removes_what_is_live_and_refills_from_the_start()
    {
        var table = Table(100);
        _content.AnchoredPosition = new Vector2(0, 2050);
        _w.Step(20);
        Assert.Equal(Range(60, 75), Live());
        // The new count is far below the live indices 60 to 74, so none of them stays valid. Four
        // entries need two lines, hence the height of 200.
        table.UpdateViewList(4);
        _w.Step(6);
        Assert.Equal(Range(0, 4), Live());
        Assert.Equal(new Vector2(300, 200), _content.SizeDelta);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        // The update must not subscribe a second time, or each scroll would be handled twice.
        Assert.Equal(1, _scroll.OnValueChanged.ListenerCount);
        Assert.DoesNotContain(_w.EngineLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    public static TheoryData<string, Action<TableView>, string> Missing => new()
    {
        { "content", t => t.content = null, "content null" },
        { "scrollRect", t => t.scrollRect = null, "scrollRect null" },
    };

    [Theory, MemberData(nameof(Missing))]
    public void A_missing_reference_is_logged_and_nothing_is_made(string _, Action<TableView> unset, string line)
    {
        // The reference is cleared before InitTableView, which has to log the exact line and stop
        // before making items.
        Table(10, setup: unset);
        Assert.Empty(Items());
        Assert.Contains((line, LogType.Error), _w.EngineLines);
    }

    /// <summary>
    /// A maxPerLine of 0 works as one per line, so five lines show entries 0 to 4. A negative
    /// viewCount shows none.
    /// </summary>
    public static TheoryData<string, Action<TableView>, int[]> OpenSettings => new()
    {
        { "maxPerLine", t => t.maxPerLine = 0, Range(0, 5) },
        { "viewCount", t => t.viewCount = -2, [] },
    };

    [Theory, MemberData(nameof(OpenSettings))]
    public void A_setting_out_of_its_range_is_warned_by_name_and_neither_divides_by_zero_nor_throws(string setting, Action<TableView> set, int[] live)
    {
        Table(10, setup: set);
        // Scrolling sends the bad setting through the window calculation as well as through the
        // first build.
        _content.AnchoredPosition = new Vector2(0, 50);
        _w.Step(6);
        Assert.Equal(live, Live());
        Assert.Contains(_w.EngineLines, l => l.Type == LogType.Warning && l.Text.Contains("TableView") && l.Text.Contains(setting));
        Assert.DoesNotContain(_w.EngineLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_template_of_no_height_keeps_the_window_at_the_first_line()
    {
        ((RectTransform)_template.Transform).SizeDelta = new Vector2(100, 0);
        Table(100);
        // The line number comes from dividing the scroll position by the cell height, so a height
        // of zero needs a case of its own: the first line stays 0.
        _content.AnchoredPosition = new Vector2(0, 50);
        _w.Step(6);
        Assert.Equal(Range(0, 15), Live());
        Assert.Contains(_w.EngineLines, l => l.Type == LogType.Warning && l.Text.Contains("TableView") && l.Text.Contains("cell size"));
    }
}
