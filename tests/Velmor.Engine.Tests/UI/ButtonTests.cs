/*
 * Drives a button with simulated pointer and submit events, counting clicks through a listener and
 * reading the state colour from its image. xUnit makes a new instance for each test case, so the
 * constructor gives every test its own scene and click count, and it runs a step before any input.
 * ControlWorld supplies the canvas, the pointer and the frames. The last test builds a second
 * world around a renderer that records what was drawn.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>A button at the screen's centre (x 300..500, y 250..350), clicked through the event system.</summary>
public sealed class ButtonTests
{
    /// <summary>
    /// Outside lies over neither the button nor the floor, which covers y 0..100.
    /// </summary>
    static readonly Vector2 Inside = new(400, 300), Outside = new(700, 500);
    static readonly Color Normal = new(1, 1, 1, 1), Highlighted = new(0.9f, 0.9f, 0.5f, 1), Pressed = new(0.5f, 0.5f, 0.5f, 1),
        Selected = new(0.5f, 0.9f, 0.9f, 1), Disabled = new(0.4f, 0.4f, 0.4f, 0.5f);

    readonly ControlWorld _w = new();
    readonly Button _button;
    readonly Image _image;
    int _clicks;

    public ButtonTests()
    {
        var go = _w.Rect("Button", Vector2.Zero, new Vector2(200, 100));
        _image = go.GetComponent<Image>()!;
        _image.Color = new Color(0.2f, 0.4f, 0.8f, 1);
        _button = go.AddComponent<Button>();
        // With no fade a state shows its full colour at once, so tests can compare right after the
        // input; the fade test sets its own duration.
        _button.Colors = new ColorBlock
        {
            NormalColor = Normal, HighlightedColor = Highlighted, PressedColor = Pressed, SelectedColor = Selected,
            DisabledColor = Disabled, FadeDuration = 0,
        };
        _button.OnClick.AddListener(() => _clicks++);
        // Something else to press: it takes no selection.
        _w.Rect("Floor", new Vector2(0, -250), new Vector2(800, 100));
        _w.Step();
    }

    [Fact]
    public void A_click_inside_calls_the_listeners_once_and_one_outside_does_not()
    {
        _w.Click(Inside);
        Assert.Equal(1, _clicks);
        _w.Click(Outside);
        // One unit left of the button's edge at x 300.
        _w.Click(new Vector2(299, 300));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Pressing_inside_and_releasing_outside_is_no_click()
    {
        // The pointer leaves while the press is held. A click needs the release over the button as
        // well as the press.
        _w.Press(Inside);
        _w.MoveTo(Outside);
        _w.Release();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_group_that_forbids_it_is_not_clickable()
    {
        _button.Interactable = false;
        _w.Click(Inside);
        Assert.Equal(0, _clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, _button.CurrentSelectionState);

        // The button's own flag goes back on first, so the group on the canvas above it is the one
        // reason for the next click to be refused.
        _button.Interactable = true;
        var group = _w.Canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _w.Click(Inside);
        Assert.Equal(0, _clicks);

        // A click that works again shows that the group's flag, and not a leftover state, held the
        // button back.
        group.Interactable = true;
        _w.Click(Inside);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Submit_clicks_it_unless_it_is_disabled()
    {
        var data = new BaseEventData(EventSystem.Current);
        // Submit goes straight to the button's object, without the pointer, and must still respect
        // the interactable flag.
        ExecuteEvents.Execute(_button.SceneObject, data, ExecuteEvents.SubmitHandler);
        Assert.Equal(1, _clicks);
        _button.Interactable = false;
        ExecuteEvents.Execute(_button.SceneObject, data, ExecuteEvents.SubmitHandler);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void The_graphic_shows_each_state_s_colour_over_its_own()
    {
        Assert.Equal(Normal, _image.StateColor);
        _w.MoveTo(Inside);
        Assert.Equal(Highlighted, _image.StateColor);
        _w.Press(Inside);
        Assert.Equal(Pressed, _image.StateColor);
        _w.Release();
        // The click selected it; it stays selected when the pointer leaves.
        Assert.Same(_button.SceneObject, EventSystem.Current!.CurrentSelectedObject);
        // The pointer is still inside after the release, yet the colour is not the highlighted
        // one: selection wins over hover.
        Assert.Equal(Selected, _image.StateColor);
        _w.MoveTo(Outside);
        Assert.Equal(Selected, _image.StateColor);
        _w.Click(new Vector2(400, 50)); // the floor takes the selection away
        Assert.Equal(Normal, _image.StateColor);
        _button.Interactable = false;
        Assert.Equal(Disabled, _image.StateColor);
        // The image keeps its own colour; the state multiplies it when drawn.
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1), _image.Color);
        // White is the neutral factor in the multiplication, so without its button the image shows
        // its own colour again.
        _button.Enabled = false;
        Assert.Equal(Color.White, _image.StateColor);
    }

    [Fact]
    public void The_state_colour_fades_over_the_fade_duration()
    {
        // The block is changed in a local and assigned back, so the new duration passes through
        // the button's setter.
        var colors = _button.Colors;
        colors.FadeDuration = 0.5f;
        _button.Colors = colors;
        _w.MoveTo(Inside);
        _w.Step(14); // 15 frames of 1/60 s since the pointer entered: half the fade
        var halfway = Color.Lerp(Normal, Highlighted, 0.5f);
        // Blue has the widest span of the channels, from 1 down to 0.5, so about 0.75 is expected
        // here.
        Assert.Equal(halfway.B, _image.StateColor.B, 2);
        // Twenty more frames make 35, past the 30 that 0.5 s takes, so the colour must rest on the
        // target.
        _w.Step(20);
        Assert.Equal(Highlighted, _image.StateColor);
    }

    /// <summary>Keeps the tint and first vertex colour that one graphic was drawn with in the last frame.</summary>
    sealed class TintCapture : IRenderer
    {
        public Graphic? Target;
        public Color Tint;
        public Color32 Vertex;

        public void Render(DrawList frame)
        {
            foreach (var t in frame.Triangles)
            {
                // Entries of other graphics are skipped; if the target has several, the last one
                // in the frame is kept.
                if (!ReferenceEquals(t.Source, Target)) continue;
                Tint = t.Tint;
                Vertex = frame.VerticesOf(t)[0].Color;
            }
        }
    }

    [Fact]
    public void The_state_colour_is_drawn_multiplied_with_the_graphic_s_colour()
    {
        var capture = new TintCapture();
        var w = new ControlWorld(capture);
        var image = w.Rect("B", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Color = new Color(0.5f, 1, 1, 1);
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors = new ColorBlock { DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), FadeDuration = 0 };
        button.Interactable = false;
        // Set before the step, because values are stored while a frame is rendered and not
        // afterwards.
        capture.Target = image;
        w.Step();
        // The two factors reach the renderer apart, the state as tint and the image's colour in
        // the vertices. If the state were already multiplied into the vertices, their red would be
        // 0.25 instead of 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), capture.Tint);
        Assert.Equal(Texture2D.ToColor32(new Color(0.5f, 1, 1, 1)), capture.Vertex);
    }
}
