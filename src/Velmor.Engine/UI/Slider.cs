using System.Numerics;

namespace Velmor;

/// <summary>
/// A control that picks a number between <see cref="MinValue"/> and <see cref="MaxValue"/>: pressing on it puts
/// the value under the pointer and dragging moves it (pressing the handle keeps the handle where it was grabbed).
/// <see cref="FillRect"/> stretches from the start to the value and <see cref="HandleRect"/> sits at the value,
/// both through their anchors in their parents' rectangles, along <see cref="Direction"/>.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>The event of a slider's new value.</summary>
    public class SliderEvent : FloatEvent { }

    /// <summary>Where the minimum lies: LeftToRight has it on the left.</summary>
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    // Where the handle was grabbed, from its centre, in the handle's parent's space.
    [NonSerialized] private Vector2 _grabOffset;

    [field: NonSerialized] public SliderEvent OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, notify: true, force: true); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, notify: true, force: true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true, force: true); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Stretched from the minimum's side to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect is not null && _fillRect ? _fillRect : null;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value; pressing it and dragging moves it.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect is not null && _handleRect ? _handleRect : null;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => Math.Abs(_maxValue - _minValue) < 1e-6f ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float value)
    {
        value = Math.Clamp(value, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(value) : value;
    }

    private void Set(float value, bool notify, bool force = false)
    {
        value = Clamp(value);
        if (_value == value && !force) return;
        bool changed = _value != value;
        _value = value;
        UpdateVisuals();
        if (notify && changed) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1 - n : 0);
            SetAxis(ref max, axis, Reversed ? 1 : n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the pointer is measured in: the handle's parent, else the fill's, else the slider's own.</summary>
    private RectTransform? ClickRect =>
        HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? Transform as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        var camera = eventData.PressEventCamera;
        if (HandleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, camera)
            && handle.Parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.Position, camera, out var local))
        {
            // Grabbing the handle does not make it jump: the value moves with the pointer from where it is.
            _grabOffset = local - HandleCenterIn(parent, handle);
            return;
        }
        UpdateDrag(eventData, camera);
    }

    private static Vector2 HandleCenterIn(RectTransform parent, RectTransform handle)
    {
        var world = handle.TransformPoint(new Vector3(handle.Rect.Center, 0));
        var local = parent.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    private void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        var rect = ClickRect;
        if (rect is null) return;
        int axis = Axis;
        var r = rect.Rect;
        float size = GetAxis(r.Size, axis);
        if (size <= 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, camera, out var local)) return;
        local -= _grabOffset;
        float n = Math.Clamp((GetAxis(local, axis) - GetAxis(r.Min, axis)) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
