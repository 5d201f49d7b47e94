/*
 * Drives a Slider with simulated mouse input and checks its value, its change events and where its
 * fill and handle end up. Make builds the control in a ControlWorld, hooks the event to a shared
 * list and runs one step; the tests then press, move and release in screen pixels. The track is
 * 400 pixels long in either orientation, so a pixel position turns into a value by division. Tests
 * that inspect the whole list clear it first, so that it holds only what the drag reports.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>
/// A slider at the screen's centre: horizontal ones span x 200..600 (40 high), vertical ones y 100..500 (40 wide).
/// Its fill area and handle slide area stretch over it; the handle is 20 × 20.
/// </summary>
public sealed class SliderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world and the recorded
    /// values start fresh.
    /// </summary>
    readonly ControlWorld _w = new();
    readonly List<float> _values = new();

    Slider Make(Slider.SliderDirection direction)
    {
        bool vertical = direction is Slider.SliderDirection.BottomToTop or Slider.SliderDirection.TopToBottom;
        var go = _w.Rect("Slider", Vector2.Zero, vertical ? new Vector2(40, 400) : new Vector2(400, 40));
        var fillArea = Stretch(_w.Rect("Fill Area", Vector2.Zero, Vector2.Zero, go.Transform, image: false));
        var fill = Stretch(_w.Rect("Fill", Vector2.Zero, Vector2.Zero, fillArea.Transform));
        var slideArea = Stretch(_w.Rect("Handle Slide Area", Vector2.Zero, Vector2.Zero, go.Transform, image: false));
        var handle = _w.Rect("Handle", Vector2.Zero, new Vector2(20, 20), slideArea.Transform);
        var slider = go.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = (RectTransform)fill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.OnValueChanged.AddListener(_values.Add);
        _w.Step();
        return slider;
    }

    /// <summary>
    /// Anchors on the parent's corners with a zero size delta give the rectangle the parent's size;
    /// the objects are created with zero size and would otherwise have no extent. Returns its
    /// argument so that it can wrap the creation call.
    /// </summary>
    static SceneObject Stretch(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Takes the centre of the handle's own rectangle to world space. The result is compared
    /// directly with pointer positions, so world units must match screen pixels here.
    /// </summary>
    static Vector2 HandleCenter(Slider s)
    {
        var handle = s.HandleRect!;
        var world = handle.TransformPoint(new Vector3(handle.Rect.Center, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>Direction, where the click lands along the slider (0 at its left or bottom end), the value it gives.</summary>
    public static TheoryData<Slider.SliderDirection, float, float> Clicks => new()
    {
        { Slider.SliderDirection.LeftToRight, 0.25f, 0.25f },
        { Slider.SliderDirection.RightToLeft, 0.25f, 0.75f },
        { Slider.SliderDirection.BottomToTop, 0.25f, 0.25f },
        { Slider.SliderDirection.TopToBottom, 0.25f, 0.75f },
        { Slider.SliderDirection.LeftToRight, -0.5f, 0f },   // beyond the ends: clamped
        { Slider.SliderDirection.TopToBottom, 1.5f, 0f },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void A_click_puts_the_value_under_the_pointer_and_the_handle_and_fill_follow(Slider.SliderDirection direction, float along, float expected)
    {
        var slider = Make(direction);
        // Starting at 0.5, which no case expects, means the pointer has to change the value; the
        // silent setter keeps this step out of _values.
        slider.SetValueWithoutNotify(0.5f);
        bool vertical = direction is Slider.SliderDirection.BottomToTop or Slider.SliderDirection.TopToBottom;
        var at = vertical ? new Vector2(400, 100 + 400 * along) : new Vector2(200 + 400 * along, 300);
        // Beyond the ends the press starts on the slider and slides out.
        if (along is < 0 or > 1) _w.Drag(vertical ? new Vector2(400, 300) : new Vector2(400, 300), at);
        else _w.Click(at);
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, _values.Last(), 3);
        var handle = HandleCenter(slider);
        // The slide area covers the whole track, so the handle's centre reaches both ends: along
        // −0.5 puts the pointer at x 0 and the handle at 200.
        Assert.Equal(Math.Clamp(vertical ? at.Y : at.X, vertical ? 100 : 200, vertical ? 500 : 600), vertical ? handle.Y : handle.X, 1);
        // The fill runs from the minimum's end to the handle.
        var fill = slider.FillRect!;
        bool reversed = direction is Slider.SliderDirection.RightToLeft or Slider.SliderDirection.TopToBottom;
        float min = vertical ? fill.AnchorMin.Y : fill.AnchorMin.X, max = vertical ? fill.AnchorMax.Y : fill.AnchorMax.X;
        // A reversed slider fills from its far end: RightToLeft at 0.75 has anchors 0.25 to 1.
        // Rounding lets the tuples compare exactly.
        Assert.Equal(reversed ? (1 - expected, 1f) : (0f, expected), (MathF.Round(min, 3), MathF.Round(max, 3)));
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_by_the_pointer_s_travel()
    {
        var slider = Make(Slider.SliderDirection.LeftToRight);
        slider.Value = 0.5f;
        _values.Clear();
        // Grabbed 5 pixels right of its centre: it does not jump there.
        _w.Press(new Vector2(405, 300));
        Assert.Equal(0.5f, slider.Value, 3);
        // Each move is 50 of 400 pixels, or 0.125, so 0.5 becomes 0.625 and then 0.75. The press
        // itself must report nothing.
        _w.MoveTo(new Vector2(455, 300));
        _w.MoveTo(new Vector2(505, 300));
        _w.Release();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal([0.625f, 0.75f], _values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Whole_numbers_round_every_value_it_takes()
    {
        var slider = Make(Slider.SliderDirection.LeftToRight);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 2.4f;
        Assert.Equal(2, slider.Value);
        _values.Clear();
        // The pointer goes from 3.3 to 7.9 on the 0..10 range. One unit is 40 pixels and a step
        // only 23, so some steps leave the rounded value as it was.
        _w.Drag(new Vector2(200 + 400 * 0.33f, 300), new Vector2(200 + 400 * 0.79f, 300), steps: 8);
        Assert.Equal(8, slider.Value);
        Assert.All(_values, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(_values.Distinct().Count(), _values.Count); // a drag within one step calls nobody
        Assert.Equal(0.8f, slider.NormalizedValue, 3);
    }

    [Fact]
    public void A_new_range_clamps_the_value_and_a_disabled_slider_ignores_the_pointer()
    {
        var slider = Make(Slider.SliderDirection.LeftToRight);
        slider.MinValue = 10;
        slider.MaxValue = 20;
        slider.Value = 15;
        slider.MaxValue = 12;
        Assert.Equal(12, slider.Value);
        // The range is now 10..12, so its middle is 11.
        slider.NormalizedValue = 0.5f;
        Assert.Equal(11, slider.Value);
        slider.Interactable = false;
        // On an interactable slider this position would give about 11.95, so an unchanged 11 shows
        // that the click was ignored.
        _w.Click(new Vector2(590, 300));
        Assert.Equal(11, slider.Value);
    }
}
