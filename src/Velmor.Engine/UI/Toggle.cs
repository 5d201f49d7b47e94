namespace Velmor;

/// <summary>An on/off control; <see cref="OnValueChanged"/> hears every change of <see cref="IsOn"/>.</summary>
public class Toggle : Selectable
{
    /// <summary>The event of a toggle's new state.</summary>
    public class ToggleEvent : BoolEvent { }

    private bool _isOn;

    [field: NonSerialized] public ToggleEvent OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
