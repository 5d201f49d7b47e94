/*
 * Drives the page views and their marks with simulated mouse input and frame steps, then checks
 * which pages exist, where the content rests and which callbacks ran. The constructor sets up the
 * event system, canvas and page template; Frame adds an empty view to that canvas, and Enhance and
 * MarkedView build ready views on it. Drag and ClickAt change the input state and step the world,
 * since input takes effect when a frame runs. Callbacks go to a recorder in the shared world, so a
 * test clears the recorded calls before the action it wants to measure.
 */
using System.Numerics;
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// Page views 200 × 100 in the middle of an 800 × 600 screen (window x 300..500, y 250..350), pages of the same
/// size, driven by mouse drags. A horizontal view of five pages has 800 to scroll: page k rests at k / 4.
/// </summary>
public sealed class PageViewTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the world exists before the first
    /// scene object is made. xUnit makes a new instance of the class for each test case, so
    /// recorded calls do not carry over from one case to the next.
    /// </summary>
    readonly ScriptWorld _w = new();
    readonly SceneObject _canvas;
    readonly SceneObject _template;

    public PageViewTests()
    {
        // Mouse input reaches the views through this event system together with the raycaster on
        // the canvas. Without either, the drags and clicks below would hit nothing.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
        _template = new SceneObject("courier card", typeof(RectTransform));
        _template.SetActive(false);
        ((RectTransform)_template.Transform).SizeDelta = new Vector2(200, 100);
        _template.AddComponent<Image>();
    }

    public void Dispose() => _w.Dispose();

    (SceneObject View, ScrollRect Scroll, RectTransform Content) Frame(string name, bool vertical = false)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 100);
        // Gives the raycaster a graphic that covers the whole view, so a press at the middle lands
        // on the view whatever its pages show.
        go.AddComponent<Image>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(go.Transform, false);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        // One axis is switched on and the other off, so a view scrolls either across or down.
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return (go, scroll, (RectTransform)content.Transform);
    }

    /// <summary>
    /// The page asked for counts from 1, while callbacks, GetPage and CurrentPageIndex count from
    /// 0: current 3 shows page_2. Sensitivity has to be set before InitPage, which works out the
    /// push for a drag from it.
    /// </summary>
    PageViewEnhance Enhance(int pages, int current, float sensitivity = 1, bool vertical = false)
    {
        var (go, _, _) = Frame("Couriers", vertical);
        var view = go.AddComponent<PageViewEnhance>();
        view.sensitivity = sensitivity;
        view.InitPage(_template, pages, current, _w.Recorder("page"));
        return view;
    }

    /// <summary>Presses in the middle of the view, moves by <paramref name="dx"/> over a few frames and lets go.</summary>
    void Drag(float dx, float dy = 0)
    {
        _w.MouseAt(400, 300);
        _w.Input.SetMouseButton(0, true);
        // The press gets a frame of its own before the mouse moves, so that the drag starts from
        // the middle of the view.
        _w.Step();
        for (int i = 1; i <= 4; i++)
        {
            // The division is in floating point, so nothing is cut off: a dx of -40 visits x 390,
            // 380, 370 and 360.
            _w.MouseAt(400 + dx * i / 4, 300 + dy * i / 4);
            _w.Step();
        }
        _w.Input.SetMouseButton(0, false);
        // The release is handled in this frame, which is when the turn and DragEnd are reported.
        _w.Step();
    }

    /// <summary>
    /// GetPage gives null for a page that has not been made yet, hence the null test. The names
    /// come out in page order.
    /// </summary>
    static string[] ActivePages(PageViewEnhance view) =>
        Enumerable.Range(0, view.GetPageCount()).Select(view.GetPage).Where(p => p is not null && p.ActiveSelf).Select(p => p!.Name).ToArray();

    [Fact]
    public void InitPage_makes_the_page_asked_for_and_its_neighbours_and_keeps_only_it_active()
    {
        var view = Enhance(5, 3);
        // Page 3 of 5 is index 2. It and its neighbours 1 and 3 are made in ascending order, and
        // the turn is reported after all three exist.
        Assert.Equal(["page PageCreate <data> 1", "page PageCreate <data> 2", "page PageCreate <data> 3", "page PageTurn <data> 2"], _w.Calls());
        Assert.Equal(["page_2"], ActivePages(view));
        Assert.Null(view.GetPage(0));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], view.PosList);
        // Index 2 rests two page widths to the left, 2 × -200. The content is sized for all five
        // pages, 5 × 200 = 1000, although three have been made.
        Assert.Equal(new Vector2(-400, 0), view.SceneObject.GetComponent<ScrollRect>()!.Content!.AnchoredPosition);
        Assert.Equal(new Vector2(1000, 100), view.SceneObject.GetComponent<ScrollRect>()!.Content!.SizeDelta);
        Assert.Equal(5, view.GetPageCount());
    }

    [Fact]
    public void A_vertical_view_lists_its_first_page_at_the_top()
    {
        var view = Enhance(3, 1, vertical: true);
        // A vertical scroll position is 1 at the top and 0 at the bottom, so the list runs
        // downwards: page k of three rests at 1 - k / 2.
        Assert.Equal([1f, 0.5f, 0f], view.PosList);
        Assert.Equal(new Vector2(0, -100), ((RectTransform)view.GetPage(1)!.Transform).AnchoredPosition);
    }

    /// <summary>
    /// Each drag starts on page 1, at 0.25, and moves the position by -dx / 800. So -120 reaches
    /// 0.4, which is nearer to 0.5 than to 0.25, and 40 reaches 0.2, which sensitivity 2 pushes on
    /// to 0.075, nearest to page 0.
    /// </summary>
    public static TheoryData<float, float, int, string> Drags => new()
    {
        // sensitivity, drag in pixels (left is toward later pages), page it settles on, the turn event
        // 0.25 to 0.3 is less than half a page: sensitivity 2 pushes it by half a page to 0.425
        { 2, -40, 2, "PageTurn <data> 2" },
        // sensitivity 1 pushes nothing: back to the page it started on, which is told again
        { 1, -40, 1, "UpdatePage <data> 1" },
        { 1, -120, 2, "PageTurn <data> 2" },
        { 2, 40, 0, "PageTurn <data> 0" },
        // far past the end: the last page
        { 1, -700, 4, "PageTurn <data> 4" },
    };

    [Theory, MemberData(nameof(Drags))]
    public void A_drag_settles_on_the_nearest_page_and_then_only_that_page_stays_active(float sensitivity, float dx, int page, string turn)
    {
        var view = Enhance(5, 2, sensitivity);
        _w.Step(10);
        // Drops the calls made by InitPage, so that the first call left is the DragBegin of this
        // drag.
        _w.ClearCalls();
        Drag(dx);
        var calls = _w.Calls();
        Assert.Equal("page DragBegin", calls[0]);
        // Which neighbours get made depends on the page reached, so PageCreate calls are left out,
        // and Skip drops the DragBegin checked above. The turn is reported before DragEnd, at the
        // release and not when the content has come to rest.
        Assert.Equal(["page " + turn, "page DragEnd"], calls.Where(c => !c.Contains("PageCreate")).Skip(1));
        Assert.Equal(page, view.CurrentPageIndex);
        _w.Step(40);
        // The comparison is exact: after easing, the view has to land on the resting position
        // itself.
        Assert.Equal(new Vector2(-200 * page, 0), view.SceneObject.GetComponent<ScrollRect>()!.Content!.AnchoredPosition);
        Assert.Equal(["page_" + page], ActivePages(view));
    }

    [Fact]
    public void One_page_has_nowhere_to_turn_and_a_second_InitPage_starts_anew_with_the_configured_sensitivity()
    {
        var single = Enhance(1, 1, sensitivity: 2);
        Assert.Contains(_w.Warnings(), w => w.Contains("PageViewEnhance \"Couriers\"") && w.Contains("maxPage 1"));
        // With one page there is no distance between pages to divide by, so the list holds the
        // single position 0 and a drag has to come back to it without an exception.
        Assert.Equal([0f], single.PosList);
        Drag(-60);
        _w.Step(30);
        Assert.Equal(0, single.CurrentPageIndex);
        Assert.Equal(Vector2.Zero, single.SceneObject.GetComponent<ScrollRect>()!.Content!.AnchoredPosition);
        Assert.Empty(_w.EngineLines.Where(l => l.Type == LogType.Exception));

        single.InitPage(_template, 5, 2, null);
        Assert.Contains(_w.Warnings(), w => w.Contains("InitPage called again"));
        Assert.Equal(5, single.GetPageCount());
        // Five pages lie 0.25 apart, and sensitivity 2 gives a push of half that, 0.125, which is
        // also written back to the sensitivity field. The repeated InitPage below must still work
        // from the configured 2 and not from the 0.125 it finds there.
        Assert.Equal(0.125f, single.MinSensitivity);
        Assert.Equal(0.125f, single.sensitivity);
        single.InitPage(_template, 5, 2, null);
        Assert.Equal(0.125f, single.sensitivity);
        Assert.Equal(["page_1"], ActivePages(single));
        // The pages of the earlier calls are gone after a frame. What stays is page 1 with its
        // neighbours 0 and 2, three children.
        _w.Step();
        Assert.Equal(3, single.SceneObject.GetComponent<ScrollRect>()!.Content!.ChildCount);
    }

    [Fact]
    public void A_mark_shows_one_toggle_per_page_all_off_until_the_first_page_change()
    {
        var marks = new SceneObject("Marks", typeof(RectTransform));
        marks.Transform.SetParent(_canvas.Transform, false);
        var group = marks.AddComponent<ToggleGroup>();
        var toggleTemplate = new SceneObject("dot", typeof(RectTransform));
        toggleTemplate.SetActive(false);
        var prefab = toggleTemplate.AddComponent<Toggle>();
        // The template is on, so toggles that are all off at the first page change must have been
        // switched off by the mark and not merely copied that way.
        prefab.IsOn = true;
        var (go, _, _) = Frame("Couriers");
        var view = go.AddComponent<PageViewEnhance>();
        var mark = marks.AddComponent<PageViewMark>();
        mark.toggleGroup = group;
        mark.togglePrefab = prefab;
        mark.pageViewEnhance = view;
        mark.transform = (RectTransform)marks.Transform;
        // The mark needs its fields set before this frame. Afterwards OnPageChanged holds its
        // handler, which must be in place before InitPage reports the first page.
        _w.Step();

        // What the toggles show when the first page change reaches the mark.
        var markChanged = view.OnPageChanged!;
        var seen = new List<bool[]>();
        // Wraps the handler to note the toggles before the mark reacts, then passes the change on
        // so that the mark still works.
        view.OnPageChanged = i =>
        {
            seen.Add(mark.ToggleList.Select(t => t.IsOn).ToArray());
            markChanged(i);
        };
        view.InitPage(_template, 4, 0, null);
        Assert.Equal([false, false, false, false], seen.Single());
        Assert.All(mark.ToggleList, t => Assert.Same(marks.Transform, t.Transform.Parent));
        Assert.Equal([true, false, false, false], mark.ToggleList.Select(t => t.IsOn));

        _w.Step(10);
        // Four pages leave 600 to scroll and lie 1/3 apart. 120 pixels make 0.2, more than half a
        // step, so the view turns to page 1.
        Drag(-120);
        Assert.Equal([false, true, false, false], mark.ToggleList.Select(t => t.IsOn));
    }

    /// <summary>Four marks in a row under the view, 20 × 20 each, 40 apart: mark i's middle is at window (340 + 40 i, 400).</summary>
    (PageViewEnhance View, PageViewMark Mark) MarkedView(int pages)
    {
        var marks = new SceneObject("Marks", typeof(RectTransform));
        marks.Transform.SetParent(_canvas.Transform, false);
        var group = marks.AddComponent<ToggleGroup>();
        var dot = new SceneObject("dot", typeof(RectTransform));
        dot.SetActive(false);
        ((RectTransform)dot.Transform).SizeDelta = new Vector2(20, 20);
        // The image is what a click on the mark hits.
        var back = dot.AddComponent<Image>();
        var prefab = dot.AddComponent<Toggle>();
        prefab.TargetGraphic = back;
        var (go, _, _) = Frame("Couriers");
        var view = go.AddComponent<PageViewEnhance>();
        var mark = marks.AddComponent<PageViewMark>();
        mark.toggleGroup = group;
        mark.togglePrefab = prefab;
        mark.pageViewEnhance = view;
        _w.Step();
        view.InitPage(_template, pages, 1, _w.Recorder("page"));
        // The toggles exist once InitPage has run, so they are placed afterwards. The canvas's
        // middle is window (400, 300) and window y runs downwards, so mark 2 at (20, -100) is at
        // window (420, 400).
        for (int i = 0; i < mark.ToggleList.Count; i++)
            ((RectTransform)mark.ToggleList[i].Transform).AnchoredPosition = new Vector2(-60 + 40 * i, -100);
        _w.Step();
        _w.ClearCalls();
        return (view, mark);
    }

    void ClickAt(float x, float y)
    {
        _w.MouseAt(x, y);
        _w.Input.Click(new Vector2(x, y));
        _w.Step();
    }

    /// <summary>
    /// The view starts on page 0, so page 3 also covers a jump to a page that is not a neighbour.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Pressing_a_mark_turns_the_view_to_its_page_and_the_view_settles_there(int page)
    {
        var (view, mark) = MarkedView(4);
        ClickAt(340 + 40 * page, 400);
        Assert.Equal(page, view.CurrentPageIndex);
        Assert.Contains($"page PageTurn <data> {page}", _w.Calls());
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == page), mark.ToggleList.Select(t => t.IsOn));
        _w.Step(90);
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        Assert.Equal(view.PosList[page], scroll.HorizontalNormalizedPosition, 2);
        Assert.Equal([$"page_{page}"], ActivePages(view));

        // Back to the first page by its mark; the mark of the page in view changes nothing.
        ClickAt(340, 400);
        _w.Step(90);
        Assert.Equal(0, view.CurrentPageIndex);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 2);
        // The way back to page 0 recorded a turn of its own, which would hide whether the next
        // click causes one.
        _w.ClearCalls();
        ClickAt(340, 400);
        Assert.Equal(0, view.CurrentPageIndex);
        Assert.True(mark.ToggleList[0].IsOn);
        Assert.DoesNotContain(_w.Calls(), c => c.Contains("PageTurn"));
    }

    [Fact]
    public void The_older_page_view_keeps_its_marks_for_showing_only()
    {
        var marks = new SceneObject("Marks", typeof(RectTransform));
        marks.Transform.SetParent(_canvas.Transform, false);
        var dot = new SceneObject("dot", typeof(RectTransform));
        dot.SetActive(false);
        var prefab = dot.AddComponent<Toggle>();
        var (go, _, content) = Frame("Old couriers");
        var view = go.AddComponent<PageView>();
        view.content = content;
        var mark = marks.AddComponent<PageViewMark>();
        mark.togglePrefab = prefab;
        mark.pageView = view;
        _w.Step();
        view.InitPage(_template, 3, 1, null);
        Assert.Equal(3, mark.ToggleList.Count);
        // The toggles of this view do not take input, so they follow the page but cannot turn it.
        Assert.All(mark.ToggleList, t => Assert.False(t.Interactable));
    }

    [Fact]
    public void The_older_page_view_stacks_made_pages_in_page_order_and_makes_the_one_before_its_first_when_dragged_there()
    {
        var (go, _, content) = Frame("Old couriers");
        // Anchored and pivoted at the left edge, the content has an x of minus the scroll offset:
        // 0 shows the first made page and -200 the second.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The row leaves the pages at their own 200 width and the fitter makes the content as wide
        // as the pages that exist, so the scroll range grows with each page made.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var view = go.AddComponent<PageView>();
        view.content = content;
        view.InitPage(_template, 5, 3, _w.Recorder("page"));
        Assert.Equal(["page PageCreate <data> 1", "page PageCreate <data> 2", "page PageCreate <data> 3", "page PageTurn <data> 2"], _w.Calls());
        // The positions cover the three pages made and not all five, so page 2 rests at 0.5.
        Assert.Equal([0f, 0.5f, 1f], view.PosList);
        // It eases by frame time × 4 of the way each frame and never snaps.
        _w.Step(150);
        // Three pages of 200: the middle one is in view.
        Assert.InRange(content.AnchoredPosition.X, -200.5f, -199.5f);

        _w.ClearCalls();
        Drag(200);
        Assert.Equal(1, view.CurrentPageIndex);
        // The drag goes from page 2 to page 1, the first one made. That makes page 0, which has to
        // be put in front of its siblings, so the start moves to 0 and the count to 4.
        Assert.Equal(0, view.StartPage);
        Assert.Equal(4, view.PageNum);
        Assert.Equal(["page_0", "page_1", "page_2", "page_3"], Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject.Name));
        Assert.Equal(["page DragBegin", "page PageTurn <data> 1", "page PageCreate <data> 0", "page DragEnd"], _w.Calls());
        // Page 1 is now the second of four, so it rests at -200 where page 2 did before. At 60
        // frames a second, 1/15 of the rest is covered each frame, and after 150 frames well under
        // 0.01 % is left.
        _w.Step(150);
        Assert.InRange(content.AnchoredPosition.X, -200.5f, -199.5f);
    }
}
