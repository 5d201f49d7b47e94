namespace Velmor;

public enum InputEventType
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    /// <summary>Wheel movement; positive Y scrolls up.</summary>
    Scroll,
    /// <summary>One typed character ("\b" for backspace, "\n" for return).</summary>
    Text,
}

/// <summary>One thing the user did, as the window reported it, in the order it happened.</summary>
public readonly record struct InputEvent
{
    public InputEventType Type { get; init; }
    /// <summary>The key of a key event; <see cref="KeyCode.Mouse0"/> + button for a mouse button.</summary>
    public KeyCode Key { get; init; }
    /// <summary>Pointer position of a mouse button event, in window pixels from the top left.</summary>
    public Vector2 Position { get; init; }
    public Vector2 Scroll { get; init; }
    public char Char { get; init; }

    public int Button => Key - KeyCode.Mouse0;

    public static InputEvent KeyDown(KeyCode key) => new() { Type = InputEventType.KeyDown, Key = key };
    public static InputEvent KeyUp(KeyCode key) => new() { Type = InputEventType.KeyUp, Key = key };
    public static InputEvent MouseDown(int button, Vector2 position) =>
        new() { Type = InputEventType.MouseDown, Key = KeyCode.Mouse0 + CheckButton(button), Position = position };
    public static InputEvent MouseUp(int button, Vector2 position) =>
        new() { Type = InputEventType.MouseUp, Key = KeyCode.Mouse0 + CheckButton(button), Position = position };
    public static InputEvent Wheel(Vector2 delta) => new() { Type = InputEventType.Scroll, Scroll = delta };
    public static InputEvent Typed(char c) => new() { Type = InputEventType.Text, Char = c };

    static int CheckButton(int button) =>
        (uint)button < 7 ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6");
}

/// <summary>
/// Keyboard, mouse and typed text of a window. <see cref="Input"/> polls it at the start of every frame and gets
/// every event since the last poll, in order, so a press and release between two frames is not lost.
/// </summary>
public interface IInputBackend
{
    /// <summary>Appends the events since the last poll to <paramref name="events"/>, oldest first.</summary>
    void Poll(List<InputEvent> events);

    /// <summary>Pointer position now, in window pixels, origin top left, as windowing systems report it.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Without a mouse there is no pointer position.</summary>
    bool MousePresent { get; }
}

/// <summary>
/// Input that code drives: used headless, in tests and for replays. Every change is queued as an event, so
/// several changes before one frame (a press and a release, two taps) all reach it.
/// </summary>
public sealed class SimulatedInputBackend : IInputBackend
{
    readonly HashSet<KeyCode> keys = new();
    readonly List<InputEvent> queued = new();

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;

    /// <summary>Presses or releases a key (or mouse button, as Mouse0...); setting the state it has does nothing.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6)
        {
            SetMouseButton(key - KeyCode.Mouse0, held);
            return;
        }
        if (held ? keys.Add(key) : keys.Remove(key)) queued.Add(held ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
    }

    /// <summary>Presses or releases a mouse button at the current <see cref="MousePosition"/>.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 7) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6");
        var key = KeyCode.Mouse0 + button;
        if (held ? keys.Add(key) : keys.Remove(key))
            queued.Add(held ? InputEvent.MouseDown(button, MousePosition) : InputEvent.MouseUp(button, MousePosition));
    }

    /// <summary>Presses and releases a key <paramref name="times"/> times before the next frame.</summary>
    public void Tap(KeyCode key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            SetKey(key, true);
            SetKey(key, false);
        }
    }

    /// <summary>Presses and releases a mouse button at <paramref name="position"/> (window pixels) before the next frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MousePosition = position;
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    /// <summary>Wheel movement delivered with the next poll.</summary>
    public void Scroll(Vector2 delta) => queued.Add(InputEvent.Wheel(delta));

    /// <summary>Text delivered with the next poll, after what was queued before it.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text) queued.Add(InputEvent.Typed(c));
    }

    /// <summary>Releases every key and button that is held.</summary>
    public void ReleaseAll()
    {
        foreach (var key in keys.ToArray()) SetKey(key, false);
    }

    public void Poll(List<InputEvent> events)
    {
        events.AddRange(queued);
        queued.Clear();
    }
}
