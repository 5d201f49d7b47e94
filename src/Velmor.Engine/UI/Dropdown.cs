namespace Velmor;

/// <summary>A control that picks one of a list of options; <see cref="Value"/> is the index of the chosen one.</summary>
public class Dropdown : Selectable
{
    /// <summary>The event of a drop-down's new index.</summary>
    public class DropdownEvent : IntEvent { }

    private int _value;

    [field: NonSerialized] public DropdownEvent OnValueChanged { get; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        if (_value == value) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
