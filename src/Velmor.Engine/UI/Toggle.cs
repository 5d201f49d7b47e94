namespace Velmor;

/// <summary>
/// An on/off control: a click (or submit) flips <see cref="IsOn"/>, <see cref="OnValueChanged"/> hears every change,
/// and <see cref="Graphic"/> (the checkmark) is shown only while it is on. In a <see cref="ToggleGroup"/> at most one
/// toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event of a toggle's new state.</summary>
    public class ToggleEvent : BoolEvent { }

    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;

    [field: NonSerialized] public ToggleEvent OnValueChanged { get; } = new();

    /// <summary>The checkmark: enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic is not null && _graphic ? _graphic : null;
        set
        {
            _graphic = value;
            ShowCheckmark();
        }
    }

    /// <summary>The group it belongs to, or none.</summary>
    public ToggleGroup? Group
    {
        get => _group is not null && _group ? _group : null;
        set
        {
            var old = Group;
            _group = value;
            if (!IsActiveAndEnabled) return;
            if (old is not null && !ReferenceEquals(old, value)) old.UnregisterToggle(this);
            if (value is not null)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the listeners (the group still switches the others off).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = Group;
        // The last toggle on in a group that must keep one stays on.
        if (!value && group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyTogglesOn(except: this))
            return;
        _isOn = value;
        ShowCheckmark();
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>The group switches a toggle off whatever its own rule says.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowCheckmark()
    {
        if (Graphic is { } g) g.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
        if (Group is { } group)
        {
            group.RegisterToggle(this);
            if (_isOn) group.NotifyToggleOn(this);
        }
    }

    protected override void OnDisable()
    {
        Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
