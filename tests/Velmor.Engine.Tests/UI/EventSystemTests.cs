using System.Numerics;
using Velmor.Tests.Rendering;

namespace Velmor.Tests.UI;

/// <summary>Records the pointer events it gets as "Name:Event".</summary>
public class ClickRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly List<string> Log = new();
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

public class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<Vector2> Deltas = new();
    private void Add(string what) => ClickRecorder.Log.Add($"{SceneObject.Name}:{what}");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) { Add("Drag"); Deltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
}

public class DropRecorder : Behaviour, IDropHandler
{
    public void OnDrop(PointerEventData e) => ClickRecorder.Log.Add($"{SceneObject.Name}:Drop from {e.PointerDrag?.Name}");
}

public sealed class EventSystemTests
{
    private const int W = 800, H = 600;
    private readonly EngineHost _host;
    private readonly SimulatedInputBackend _input = new();
    private readonly SceneObject _canvas;
    private List<string> Log => ClickRecorder.Log;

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
        Step();
    }

    private static SceneObject NewCanvas(string name, int order, bool raycaster = true)
    {
        var canvas = new SceneObject(name, typeof(RectTransform));
        canvas.AddComponent<Canvas>().SortingOrder = order;
        if (raycaster) canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static SceneObject Image(string name, Transform parent, Vector2 anchored, float size = 200)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = anchored;
        obj.AddComponent<Image>();
        obj.AddComponent<ClickRecorder>();
        return obj;
    }

    private SceneObject Find(string name) => SceneObject.Find(name)!;

    private void Step() => _host.Step(1f / 60f);

    /// <summary>Moves the mouse to a screen point (origin bottom-left) and runs a frame.</summary>
    private void MoveTo(float x, float y)
    {
        _input.MousePosition = new Vector2(x, H - y);
        Step();
    }

    private void Press(bool down)
    {
        _input.SetMouseButton(0, down);
        Step();
    }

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
        var data = Find("A").GetComponent<ClickRecorder>()!.LastData!;
        Assert.Equal(new Vector2(350, 300), data.Position);
        Assert.Equal(EventSystem.MouseLeftId, data.PointerId);
        Assert.Equal(1, data.ClickCount);
    }

    // Window pixels (origin top left) of points over A and over B.
    private static readonly Vector2 OverA = new(350, H - 300), OverB = new(550, H - 300);

    public static TheoryData<string, Action<SimulatedInputBackend>, int, string[]> ClicksWithinAFrame => new()
    {
        { "press and release in one frame", i => i.Click(OverA), 1, ["A:Down", "A:Up", "A:Click"] },
        { "two clicks in one frame, the second in the next", i => { i.Click(OverA); i.Click(OverA); }, 2,
            ["A:Down", "A:Up", "A:Click", "A:Down", "A:Up", "A:Click"] },
        { "pressed on A and released over B in one frame", i =>
            {
                i.MousePosition = OverA;
                i.SetMouseButton(0, true);
                i.MousePosition = OverB;
                i.SetMouseButton(0, false);
            }, 1, ["A:Down", "A:Up", "A:Exit", "B:Enter"] },
    };

    [Theory]
    [MemberData(nameof(ClicksWithinAFrame))]
    public void Presses_and_releases_within_one_frame_are_handled_in_order_where_they_happened(
        string situation, Action<SimulatedInputBackend> act, int frames, string[] expected)
    {
        MoveTo(350, 300);
        Log.Clear();
        act(_input);
        for (int i = 0; i < frames; i++) Step();
        Assert.True(expected.SequenceEqual(Log), $"{situation}: {string.Join(", ", Log)}");
        if (frames == 2) Assert.Equal(2, Find("A").GetComponent<ClickRecorder>()!.LastData!.ClickCount);
    }

    [Theory]
    [InlineData(450, 300, "B")]  // where they overlap, the one drawn later is on top
    [InlineData(350, 300, "A")]
    [InlineData(550, 300, "B")]
    public void The_topmost_graphic_gets_the_click(float x, float y, string expected)
    {
        ClickAt(x, y);
        Assert.Equal($"{expected}:Click", Log.Last());
        Assert.DoesNotContain(Log, e => e.EndsWith(":Click") && !e.StartsWith(expected));
    }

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
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Exit", "A:Up" }, Log);
    }

    [Fact]
    public void Moving_between_graphics_sends_exit_then_enter()
    {
        MoveTo(350, 300);
        MoveTo(550, 300);
        MoveTo(750, 300);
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
        Assert.Equal("B:Click", Log.Last());
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_on_top_whatever_the_creation_order()
    {
        var front = NewCanvas("Front", 5);
        Image("D", front.Transform, new Vector2(0, 0), 100);
        var back = NewCanvas("Back", -5);
        Image("E", back.Transform, new Vector2(0, 0), 100);
        Step();
        ClickAt(400, 300);
        Assert.Equal("D:Click", Log.Last());
        Assert.DoesNotContain(Log, e => e.StartsWith("E:") || e.EndsWith("Click") && !e.StartsWith("D"));
    }

    [Fact]
    public void Without_a_graphic_raycaster_nothing_is_hit()
    {
        EngineObject.Destroy(_canvas.GetComponent<GraphicRaycaster>()!);
        Step();
        ClickAt(350, 300);
        Assert.Empty(Log);
    }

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
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(215, 0) }, Find("A").GetComponent<DragRecorder>()!.Deltas);
    }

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

    private void ClickAt(float x, float y)
    {
        _input.MousePosition = new Vector2(x, 600 - y);
        _host.Step(1f / 60f);
        _input.SetMouseButton(0, true);
        _host.Step(1f / 60f);
        _input.SetMouseButton(0, false);
        _host.Step(1f / 60f);
    }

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
        _host.Step(1f / 60f);
        Assert.DoesNotContain(Drawn.Of(_host.DrawList), g => g.Object == leaf);
    }
}
