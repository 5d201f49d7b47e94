using Velmor;

namespace VelmorFramework;

/// <summary>
/// Older component base with cached accessors to sibling managers. Each is looked up on first use and kept; a kept
/// manager that the engine has destroyed counts as absent and is looked up again.
/// </summary>
public class Base : Behaviour
{
    private VelmorAppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private Network.NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private Component? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected VelmorAppFacade facade => m_Facade ??= Managers.Facade;
    protected LuaManager? LuaManager => Alive(m_LuaMgr) ?? (m_LuaMgr = Managers.Lua);
    protected ResourceManager? ResManager => Alive(m_ResMgr) ?? (m_ResMgr = Managers.Resource);
    protected Network.NetworkManager? NetManager => Alive(m_NetMgr) ?? (m_NetMgr = Managers.Network);
    protected SoundManager? SoundManager => Alive(m_SoundMgr) ?? (m_SoundMgr = Managers.Sound);
    protected TimerManager? TimerManager => Alive(m_TimerMgr) ?? (m_TimerMgr = Managers.Timer);
    protected Component? ThreadManager => Alive(m_ThreadMgr) ?? (m_ThreadMgr = Managers.Thread);
    protected ObjectPoolManager? ObjPoolManager => Alive(m_ObjectPoolMgr) ?? (m_ObjectPoolMgr = Managers.ObjectPool);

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

    /// <summary>The kept manager, or null when there is none or the engine has destroyed it.</summary>
    protected static T? Alive<T>(T? cached) where T : Component => cached == null ? null : cached;
}
