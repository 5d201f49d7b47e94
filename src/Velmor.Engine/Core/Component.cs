namespace Velmor;

/// <summary>A part attached to a scene object; created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public class Component : EngineObject
{
    /// <summary>The owner; set once, when the component is attached.</summary>
    internal SceneObject? sceneObject
    {
        get => nameOrOwner as SceneObject;
        set => nameOrOwner = value!;
    }

    /// <summary>What the canvas walk makes of this component, worked out once so the walk tests no types per frame.</summary>
    internal readonly CanvasRole canvasRole;

    public Component() => canvasRole = CanvasWalker.RoleOf(this);

    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; create components with AddComponent");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => sceneObject?.Name ?? base.Name;
        set
        {
            if (sceneObject is not null) sceneObject.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string methodName, object? arg = null) => SceneObject.SendMessage(methodName, arg);
    public void SendMessageUpwards(string methodName, object? arg = null) => SceneObject.SendMessageUpwards(methodName, arg);
    public void BroadcastMessage(string methodName, object? arg = null) => SceneObject.BroadcastMessage(methodName, arg);

    internal override void DestroyNow()
    {
        if (destroyed) return;
        DestroyFromOwner();
        sceneObject?.Detach(this);
    }

    /// <summary>Destruction as part of the owner's destruction: callbacks run, the component stays listed.</summary>
    internal virtual void DestroyFromOwner()
    {
        if (destroyed) return;
        destroyed = true;
        RunOnDestroyed();
    }
}
