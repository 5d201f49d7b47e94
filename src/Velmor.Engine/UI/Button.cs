namespace Velmor;

/// <summary>A control that calls <see cref="OnClick"/> when it is clicked with the left button, or submitted (Enter while selected).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event of a button's click.</summary>
    public class ButtonClickedEvent : EngineEvent { }

    [field: NonSerialized] public ButtonClickedEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
