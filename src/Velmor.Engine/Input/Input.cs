namespace Velmor;

/// <summary>
/// Keyboard, mouse, axes and touches for the current frame. Polled once per frame from the host's
/// <see cref="IInputBackend"/>; with none, nothing is held. Without a touch screen the left mouse button is one touch.
/// </summary>
public static class Input
{
    const int KeySlots = 512;
    const int MouseButtons = 7;

    sealed class Axis(string name, KeyCode negative, KeyCode positive, KeyCode altNegative, KeyCode altPositive)
    {
        public readonly string Name = name;
        public readonly KeyCode Negative = negative, Positive = positive, AltNegative = altNegative, AltPositive = altPositive;
        public float Sensitivity = 3f, Gravity = 3f;
        public bool Snap = true;
        public float Value, Raw;
    }

    static readonly KeyCode[] keyboardKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k < KeyCode.Mouse0).Distinct().ToArray();
    static readonly bool[] held = new bool[KeySlots], previous = new bool[KeySlots];
    static readonly Axis[] axes =
    [
        new Axis("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D),
        new Axis("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W),
    ];
    static readonly (string Name, KeyCode Key, KeyCode Alt)[] buttons =
    [
        ("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
        ("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1),
        ("Fire3", KeyCode.LeftShift, KeyCode.Mouse2),
        ("Jump", KeyCode.Space, KeyCode.None),
        ("Submit", KeyCode.Return, KeyCode.KeypadEnter),
        ("Cancel", KeyCode.Escape, KeyCode.None),
    ];

    static IInputBackend? backend;
    static Vector3 mousePosition, lastMousePosition;
    static Vector2 mouseDelta, scrollDelta;
    static string inputString = "";
    static bool anyKey, anyKeyDown, mousePresent;
    static Touch mouseTouch;
    static bool mouseTouchActive;
    static bool mousePositionKnown;

    /// <summary>The host's input; null means nothing is ever held.</summary>
    public static IInputBackend? Backend
    {
        get => backend;
        set => backend = value;
    }

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the left mouse button is reported as touch 0.</summary>
    public static bool TouchesFromMouse { get; set; } = true;

    // ---- keys ----

    public static bool GetKey(KeyCode key) => Slot(key) is int s && held[s];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int s && held[s] && !previous[s];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int s && !held[s] && previous[s];
    public static bool AnyKey => anyKey;
    public static bool AnyKeyDown => anyKeyDown;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => inputString;

    static int? Slot(KeyCode key)
    {
        int k = (int)key;
        return k > 0 && k < KeySlots ? k : null;
    }

    // ---- mouse ----

    /// <summary>Pointer position in screen pixels, origin bottom left, z = 0.</summary>
    public static Vector3 MousePosition => mousePosition;
    public static Vector2 MouseScrollDelta => scrollDelta;
    public static bool MousePresent => mousePresent;

    public static bool GetMouseButton(int button) => MouseSlot(button) is int s && held[s];
    public static bool GetMouseButtonDown(int button) => MouseSlot(button) is int s && held[s] && !previous[s];
    public static bool GetMouseButtonUp(int button) => MouseSlot(button) is int s && !held[s] && previous[s];

    static int? MouseSlot(int button) => (uint)button < MouseButtons ? (int)KeyCode.Mouse0 + button : null;

    // ---- touches ----

    public static int TouchCount => mouseTouchActive ? 1 : 0;

    public static bool TouchSupported => false;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !mouseTouchActive)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame");
        return mouseTouch;
    }

    public static Touch[] Touches => mouseTouchActive ? [mouseTouch] : [];

    // ---- axes and buttons ----

    /// <summary>Smoothed axis value in [-1, 1]: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        switch (axisName)
        {
            case "Mouse X": return mouseDelta.X * 0.1f;
            case "Mouse Y": return mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return scrollDelta.Y * 0.1f;
        }
        return FindAxis(axisName).Value;
    }

    /// <summary>Unsmoothed axis value: -1, 0 or 1 for key axes.</summary>
    public static float GetAxisRaw(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        return axisName switch
        {
            "Mouse X" or "Mouse Y" or "Mouse ScrollWheel" => GetAxis(axisName),
            _ => FindAxis(axisName).Raw,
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

    static Axis FindAxis(string name)
    {
        foreach (var a in axes)
        {
            if (a.Name == name) return a;
        }
        throw new ArgumentException($"Input axis \"{name}\" is not set up", nameof(name));
    }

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
        foreach (var a in axes) a.Value = a.Raw = 0;
    }

    // ---- per frame ----

    /// <summary>Samples the backend; the host calls this at the start of every frame.</summary>
    internal static void Poll()
    {
        Array.Copy(held, previous, KeySlots);
        anyKey = anyKeyDown = false;
        var b = backend;
        if (b is null)
        {
            Array.Clear(held);
            scrollDelta = Vector2.Zero;
            mouseDelta = Vector2.Zero;
            inputString = "";
            mousePresent = false;
        }
        else
        {
            b.Poll();
            foreach (var key in keyboardKeys) held[(int)key] = b.IsKeyHeld(key);
            for (int i = 0; i < MouseButtons; i++) held[(int)KeyCode.Mouse0 + i] = b.IsMouseButtonHeld(i);
            var p = b.MousePosition;
            mousePosition = new Vector3(p.X, Screen.Height - p.Y, 0);
            if (!mousePositionKnown) lastMousePosition = mousePosition;
            mousePositionKnown = true;
            mouseDelta = new Vector2(mousePosition.X - lastMousePosition.X, mousePosition.Y - lastMousePosition.Y);
            lastMousePosition = mousePosition;
            scrollDelta = b.MouseScroll;
            inputString = b.TypedText ?? "";
            mousePresent = b.MousePresent;
        }
        foreach (var key in keyboardKeys) AnyKeyEdge((int)key);
        for (int i = 0; i < MouseButtons; i++) AnyKeyEdge((int)KeyCode.Mouse0 + i);
        UpdateAxes(Time.UnscaledDeltaTime);
        UpdateMouseTouch(Time.UnscaledDeltaTime);
    }

    static void AnyKeyEdge(int slot)
    {
        if (!held[slot]) return;
        anyKey = true;
        if (!previous[slot]) anyKeyDown = true;
    }

    static void UpdateAxes(float dt)
    {
        foreach (var a in axes)
        {
            float raw = 0;
            if (held[(int)a.Positive] || held[(int)a.AltPositive]) raw += 1;
            if (held[(int)a.Negative] || held[(int)a.AltNegative]) raw -= 1;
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

    static void UpdateMouseTouch(float dt)
    {
        if (!TouchesFromMouse)
        {
            mouseTouchActive = false;
            return;
        }
        int slot = (int)KeyCode.Mouse0;
        var position = new Vector2(mousePosition.X, mousePosition.Y);
        if (held[slot] && !previous[slot])
        {
            mouseTouch = new Touch { FingerId = 0, Position = position, RawPosition = position, DeltaPosition = Vector2.Zero, DeltaTime = dt, TapCount = 1, Phase = TouchPhase.Began };
            mouseTouchActive = true;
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
        else if (previous[slot] && mouseTouchActive)
        {
            var delta = position - mouseTouch.Position;
            mouseTouch.DeltaPosition = delta;
            mouseTouch.Position = position;
            mouseTouch.DeltaTime = dt;
            mouseTouch.Phase = TouchPhase.Ended;
        }
        else
        {
            mouseTouchActive = false;
        }
    }

    internal static void Reset()
    {
        backend = null;
        Array.Clear(held);
        Array.Clear(previous);
        foreach (var a in axes) a.Value = a.Raw = 0;
        mousePosition = lastMousePosition = Vector3.Zero;
        mouseDelta = scrollDelta = Vector2.Zero;
        inputString = "";
        anyKey = anyKeyDown = mousePresent = false;
        mouseTouch = default;
        mouseTouchActive = false;
        mousePositionKnown = false;
        MultiTouchEnabled = true;
        TouchesFromMouse = true;
    }
}
