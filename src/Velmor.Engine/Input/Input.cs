namespace Velmor;

/// <summary>
/// Keyboard, mouse, axes and touches for the current frame, from the events the host's <see cref="IInputBackend"/>
/// delivered since the last frame. A key pressed and released within one frame is down and up in that frame; a
/// second press of the same key waits for the next frame, so every tap is seen. Without a touch screen the left mouse
/// button is one touch.
/// </summary>
public static class Input
{
    static InputState S => EngineWorld.Current.Input;

    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }

    /// <summary>Whether the left mouse button is reported as touch 0.</summary>
    public static bool TouchesFromMouse { get => S.TouchesFromMouse; set => S.TouchesFromMouse = value; }

    // ---- keys ----

    /// <summary>Held now, or pressed during this frame.</summary>
    public static bool GetKey(KeyCode key) => InputState.Slot(key) is int s && S.IsOn(s);
    public static bool GetKeyDown(KeyCode key) => InputState.Slot(key) is int s && S.down[s];
    public static bool GetKeyUp(KeyCode key) => InputState.Slot(key) is int s && S.up[s];
    public static bool AnyKey => S.anyKey;
    public static bool AnyKeyDown => S.anyKeyDown;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string InputString => S.inputString;

    // ---- mouse ----

    /// <summary>Pointer position in screen pixels, origin bottom left, z = 0.</summary>
    public static Vector3 MousePosition => S.mousePosition;
    public static Vector2 MouseScrollDelta => S.scrollDelta;
    public static bool MousePresent => S.mousePresent;

    public static bool GetMouseButton(int button) => InputState.MouseSlot(button) is int s && S.IsOn(s);
    public static bool GetMouseButtonDown(int button) => InputState.MouseSlot(button) is int s && S.down[s];
    public static bool GetMouseButtonUp(int button) => InputState.MouseSlot(button) is int s && S.up[s];

    // ---- touches ----

    public static int TouchCount => S.mouseTouchActive ? 1 : 0;

    public static bool TouchSupported => false;

    public static Touch GetTouch(int index)
    {
        var s = S;
        if (index != 0 || !s.mouseTouchActive)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame");
        return s.mouseTouch;
    }

    public static Touch[] Touches => S.mouseTouchActive ? [S.mouseTouch] : [];

    // ---- axes and buttons ----

    /// <summary>Smoothed axis value in [-1, 1]: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        var s = S;
        switch (axisName)
        {
            case "Mouse X": return s.mouseDelta.X * 0.1f;
            case "Mouse Y": return s.mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return s.scrollDelta.Y * 0.1f;
        }
        return s.FindAxis(axisName).Value;
    }

    /// <summary>Unsmoothed axis value: -1, 0 or 1 for key axes.</summary>
    public static float GetAxisRaw(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        return axisName switch
        {
            "Mouse X" or "Mouse Y" or "Mouse ScrollWheel" => GetAxis(axisName),
            _ => S.FindAxis(axisName).Raw,
        };
    }

    public static bool GetButton(string buttonName)
    {
        var (_, key, alt) = FindButton(buttonName);
        return GetKey(key) || GetKey(alt);
    }

    public static bool GetButtonDown(string buttonName)
    {
        var (_, key, alt) = FindButton(buttonName);
        return GetKeyDown(key) || GetKeyDown(alt);
    }

    public static bool GetButtonUp(string buttonName)
    {
        var (_, key, alt) = FindButton(buttonName);
        return GetKeyUp(key) || GetKeyUp(alt);
    }

    static readonly (string Name, KeyCode Key, KeyCode Alt)[] buttons =
    [
        ("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
        ("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1),
        ("Fire3", KeyCode.LeftShift, KeyCode.Mouse2),
        ("Jump", KeyCode.Space, KeyCode.None),
        ("Submit", KeyCode.Return, KeyCode.KeypadEnter),
        ("Cancel", KeyCode.Escape, KeyCode.None),
    ];

    static (string, KeyCode, KeyCode) FindButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var b in buttons)
        {
            if (b.Name == name) return b;
        }
        throw new ArgumentException($"Input button \"{name}\" is not set up", nameof(name));
    }

    public static void ResetInputAxes()
    {
        foreach (var a in S.axes) a.Value = a.Raw = 0;
    }

    /// <summary>This frame's keyboard presses and typed characters as one list in the order they happened.</summary>
    internal static List<InputEvent> KeyboardEvents => S.keyboardEvents;

    /// <summary>This frame's mouse button presses and releases in order, positions in screen pixels (origin bottom left).</summary>
    internal static List<(int Button, bool Down, Vector2 Position)> ButtonEvents => S.buttonEvents;
}

