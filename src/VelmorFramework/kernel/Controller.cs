using System.Diagnostics.CodeAnalysis;

namespace VelmorFramework;

/// <summary>
/// Maps message names to command classes and views to the message names they listen to. Commands and views run
/// after the lock is released, so a command may register or remove commands itself.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot = new();

    // One per engine world, made under the world's lock the first time any thread asks.
    private static readonly Velmor.WorldLocal<IController> m_instance = new(() => new Controller());

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance => m_instance.Value;

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // Insertion-ordered so views hear a message in the order they first registered.
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var type))
            {
                commandType = type;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }

        if (commandType != null && Activator.CreateInstance(commandType) is ICommand command)
        {
            command.Execute(message);
        }
        if (views != null)
        {
            foreach (var view in views) view.OnMessage(message);
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (var name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // The view keeps its (possibly empty) entry.
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }
}
