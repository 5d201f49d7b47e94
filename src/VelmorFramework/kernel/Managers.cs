using VelmorFramework.Network;

namespace VelmorFramework;

/// <summary>
/// The one place where each manager's type meets its registered name. Component bases cache these lookups, the
/// script helpers hand them out; a name that is not registered yields null.
/// </summary>
internal static class Managers
{
    public static VelmorAppFacade Facade => VelmorAppFacade.Instance;
    public static MultiThreadManager? MultiThread => Find<MultiThreadManager>(ManagerName.MultiThread);
    public static UpdateManager? Update => Find<UpdateManager>(ManagerName.Update);
    public static LuaManager? Lua => Find<LuaManager>(ManagerName.Lua);
    public static SoundManager? Sound => Find<SoundManager>(ManagerName.Sound);
    public static TimerManager? Timer => Find<TimerManager>(ManagerName.Timer);
    public static NetworkManager? Network => Find<NetworkManager>(ManagerName.Network);
    public static ResourceManager? Resource => Find<ResourceManager>(ManagerName.Resource);
    public static ObjectPoolManager? ObjectPool => Find<ObjectPoolManager>(ManagerName.ObjectPool);
    public static SceneManager? Scene => Find<SceneManager>(ManagerName.Scene);
    public static NativeManager? Native => Find<NativeManager>(ManagerName.Native);
    public static GameManager? Game => Find<GameManager>(ManagerName.Game);
    /// <summary>Start-up registers nothing under "ThreadManager", so this is null in a running client.</summary>
    public static Velmor.Component? Thread => Find<Velmor.Component>(ManagerName.Thread);

    static T? Find<T>(string name) where T : class => VelmorAppFacade.Instance.GetManager<T>(name);
}
