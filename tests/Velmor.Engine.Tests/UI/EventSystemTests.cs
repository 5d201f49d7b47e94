/*
 * Drives the engine's UI event system from a simulated mouse and keyboard and checks which scene
 * objects receive which events, in what order. Small recorder behaviours write "Name:Event"
 * strings to one static list, `ClickRecorder.Log`, or count calls where a test measures
 * allocation. Both test classes build a new 800 × 600 host, canvas and event system in their
 * constructors and empty that list before the scene exists. A test then changes the input or the
 * UI, steps the host by sixtieths of a second, and compares the log. Input takes effect when a
 * frame is stepped, so each expected sequence depends on where the steps fall.
 */
using System.Numerics;
using Velmor.Tests.Rendering;

namespace Velmor.Tests.UI;

/// <summary>Records the pointer events it gets as "Name:Event".</summary>
public class ClickRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Static, so the other recorders can append to it too and one list gives the order of events
    /// across objects. It outlives a test, which is why the test constructors clear it.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Holds the reference passed with the latest event, not a snapshot. Tests read it straight
    /// after the step that delivered the event they care about.
    /// </summary>
    public PointerEventData? LastData;

    private void Add(string what, PointerEventData e)
    {
        LastData = e;
        Log.Add($"{SceneObject.Name}:{what}");
    }

    public void OnPointerEnter(PointerEventData e) => Add("Enter", e);
    public void OnPointerExit(PointerEventData e) => Add("Exit", e);
    public void OnPointerDown(PointerEventData e) => Add("Down", e);
    public void OnPointerUp(PointerEventData e) => Add("Up", e);
    public void OnPointerClick(PointerEventData e) => Add("Click", e);
}

/// <summary>
/// Writes to the same log as the click events, so a test can check how drag events interleave with
/// enter, exit, down and up.
/// </summary>
public class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// One entry per Drag event: the pointer's movement in that frame, not the distance from the
    /// press.
    /// </summary>
    public readonly List<Vector2> Deltas = new();
    private void Add(string what) => ClickRecorder.Log.Add($"{SceneObject.Name}:{what}");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) { Add("Drag"); Deltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
}

/// <summary>
/// Logs the dragged object's name as well, so a test can tell that the drop target learned the
/// source: "B:Drop from A".
/// </summary>
public class DropRecorder : Behaviour, IDropHandler
{
    public void OnDrop(PointerEventData e) => ClickRecorder.Log.Add($"{SceneObject.Name}:Drop from {e.PointerDrag?.Name}");
}

/// <summary>
/// Logs the vertical wheel amount, so one entry shows both who got the scroll and how much:
/// "A:Scroll 1".
/// </summary>
public class ScrollRecorder : Behaviour, IScrollHandler
{
    public void OnScroll(PointerEventData e) => ClickRecorder.Log.Add($"{SceneObject.Name}:Scroll {e.ScrollDelta.Y}");
}

/// <summary>
/// Covers the events that go to the selected object rather than to what lies under the pointer.
/// </summary>
public class KeyRecorder : Behaviour, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    private void Add(string what) => ClickRecorder.Log.Add($"{SceneObject.Name}:{what}");
    public void OnSelect(BaseEventData e) => Add("Select");
    public void OnDeselect(BaseEventData e) => Add("Deselect");
    public void OnSubmit(BaseEventData e) => Add("Submit");
    public void OnCancel(BaseEventData e) => Add("Cancel");
}

/// <summary>Counts how often the pointer is tested against the graphics under it.</summary>
public class HitCounter : Behaviour, ICanvasRaycastFilter
{
    /// <summary>
    /// Goes up once for each time a cast reaches this object's graphic and consults the filter,
    /// which makes it a measure of how often the UI is cast.
    /// </summary>
    public int Asked;
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Asked++;
        // Accepts every point, so counting leaves the result of the cast unchanged.
        return true;
    }
}

/// <summary>Counts the pointer events it gets, without allocating.</summary>
public class Counter : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// A plain integer, because building log strings would show up in the allocation tests. Those
    /// tests just need to know that some event arrived.
    /// </summary>
    public int Events;
    public void OnPointerEnter(PointerEventData e) => Events++;
    public void OnPointerExit(PointerEventData e) => Events++;
    public void OnPointerDown(PointerEventData e) => Events++;
    public void OnPointerUp(PointerEventData e) => Events++;
    public void OnPointerClick(PointerEventData e) => Events++;
}

/// <summary>
/// Stands in for `DragRecorder` and `ScrollRecorder` in the allocation test: one counter for drag
/// and wheel events, no strings and no list of deltas.
/// </summary>
public class DragRecorderWithoutLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public int Events;
    public void OnBeginDrag(PointerEventData e) => Events++;
    public void OnDrag(PointerEventData e) => Events++;
    public void OnEndDrag(PointerEventData e) => Events++;
    public void OnScroll(PointerEventData e) => Events++;
}

/// <summary>
/// Stands in for `KeyRecorder` where allocations are measured.
/// </summary>
public class KeyRecorderWithoutLog : Behaviour, ISelectHandler, ISubmitHandler
{
    public int Events;
    public void OnSelect(BaseEventData e) => Events++;
    public void OnSubmit(BaseEventData e) => Events++;
}