/// <summary>The input of one world: what the events since the last frame did, and what waits for the next frame.</summary>
sealed class InputState
{
    const int KeySlots = 512;
    const int MouseButtons = 7;

    internal sealed class Axis(string name, KeyCode negative, KeyCode positive, KeyCode altNegative, KeyCode altPositive)
    {
        public readonly string Name = name;
        public readonly KeyCode Negative = negative, Positive = positive, AltNegative = altNegative, AltPositive = altPositive;
        public float Sensitivity = 3f, Gravity = 3f;
        public bool Snap = true;
        public float Value, Raw;
    }

    static readonly KeyCode[] keyboardKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k < KeyCode.Mouse0).Distinct().ToArray();

    // held: the state after the events used so far; down/up: transitions in this frame.
    internal readonly bool[] held = new bool[KeySlots], down = new bool[KeySlots], up = new bool[KeySlots];
    internal readonly Axis[] axes =
    [
        new Axis("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D),
        new Axis("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W),
    ];
    internal readonly List<(int Button, bool Down, Vector2 Position)> buttonEvents = new();
    // A text field reads these, so that a shortcut and the typing around it act in the order they were made.
    internal readonly List<InputEvent> keyboardEvents = new();

    // Events not used yet: what the backend delivered after a second transition of a key in the same frame.
    readonly List<InputEvent> pending = new();
    readonly System.Text.StringBuilder typed = new();
    IInputBackend? backend;

    internal Vector3 mousePosition, lastMousePosition;
    internal Vector2 mouseDelta, scrollDelta;
    internal string inputString = "";
    internal bool anyKey, anyKeyDown, mousePresent;
    internal Touch mouseTouch;
    internal bool mouseTouchActive, mouseTouchEnds, mousePositionKnown;
    public bool MultiTouchEnabled = true;
    public bool TouchesFromMouse = true;

    internal static int? Slot(KeyCode key)
    {
        int k = (int)key;
        return k > 0 && k < KeySlots ? k : null;
    }

    internal static int? MouseSlot(int button) => (uint)button < MouseButtons ? (int)KeyCode.Mouse0 + button : null;

    internal bool IsOn(int slot) => held[slot] || down[slot];

    internal Axis FindAxis(string name)
    {
        foreach (var a in axes)
        {
            if (a.Name == name) return a;
        }
        throw new ArgumentException($"Input axis \"{name}\" is not set up", nameof(name));
    }

    /// <summary>A host plugs in its backend; what the old one held is released in the next frame.</summary>
    internal void Attach(IInputBackend? next)
    {
        if (ReferenceEquals(next, backend)) return;
        backend = next;
        pending.Clear();
        var at = new Vector2(mousePosition.X, Screen.Height - mousePosition.Y);
        for (int slot = 1; slot < KeySlots; slot++)
        {
            if (!held[slot]) continue;
            var key = (KeyCode)slot;
            pending.Add(key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6 ? InputEvent.MouseUp(key - KeyCode.Mouse0, at) : InputEvent.KeyUp(key));
        }
    }

    /// <summary>Takes the backend's events; the host calls this at the start of every frame.</summary>
    internal void Poll(IInputBackend? from)
    {
        Attach(from);
        Array.Clear(down);
        Array.Clear(up);
        buttonEvents.Clear();
        keyboardEvents.Clear();
        typed.Clear();
        scrollDelta = Vector2.Zero;
        var b = backend;
        if (b is not null)
        {
            b.Poll(pending);
            mousePresent = b.MousePresent;
            if (mousePresent)
            {
                var p = b.MousePosition;
                mousePosition = new Vector3(p.X, Screen.Height - p.Y, 0);
            }
        }
        else mousePresent = false;
        if (!mousePositionKnown) lastMousePosition = mousePosition;
        mousePositionKnown = true;
        mouseDelta = new Vector2(mousePosition.X - lastMousePosition.X, mousePosition.Y - lastMousePosition.Y);
        lastMousePosition = mousePosition;
        Apply();
        inputString = typed.Length == 0 ? "" : typed.ToString();

        anyKey = anyKeyDown = false;
        // In most frames no key is held or pressed: one scan of the slots says so without visiting each key.
        const int lastSlot = (int)KeyCode.Mouse0 + MouseButtons - 1;
        if (held.AsSpan(1, lastSlot).Contains(true) || down.AsSpan(1, lastSlot).Contains(true))
        {
            foreach (var key in keyboardKeys) AnyKeyEdge((int)key);
            for (int i = 0; i < MouseButtons; i++) AnyKeyEdge((int)KeyCode.Mouse0 + i);
        }
        UpdateAxes(Time.UnscaledDeltaTime);
        UpdateMouseTouch(Time.UnscaledDeltaTime);
    }

    // Uses the pending events in order until one would be a key's second press or release in this frame:
    // that one and all after it wait for the next frame, so the order of everything stays as it happened.
    void Apply()
    {
        int used = 0;
        for (; used < pending.Count; used++)
        {
            var e = pending[used];
            if (e.Type is InputEventType.Scroll)
            {
                scrollDelta += e.Scroll;
                continue;
            }
            if (e.Type is InputEventType.Text)
            {
                typed.Append(e.Char);
                keyboardEvents.Add(e);
                continue;
            }
            if (Slot(e.Key) is not int slot) continue;
            bool press = e.Type is InputEventType.KeyDown or InputEventType.MouseDown;
            if (held[slot] == press) continue; // no change: a repeat, or a release of what was never held
            if (press ? down[slot] : up[slot]) break;
            held[slot] = press;
            (press ? down : up)[slot] = true;
            if (e.Type is InputEventType.MouseDown or InputEventType.MouseUp)
                buttonEvents.Add((e.Button, press, new Vector2(e.Position.X, Screen.Height - e.Position.Y)));
            else if (press) keyboardEvents.Add(e);
        }
        pending.RemoveRange(0, used);
    }

    void AnyKeyEdge(int slot)
    {
        if (!IsOn(slot)) return;
        anyKey = true;
        if (down[slot]) anyKeyDown = true;
    }

    void UpdateAxes(float dt)
    {
        foreach (var a in axes)
        {
            float raw = 0;
            if (IsOn((int)a.Positive) || IsOn((int)a.AltPositive)) raw += 1;
            if (IsOn((int)a.Negative) || IsOn((int)a.AltNegative)) raw -= 1;
            a.Raw = raw;
            if (raw != 0)
            {
                // Snap: reversing direction starts again from zero instead of sliding through it.
                if (a.Snap && a.Value != 0 && MathF.Sign(a.Value) != MathF.Sign(raw)) a.Value = 0;
                a.Value = Mathf.MoveTowards(a.Value, raw, a.Sensitivity * dt);
            }
            else
            {
                a.Value = Mathf.MoveTowards(a.Value, 0, a.Gravity * dt);
            }
        }
    }

    void UpdateMouseTouch(float dt)
    {
        if (!TouchesFromMouse)
        {
            mouseTouchActive = mouseTouchEnds = false;
            return;
        }
        int slot = (int)KeyCode.Mouse0;
        var position = new Vector2(mousePosition.X, mousePosition.Y);
        if (down[slot])
        {
            mouseTouch = new Touch { FingerId = 0, Position = position, RawPosition = position, DeltaPosition = Vector2.Zero, DeltaTime = dt, TapCount = 1, Phase = TouchPhase.Began };
            mouseTouchActive = true;
            // Released in the same frame: the touch ends in the next one.
            mouseTouchEnds = !held[slot];
        }
        else if (held[slot])
        {
            var delta = position - mouseTouch.Position;
            mouseTouch.DeltaPosition = delta;
            mouseTouch.Position = position;
            mouseTouch.DeltaTime = dt;
            mouseTouch.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            mouseTouchActive = true;
        }
        else if ((up[slot] || mouseTouchEnds) && mouseTouchActive)
        {
            var delta = position - mouseTouch.Position;
            mouseTouch.DeltaPosition = delta;
            mouseTouch.Position = position;
            mouseTouch.DeltaTime = dt;
            mouseTouch.Phase = TouchPhase.Ended;
            mouseTouchEnds = false;
        }
        else
        {
            mouseTouchActive = false;
        }
    }
}
