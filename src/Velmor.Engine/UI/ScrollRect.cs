using System.Numerics;

namespace Velmor;

/// <summary>
/// Lets the user drag or wheel a content rectangle inside a viewport (a <see cref="Mask"/> or
/// <see cref="RectMask2D"/> on the viewport clips it). Positions are the content's anchored position, in the
/// viewport's units.
/// <list type="bullet">
/// <item>Movement: <see cref="Movement.Unrestricted"/> goes anywhere; <see cref="Movement.Clamped"/> keeps the
/// content over the viewport; <see cref="Movement.Elastic"/> lets it be dragged past an edge with growing resistance
/// and then brings it back by a smooth damp whose smooth time is <see cref="Elasticity"/>.</item>
/// <item>Inertia: after a drag the content coasts at the drag's speed, which decays by
/// <see cref="DecelerationRate"/> to the power of the seconds gone by, and stops below one unit per second.</item>
/// <item>Normalized position: 0..1 per axis, (0, 0) the bottom-left end of the content in view and (1, 1) the
/// top-right one. A content smaller than the viewport counts as one the viewport's size, placed at its pivot's side,
/// so it rests there and has no range: its normalized position reads 0 (1 when pushed past its start).</item>
/// <item>The wheel moves the content by <see cref="ScrollSensitivity"/> units per step, up showing what is above;
/// a scroll rectangle with one axis turns the other axis's wheel into its own.</item>
/// <item>Nested scroll rectangles: one that scrolls along one axis hands a drag that goes mostly along the other
/// axis to the nearest drag handler above it (an outer scroll rectangle of that axis), for the whole drag.</item>
/// </list>
/// The movement after a drag runs in <see cref="LateUpdate"/>, which also calls <see cref="OnValueChanged"/> with
/// the normalized position whenever the content or the viewport moved or changed size since the last frame.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>How the content may move past the viewport's edges.</summary>
    public enum Movement { Unrestricted, Elastic, Clamped }

    /// <summary>The event of a scroll: the new normalized position.</summary>
    public class ScrollRectEvent : Vector2Event { }

    /// <summary>The rectangle that moves; a child of the viewport.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The rectangle the content is seen through; its own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public Movement MovementType { get; set; } = Movement.Elastic;
    /// <summary>Seconds of the smooth damp that brings an elastic content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of its speed that coasting content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>The content's speed in units per second (while coasting or returning).</summary>
    public Vector2 Velocity { get; set; }

    [field: NonSerialized] public ScrollRectEvent OnValueChanged { get; } = new();

    [NonSerialized] private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Vector2 _pointerStart, _contentStart;
    [NonSerialized] private bool _dragging, _scrolling, _hasPrevious;
    // The object a drag that goes the other way was handed to, for the rest of that drag.
    [NonSerialized] private SceneObject? _handedTo;

    private RectTransform ViewRect => Viewport is { } v && v ? v : (RectTransform)Transform;

    private bool HasContent => Content is { } c && c;

    /// <summary>Horizontal and vertical normalized position.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom end, 1 its top end.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops coasting and elastic return where the content is now.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _handedTo = null;
        Velocity = Vector2.Zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled) return;
        if (HandOver(eventData)) return;
        if (!HasContent) return;
        UpdateBounds();
        // From where the press was: the point grabbed stays under the pointer, the drag threshold included.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_handedTo is not null)
        {
            ExecuteEvents.Execute(_handedTo, eventData, ExecuteEvents.DragHandler);
            return;
        }
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !HasContent) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == Movement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_handedTo is { } parent)
        {
            _handedTo = null;
            ExecuteEvents.Execute(parent, eventData, ExecuteEvents.EndDragHandler);
            return;
        }
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !HasContent) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned up means "show what is above": the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        _scrolling = true;
        var anchored = Content!.AnchoredPosition;
        var position = anchored + delta * ScrollSensitivity;
        if (MovementType == Movement.Clamped) position += CalculateOffset(position - anchored);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// A scroll rectangle of one axis gives a drag that went mostly along the other axis to the nearest drag
    /// handler above it; true when it did.
    /// </summary>
    private bool HandOver(PointerEventData eventData)
    {
        if (Horizontal == Vertical || Transform.Parent is not { } parent) return false;
        var moved = eventData.Position - eventData.PressPosition;
        bool otherWay = Horizontal ? MathF.Abs(moved.Y) > MathF.Abs(moved.X) : MathF.Abs(moved.X) > MathF.Abs(moved.Y);
        if (!otherWay) return false;
        var target = ExecuteEvents.GetEventHandler<IBeginDragHandler>(parent.SceneObject);
        if (target is null) return false;
        _handedTo = target;
        ExecuteEvents.Execute(target, eventData, ExecuteEvents.BeginDragHandler);
        return true;
    }

    protected override void LateUpdate()
    {
        if (!HasContent) return;
        var content = Content!;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                var velocity = Velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (!(axis == 0 ? Horizontal : Vertical))
                    {
                        velocity = With(velocity, axis, 0);
                        continue;
                    }
                    float v = At(velocity, axis);
                    if (MovementType == Movement.Elastic && At(offset, axis) != 0)
                    {
                        float p = At(position, axis);
                        // The wheel's overshoot comes back more gently than a drag's.
                        float smoothTime = _scrolling ? Elasticity * 3 : Elasticity;
                        float edge = p + At(offset, axis);
                        p = Mathf.SmoothDamp(p, edge, ref v, smoothTime, float.PositiveInfinity, dt);
                        // Nearly there and nearly still: settle on the edge instead of creeping for ever.
                        if (MathF.Abs(v) < 1)
                        {
                            v = 0;
                            if (MathF.Abs(edge - p) < 0.5f) p = edge;
                        }
                        position = With(position, axis, p);
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        position = With(position, axis, At(position, axis) + v * dt);
                    }
                    else v = 0;
                    velocity = With(velocity, axis, v);
                }
                Velocity = velocity;
                if (MovementType == Movement.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (_dragging && Inertia)
            {
                var dragSpeed = (content.AnchoredPosition - _prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, dragSpeed, MathF.Min(1, dt * 10));
            }
        }
        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            // Recorded before the listeners run: one that moves the content is heard in the next frame.
            UpdatePrevious();
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    private void UpdatePrevious()
    {
        _prevPosition = HasContent ? Content!.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevious = true;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = At(_contentBounds.Size, axis), viewSize = At(_viewBounds.Size, axis);
        float viewMin = At(_viewBounds.Min, axis), contentMin = At(_contentBounds.Min, axis);
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin + 1e-4f ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!HasContent) return;
        UpdateBounds();
        float hidden = At(_contentBounds.Size, axis) - At(_viewBounds.Size, axis);
        float contentMin = At(_viewBounds.Min, axis) - value * hidden;
        var anchored = Content!.AnchoredPosition;
        float target = At(anchored, axis) + contentMin - At(_contentBounds.Min, axis);
        if (MathF.Abs(At(anchored, axis) - target) <= 0.01f) return;
        Content.AnchoredPosition = With(anchored, axis, target);
        Velocity = With(Velocity, axis, 0);
        UpdateBounds();
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var anchored = content.AnchoredPosition;
        if (!Horizontal) position.X = anchored.X;
        if (!Vertical) position.Y = anchored.Y;
        if (position == anchored) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The viewport's rectangle, and the content's bounds in the viewport's space (at least the viewport's size).</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.Rect;
        _viewBounds = new Bounds2(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax));
        if (!HasContent)
        {
            _contentBounds = default;
            return;
        }
        var content = Content!;
        var toView = Matrix4x4.Invert(view.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var m = content.LocalToWorldMatrix * toView;
        var c = content.Rect;
        var a = Vector2.Transform(new Vector2(c.XMin, c.YMin), m);
        var b = Vector2.Transform(new Vector2(c.XMax, c.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // A content smaller than the view stands for one of the view's size, kept at its pivot's side.
        var size = max - min;
        var center = (min + max) / 2;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Size.Y;
        }
        _contentBounds = new Bounds2(center - size / 2, center + size / 2);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to cover the viewport again.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == Movement.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.Min.X + 0.001f) offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X - 0.001f) offset.X = _viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (min.Y > _viewBounds.Min.Y + 0.001f) offset.Y = _viewBounds.Min.Y - min.Y;
            else if (max.Y < _viewBounds.Max.Y - 0.001f) offset.Y = _viewBounds.Max.Y - max.Y;
        }
        return offset;
    }

    /// <summary>How far a drag past the edge by <paramref name="overStretching"/> really moves: less the further it goes, never a whole view.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float At(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
