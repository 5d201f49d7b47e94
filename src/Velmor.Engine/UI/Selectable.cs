namespace Velmor;

/// <summary>Base of the controls a user can press or select: it can be switched off with <see cref="Interactable"/>.</summary>
public class Selectable : Behaviour
{
    private bool _interactable = true;

    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether it is enabled, active and interactable.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled;
}
