using Velmor;

namespace VelmorFramework;

/// <summary>
/// The registry of managers by name plus the command dispatcher. Main thread only: the registry has no lock. The
/// registry and the root object are shared by every facade of one engine world and start empty in the next.
/// </summary>
public class Facade
{
    protected IController? m_controller;

    private sealed class Registry
    {
        public SceneObject? GameManager;
        // Insertion order is the registration order, which start-up keeps fixed.
        public readonly OrderedDictionary<string, object> Managers = new();
    }

    private static readonly WorldLocal<Registry> registry = new(() => new Registry());

    private static OrderedDictionary<string, object> m_Managers => registry.Value.Managers;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The root object every manager lives on, found by name in the loaded scenes and cached.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            var world = registry.Value;
            if (world.GameManager == null) world.GameManager = SceneObject.Find(ManagerName.Game);
            return world.GameManager;
        }
    }

    /// <summary>Registered names in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => m_Managers.Keys.ToList();

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Runs the command (or the listening views) for <paramref name="message"/> before returning.</summary>
    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// Adds a <typeparamref name="T"/> component to the root object under <paramref name="typeName"/>, or returns
    /// the one already registered there (an entry of another type raises <see cref="InvalidCastException"/>).
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;

        var root = AppGameManager
            ?? throw new InvalidOperationException(
                $"Cannot add manager \"{typeName}\": the scene has no active object named \"{ManagerName.Game}\"");
        var manager = root.AddComponent<T>();
        m_Managers[typeName] = manager;
        return manager;
    }

    /// <summary>Records <paramref name="obj"/> under <paramref name="typeName"/> unless the name is taken.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>The manager under <paramref name="typeName"/>, or null when the name is not registered.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var manager) ? (T)manager : null;

    /// <summary>Removes the entry; a component entry is destroyed as well.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }
}
