namespace Velmor;

/// <summary>The colours a control's target graphic takes in each state, and how long the change takes.</summary>
public struct ColorBlock
{
    public ColorBlock()
    {
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Every state's colour is multiplied by this (so colours above white can be reached).</summary>
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds a change of colour takes (unscaled time); 0 changes at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public static ColorBlock DefaultColorBlock => new();

    public readonly Color ColorOf(Selectable.SelectionState state)
    {
        var c = state switch
        {
            Selectable.SelectionState.Highlighted => HighlightedColor,
            Selectable.SelectionState.Pressed => PressedColor,
            Selectable.SelectionState.Selected => SelectedColor,
            Selectable.SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return new Color(c.R * ColorMultiplier, c.G * ColorMultiplier, c.B * ColorMultiplier, c.A * ColorMultiplier);
    }
}

/// <summary>
/// Base of the controls a user can press or select. It follows the pointer over it and the event system's
/// selection, and shows its state by multiplying <see cref="TargetGraphic"/>'s colour with the state's colour from
/// <see cref="Colors"/> (<see cref="Graphic.StateColor"/>, fading over <see cref="ColorBlock.FadeDuration"/>). A
/// control is usable when <see cref="Interactable"/> and every canvas group above it allow it.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>How the state is shown.</summary>
    public enum TransitionKind { None, ColorTint }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private TransitionKind _transition = TransitionKind.ColorTint;
    [NonSerialized] private bool _pointerInside, _pointerDown, _selected;
    [NonSerialized] private SelectionState _shown = (SelectionState)(-1);
    [NonSerialized] private Color _fadeFrom, _fadeTo;
    [NonSerialized] private float _fadeElapsed, _fadeDuration;
    [NonSerialized] private bool _fading;

    /// <summary>Whether the control reacts to input; a control that does not shows the disabled colour.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            ShowState(instant: false);
        }
    }

    public TransitionKind Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            if (value == TransitionKind.None && TargetGraphic is { } g) g.StateColor = Color.White;
            ShowState(instant: true, force: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ShowState(instant: true, force: true);
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_targetGraphic is null && !destroyed) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic is not null && _targetGraphic ? _targetGraphic : null;
        }
        set
        {
            // The graphic it leaves shows its own colour again.
            if (TargetGraphic is { } old && !ReferenceEquals(old, value)) old.StateColor = Color.White;
            _targetGraphic = value;
            ShowState(instant: true, force: true);
        }
    }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether it is enabled, active, interactable, and no canvas group above it forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GetComponent<CanvasGroup>();
            if (group is null || !group || !group.IsActiveAndEnabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether the pointer is held down on it now.</summary>
    public bool IsPressed() => IsActiveAndEnabled && _pointerDown;

    /// <summary>Makes it the event system's selected object.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } events && IsActiveAndEnabled) events.SetSelectedObject(SceneObject);
    }

    protected override void OnEnable() => ShowState(instant: true, force: true);

    protected override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        if (_selected && EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedObject, SceneObject))
            events.SetSelectedObject(null);
        _selected = false;
        _fading = false;
        _shown = (SelectionState)(-1);
        if (TargetGraphic is { } g) g.StateColor = Color.White;
    }

    /// <summary>Advances the colour fade; a canvas group that changed is picked up here too.</summary>
    protected override void Update()
    {
        ShowState(instant: false);
        if (!_fading) return;
        _fadeElapsed += Time.UnscaledDeltaTime;
        float t = _fadeDuration <= 0 ? 1 : Math.Min(1, _fadeElapsed / _fadeDuration);
        if (TargetGraphic is { } g) g.StateColor = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fading = false;
    }

    /// <summary>Shows the current state on the target graphic when it differs from the one shown.</summary>
    protected void ShowState(bool instant, bool force = false)
    {
        var state = CurrentSelectionState;
        if (state == _shown && !force) return;
        _shown = state;
        OnStateShown(state, instant);
        var graphic = TargetGraphic;
        if (_transition != TransitionKind.ColorTint || graphic is null || !IsActiveAndEnabled) return;
        var target = _colors.ColorOf(state);
        if (instant || _colors.FadeDuration <= 0)
        {
            _fading = false;
            graphic.StateColor = target;
            return;
        }
        _fadeFrom = graphic.StateColor;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colors.FadeDuration;
        _fading = true;
    }

    /// <summary>For subclasses that show the state in their own way as well.</summary>
    protected virtual void OnStateShown(SelectionState state, bool instant) { }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) Select();
        _pointerDown = IsInteractable();
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ShowState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ShowState(instant: false);
    }
}
