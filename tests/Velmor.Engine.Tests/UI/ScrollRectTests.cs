using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>
/// Scroll rectangles driven the way a user drives them: the mouse through the event system, frame by frame at 60
/// frames a second. The viewport is 200 × 100 in the middle of an 800 × 600 screen (x 300..500, y 250..350); the
/// content hangs from its top-left corner, so an anchored position of (0, 0) shows the content's top-left end.
/// </summary>
public sealed class ScrollRectTests
{
    private const int W = 800, H = 600;
    private const float Dt = 1f / 60f;
    private readonly EngineHost _host;
    private readonly SimulatedInputBackend _input = new();
    private readonly SceneObject _canvas;

    public ScrollRectTests()
    {
        TestWorld.Fresh();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H, Backends = TestWorld.Backends(_input) });
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    private static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 anchored, bool image = true)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        if (image) obj.AddComponent<Image>();
        return rt;
    }

    /// <summary>A viewport with a mask and a scroll rectangle, and its content hanging from the top-left corner.</summary>
    private static ScrollRect ScrollView(Transform parent, Vector2 viewSize, Vector2 contentSize, Vector2 at, string name = "View")
    {
        var view = Element(name, parent, viewSize, at);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Element(name + "Content", view, contentSize, Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        return scroll;
    }

    private ScrollRect View(Vector2 contentSize) => ScrollView(_canvas.Transform, new Vector2(200, 100), contentSize, Vector2.Zero);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(Dt);
    }

    /// <summary>Moves the mouse to a screen point (origin bottom-left).</summary>
    private void MoveTo(Vector2 p) => _input.MousePosition = new Vector2(p.X, H - p.Y);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps (one a frame), and releases unless told not to.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        MoveTo(from);
        Step();
        _input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (!release) return;
        _input.SetMouseButton(0, false);
        Step();
    }

    private static readonly Vector2 Middle = new(400, 300);

    public static TheoryData<string, ScrollRect.Movement, Vector2, float> Ends => new()
    {
        // Content 200 × 300: it can move up by 200 at most (its bottom at the viewport's bottom), and not down at all.
        { "clamped at the start", ScrollRect.Movement.Clamped, new Vector2(0, -80), 0 },
        { "clamped at the end", ScrollRect.Movement.Clamped, new Vector2(0, 500), 200 },
        { "elastic back to the start", ScrollRect.Movement.Elastic, new Vector2(0, -80), 0 },
        { "elastic back to the end", ScrollRect.Movement.Elastic, new Vector2(0, 500), 200 },
        { "in between", ScrollRect.Movement.Clamped, new Vector2(0, 120), 120 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_drag_past_an_end_stops_there(string situation, ScrollRect.Movement movement, Vector2 drag, float expectedY)
    {
        var scroll = View(new Vector2(200, 300));
        scroll.MovementType = movement;
        scroll.Inertia = false;
        Step();
        Drag(Middle, Middle + drag);
        Step(60);
        var anchored = scroll.Content!.AnchoredPosition;
        Assert.True(MathF.Abs(anchored.Y - expectedY) < 0.01f && anchored.X == 0, $"{situation}: {anchored}");
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_viewport_while_it_is_dragged()
    {
        var scroll = View(new Vector2(200, 300));
        scroll.MovementType = ScrollRect.Movement.Clamped;
        Step();
        Drag(Middle, Middle + new Vector2(0, -80), release: false);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void An_elastic_overshoot_gives_way_less_than_the_pointer_and_returns_by_a_smooth_damp_over_the_elasticity()
    {
        var scroll = View(new Vector2(200, 300));
        scroll.Elasticity = 0.2f;
        Step();
        // Dragged 80 down past the start: the content follows by less, the further the less.
        Drag(Middle, Middle + new Vector2(0, -80), release: false);
        float overshoot = -scroll.Content!.AnchoredPosition.Y;
        // Rubber band: (1 − 1 / (80 × 0.55 / 100 + 1)) × 100.
        Assert.Equal((1 - 1 / (80 * 0.55f / 100 + 1)) * 100, overshoot, 3);
        // Held still for a moment, so it comes back from rest.
        Step(30);
        _input.SetMouseButton(0, false);
        Step();
        var left = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            left.Add(-scroll.Content.AnchoredPosition.Y);
            Step();
        }
        // Closer every frame; past the elasticity time (12 frames) a critically damped return has (1 + 2)e^-2 ≈ 41 %
        // of the way left, after twice that (1 + 4)e^-4 ≈ 9 %, and a second later it is at rest exactly on the edge.
        for (int i = 1; i < left.Count; i++) Assert.True(left[i] <= left[i - 1], $"frame {i}: {left[i]} after {left[i - 1]}");
        Assert.InRange(left[12] / overshoot, 0.30f, 0.45f);
        Assert.InRange(left[24] / overshoot, 0.05f, 0.12f);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, -0.01f, 0.01f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_flick_coasts_on_slowing_down_by_the_deceleration_rate_and_stops()
    {
        var scroll = View(new Vector2(200, 3000));
        scroll.MovementType = ScrollRect.Movement.Clamped;
        Step();
        // 150 units up in five frames: 1,800 units a second.
        Drag(Middle, Middle + new Vector2(0, 150), steps: 5);
        float atRelease = scroll.Content!.AnchoredPosition.Y;
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 500, $"speed at release {speed}");
        Step();
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease, "it coasts on after the release");
        // Each frame keeps deceleration^dt of the speed.
        float before = scroll.Velocity.Y;
        Step();
        Assert.Equal(before * MathF.Pow(scroll.DecelerationRate, Dt), scroll.Velocity.Y, 2);
        int frames = 0;
        while (scroll.Velocity != Vector2.Zero && frames < 1200)
        {
            Step();
            frames++;
        }
        Assert.True(frames < 1200, "it stops");
        float rest = scroll.Content.AnchoredPosition.Y;
        Step(10);
        Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
        // It went about speed / ln(1 / deceleration) further than at release.
        Assert.InRange(rest - atRelease, 0.8f * speed / MathF.Log(1 / scroll.DecelerationRate), 1.1f * speed / MathF.Log(1 / scroll.DecelerationRate));
    }

    [Fact]
    public void Without_inertia_or_after_StopMovement_the_content_stays_where_the_drag_left_it()
    {
        var scroll = View(new Vector2(200, 3000));
        scroll.Inertia = false;
        Step();
        Drag(Middle, Middle + new Vector2(0, 150), steps: 5);
        float atRelease = scroll.Content!.AnchoredPosition.Y;
        Step(10);
        Assert.Equal(atRelease, scroll.Content.AnchoredPosition.Y);

        scroll.Inertia = true;
        Drag(Middle, Middle + new Vector2(0, 150), steps: 5);
        scroll.StopMovement();
        atRelease = scroll.Content.AnchoredPosition.Y;
        Step(10);
        Assert.Equal(atRelease, scroll.Content.AnchoredPosition.Y);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Corners => new()
    {
        // content size, normalized position set, anchored position that shows it, normalized position read back
        { new Vector2(400, 300), new Vector2(0, 0), new Vector2(0, 200), new Vector2(0, 0) },
        { new Vector2(400, 300), new Vector2(1, 0), new Vector2(-200, 200), new Vector2(1, 0) },
        { new Vector2(400, 300), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 1) },
        { new Vector2(400, 300), new Vector2(1, 1), new Vector2(-200, 0), new Vector2(1, 1) },
        { new Vector2(400, 300), new Vector2(0.5f, 0.25f), new Vector2(-100, 150), new Vector2(0.5f, 0.25f) },
        // Smaller than the viewport: no range, it rests at its pivot's corner (top-left) whatever is asked.
        { new Vector2(100, 50), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0) },
        { new Vector2(100, 50), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 0) },
        { new Vector2(100, 50), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 0) },
        { new Vector2(100, 50), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 0) },
        // Wider but shorter: only the horizontal axis has a range.
        { new Vector2(400, 50), new Vector2(1, 1), new Vector2(-200, 0), new Vector2(1, 0) },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_normalized_position_runs_from_the_bottom_left_end_to_the_top_right_one(Vector2 contentSize, Vector2 set, Vector2 anchored, Vector2 read)
    {
        var scroll = View(contentSize);
        Step();
        // Start away from the rest position so every case has to move.
        scroll.Content!.AnchoredPosition = new Vector2(-30, 20);
        scroll.NormalizedPosition = set;
        var at = scroll.Content.AnchoredPosition;
        Assert.True(Vector2.Distance(anchored, at) < 0.01f, $"anchored {at}");
        var back = scroll.NormalizedPosition;
        Assert.True(Vector2.Distance(read, back) < 1e-4f, $"read {back}");
        Assert.Equal(back.X, scroll.HorizontalNormalizedPosition);
        Assert.Equal(back.Y, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_value_changed_event_hears_each_move_once_with_the_normalized_position()
    {
        var scroll = View(new Vector2(400, 300));
        Step();
        var heard = new List<Vector2>();
        scroll.OnValueChanged.AddListener(heard.Add);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Empty(heard);          // told in the frame's late update
        Step();
        Assert.Equal(new[] { new Vector2(0, 0.5f) }, heard);
        Step(3);
        Assert.Single(heard);         // nothing moved since
        scroll.OnValueChanged.RemoveAllListeners();
        scroll.VerticalNormalizedPosition = 1;
        Step();
        Assert.Single(heard);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_by_the_sensitivity()
    {
        var scroll = View(new Vector2(200, 1000));
        scroll.ScrollSensitivity = 30;
        scroll.MovementType = ScrollRect.Movement.Clamped;
        var other = ScrollView(_canvas.Transform, new Vector2(100, 100), new Vector2(100, 1000), new Vector2(-300, 0), "Other");
        other.ScrollSensitivity = 30;
        Step();
        MoveTo(Middle);
        Step();
        // Turned down twice: the content moves up, showing what is below.
        _input.Scroll(new Vector2(0, -2));
        Step();
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y);
        Assert.Equal(0, other.Content!.AnchoredPosition.Y);
        // Turned up past the start: clamped there.
        _input.Scroll(new Vector2(0, 5));
        Step();
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_drag_across_a_list_of_the_other_axis_is_handed_to_the_outer_scroll_rect()
    {
        // An outer pager that scrolls sideways (view 200 × 100, content 600 wide) holding a list that scrolls up and
        // down (its view fills the pager's view, its content is 1,000 high).
        var outer = View(new Vector2(600, 100));
        outer.Vertical = false;
        outer.MovementType = ScrollRect.Movement.Clamped;
        outer.Inertia = false;
        var inner = ScrollView(outer.Content!, new Vector2(200, 100), new Vector2(200, 1000), new Vector2(-200, 0), "List");
        inner.Horizontal = false;
        inner.MovementType = ScrollRect.Movement.Clamped;
        inner.Inertia = false;
        Step();
        var innerContent = inner.Content!;
        var outerContent = outer.Content!;

        // Mostly up: the list's own drag.
        Drag(Middle, Middle + new Vector2(15, 120));
        Assert.Equal(0, outerContent.AnchoredPosition.X);
        Assert.Equal(120, innerContent.AnchoredPosition.Y, 3);

        // Mostly sideways, begun on the list: the pager takes the whole drag and the list stays put.
        Drag(Middle, Middle + new Vector2(-120, 15));
        Assert.Equal(-120, outerContent.AnchoredPosition.X, 3);
        Assert.Equal(120, innerContent.AnchoredPosition.Y, 3);
    }
}