public sealed class EventSystemTests
{
    private const int W = 800, H = 600;
    private readonly EngineHost _host;
    private readonly SimulatedInputBackend _input = new();
    private readonly SceneObject _canvas;
    /// <summary>
    /// The shared static list itself, not a copy, so `Log.Clear()` in a test empties what the
    /// recorders write to.
    /// </summary>
    private List<string> Log => ClickRecorder.Log;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts from this scene.
    /// The world is reset and the log cleared before the host and its objects are made.
    /// </summary>
    public EventSystemTests()
    {
        TestWorld.Fresh();
        ClickRecorder.Log.Clear();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H, Backends = TestWorld.Backends(_input) });
        _canvas = NewCanvas("Canvas", 0);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // A covers x 300..500, y 200..400; B, drawn after it, covers x 400..600.
        Image("A", _canvas.Transform, new Vector2(0, 0));
        Image("B", _canvas.Transform, new Vector2(100, 0));
        // Runs one frame so that A and B have been drawn before a test points at them; a graphic
        // can be hit once it has been drawn.
        Step();
    }

    /// <summary>
    /// The canvas has no parent and starts with a `RectTransform`, which the children's layout
    /// relies on. `order` decides which canvas is in front when several overlap.
    /// </summary>
    private static SceneObject NewCanvas(string name, int order, bool raycaster = true)
    {
        var canvas = new SceneObject(name, typeof(RectTransform));
        canvas.AddComponent<Canvas>().SortingOrder = order;
        if (raycaster) canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Makes a square image centred at an offset from its parent's centre. On the 800 × 600 canvas,
    /// offset (100, 0) with size 200 is centred at (500, 300) and spans x 400..600, y 200..400. It
    /// carries a `ClickRecorder`, so tests that must not allocate have to remove that again.
    /// </summary>
    private static SceneObject Image(string name, Transform parent, Vector2 anchored, float size = 200)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        // Parented before size and position are set, since both are meant relative to the parent.
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = anchored;
        obj.AddComponent<Image>();
        obj.AddComponent<ClickRecorder>();
        return obj;
    }

    /// <summary>
    /// The name must exist and be unique in the scene for the result to mean anything; a missing
    /// object shows up as a null reference in the caller.
    /// </summary>
    private SceneObject Find(string name) => SceneObject.Find(name)!;

    private void Step() => _host.Step(1f / 60f);

    private void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Moves the mouse to a screen point (origin bottom-left) and runs a frame.</summary>
    private void MoveTo(float x, float y)
    {
        // The input backend counts y from the top and the UI from the bottom, so y is flipped: a
        // UI point at y 400 becomes window y 200.
        _input.MousePosition = new Vector2(x, H - y);
        Step();
    }

    /// <summary>
    /// Changes the left button and runs a frame, so a press and a release made through this helper
    /// fall in different frames.
    /// </summary>
    private void Press(bool down)
    {
        _input.SetMouseButton(0, down);
        Step();
    }

    /// <summary>
    /// Takes three frames: move, press, release. The first lets the enter event come before the
    /// press.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        MoveTo(x, y);
        Press(true);
        Press(false);
    }

    [Fact]
    public void A_press_and_release_over_a_graphic_is_a_click()
    {
        ClickAt(350, 300);
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Click" }, Log);
        // The last event logged was the click, so this is the click's data. Its position is back
        // in UI coordinates, with y counted from the bottom.
        var data = Find("A").GetComponent<ClickRecorder>()!.LastData!;
        Assert.Equal(new Vector2(350, 300), data.Position);
        Assert.Equal(EventSystem.MouseLeftId, data.PointerId);
        Assert.Equal(1, data.ClickCount);
    }

    // Window pixels (origin top left) of points over A and over B.
    private static readonly Vector2 OverA = new(350, H - 300), OverB = new(550, H - 300);

    /// <summary>
    /// Each row gives a description, the input to queue before stepping, the frames needed to play
    /// it out, and the exact log expected. Queued changes keep their order and the position at
    /// which they happened, so a press on A followed by a release over B inside one frame gives no
    /// click.
    /// </summary>
    public static TheoryData<string, Action<SimulatedInputBackend>, int, string[]> ClicksWithinAFrame => new()
    {
        { "press and release in one frame", i => i.Click(OverA), 1, ["A:Down", "A:Up", "A:Click"] },
        { "two clicks in one frame, the second in the next", i => { i.Click(OverA); i.Click(OverA); }, 2,
            ["A:Down", "A:Up", "A:Click", "A:Down", "A:Up", "A:Click"] },
        { "pressed on A and released over B in one frame", i =>
            {
                // The position is set before each button change, because the press and the release
                // are each judged at the position current when they were queued.
                i.MousePosition = OverA;
                i.SetMouseButton(0, true);
                i.MousePosition = OverB;
                i.SetMouseButton(0, false);
            }, 1, ["A:Down", "A:Up", "A:Exit", "B:Enter"] },
    };

    /// <summary>
    /// Two clicks queued together need two frames, and the second still counts as a double click.
    /// For the release over B, the exit and enter are logged after the up: hover is brought up to
    /// date once the queued buttons have been handled.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClicksWithinAFrame))]
    public void Presses_and_releases_within_one_frame_are_handled_in_order_where_they_happened(
        string situation, Action<SimulatedInputBackend> act, int frames, string[] expected)
    {
        // Puts the pointer on A first and drops the resulting "A:Enter", so the expected lists
        // begin with the press.
        MoveTo(350, 300);
        Log.Clear();
        act(_input);
        for (int i = 0; i < frames; i++) Step();
        // Compared by hand rather than with `Assert.Equal`, so that a failure names the situation
        // and prints the actual log.
        Assert.True(expected.SequenceEqual(Log), $"{situation}: {string.Join(", ", Log)}");
        if (frames == 2) Assert.Equal(2, Find("A").GetComponent<ClickRecorder>()!.LastData!.ClickCount);
    }

    /// <summary>
    /// A spans x 300..500 and B x 400..600, so x 450 lies in both, 350 in A alone and 550 in B
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(450, 300, "B")]  // where they overlap, the one drawn later is on top
    [InlineData(350, 300, "A")]
    [InlineData(550, 300, "B")]
    public void The_topmost_graphic_gets_the_click(float x, float y, string expected)
    {
        ClickAt(x, y);
        Assert.Equal($"{expected}:Click", Log.Last());
        // Also rules out the click passing through to the graphic underneath.
        Assert.DoesNotContain(Log, e => e.EndsWith(":Click") && !e.StartsWith(expected));
    }

    /// <summary>
    /// Three ways to take B out of the cast. The point (450, 300) lies in both graphics, so A must
    /// get the click and B must see no event, not even an enter.
    /// </summary>
    [Theory]
    [InlineData("raycast target off")]
    [InlineData("canvas group does not block")]
    [InlineData("inactive")]
    public void A_graphic_that_cannot_be_hit_lets_the_one_below_get_the_click(string why)
    {
        var b = Find("B");
        switch (why)
        {
            case "raycast target off": b.GetComponent<Image>()!.RaycastTarget = false; break;
            case "canvas group does not block": b.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "inactive": b.SetActive(false); break;
        }
        ClickAt(450, 300);
        Assert.Equal("A:Click", Log.Last());
        Assert.DoesNotContain(Log, e => e.StartsWith("B:"));
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click()
    {
        MoveTo(350, 300);
        Press(true);
        MoveTo(700, 300);
        Press(false);
        // The up event still goes to A, where the press began, although the pointer has left it. A
        // click needs the release over the pressed object too.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Exit", "A:Up" }, Log);
    }

    [Fact]
    public void Moving_between_graphics_sends_exit_then_enter()
    {
        MoveTo(350, 300);
        MoveTo(550, 300);
        MoveTo(750, 300);
        // Between A and B the exit comes first. At x 750 there is nothing, so B gets an exit and
        // nobody an enter.
        Assert.Equal(new[] { "A:Enter", "A:Exit", "B:Enter", "B:Exit" }, Log);
    }

    [Fact]
    public void The_event_goes_to_the_nearest_parent_with_a_handler()
    {
        var child = new SceneObject("Icon", typeof(RectTransform));
        child.Transform.SetParent(Find("A").Transform, false);
        ((RectTransform)child.Transform).SizeDelta = new Vector2(50, 50);
        child.AddComponent<Image>();
        Step();
        ClickAt(400 - 100 + 10, 300); // inside the icon, left of B
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Click" }, Log.Where(e => !e.StartsWith("B")).ToArray());
        ClickRecorder.Log.Clear();
        ClickAt(400, 300);           // the icon sits on A's centre, under B
        // B begins exactly at x 400, so a point on the edge counts as inside. B is drawn after A
        // and after A's child, and therefore wins.
        Assert.Equal("B:Click", Log.Last());
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_on_top_whatever_the_creation_order()
    {
        // Front is made before Back, so if creation order decided, E would win. D and E both span
        // x 350..450, y 250..350, on top of A and B.
        var front = NewCanvas("Front", 5);
        Image("D", front.Transform, new Vector2(0, 0), 100);
        var back = NewCanvas("Back", -5);
        Image("E", back.Transform, new Vector2(0, 0), 100);
        Step();
        ClickAt(400, 300);
        Assert.Equal("D:Click", Log.Last());
        // `&&` binds tighter than `||`: this forbids any event for E, and a click for anything but
        // D.
        Assert.DoesNotContain(Log, e => e.StartsWith("E:") || e.EndsWith("Click") && !e.StartsWith("D"));
    }

    [Fact]
    public void Without_a_graphic_raycaster_nothing_is_hit()
    {
        EngineObject.Destroy(_canvas.GetComponent<GraphicRaycaster>()!);
        // Runs a frame after `Destroy`, so the raycaster is gone before the pointer moves.
        Step();
        ClickAt(350, 300);
        Assert.Empty(Log);
    }

    /// <summary>
    /// Fixes the whole order of a drag. InitDrag comes with the press, and BeginDrag and the first
    /// Drag share a frame. When the pointer crosses to B, hover changes before the Drag. On release
    /// come Up, Drop, then EndDrag, and no click.
    /// </summary>
    [Fact]
    public void Dragging_past_the_threshold_and_dropping_on_a_target()
    {
        Find("A").AddComponent<DragRecorder>();
        Find("B").AddComponent<DropRecorder>();
        MoveTo(320, 300);
        Press(true);
        MoveTo(325, 300);   // 5 pixels: not yet a drag
        MoveTo(335, 300);   // 15 pixels: the drag begins
        MoveTo(550, 300);
        Press(false);
        var expected = new[]
        {
            "A:Enter", "A:Down", "A:InitDrag", "A:BeginDrag", "A:Drag", "A:Exit", "B:Enter", "A:Drag", "A:Up",
            "B:Drop from A", "A:EndDrag",
        };
        Assert.Equal(expected, Log);
        // The first delta is 335 − 325 = 10, not the 15 pixels since the press: the movement made
        // before the drag began is not reported. The second is 550 − 335 = 215.
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(215, 0) }, Find("A").GetComponent<DragRecorder>()!.Deltas);
    }

    /// <summary>
    /// With threshold 10, a distance of 9.9 does not start a drag but exactly 10 does, so the limit
    /// itself counts. Distances are measured from the press, not from the previous frame: 10, 20,
    /// 29 adds up to no drag at threshold 30.
    /// </summary>
    public static TheoryData<int, float[], bool> Thresholds => new()
    {
        // the event system's threshold in pixels, the pointer's distances from the press, frame by frame; whether a drag began
        { 10, [5, 9.9f], false },
        { 10, [5, 10], true },
        { 3, [4], true },
        { 30, [10, 20, 29], false },
        { 30, [10, 20, 31], true },
        { 0, [1], true },
    };

    /// <summary>
    /// Checks before every move that no drag has begun, so in the rows that expect one it has to
    /// start at the last distance and not earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_drag_begins_only_once_the_pointer_has_gone_past_the_threshold(int threshold, float[] distances, bool begins)
    {
        EventSystem.Current!.PixelDragThreshold = threshold;
        Find("A").AddComponent<DragRecorder>();
        MoveTo(320, 300);
        Press(true);
        Assert.Contains("A:InitDrag", Log);
        foreach (var d in distances)
        {
            Assert.DoesNotContain("A:BeginDrag", Log);
            MoveTo(320, 300 + d);
        }
        Assert.Equal(begins, Log.Contains("A:BeginDrag"));
        // The drag events follow the begin, in the same frame.
        Assert.Equal(begins, Log.LastOrDefault() == "A:Drag");
        Press(false);
        // EndDrag must pair with BeginDrag: a press that never became a drag ends without it.
        Assert.Equal(begins, Log.Contains("A:EndDrag"));
    }

    /// <summary>
    /// A click's count goes up when its press follows the previous one closely enough, otherwise it
    /// starts again at 1. Ten frames are about 0.17 s and count up; 30 frames are 0.5 s and do not,
    /// hence 1, 2, 1, 2 for gaps of 10, 30 and 10.
    /// </summary>
    public static TheoryData<int[], int[]> ClickGaps => new()
    {
        // frames (1/60 s each) between the clicks' presses; click count of each click
        { [10], [1, 2] },
        { [10, 10], [1, 2, 3] },
        { [25], [1, 1] },       // 0.42 s: too slow for a double click
        { [10, 30, 10], [1, 2, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(ClickGaps))]
    public void Clicks_on_one_object_within_the_double_click_time_count_up(int[] gaps, int[] counts)
    {
        MoveTo(350, 300);
        var recorder = Find("A").GetComponent<ClickRecorder>()!;
        var seen = new List<int>();
        for (int i = 0; i <= gaps.Length; i++)
        {
            // Starts at 2 because the previous click's press and release already used two frames.
            // A gap of 10 adds 8 idle frames, which puts the presses exactly 10 frames apart.
            if (i > 0) for (int f = 2; f < gaps[i - 1]; f++) Step();
            Press(true);
            Press(false);
            seen.Add(recorder.LastData!.ClickCount);
        }
        Assert.Equal(counts.Take(gaps.Length + 1), seen);
    }

    [Fact]
    public void A_click_on_another_object_starts_the_count_again()
    {
        ClickAt(350, 300);
        // This press comes three frames after the first, about 0.05 s, well within double-click
        // time. The count is 1 because the object differs.
        ClickAt(550, 300);
        Assert.Equal(1, Find("B").GetComponent<ClickRecorder>()!.LastData!.ClickCount);
    }

    /// <summary>
    /// The event climbs from the graphic hit to the first ancestor that handles scrolling. The icon
    /// spans x 310..350, so at x 330 the event goes from the icon to A; at x 550 B has no handler
    /// and the canvas gets it. Over nothing there is no start for the climb, so the canvas gets no
    /// event for the 3.
    /// </summary>
    [Fact]
    public void The_wheel_goes_to_the_nearest_handler_above_what_is_under_the_pointer()
    {
        var a = Find("A");
        a.AddComponent<ScrollRecorder>();
        // An icon without a handler of its own on A, clear of B.
        var icon = new SceneObject("Icon", typeof(RectTransform));
        icon.Transform.SetParent(a.Transform, false);
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(40, 40);
        ((RectTransform)icon.Transform).AnchoredPosition = new Vector2(-70, 0);
        icon.AddComponent<Image>();
        _canvas.AddComponent<ScrollRecorder>();
        Step();
        MoveTo(330, 300);
        _input.Scroll(new Vector2(0, 1));
        Step();
        MoveTo(550, 300);
        _input.Scroll(new Vector2(0, -2));
        Step();
        MoveTo(750, 300);   // over nothing
        _input.Scroll(new Vector2(0, 3));
        Step();
        // Filtered, because moving the pointer logs enter and exit as well.
        Assert.Equal(new[] { "A:Scroll 1", "Canvas:Scroll -2" }, Log.Where(e => e.Contains("Scroll")));
    }

    /// <summary>
    /// Keys go to the selected object wherever the pointer is. Return and the keypad's Enter both
    /// submit. Selecting B while A is selected sends A's Deselect before B's Select.
    /// </summary>
    [Fact]
    public void Return_submits_and_Escape_cancels_on_the_selected_object()
    {
        var a = Find("A");
        a.AddComponent<KeyRecorder>();
        Find("B").AddComponent<KeyRecorder>();
        var events = EventSystem.Current!;
        _input.Tap(KeyCode.Return);
        Step();
        Assert.Empty(Log);                            // nothing selected
        events.SetSelectedObject(a);
        _input.Tap(KeyCode.Return);
        Step();
        _input.Tap(KeyCode.KeypadEnter);
        Step();
        _input.Tap(KeyCode.Escape);
        Step();
        events.SetSelectedObject(Find("B"));
        _input.Tap(KeyCode.Escape);
        Step();
        Assert.Equal(new[] { "A:Select", "A:Submit", "A:Submit", "A:Cancel", "A:Deselect", "B:Select", "B:Cancel" }, Log);
    }

    [Fact]
    public void A_press_anywhere_but_on_the_selected_object_deselects_it()
    {
        var a = Find("A");
        a.AddComponent<KeyRecorder>();
        var events = EventSystem.Current!;
        events.SetSelectedObject(a);
        ClickAt(350, 300);
        Assert.Same(a, events.CurrentSelectedObject);
        ClickAt(750, 300);                            // on nothing
        Assert.Null(events.CurrentSelectedObject);
        events.SetSelectedObject(a);
        ClickAt(550, 300);                            // on another object
        Assert.Null(events.CurrentSelectedObject);
        // "elect" matches both "Select" and "Deselect", whose letter case differs. The first
        // click, on A itself, must leave no extra pair here.
        Assert.Equal(new[] { "A:Select", "A:Deselect", "A:Select", "A:Deselect" }, Log.Where(e => e.Contains("elect")));
    }

    /// <summary>
    /// A group that is not interactable stops down, click, submit and drag events, while selecting
    /// and hovering still work: the log holds just B's Select and Enter. As B still blocks, A
    /// underneath sees nothing.
    /// </summary>
    [Fact]
    public void Under_a_canvas_group_that_is_not_interactable_nothing_is_pressed_clicked_or_submitted_but_it_still_blocks()
    {
        var b = Find("B");
        b.AddComponent<KeyRecorder>();
        b.AddComponent<DragRecorder>();
        var group = b.AddComponent<CanvasGroup>();
        group.Interactable = false;
        EventSystem.Current!.SetSelectedObject(b);
        _input.Tap(KeyCode.Return);
        Step();
        ClickAt(450, 300);                            // B over A: B still catches the pointer
        MoveTo(450, 300);
        Press(true);
        // Moves 50 pixels with the button held, far beyond the distance that starts a drag in the
        // other tests, so the missing drag events come from the group.
        MoveTo(450, 350);
        Press(false);
        Assert.DoesNotContain(Log, e => e.StartsWith("A:"));
        Assert.Equal(new[] { "B:Select", "B:Enter" }, Log);
        Assert.True(EventSystem.IsPointerOverUI());
        // A group below that ignores its parents gives the interaction back.
        var child = new SceneObject("Child", typeof(RectTransform));
        child.Transform.SetParent(b.Transform, false);
        child.AddComponent<Image>();
        child.AddComponent<ClickRecorder>();
        // The child sits inside B's disabled group. Ignoring parent groups means its own group
        // alone decides, so it can be clicked at B's centre.
        child.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Step();
        Log.Clear();
        ClickAt(500, 300);
        Assert.Contains("Child:Click", Log);
    }

    /// <summary>
    /// Casting has a cost, so an unchanged frame must reuse the last hit. A is the one graphic at x
    /// 350, so each cast raises `Asked` by one.
    /// </summary>
    [Fact]
    public void The_pointer_is_cast_again_only_when_it_moved_a_button_changed_or_the_wheel_turned()
    {
        var counter = Find("A").AddComponent<HitCounter>();
        MoveTo(350, 300);
        int afterMove = counter.Asked;
        Assert.True(afterMove > 0);
        Step(); Step(); Step();
        Assert.Equal(afterMove, counter.Asked);      // standing still: the hit of the last cast stands
        Press(true);
        Assert.Equal(afterMove + 1, counter.Asked);
        Step();
        Press(false);
        _input.Scroll(new Vector2(0, 1));
        Step();
        // Three casts since the move: press, release and wheel. The idle frame with the button
        // held adds none.
        Assert.Equal(afterMove + 3, counter.Asked);
        MoveTo(351, 300);
        Assert.Equal(afterMove + 4, counter.Asked);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        MoveTo(750, 300);
        Assert.False(EventSystem.IsPointerOverUI());
    }

    // The pointer stands still at (x, 300) while the UI changes under it between two frames.
    public static TheoryData<string, float, Action<EventSystemTests>, string[]> ChangesUnderAStillPointer => new()
    {
        { "moved away", 350, t => t.Rect("A").AnchoredPosition = new Vector2(-300, 0), ["A:Exit"] },
        { "shrunk to its middle", 350, t => t.Rect("A").SizeDelta = new Vector2(20, 20), ["A:Exit"] },
        { "raycast target turned off", 350, t => t.Find("A").GetComponent<Image>()!.RaycastTarget = false, ["A:Exit"] },
        { "under a group that stops blocking", 350, t => t.Find("A").AddComponent<CanvasGroup>().BlocksRaycasts = false, ["A:Exit"] },
        { "covered by a new graphic", 350, t => Image("Top", t._canvas.Transform, new Vector2(-50, 0), 100), ["A:Exit", "Top:Enter"] },
        { "the later sibling slides over it", 350, t => t.Rect("B").AnchoredPosition = new Vector2(-50, 0), ["A:Exit", "B:Enter"] },
        { "a graphic arrives under a pointer over nothing", 700, t => t.Rect("B").AnchoredPosition = new Vector2(300, 0), ["B:Enter"] },
    };

    private RectTransform Rect(string name) => (RectTransform)Find(name).Transform;

    /// <summary>
    /// Each change alters what lies at the still pointer. For instance, moving A by −300 puts it at
    /// x 0..200, away from x 350, and B moved to offset −50 spans x 250..450 and covers it. The
    /// hover must follow without any mouse input.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void Hover_follows_the_UI_that_changes_under_a_pointer_that_stands_still(string change, float x, Action<EventSystemTests> act, string[] expected)
    {
        MoveTo(x, 300);
        // Lets the hover settle before the log is emptied, so that what follows stems from the
        // change.
        Step(2);
        Log.Clear();
        act(this);
        // A graphic made now is hit once it has been drawn: the next frame.
        Step(3);
        Assert.True(expected.SequenceEqual(Log), $"{change}: {string.Join(", ", Log)}");
    }

    /// <summary>
    /// Row i is centred at (100, 400 − 50 i) and is 40 high, so moving the content up by 50 puts
    /// the next row exactly where the last one was. Both exit and enter must arrive in the frame of
    /// the move; a lag of one frame would leave Row2's enter out of the log.
    /// </summary>
    [Fact]
    public void Hover_follows_rows_that_scroll_under_a_still_pointer_and_a_click_lands_on_the_row_under_it()
    {
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(_canvas.Transform, false);
        for (int i = 0; i < 5; i++) Image("Row" + i, content.Transform, new Vector2(-300, 100 - i * 50), 40);
        Step();
        MoveTo(100, 400);                       // over Row0 (x 80..120, y 380..420)
        Assert.Equal(["Row0:Enter"], Log);
        Log.Clear();
        var rt = (RectTransform)content.Transform;
        for (int step = 1; step <= 2; step++)
        {
            rt.AnchoredPosition = new Vector2(0, 50 * step); // one row up a frame: the next row comes under the pointer
            Step();
        }
        Assert.Equal(["Row0:Exit", "Row1:Enter", "Row1:Exit", "Row2:Enter"], Log);
        Log.Clear();
        Press(true);
        Press(false);
        Assert.Equal(["Row2:Down", "Row2:Up", "Row2:Click"], Log);
    }

    /// <summary>
    /// A graphic moving far from the pointer changes the UI without changing what is hit. A must
    /// get no second enter and no exit, and a click afterwards must still reach it.
    /// </summary>
    [Fact]
    public void Motion_elsewhere_neither_repeats_nor_loses_the_hover()
    {
        var far = Image("Far", _canvas.Transform, new Vector2(-350, -250), 20);
        MoveTo(350, 300);
        Log.Clear();
        for (int i = 0; i < 10; i++)
        {
            ((RectTransform)far.Transform).AnchoredPosition = new Vector2(-350 + i, -250);
            Step();
        }
        Assert.Empty(Log);
        Assert.True(EventSystem.IsPointerOverUI());
        Press(true);
        Press(false);
        Assert.Equal(["A:Down", "A:Up", "A:Click"], Log);
    }

    /// <summary>Every image under a screen point, topmost first, by testing each one's rectangle (and its mask's).</summary>
    private static List<string> HitsOfEveryImage(Vector2 screen, RectTransform mask)
    {
        // A slow but simple reference for the event system's own cast: no index, no cache, just a
        // test of each image.
        var hits = new List<(int Depth, string Name)>();
        foreach (var image in EngineObject.FindObjectsOfType<Image>())
        {
            if (!image.RaycastTarget || !image.IsActiveAndEnabled) continue;
            var rt = (RectTransform)image.Transform;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screen)) continue;
            // Compares the direct parent alone, which is enough because the test puts masked
            // images straight under the mask.
            if (ReferenceEquals(rt.Parent, mask) && !RectTransformUtility.RectangleContainsScreenPoint(mask, screen)) continue;
            hits.Add((image.Depth, image.SceneObject.Name));
        }
        // A higher `Depth` is drawn later and so lies on top; sorting by it downwards gives
        // topmost first.
        return hits.OrderByDescending(h => h.Depth).Select(h => h.Name).ToList();
    }

    /// <summary>
    /// Compares `RaycastAll` with the reference over 400 varied graphics, in three states: freshly
    /// built, after moves with a frame in between, and after changes with no frame in between.
    /// </summary>
    [Fact]
    public void With_many_targets_the_hits_are_those_of_a_test_of_every_graphic_as_they_move_and_change_size()
    {
        // A fixed seed repeats the same layout and points from run to run, so a failure can be
        // reproduced.
        var random = new Random(19);
        var mask = new SceneObject("Mask", typeof(RectTransform));
        mask.Transform.SetParent(_canvas.Transform, false);
        var maskRect = (RectTransform)mask.Transform;
        maskRect.SizeDelta = new Vector2(300, 200);
        maskRect.AnchoredPosition = new Vector2(-100, 50);
        mask.AddComponent<RectMask2D>();
        var rects = new List<RectTransform>();
        for (int i = 0; i < 400; i++)
        {
            // Every fifth graphic goes under the mask, where it can be hit only inside x 150..450,
            // y 250..450. Its offset then counts from the mask's centre.
            var obj = Image("G" + i, i % 5 == 0 ? mask.Transform : _canvas.Transform,
                new Vector2(random.Next(-380, 380), random.Next(-280, 280)), random.Next(10, 120));
            var rt = (RectTransform)obj.Transform;
            // `Image` makes squares; a separate height gives oblong shapes, so mixing up width and
            // height would show.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, random.Next(10, 120));
            if (i % 7 == 0) rt.LocalEulerAngles = new Vector3(0, 0, random.Next(0, 90)); // turned in the canvas's plane
            if (i % 31 == 0) rt.LocalEulerAngles = new Vector3(0, 40, 0);                // tilted out of it
            // These stay visible but must be missing from the hits of both methods.
            if (i % 9 == 0) obj.GetComponent<Image>()!.RaycastTarget = false;
            rects.Add(rt);
        }
        Step();
        var data = new PointerEventData(EventSystem.Current);
        // One list and one event data object serve all points, so the comparison also fails if
        // hits of an earlier point remain in the list.
        var results = new List<RaycastResult>();
        int hitSomething = 0;
        void Check(string when)
        {
            for (int n = 0; n < 300; n++)
            {
                // Upright graphics here have edges on whole, half or quarter pixels. The fractions
                // 0.37 and 0.61 keep the points off those edges, where rounding could make the two
                // methods disagree.
                data.Position = new Vector2(random.Next(0, W) + 0.37f, random.Next(0, H) + 0.61f);
                EventSystem.Current!.RaycastAll(data, results);
                var actual = results.Select(r => r.SceneObject!.Name).ToList();
                var expected = HitsOfEveryImage(data.Position, maskRect);
                Assert.True(expected.SequenceEqual(actual), $"{when} at {data.Position}: expected {string.Join(",", expected)} got {string.Join(",", actual)}");
                if (actual.Count > 0) hitSomething++;
            }
        }
        Check("as built");
        foreach (var rt in rects.Where((_, i) => i % 2 == 0)) rt.AnchoredPosition += new Vector2(random.Next(-200, 200), random.Next(-150, 150));
        Step();
        Check("after half of them moved");
        // Changed between frames, before anything is drawn again: hits are at the graphics' places now.
        foreach (var rt in rects.Where((_, i) => i % 3 == 0)) rt.SizeDelta *= 1.5f;
        // G1 hangs directly on the canvas, upright and hittable, so this adds a changed position
        // to the changed sizes that the next check must see without a frame.
        rects[1].AnchoredPosition = new Vector2(0, 0);
        Check("right after a third of them grew");
        // Guards against passing on empty lists: two methods that both find nothing would agree at
        // every point.
        Assert.True(hitSomething > 300, $"only {hitSomething} of 900 points hit anything");
    }


    /// <summary>
    /// Measures a run that mixes hover, press, drag, wheel, selection and submit. The viewport
    /// spans x 325..475, y 25..175, and its rows have no handlers left, so their events climb to
    /// the viewport's counter.
    /// </summary>
    [Fact]
    public void A_frame_with_a_moving_clicking_pointer_allocates_nothing()
    {
        var viewport = Image("Viewport", _canvas.Transform, new Vector2(0, -200), 150);
        viewport.AddComponent<RectMask2D>();
        for (int i = 0; i < 10; i++) Image("Row" + i, viewport.Transform, new Vector2(0, 60 - i * 30), 100);
        // The recorders that write the log allocate its strings: counters stand in for them.
        foreach (var recorder in EngineObject.FindObjectsOfType<ClickRecorder>()) EngineObject.DestroyImmediate(recorder);
        foreach (var name in new[] { "A", "B", "Viewport" }) Find(name).AddComponent<Counter>();
        Find("A").AddComponent<DragRecorderWithoutLog>();
        Find("B").AddComponent<KeyRecorderWithoutLog>();
        var b = Find("B");
        // Warm up with the same path once: moving across A, B, the rows; pressing, dragging, releasing, typing.
        void Frames()
        {
            // The first 20 frames sweep A and B at y 300; the rest go lower and cross the viewport
            // in frames 30 to 33, for example at (410, 100) in frame 30. The button is held for
            // three frames at a time while the pointer moves 13 pixels a frame, which is enough
            // for a drag.
            for (int i = 0; i < 40; i++)
            {
                float x = 320 + (i * 13) % 300;
                float y = i < 20 ? 300 : 100 + (i % 10) * 20;
                _input.MousePosition = new Vector2(x, H - y);
                if (i % 7 == 0) _input.SetMouseButton(0, true);
                if (i % 7 == 3) _input.SetMouseButton(0, false);
                if (i % 11 == 0) _input.Scroll(new Vector2(0, 1));
                // Selected after the press of frame 14, since a press elsewhere would deselect B.
                // Return is tapped in this same frame, so B gets its submit before the press of
                // frame 21.
                if (i == 15) EventSystem.Current!.SetSelectedObject(b);
                if (i % 5 == 0) _input.Tap(KeyCode.Return);
                Step();
            }
            // Ends with the button up, so each run starts from the same state.
            _input.SetMouseButton(0, false);
            Step();
        }
        Frames();
        Frames();
        // The two runs before this one absorb what is allocated on first use; the third is
        // measured and must allocate nothing at all.
        Assert.Equal(0, Allocations.Of(Frames));
        // The pointer did reach the handlers: of A, and of the rows through their viewport.
        Assert.True(Find("A").GetComponent<Counter>()!.Events > 0 && Find("Viewport").GetComponent<Counter>()!.Events > 0);
        Assert.True(Find("A").GetComponent<DragRecorderWithoutLog>()!.Events > 0 && b.GetComponent<KeyRecorderWithoutLog>()!.Events > 0);
    }

    [Fact]
    public void With_many_targets_moving_under_a_moving_pointer_a_frame_allocates_nothing()
    {
        foreach (var recorder in EngineObject.FindObjectsOfType<ClickRecorder>()) EngineObject.DestroyImmediate(recorder);
        var rows = new List<RectTransform>();
        for (int i = 0; i < 300; i++)
        {
            // Lays out 20 columns and 15 rows, 30 pixels apart, using integer division for the
            // row. The graphics are 25 wide, which leaves gaps of 5 that the pointer can fall
            // into.
            var row = Image("Row" + i, _canvas.Transform, new Vector2(i % 20 * 30 - 300, i / 20 * 30 - 220), 25);
            EngineObject.DestroyImmediate(row.GetComponent<ClickRecorder>()!);
            row.AddComponent<Counter>();
            rows.Add((RectTransform)row.Transform);
        }
        // Declared outside `Frames` so that it runs on across the runs: the pointer keeps covering
        // new ground, while the shifts of +3 and −3 alternate and the rows never drift more than 3
        // pixels.
        int frame = 0;
        void Frames()
        {
            for (int f = 0; f < 30; f++, frame++)
            {
                // Every other frame the rows move and the pointer stands still: both make it cast again.
                if (frame % 2 == 0) _input.MousePosition = new Vector2(100 + frame * 7 % 600, 100 + frame * 11 % 400);
                else foreach (var rt in rows) rt.AnchoredPosition += new Vector2(frame % 4 == 1 ? 3 : -3, 0);
                Step();
            }
        }
        Frames();
        Frames();
        Assert.Equal(0, Allocations.Of(Frames));
        Assert.True(rows.Sum(r => r.SceneObject.GetComponent<Counter>()!.Events) > 10, "the pointer reached the rows");
    }

    /// <summary>
    /// The pointer moves by (3, 2), about 3.6 pixels, which is below the threshold. InitDrag still
    /// comes with the press, as it says a drag may follow, but no begin or end does.
    /// </summary>
    [Fact]
    public void A_small_wobble_is_still_a_click_and_no_drag()
    {
        Find("A").AddComponent<DragRecorder>();
        MoveTo(350, 300);
        Press(true);
        MoveTo(353, 302);
        Press(false);
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:InitDrag", "A:Up", "A:Click" }, Log);
    }
}

