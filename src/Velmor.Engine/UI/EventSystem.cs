using System.Numerics;

namespace Velmor;

/// <summary>
/// Turns pointer and key input into UI events once per frame, at its start: it finds the topmost graphic under each
/// pointer (through the canvases' <see cref="GraphicRaycaster"/>s) and sends enter/exit, down/up/click (with a
/// click count), drag and drop, and scroll events to the handlers on that object or its nearest parent that has
/// one; Return and Escape send submit and cancel to the selected object. On a touch screen the touches are the
/// pointers, elsewhere the mouse. The pointer is cast only when it moved, a button changed or the wheel turned, or
/// the UI moved under it (a transform or a rectangle changed, graphics started or stopped taking the pointer, the
/// screen was resized), so hover follows content that scrolls under a still pointer; otherwise last frame's hit stands. Handlers under a canvas group that is not interactable get no presses,
/// clicks, drags, scrolls or key events (they still hear enter and exit).
/// </summary>
public class EventSystem : Behaviour
{
    private static List<EventSystem> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<EventSystem>> s_allInWorld = new(() => new());
    [NonSerialized] private readonly Dictionary<int, PointerEventData> _pointers = new();
    [NonSerialized] private readonly List<RaycastResult> _results = new();
    [NonSerialized] private readonly List<SceneObject> _leaving = new();
    [NonSerialized] private BaseEventData? _keyData;
    private SceneObject? _selected;
    [NonSerialized] private bool _selecting, _hasPending;
    [NonSerialized] private SceneObject? _pending;
    [NonSerialized] private int _processedFrame = -1;

    /// <summary>Step 1 of the frame, after the input poll.</summary>
    internal static void ProcessCurrent() => Current?.Process();

    /// <summary>The event system that handles input: the most recently enabled one.</summary>
    public static EventSystem? Current => s_all.Count > 0 ? s_all[^1] : null;

    /// <summary>Whether the mouse (or the first touch) is over a UI object of the current event system.</summary>
    public static bool IsPointerOverUI() => Current is { } current && current.IsPointerOverGameObject();

    /// <summary>Pixels a pointer must move after a press before dragging begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Whether Return and Escape send submit and cancel to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public SceneObject? CurrentSelectedObject => _selected is not null && _selected ? _selected : null;

    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    protected override void OnEnable()
    {
        s_all.Remove(this);
        s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        foreach (var data in _pointers.Values) ExitAll(data);
        _pointers.Clear();
    }

    protected override void OnDestroy() => s_all.Remove(this);

    private BaseEventData KeyData
    {
        get
        {
            var data = _keyData ??= new BaseEventData(this);
            data.Reset();
            return data;
        }
    }

    /// <summary>
    /// Deselects the selected object (its deselect handlers hear it), then selects the new one. A handler that
    /// selects something while this runs has its selection made right after.
    /// </summary>
    public void SetSelectedObject(SceneObject? selected)
    {
        if (_selecting)
        {
            _pending = selected;
            _hasPending = true;
            return;
        }
        // A few rounds at most: two handlers that keep selecting each other must not hang the frame.
        for (int round = 0; round < 8; round++)
        {
            if (ReferenceEquals(CurrentSelectedObject, selected)) return;
            _selecting = true;
            try
            {
                var data = KeyData;
                ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
                _selected = selected;
                ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
            }
            finally
            {
                _selecting = false;
            }
            if (!_hasPending) return;
            _hasPending = false;
            selected = _pending;
            _pending = null;
        }
        EngineLog.LogWarning("Selection handlers kept selecting other objects; stopped at " + (CurrentSelectedObject?.Name ?? "nothing"));
    }

    /// <summary>Whether the pointer (the mouse by default, else a touch's finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeftId)
    {
        if (!_pointers.TryGetValue(pointerId, out var d) && pointerId == MouseLeftId)
        {
            // With touches only, the question is about the first one.
            foreach (var (id, touch) in _pointers)
                if (id >= 0) { d = touch; break; }
        }
        return d is not null && d.PointerEnter is not null && d.PointerEnter;
    }

