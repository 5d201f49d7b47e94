/*
 * Drives the static Input class through a simulated backend and checks what each frame reports. A
 * test queues key, mouse or text events on the backend, calls Step to run a frame, then reads
 * Input; events stay invisible until that Step. Down, up, scroll and typed text last one frame,
 * while held keys and axes carry over from frame to frame, so the number and length of the steps
 * between two checks matter.
 */
namespace Velmor.Engine.Tests.InputHandling;

public class InputTests : EngineTestBase
{
    readonly SimulatedInputBackend input = new();

    /// <summary>
    /// The field initialiser has run by now, so the host gets this instance's backend. xUnit
    /// creates a new instance for each test case, so queued events do not leak between cases.
    /// </summary>
    public InputTests() => Host = NewHost(TestWorld.Backends(input));

    [Fact]
    public void Key_down_and_up_last_exactly_one_frame()
    {
        input.SetKey(KeyCode.Space, true);
        Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.AnyKeyDown);
        // No new event is queued, so the press is no longer news but the key still counts as held.
        Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetButton("Jump"));
        input.SetKey(KeyCode.Space, false);
        Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetButtonUp("Jump"));
        Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.AnyKey);
    }

    // The first and last keyboard keys and mouse buttons: any key counts, a tap within one frame too.
    [Theory]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.Menu)]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Mouse6)]
    public void Any_key_sees_every_key_and_button(KeyCode key)
    {
        input.SetKey(key, true);
        Step();
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);
        Step();
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
        input.SetKey(key, false);
        Step();
        Assert.False(Input.AnyKey);
        // The key is already up again when the frame is read, yet the press must still show; one
        // frame later nothing is held.
        input.Tap(key);
        Step();
        Assert.True(Input.AnyKeyDown);
        Step();
        Assert.False(Input.AnyKey);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1)]
    [InlineData(KeyCode.D, "Horizontal", 1)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1)]
    [InlineData(KeyCode.A, "Horizontal", -1)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1)]
    [InlineData(KeyCode.W, "Vertical", 1)]
    [InlineData(KeyCode.S, "Vertical", -1)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1)]
    public void Axes_ramp_up_smoothly_and_fall_back(KeyCode key, string axis, float sign)
    {
        // Smoothed axes move 3 units a second, so a step of 0.1 s gives 0.3, while the raw axis
        // jumps to its full value at once.
        input.SetKey(key, true);
        Step(1, 0.1f);
        Assert.Equal(sign, Input.GetAxisRaw(axis));
        Assert.Equal(0.3f * sign, Input.GetAxis(axis), 4);
        // Five more steps would make 0.3 + 1.5 = 1.8; the value must stop at 1.
        Step(5, 0.1f);
        Assert.Equal(sign, Input.GetAxis(axis), 4);
        input.SetKey(key, false);
        Step(1, 0.1f);
        Assert.Equal(0, Input.GetAxisRaw(axis));
        // One step back from full is 1 - 0.3 = 0.7. The five steps after it would pass zero, so
        // the exact check for 0 shows that the fall stops there.
        Assert.Equal(0.7f * sign, Input.GetAxis(axis), 4);
        Step(5, 0.1f);
        Assert.Equal(0, Input.GetAxis(axis));
    }

    [Fact]
    public void Reversing_an_axis_snaps_through_zero()
    {
        input.SetKey(KeyCode.D, true);
        Step(10);
        input.SetKey(KeyCode.D, false);
        input.SetKey(KeyCode.A, true);
        Step(1, 0.1f);
        // One step from zero towards A gives -0.3. Without the snap, what was left of the positive
        // value would still be in the result.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Sideways"));
    }

    [Fact]
    public void Mouse_position_has_its_origin_at_the_bottom_left()
    {
        input.MousePosition = new Vector2(100, 50); // window pixels from the top left; the screen is 600 high
        Step();
        // Y is flipped against the screen height: 600 - 50 = 550.
        Assert.Equal(new Vector3(100, 550, 0), Input.MousePosition);
        input.MousePosition = new Vector2(110, 40);
        Step();
        // The pointer moved 10 pixels right and 10 up, and each axis reports 1, so a pixel counts
        // 0.1. Window Y fell from 50 to 40, which is upwards and so positive.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4);
        input.Scroll(new Vector2(0, 2));
        Step();
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void The_left_mouse_button_is_one_touch_with_phases_and_per_frame_deltas()
    {
        Step();
        Assert.Equal(0, Input.TouchCount);

        input.MousePosition = new Vector2(10, 590);
        input.SetMouseButton(0, true);
        Step();
        Assert.True(Input.GetMouseButtonDown(0));
        var began = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, began.Phase);
        Assert.Equal(new Vector2(10, 10), began.Position);
        Assert.Equal(0, began.FingerId);

        Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        // Window Y going from 590 to 580 takes the touch from 10 to 20, hence a delta of +10 in Y.
        // The delta covers this frame's movement only, not the way since the touch began.
        input.MousePosition = new Vector2(15, 580);
        Step();
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(5, 10), moved.DeltaPosition);

        input.SetMouseButton(0, false);
        // The ended touch is still readable in the frame of the release; only the next Step
        // removes it, after which index 0 is out of range.
        Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Typed_text_is_available_for_one_frame()
    {
        input.Type("你好a");
        Step();
        Assert.Equal("你好a", Input.InputString);
        Step();
        Assert.Equal("", Input.InputString);
    }

    // Per frame, what happens to the key before it ("d" press, "u" release) and what the frame then reports
    // ("D" down, "U" up, "H" held or pressed in the frame).
    [Theory]
    [InlineData("du|", "DUH|")]                    // press and release within one frame
    [InlineData("dudu||", "DUH|DUH|")]             // two taps in one frame: the second is seen in the next
    [InlineData("dududu|||", "DUH|DUH|DUH|")]
    [InlineData("d|u|", "DH|U|")]                  // press one frame, release the next
    [InlineData("d|ud|u|", "DH|DUH|U|")]           // released and pressed again within one frame
    [InlineData("dud|u|", "DUH|DUH|")]             // the carried press meets the next frame's release
    public void Every_press_and_release_is_seen_even_within_one_frame(string actions, string expected)
    {
        foreach (var (key, down, up, held) in new (string, Func<bool>, Func<bool>, Func<bool>)[]
        {
            ("Space", () => Input.GetKeyDown(KeyCode.Space), () => Input.GetKeyUp(KeyCode.Space), () => Input.GetKey(KeyCode.Space)),
            ("Mouse0", () => Input.GetMouseButtonDown(0), () => Input.GetMouseButtonUp(0), () => Input.GetMouseButton(0)),
        })
        {
            var seen = new List<string>();
            // Split also yields the empty piece after the last bar, so "du|" runs two frames and
            // the second must report nothing. That is why the expected text ends with a bar too.
            foreach (var frame in actions.Split('|'))
            {
                // Events are queued in order and not merged. A release followed by a press fits
                // into one frame, but a second press of the same key waits for the next frame,
                // along with what follows it.
                foreach (char a in frame) input.SetKey(key == "Space" ? KeyCode.Space : KeyCode.Mouse0, a == 'd');
                Step();
                seen.Add((down() ? "D" : "") + (up() ? "U" : "") + (held() ? "H" : ""));
            }
            Assert.Equal($"{key} {expected}", $"{key} {string.Join("|", seen)}");
        }
    }

    [Fact]
    public void Text_typed_between_key_taps_keeps_its_order_across_the_frames_the_taps_take()
    {
        input.Type("a");
        input.Tap(KeyCode.B);
        input.Type("b");
        input.Tap(KeyCode.B);
        input.Type("c");
        // The first frame takes "a", the tap and "b", then stops at the second tap. "c" was typed
        // after that tap, so it waits with it instead of joining "ab".
        Step();
        Assert.Equal(("ab", true), (Input.InputString, Input.GetKeyDown(KeyCode.B)));
        Step();
        Assert.Equal(("c", true), (Input.InputString, Input.GetKeyDown(KeyCode.B)));
        Step();
        Assert.Equal(("", false), (Input.InputString, Input.GetKeyDown(KeyCode.B)));
    }

    [Fact]
    public void A_click_within_one_frame_is_a_touch_that_begins_then_ends()
    {
        // Press and release arrive together, but a touch has one phase per frame, so the end is
        // reported a frame later.
        input.Click(new Vector2(10, 590));
        Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Without_a_backend_nothing_is_held()
    {
        input.SetKey(KeyCode.A, true);
        Step();
        // The key state outlives the host: with no backend to report A as held, the next frame
        // sees it as released, which gives the key-up.
        Host = NewHost();
        Step();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.Equal(0, Input.TouchCount);
    }
}