public sealed class MaskTests
{
    private readonly EngineHost _host;
    private readonly SimulatedInputBackend _input = new();
    private readonly SceneObject _viewport;
    private readonly SceneObject _content;

    /// <summary>
    /// The content is centred at x 500 and spans x 300..700, so its right part, x 500..700, lies
    /// outside the viewport. That part is where the tests tell clipped from unclipped. The closing
    /// frame draws the scene once.
    /// </summary>
    public MaskTests()
    {
        TestWorld.Fresh();
        ClickRecorder.Log.Clear();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends(_input) });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // A 200 × 100 viewport in the middle (x 300..500, y 250..350) holding content twice as wide.
        _viewport = Element("Viewport", canvas.Transform, new Vector2(200, 100), Vector2.Zero);
        _viewport.AddComponent<Mask>();
        _content = Element("Content", _viewport.Transform, new Vector2(400, 100), new Vector2(100, 0));
        _content.AddComponent<ClickRecorder>();
        _host.Step(1f / 60f);
    }

    /// <summary>
    /// Like the image helper of the other class, but with width and height apart and without a
    /// recorder, so a test chooses which elements log.
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vector2 size, Vector2 anchored)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// Takes UI coordinates with y from the bottom and flips them for the backend, then uses three
    /// frames: move, press, release.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        _input.MousePosition = new Vector2(x, 600 - y);
        _host.Step(1f / 60f);
        _input.SetMouseButton(0, true);
        _host.Step(1f / 60f);
        _input.SetMouseButton(0, false);
        _host.Step(1f / 60f);
    }

    /// <summary>
    /// The clip applies to the mask's children; the viewport's own graphic carries none. Hiding
    /// that graphic takes it out of the draw list.
    /// </summary>
    [Fact]
    public void Graphics_under_a_mask_are_clipped_to_its_rectangle()
    {
        var drawn = Drawn.Of(_host.DrawList);
        var content = drawn.Single(g => g.Object == _content);
        Assert.True(Rect.MinMaxRect(300, 250, 500, 350).Equals(content.Clip!.Value), content.Clip.ToString());
        Assert.Null(drawn.Single(g => g.Object == _viewport).Clip);
        _viewport.GetComponent<Mask>()!.ShowMaskGraphic = false;
        _host.Step(1f / 60f);
        Assert.DoesNotContain(Drawn.Of(_host.DrawList), g => g.Object == _viewport);
    }

    [Theory]
    [InlineData(450, 300, true)]   // content inside the viewport
    [InlineData(650, 300, false)]  // content outside it: clipped away, so not hit
    public void Pointer_events_reach_masked_content_only_inside_the_mask(float x, float y, bool hit)
    {
        ClickAt(x, y);
        Assert.Equal(hit, ClickRecorder.Log.Contains("Content:Click"));
    }

    /// <summary>
    /// Inner spans x 300..400, y 150..450, and the leaf is larger than both masks, so the masks
    /// alone decide where it can be hit. The content lies outside the inner mask and still answers
    /// at x 450.
    /// </summary>
    [Theory]
    [InlineData(350, 300, "Leaf")]     // inside both masks
    [InlineData(450, 300, "Content")]  // inside the viewport, outside the inner mask: the leaf is cut away there
    [InlineData(350, 200, null)]       // inside the inner mask, below the viewport: nothing inside either is hit
    [InlineData(350, 400, null)]
    public void A_click_under_nested_masks_reaches_only_what_both_let_through(float x, float y, string? expected)
    {
        var inner = Element("Inner", _content.Transform, new Vector2(100, 300), new Vector2(-150, 0));
        inner.AddComponent<RectMask2D>();
        // Takes Inner's own image out of the cast, so a hit can come from the leaf, the content or
        // the viewport alone.
        inner.GetComponent<Image>()!.RaycastTarget = false;
        var leaf = Element("Leaf", inner.Transform, new Vector2(500, 500), Vector2.Zero);
        leaf.AddComponent<ClickRecorder>();
        _host.Step(1f / 60f);
        ClickAt(x, y);
        // Keeps the name before the colon. Comparing the whole array also catches a second object
        // being clicked.
        var clicked = ClickRecorder.Log.Where(e => e.EndsWith(":Click")).Select(e => e[..e.IndexOf(':')]).ToArray();
        Assert.Equal(expected is null ? [] : new[] { expected }, clicked);
        Assert.Equal(expected is not null, EventSystem.IsPointerOverUI());
    }

    /// <summary>
    /// A mask takes its shape from the graphic on the same object. Without one, the content can be
    /// clicked at x 650, outside the viewport.
    /// </summary>
    [Fact]
    public void A_mask_without_a_graphic_clips_nothing_and_a_graphic_that_is_not_maskable_is_not_clipped()
    {
        EngineObject.DestroyImmediate(_viewport.GetComponent<Image>()!);
        _host.Step(1f / 60f);
        Assert.Null(Drawn.Of(_host.DrawList).Single(g => g.Object == _content).Clip);
        ClickAt(650, 300);
        Assert.Contains("Content:Click", ClickRecorder.Log);

        // Gives the mask its graphic back, so that in this second half the missing clip is due to
        // `Maskable` being off.
        _viewport.AddComponent<Image>();
        _content.GetComponent<Image>()!.Maskable = false;
        _host.Step(1f / 60f);
        Assert.Null(Drawn.Of(_host.DrawList).Single(g => g.Object == _content).Clip);
        // Without this, the click from the first half would satisfy the last assertion.
        ClickRecorder.Log.Clear();
        ClickAt(650, 300);
        Assert.Contains("Content:Click", ClickRecorder.Log);
    }

    [Fact]
    public void Graphics_a_mask_cuts_away_entirely_are_not_drawn()
    {
        var rows = new List<SceneObject>();
        for (int i = 0; i < 8; i++) rows.Add(Element("Row" + i, _content.Transform, new Vector2(100, 40), new Vector2(-150 + i * 120, 0)));
        _host.Step(1f / 60f);
        // Row i spans screen x 300 + 120 i to 400 + 120 i; the viewport ends at 500.
        var drawn = Drawn.Of(_host.DrawList).Select(d => d.Object?.Name).ToHashSet();
        // Row1 spans x 420..520 and is cut but still partly visible, so it is drawn. Row2 starts
        // at x 540, beyond the viewport, and must be absent.
        for (int i = 0; i < rows.Count; i++) Assert.Equal(i <= 1, drawn.Contains("Row" + i));
    }

    /// <summary>
    /// The clip of a graphic under two masks is the intersection of both rectangles, here x
    /// 300..400 from the inner one and y 250..350 from the viewport.
    /// </summary>
    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        var inner = Element("Inner", _content.Transform, new Vector2(100, 300), new Vector2(-150, 0));
        inner.AddComponent<RectMask2D>();
        var leaf = Element("Leaf", inner.Transform, new Vector2(500, 500), Vector2.Zero);
        _host.Step(1f / 60f);
        var item = Drawn.Of(_host.DrawList).Single(g => g.Object == leaf);
        // Inner spans x 300..400 and y 150..450 on screen; the viewport x 300..500, y 250..350.
        Assert.True(Rect.MinMaxRect(300, 250, 400, 350).Equals(item.Clip!.Value), item.Clip.ToString());
        // Moved to x 200..300 the masks no longer overlap and the leaf is not drawn at all.
        ((RectTransform)inner.Transform).AnchoredPosition = new Vector2(-250, 0);
        // Inner now ends at x 300, exactly where the viewport begins. Sharing just an edge counts
        // as no overlap.
        _host.Step(1f / 60f);
        Assert.DoesNotContain(Drawn.Of(_host.DrawList), g => g.Object == leaf);
    }
}
