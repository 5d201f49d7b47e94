namespace Velmor;

/// <summary>
/// Raw input state that a host feeds to <see cref="Input"/>. Input polls it once at the start of every frame
/// and derives presses, releases, axes and touches from consecutive polls.
/// </summary>
public interface IInputBackend
{
    /// <summary>Called once per frame before the queries below; the place to sample the window's state.</summary>
    void Poll();

    /// <summary>Whether the key is held now. Mouse buttons are asked through <see cref="IsMouseButtonHeld"/>.</summary>
    bool IsKeyHeld(KeyCode key);

    /// <summary>Whether mouse button 0 (left), 1 (right), 2 (middle) ... is held now.</summary>
    bool IsMouseButtonHeld(int button);

    /// <summary>Pointer position in window pixels, origin top left, as windowing systems report it.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the last poll; positive Y scrolls up.</summary>
    Vector2 MouseScroll { get; }

    bool MousePresent { get; }

    /// <summary>Characters typed since the last poll, in order ("\b" for backspace, "\n" for return).</summary>
    string TypedText { get; }
}

/// <summary>Input whose state code sets directly: used headless, in tests and for replays.</summary>
public sealed class SimulatedInputBackend : IInputBackend
{
    readonly HashSet<KeyCode> keys = new();
    readonly bool[] buttons = new bool[7];
    string typed = "", pendingTyped = "";
    Vector2 scroll, pendingScroll;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public Vector2 MouseScroll => scroll;
    public string TypedText => typed;

    public void SetKey(KeyCode key, bool held)
    {
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6) SetMouseButton(key - KeyCode.Mouse0, held);
        else if (held) keys.Add(key);
        else keys.Remove(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= (uint)buttons.Length) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6");
        buttons[button] = held;
    }

    /// <summary>Wheel movement delivered with the next poll.</summary>
    public void Scroll(Vector2 delta) => pendingScroll += delta;

    /// <summary>Text delivered with the next poll.</summary>
    public void Type(string text) => pendingTyped += text;

    public void ReleaseAll()
    {
        keys.Clear();
        Array.Clear(buttons);
    }

    public void Poll()
    {
        scroll = pendingScroll;
        pendingScroll = Vector2.Zero;
        typed = pendingTyped;
        pendingTyped = "";
    }

    public bool IsKeyHeld(KeyCode key) => keys.Contains(key);

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)buttons.Length && buttons[button];
}
