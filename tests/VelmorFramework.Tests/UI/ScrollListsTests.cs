/*
 * Checks three list components, TableViewCtrl, ScrollViewCtrl and ListView, on one scroll
 * rectangle built by the constructor. Ring, Stack and Column each add one of them to that
 * rectangle, so a test uses one kind of list. Tests then add items or move the content, step the
 * world so that frame updates, easing and destruction take place, and compare positions and sizes
 * with values worked out from item heights and gaps. Script callbacks are read back from the
 * world's recorder.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// The three simple lists on a 300 × 500 scroll rectangle whose viewport and content hang from the top-left corner,
/// so the content's local position is its scroll offset.
/// </summary>
public sealed class ScrollListsTests : IDisposable
{
    readonly ScriptWorld _w = new();
    readonly SceneObject _list;
    readonly ScrollRect _scroll;
    readonly RectTransform _content;

    public ScrollListsTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _list = new SceneObject("List", typeof(RectTransform));
        _list.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)_list.Transform).SizeDelta = new Vector2(300, 500);
        var viewport = new SceneObject("Viewport", typeof(RectTransform));
        viewport.Transform.SetParent(_list.Transform, false);
        var vp = (RectTransform)viewport.Transform;
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.SizeDelta = Vector2.Zero;
        vp.Pivot = new Vector2(0, 1);
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewport.Transform, false);
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(300, 500);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll = _list.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.Viewport = vp;
        _scroll.Horizontal = false;
    }

    public void Dispose() => _w.Dispose();

    static SceneObject Box(float width, float height, string name = "item")
    {
        var o = new SceneObject(name, typeof(RectTransform));
        ((RectTransform)o.Transform).SizeDelta = new Vector2(width, height);
        return o;
    }

    TableViewCtrl Ring(int count)
    {
        // Lets the content stay where a test puts it. Other movement types would pull back offsets
        // past the end, such as 5000, or 120 with three entries.
        _scroll.MovementType = ScrollRect.Movement.Unrestricted;
        var ring = _list.AddComponent<TableViewCtrl>();
        ring.Init();
        var template = Box(300, 100, "cell");
        template.SetActive(false);
        ring.SetCellGameObjec(template);
        ring.SetCellUpdateFunc(_w.Recorder("cell"));
        ring.SetNumberOfCellsInTableView(count);
        // Comes last because it makes and fills the first cells, for which it needs the template,
        // the update function and the count.
        ring.ReloadData();
        return ring;
    }

    /// <summary>
    /// A view of 500 holds five cells of 100, and one more makes six, or fewer if there are fewer
    /// entries. Past the end the window stops at the last six, 20 - 6 = 14 to 19.
    /// </summary>
    public static TheoryData<int, float, int, int, int> RingCases => new()
    {
        // entries, content offset, cell objects, first and last index shown
        { 20, 0, 6, 0, 5 },
        { 20, 250, 6, 2, 7 },
        { 20, 5000, 6, 14, 19 },
        { 3, 0, 3, 0, 2 },
        { 3, 120, 3, 0, 2 },
    };

    [Theory, MemberData(nameof(RingCases))]
    public void TableViewCtrl_keeps_the_cells_of_the_view_plus_one_as_a_ring(int count, float offset, int objects, int first, int last)
    {
        var ring = Ring(count);
        _content.LocalPosition = new Vector3(0, offset, 0);
        _w.Step();
        Assert.Equal(objects, _content.ChildCount);
        for (int i = first; i <= last; i++)
        {
            // Entry i sits in child i % objects. At offset 250, children 2 to 5 keep their entries
            // while children 0 and 1 take over 6 and 7.
            var cell = _content.GetChild(i % objects).SceneObject;
            Assert.Equal(i, ring.GetItemOfIndex(cell));
            Assert.Equal(new Vector3(0, -100 * i, 0), cell.Transform.LocalPosition);
        }
        // The content is sized for all entries, not for the cells that exist.
        Assert.Equal(new Vector2(300, 100 * count), _content.SizeDelta);
        Assert.Equal(offset, ring.GetContentOffset());
    }

    [Fact]
    public void TableViewCtrl_calls_the_script_only_for_cells_given_a_new_index_and_rests_while_the_content_does()
    {
        var ring = Ring(20);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"cell <data> {i}"), _w.Calls());
        _w.ClearCalls();
        _content.LocalPosition = new Vector3(0, 250, 0);
        _w.Step();
        // Entries 2 to 5 stay in view and are not filled again; just the two cells that moved to
        // the end are.
        Assert.Equal(["cell <data> 6", "cell <data> 7"], _w.Calls());
        Assert.True(ring.IsMoving);
        _w.ClearCalls();
        _w.Step(3);
        Assert.Empty(_w.Calls());
        Assert.False(ring.IsMoving);
    }

    /// <summary>
    /// 20 cells of 100 in a view of 500 leave 1500 to scroll. Index 18 would need 1800, so the
    /// offset stops at 1500 but 18 is still reported, while 50 is itself cut to 19.
    /// </summary>
    public static TheoryData<int, float, float, int> ScrollTargets => new()
    {
        // index asked, seconds, content offset reached, index reported
        { 3, 0, 300, 3 },
        { -4, 0, 0, 0 },
        { 50, 0, 1500, 19 },
        { 18, 0, 1500, 18 },
        { 5, 0.25f, 500, 5 },
    };

    [Theory, MemberData(nameof(ScrollTargets))]
    public void TableViewCtrl_scrolls_to_a_clamped_index_and_reports_arrival(int index, float seconds, float offset, int reported)
    {
        var ring = Ring(20);
        _w.ClearCalls();
        ring.ScrollToIndex(index, seconds, _w.Recorder("arrived"));
        if (seconds > 0)
        {
            Assert.DoesNotContain(_w.Calls(), c => c.StartsWith("arrived"));
            // A quarter of a second is 15 frames at 60 a second, with three to spare.
            _w.Step((int)(seconds * 60) + 3);
        }
        else _w.Step();
        Assert.Equal(offset, ring.GetContentOffset(), 3);
        Assert.Single(_w.Calls(), $"arrived {reported}");
        // A cell whose lower edge just touches the top of the view still counts as shown: offset
        // 300 gives first index 2, and 1500 gives 14, in child 14 % 6 = 2. Max covers offset 0,
        // which would give -1.
        int first = Math.Max(0, (int)MathF.Ceiling(offset / 100) - 1);
        Assert.Equal(first, ring.GetItemOfIndex(_content.GetChild(first % 6).SceneObject));
    }

    ScrollViewCtrl Stack()
    {
        var group = _content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 6);
        group.Spacing = 4;
        return _list.AddComponent<ScrollViewCtrl>();
    }

    [Fact]
    public void ScrollViewCtrl_grows_by_the_padding_first_then_by_the_spacing_and_shrinks_on_removal()
    {
        var stack = Stack();
        // Adding the component sets the content's height from 500 to 0, ready to grow item by
        // item.
        Assert.Equal(new Vector2(300, 0), _content.SizeDelta);
        var items = Enumerable.Range(0, 3).Select(i => Box(300, 50, "row" + i)).ToArray();
        stack.AddItem(items[0]);
        // The first item adds the padding, 50 + 10 + 6 = 66. Each later one adds its height and
        // the spacing, 54, which gives 174 for three, and a removal takes 54 off again.
        Assert.Equal(66, _content.SizeDelta.Y);
        stack.AddItem(items[1]);
        stack.AddItem(items[2]);
        Assert.Equal(174, _content.SizeDelta.Y);
        stack.RemoveItem(items[1]);
        Assert.Equal(120, _content.SizeDelta.Y);
        Assert.Equal(1, items[2].Transform.GetSiblingIndex());
        Assert.Equal(1, stack.GetSortMap()[items[2]]);
        // An item that is already in the list is refused with an exception.
        Assert.Throws<ArgumentException>(() => stack.AddItem(items[0]));
        stack.RemoveAllItems();
        _w.Step();
        Assert.Equal(0, _content.SizeDelta.Y);
        Assert.True(items[0].IsDestroyed && items[2].IsDestroyed);
    }

    [Fact]
    public void ScrollViewCtrl_orders_by_sort_key_largest_first_and_renumbers_the_keys()
    {
        var stack = Stack();
        var items = Enumerable.Range(0, 3).Select(i => Box(300, 50, "row" + i)).ToArray();
        foreach (var item in items) stack.AddItem(item);
        // This is the list's own map and not a copy: keys written here decide the order at the
        // next refresh, and the refresh writes the new positions back into it.
        var keys = stack.GetSortMap();
        keys[items[0]] = 5;
        keys[items[1]] = 9;
        keys[items[2]] = 1;
        stack.RefreshScrollView();
        Assert.Equal(["row1", "row0", "row2"], Enumerable.Range(0, 3).Select(i => _content.GetChild(i).SceneObject.Name));
        Assert.Equal([1, 0, 2], items.Select(i => keys[i]));
        var inserted = Box(300, 50, "first");
        // Inserting at 0 moves the others down one place, and their keys rise by one with them.
        stack.AddItem(inserted, 0);
        Assert.Equal(["first", "row1", "row0", "row2"], Enumerable.Range(0, 4).Select(i => _content.GetChild(i).SceneObject.Name));
        Assert.Equal([2, 1, 3], items.Select(i => keys[i]));
    }

    [Fact]
    public void ScrollViewCtrl_scrolls_to_an_item_without_counting_the_first_and_clamps_at_the_end()
    {
        var stack = Stack();
        for (int i = 0; i < 20; i++) stack.AddItem(Box(300, 50, "row" + i));
        stack.ScrollToIndex(4, 0.1f);
        _w.Step(10);
        // rows 1 to 3
        Assert.Equal(150, _content.LocalPosition.Y, 3);
        stack.ScrollToIndex(99, 0.1f);
        _w.Step(10);
        // An index past the end goes to the furthest offset, the content height less the 500 of
        // the view.
        Assert.Equal(_content.SizeDelta.Y - 500, _content.LocalPosition.Y, 3);
    }

    ListView Column(float gap = 10)
    {
        var view = _list.AddComponent<ListView>();
        view.paddingTop = gap;
        return view;
    }

    [Fact]
    public void ListView_stacks_items_with_the_gap_and_a_removal_moves_the_later_ones_back_by_the_item_alone()
    {
        var view = Column();
        var items = new[] { Box(300, 50), Box(300, 80), Box(300, 30) };
        foreach (var item in items) view.AddItem(item);
        // Each item starts below the one before it and a gap: 50 + 10 = 60, then 60 + 80 + 10 =
        // 150. The last item has a gap after it too, which makes the content 150 + 30 + 10 = 190.
        Assert.Equal([0f, -60f, -150f], items.Select(i => ((RectTransform)i.Transform).AnchoredPosition.Y));
        Assert.Equal(new Vector2(300, 190), _content.SizeDelta);
        view.RemoveItem(1);
        // An index outside the list is ignored.
        view.RemoveItem(7);
        _w.Step(40);
        // The last item moves up by the 80 of the removed one, from -150 to -70. The gap of 10
        // stays, and the content shrinks from 190 to 110.
        Assert.Equal(-70, ((RectTransform)items[2].Transform).AnchoredPosition.Y, 3);
        Assert.Equal(110, _content.SizeDelta.Y);
        Assert.Equal(2, view.GetLength());
        Assert.True(items[1].IsDestroyed);
        Assert.Same(items[2], view.GetItem(1));
        Assert.Null(view.GetItem(2));
    }

    [Fact]
    public void ListView_sizes_a_text_item_to_its_text_and_adds_nothing_without_one()
    {
        var view = Column(0);
        view.AddTextItem(Box(300, 40));
        Assert.Equal(0, view.GetLength());
        var label = Box(300, 40);
        var text = label.AddComponent<Velmor.Text>();
        text.Value = "line one\nline two\nline three";
        view.AddTextItem(label);
        Assert.Equal(1, view.GetLength());
        // The text's preferred height replaces the 40 the box was made with.
        Assert.Equal(text.PreferredHeight, ((RectTransform)label.Transform).SizeDelta.Y);
        Assert.True(text.PreferredHeight > 40);
    }

    ListView Long()
    {
        var view = Column(0);
        for (int i = 0; i < 10; i++) view.AddItem(Box(300, 100));
        // Position 0 is the bottom and 1 the top, so the scrolls in the tests using this list have
        // a way to go.
        view.ScrollToPosition(0);
        _w.Step();
        return view;
    }

    [Fact]
    public void ListView_ScrollToTop_arrives_after_one_over_the_smoothing_seconds()
    {
        var view = Long();
        view.ScrollToTop();
        _w.Step(15);
        // each frame goes a growing share of the rest of the way, so it is close but not there
        Assert.InRange(view.GetScrollPosition(), 0.5f, 0.9999f);
        // 31 frames in all, just over half a second, bring it to the top.
        _w.Step(16);
        Assert.Equal(1, view.GetScrollPosition(), 3);
    }

    [Fact]
    public void ListView_the_end_of_a_drag_cancels_the_smooth_scroll()
    {
        var view = Long();
        view.ScrollToTop();
        _w.Step(5);
        view.OnEndDrag(new PointerEventData(EventSystem.Current));
        float at = view.GetScrollPosition();
        _w.Step(40);
        Assert.Equal(at, view.GetScrollPosition(), 3);
        // Shows that the scroll was stopped on its way; at the top, an unchanged position would
        // prove nothing.
        Assert.True(at < 0.9f);
    }

    [Fact]
    public void ListView_ScrollToIndex_aims_at_the_item_and_with_one_item_at_the_start_with_a_warning()
    {
        var view = Long();
        view.ScrollToIndex(3);
        // Index 10 is past the last item and leaves the aim at item 3 as it was.
        view.ScrollToIndex(10);
        _w.Step(40);
        // item 3 stands at -300 of a span of 900
        Assert.Equal(1 - 300f / 900, view.GetScrollPosition(), 3);
        view.ResetList();
        _w.Step();
        view.AddItem(Box(300, 100));
        // A single item leaves no span to divide by, so the list warns and goes to the start.
        view.ScrollToIndex(0);
        _w.Step(40);
        Assert.Contains(_w.EngineLines, l => l.Type == LogType.Warning && l.Text.Contains("ListView") && l.Text.Contains("ScrollToIndex"));
        Assert.DoesNotContain(_w.EngineLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ListView_centres_a_short_list_edge_to_edge_and_clamps_the_scrolling()
    {
        var view = Column();
        var items = new[] { Box(300, 50), Box(300, 50) };
        foreach (var item in items) view.AddItem(item);
        view.CenterElements();
        // The items and their gaps take 2 × (50 + 10) = 120 of the 500, and half of the rest is
        // 190. The second item follows directly after 50, without the gap.
        Assert.Equal([-190f, -240f], items.Select(i => ((RectTransform)i.Transform).AnchoredPosition.Y));
        Assert.Equal(500, _content.SizeDelta.Y);
        Assert.Equal(ScrollRect.Movement.Clamped, _scroll.MovementType);
    }
}
