using Velmor;

namespace VelmorFramework;

/// <summary>
/// Looks a sibling manager up by registered name on first use and keeps it; a kept manager that the engine has
/// destroyed counts as absent and is looked up again.
/// </summary>
internal static class ManagerCache
{
    public static T? Get<T>(ref T? cache, string name) where T : class
    {
        if (cache is EngineObject engineObject ? engineObject == null : cache == null)
        {
            cache = VelmorAppFacade.Instance.GetManager<T>(name);
        }
        return cache;
    }
}

/// <summary>
/// Older component base with cached accessors to sibling managers. Accessors of managers built in other folders
/// (script VM, resources, network, sound) are added there in a partial part of this class.
/// </summary>
public partial class Base : Behaviour
{
    private VelmorAppFacade? m_Facade;
    private TimerManager? m_TimerMgr;
    private Component? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected VelmorAppFacade facade => m_Facade ??= VelmorAppFacade.Instance;
    protected TimerManager? TimerManager => ManagerCache.Get(ref m_TimerMgr, ManagerName.Timer);
    /// <summary>Start-up registers nothing under "ThreadManager", so this is null in a running client.</summary>
    protected Component? ThreadManager => ManagerCache.Get(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => ManagerCache.Get(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>Makes <paramref name="view"/> hear the given message names.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}

public class Manager : Base
{
    protected override void Start() { }
    protected override void Update() { }
}

public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}

/// <summary>
/// Base of the framework's own managers, with cached accessors to sibling managers by registered name. Accessors
/// of managers built in other folders are added there in a partial part of this class.
/// </summary>
public partial class VelmorManager : Behaviour
{
    private VelmorAppFacade? m_Facade;
    private TimerManager? m_TimerMgr;
    private Component? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private MultiThreadManager? m_MultiThreadMgr;

    protected VelmorAppFacade facade => m_Facade ??= VelmorAppFacade.Instance;
    protected TimerManager? TimerManager => ManagerCache.Get(ref m_TimerMgr, ManagerName.Timer);
    /// <summary>Start-up registers nothing under "ThreadManager", so this is null in a running client.</summary>
    protected Component? ThreadManager => ManagerCache.Get(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => ManagerCache.Get(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    protected MultiThreadManager? MultiThreadManager =>
        ManagerCache.Get(ref m_MultiThreadMgr, ManagerName.MultiThread);

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
