namespace VelmorFramework;

/// <summary>Base of the components that hear dispatched messages (the script behaviours).</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