    /// <summary>Every graphic under the pointer, topmost first: higher sorting order, then drawn later, then nearer.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        Canvas.FitAllToScreen();
        var raycasters = GraphicRaycaster.All;
        for (int i = 0; i < raycasters.Count; i++)
            if (raycasters[i] is var raycaster && raycaster && raycaster.IsActiveAndEnabled) raycaster.Raycast(eventData, results);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results);
        for (int i = 0; i < span.Length; i++) span[i].Index = i;
        span.Sort(TopmostFirst);
        // A nested canvas's raycaster sees graphics that its parent canvas's raycaster sees too.
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            bool seen = false;
            for (int j = 0; j < kept && !seen; j++) seen = ReferenceEquals(span[j].Graphic, span[i].Graphic);
            if (seen) continue;
            span[i].Index = kept;
            span[kept++] = span[i];
        }
        results.RemoveRange(kept, results.Count - kept);
    }

    private static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
    {
        int c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c == 0) c = b.Depth.CompareTo(a.Depth);
        if (c == 0) c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>Handles this frame's pointer and key input (once per frame however often it is called).</summary>
    public void Process()
    {
        if (!IsActiveAndEnabled || !ReferenceEquals(Current, this)) return;
        if (_processedFrame == Time.FrameCount) return;
        _processedFrame = Time.FrameCount;
        // A real touch screen sends touches; elsewhere the mouse is the pointer (its touch stand-in is for scripts).
        if (Input.TouchSupported && Input.TouchCount > 0)
            for (int i = 0; i < Input.TouchCount; i++) ProcessTouch(Input.GetTouch(i));
        else ProcessMouse();
        if (SendNavigationEvents) ProcessKeys();
    }

    /// <summary>Return or keypad Enter submits, Escape cancels, on the selected object.</summary>
    private void ProcessKeys()
    {
        var selected = CurrentSelectedObject;
        if (selected is null || !IsInteractable(selected)) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, KeyData, ExecuteEvents.SubmitHandler);
        if (Input.GetKeyDown(KeyCode.Escape) && CurrentSelectedObject is { } still)
            ExecuteEvents.Execute(still, KeyData, ExecuteEvents.CancelHandler);
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        return data!;
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.FingerId, out bool created);
        data.Reset();
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        var position = touch.Position;
        data.Delta = created || pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.Button = PointerEventData.InputButton.Left;
        if (created || pressed || released || data.Delta != Vector2.Zero || data.CastUnder != UiState.Now) Hit(data);
        if (pressed) Press(data);
        if (!released) { Move(data); Drag(data); }
        else
        {
            Release(data);
            ExitAll(data);
            _pointers.Remove(touch.FingerId);
        }
    }

    // Presses and releases are handled in the order they happened, each where the pointer was at the time, so a
    // click whose press and release fall within one frame is still a click.
    private void ProcessMouse()
    {
        var position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var events = Input.ButtonEvents;
        var left = Pointer(MouseLeftId, out bool created);
        left.Reset();
        if (created) left.Position = events.Count > 0 ? events[0].Position : position;
        left.Delta = Vector2.Zero;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        for (int button = 1; button < 3; button++)
        {
            var data = Pointer(-1 - button, out _);
            data.Reset();
            data.Button = (PointerEventData.InputButton)button;
            data.Delta = Vector2.Zero;
            data.ScrollDelta = Vector2.Zero;
        }

        // The scene may have changed under a pointer that stands still: a press or the wheel looks again.
        bool aimed = false;
        if (created) Aim(left, left.Position, ref aimed);
        for (int i = 0; i < events.Count; i++)
        {
            var (button, down, at) = events[i];
            if (button >= 3) continue;
            Aim(left, at, ref aimed);
            var data = _pointers[-1 - button];
            if (down) Press(data);
            else Release(data);
        }
        if (position != left.Position || (!aimed && (left.IsScrolling() || left.CastUnder != UiState.Now))) Aim(left, position, ref aimed);

        for (int button = 0; button < 3; button++)
        {
            var data = _pointers[-1 - button];
            if (button == 0) Move(data);
            Drag(data);
        }

        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            if (IsInteractable(target)) ExecuteEvents.Execute(target, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>Moves the mouse pointers to <paramref name="position"/> and finds what is under it (once per place and frame).</summary>
    private void Aim(PointerEventData left, Vector2 position, ref bool aimed)
    {
        if (aimed && position == left.Position) return;
        left.Delta += position - left.Position;
        left.Position = position;
        Hit(left);
        aimed = true;
        // The other buttons share the left one's position and hit.
        for (int button = 1; button < 3; button++)
        {
            var data = _pointers[-1 - button];
            data.Delta = left.Delta;
            data.Position = position;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        }
    }

    private void Hit(PointerEventData data)
    {
        RaycastAll(data, _results);
        // Taken after the cast: fitting canvases to the screen and walking a canvas anew are part of it.
        data.CastUnder = UiState.Now;
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
    }

    /// <summary>False for an object under a canvas group that is not interactable (up to a group that ignores its parents).</summary>
    internal static bool IsInteractable(SceneObject? obj)
    {
        if (obj is null || !obj) return false;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    private static SceneObject? InteractableHandler<T>(SceneObject? current) where T : class, IEventSystemHandler
    {
        var handler = ExecuteEvents.GetEventHandler<T>(current);
        return IsInteractable(handler) ? handler : null;
    }

    private void Press(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // A press anywhere but on the selected object (or what selects through it) deselects; a control that
        // takes the selection selects itself from its own press or click handler.
        if (CurrentSelectedObject is { } selected && !ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(current), selected))
            SetSelectedObject(null);

        var down = InteractableHandler<IPointerDownHandler>(current);
        var pressed = down is not null && ExecuteEvents.Execute(down, data, ExecuteEvents.PointerDownHandler)
            ? down
            : InteractableHandler<IPointerClickHandler>(current);
        float now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.LastPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = InteractableHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging && InteractableHandler<IDropHandler>(current) is { } drop)
            ExecuteEvents.Execute(drop, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (!ReferenceEquals(current, data.PointerEnter))
        {
            ExitAndEnter(data, null);
            ExitAndEnter(data, current);
        }
    }

    private void Move(PointerEventData data) => ExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag || !data.IsPointerMoving()) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // Dragging away from what was pressed cancels its click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private void ExitAll(PointerEventData data)
    {
        // Through a copy: an exit handler may move the pointer's state along.
        _leaving.Clear();
        _leaving.AddRange(data.Hovered);
        data.Hovered.Clear();
        data.PointerEnter = null;
        for (int i = 0; i < _leaving.Count; i++) ExecuteEvents.Execute(_leaving[i], data, ExecuteEvents.PointerExitHandler);
        _leaving.Clear();
    }

    /// <summary>Exit events up from the old object and enter events up to the new one, stopping at their common parent.</summary>
    private void ExitAndEnter(PointerEventData data, SceneObject? entered)
    {
        if (entered is not null && !entered) entered = null;
        if (entered is null || data.PointerEnter is null || !data.PointerEnter)
        {
            if (data.Hovered.Count > 0 || data.PointerEnter is not null) ExitAll(data);
            if (entered is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, entered)) return;
        var common = CommonRoot(data.PointerEnter, entered);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t.SceneObject, common)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = entered;
        for (Transform? t = entered.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>The nearest object that both are under (or are), or null.</summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        Transform? x = a.Transform, y = b.Transform;
        int dx = DepthOf(x), dy = DepthOf(y);
        for (; dx > dy; dx--) x = x!.Parent;
        for (; dy > dx; dy--) y = y!.Parent;
        while (x is not null && !ReferenceEquals(x, y))
        {
            x = x.Parent;
            y = y!.Parent;
        }
        return x?.SceneObject;
    }

    private static int DepthOf(Transform? t)
    {
        int depth = 0;
        for (; t is not null; t = t.Parent) depth++;
        return depth;
    }
}

/// <summary>What a pointer's last hit depends on besides where the pointer is: when it differs, the pointer is cast again.</summary>
internal readonly record struct UiState(int Transforms, int Targets, int Width, int Height)
{
    public static UiState Now => new(Transform.ChangeStamp, CanvasWalker.TargetStamp, Screen.Width, Screen.Height);
}
