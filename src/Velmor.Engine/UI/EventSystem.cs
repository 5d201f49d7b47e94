using System.Numerics;

namespace Velmor;

/// <summary>
/// Turns pointer input into UI events once per frame: it finds the topmost graphic under each pointer
/// (through the canvases' <see cref="GraphicRaycaster"/>s) and sends enter/exit, down/up/click, drag and
/// drop, and scroll events to the handlers on that object or its nearest parent that has one. On a touch
/// screen the touches are the pointers, elsewhere the mouse. It runs at the start of the frame.
/// </summary>
public class EventSystem : Behaviour
{
    private static List<EventSystem> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<EventSystem>> s_allInWorld = new(() => new());
    [NonSerialized] private readonly Dictionary<int, PointerEventData> _pointers = new();
    [NonSerialized] private readonly List<RaycastResult> _results = new();
    private SceneObject? _selected;
    [NonSerialized] private int _processedFrame = -1;

    /// <summary>Step 1 of the frame, after the input poll.</summary>
    internal static void ProcessCurrent() => Current?.Process();

    /// <summary>The event system that handles input: the most recently enabled one.</summary>
    public static EventSystem? Current => s_all.Count > 0 ? s_all[^1] : null;

    /// <summary>Pixels a pointer must move after a press before dragging begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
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

    public void SetSelectedObject(SceneObject? selected)
    {
        if (ReferenceEquals(CurrentSelectedObject, selected)) return;
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
        _selected = selected;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>Whether the pointer (the mouse by default) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = MouseLeftId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null && d.PointerEnter;

    /// <summary>Every graphic under the pointer, topmost first: higher sorting order, then drawn later.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        Canvas.FitAllToScreen();
        foreach (var raycaster in GraphicRaycaster.All.ToArray())
            if (raycaster && raycaster.IsActiveAndEnabled) raycaster.Raycast(eventData, results);
        var ordered = results.OrderByDescending(r => r.SortingOrder).ThenByDescending(r => r.Depth).ThenBy(r => r.Distance).ToList();
        results.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            var r = ordered[i];
            r.Index = i;
            results.Add(r);
        }
    }

    /// <summary>Handles this frame's pointer input (once per frame however often it is called).</summary>
    public void Process()
    {
        if (!IsActiveAndEnabled || !ReferenceEquals(Current, this)) return;
        if (_processedFrame == Time.FrameCount) return;
        _processedFrame = Time.FrameCount;
        // A real touch screen sends touches; elsewhere the mouse is the pointer (its touch stand-in is for scripts).
        if (Input.TouchSupported && Input.TouchCount > 0)
        {
            for (int i = 0; i < Input.TouchCount; i++) ProcessTouch(Input.GetTouch(i));
            return;
        }
        ProcessMouse();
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
        Hit(data);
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
        }

        bool aimed = false;
        foreach (var (button, down, at) in events)
        {
            if (button >= 3) continue;
            Aim(left, at, ref aimed);
            var data = _pointers[-1 - button];
            if (down) Press(data);
            else Release(data);
        }
        Aim(left, position, ref aimed);

        for (int button = 0; button < 3; button++)
        {
            var data = _pointers[-1 - button];
            if (button == 0) Move(data);
            Drag(data);
        }

        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.Execute(target, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>Moves the mouse pointers to <paramref name="position"/> and finds what is under it (once per place).</summary>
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
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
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
        // Pressing selects nothing new unless the object handles selection; a press elsewhere deselects.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) is null && current is not null && CurrentSelectedObject is not null)
            SetSelectedObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.LastPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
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

    private static void ExitAll(PointerEventData data)
    {
        foreach (var obj in data.Hovered.ToArray()) ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerExitHandler);
        data.Hovered.Clear();
        data.PointerEnter = null;
    }

    /// <summary>Exit events up from the old object and enter events up to the new one, stopping at their common parent.</summary>
    private static void ExitAndEnter(PointerEventData data, SceneObject? entered)
    {
        if (entered is not null && !entered) entered = null;
        if (entered is null || data.PointerEnter is null || !data.PointerEnter)
        {
            ExitAll(data);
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

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        var ancestors = new HashSet<Transform>();
        for (Transform? t = a.Transform; t is not null; t = t.Parent) ancestors.Add(t);
        for (Transform? t = b.Transform; t is not null; t = t.Parent)
            if (ancestors.Contains(t)) return t.SceneObject;
        return null;
    }
}
