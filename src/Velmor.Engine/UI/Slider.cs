namespace Velmor;

/// <summary>A control that picks a number between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public class Slider : Selectable
{
    /// <summary>The event of a slider's new value.</summary>
    public class SliderEvent : FloatEvent { }

    private float _value;

    [field: NonSerialized] public SliderEvent OnValueChanged { get; } = new();

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (_value == value) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
