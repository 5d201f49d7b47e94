/*
 * Gathers input events into one list between polls and hands them over in batches, and passes
 * clipboard text to and from the window. Attach picks the source once: either the hook appends to
 * the list through GlfwEvents.Sink, or each Poll first fills the list by sampling raylib's state.
 * Poll then appends the list to the caller's and empties it, so both sources leave by the same
 * path. Two static maps, one the inverse of the other, translate keys. Attach needs an open window
 * and must come before the first Poll for the hook to be used.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Keyboard, mouse and typed text of the raylib window as ordered events (see <see cref="GlfwEvents"/>). Where the
/// window's events cannot be hooked, it falls back to what raylib keeps per frame: queued key presses and
/// characters, and releases and mouse buttons from the state, which misses a click shorter than a frame.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly Dictionary<KeyCode, KeyboardKey> s_keys = BuildKeyMap();
    /// <summary>
    /// Must stay below s_keys, since static fields initialize in textual order. ToDictionary throws
    /// on a repeated key, so two KeyCodes sharing one raylib key would make the type fail to
    /// initialize.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_codes = s_keys.ToDictionary(p => (int)p.Value, p => p.Key);
    /// <summary>
    /// While hooked, this same instance is also GlfwEvents.Sink; clear it, but don't replace it, or
    /// new events would land in a list that Poll no longer reads.
    /// </summary>
    private readonly List<InputEvent> _events = new();
    /// <summary>
    /// Keys whose press was sampled and whose release is still to be reported. raylib queues
    /// presses but not releases, so Sample checks these against the key state.
    /// </summary>
    private readonly HashSet<KeyCode> _held = new();
    private bool _hooked;

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MousePresent => true;

    /// <summary>Starts taking the open window's events.</summary>
    public void Attach()
    {
        _hooked = GlfwEvents.TryHook();
        if (_hooked) GlfwEvents.Sink = _events;
        else EngineLog.LogWarning("window input is read once per frame: a click or key tap shorter than a frame may be missed");
    }

    public void Detach()
    {
        // Clears the sink only while it is still this object's list, so a later Attach by another
        // instance keeps its own.
        if (ReferenceEquals(GlfwEvents.Sink, _events)) GlfwEvents.Sink = null;
    }

    /// <summary>
    /// Null for a key missing from the map; Sample drops such presses.
    /// </summary>
    internal static KeyCode? KeyCodeOf(int key) => s_codes.TryGetValue(key, out var code) ? code : null;

    public void Poll(List<InputEvent> events)
    {
        if (!_hooked) Sample();
        events.AddRange(_events);
        _events.Clear();
    }

    private void Sample()
    {
        // Zero marks the empty queue. Presses are read before releases, so a key tapped within one
        // frame still yields a down followed by an up.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyCodeOf(k) is not { } code) continue;
            _events.Add(InputEvent.KeyDown(code));
            _held.Add(code);
        }
        // Walks a copy because the loop removes from the set. The lookup in s_keys can't miss:
        // held codes came from its inverse.
        foreach (var code in _held.ToArray())
        {
            if (Raylib.IsKeyDown(s_keys[code])) continue;
            _events.Add(InputEvent.KeyUp(code));
            _held.Remove(code);
        }
        // One position serves all the button events of this sample: where the pointer is now, not
        // where it was at the click.
        var at = Raylib.GetMousePosition();
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) _events.Add(InputEvent.MouseDown(b, at));
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) _events.Add(InputEvent.MouseUp(b, at));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) _events.Add(InputEvent.Wheel(wheel));
        // raylib gives whole code points, while Typed takes UTF-16 units: U+1F600 becomes two
        // events, D83D then DE00.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            foreach (char u in char.ConvertFromUtf32(c)) _events.Add(InputEvent.Typed(u));
        // Backspace and Enter don't arrive as characters, so they are added here, after the
        // frame's other text. Backspace repeats while held; Enter counts only on the press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _events.Add(InputEvent.Typed('\b'));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _events.Add(InputEvent.Typed('\n'));
    }

    private static Dictionary<KeyCode, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, KeyboardKey>();
        // Relies on both enums numbering these runs consecutively: i = 2 pairs C with C, and
        // below, i = 3 pairs Alpha3 with Three.
        for (int i = 0; i < 26; i++) map[KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
            map[KeyCode.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyCode.F1 + i] = KeyboardKey.F1 + i;
        (KeyCode, KeyboardKey)[] pairs =
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        };
        foreach (var (code, key) in pairs) map[code] = key;
        return map;
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    /// <summary>
    /// Null from raylib becomes an empty string, so callers need no null check.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
