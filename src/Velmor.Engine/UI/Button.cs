namespace Velmor;

/// <summary>A control that calls <see cref="OnClick"/> when it is clicked.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The event of a button's click.</summary>
    public class ButtonClickedEvent : EngineEvent { }

    [field: NonSerialized] public ButtonClickedEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
