using Velmor;
using VelmorFramework.Network;

namespace VelmorFramework;

/// <summary>
/// Creates every manager on the root object, in the fixed order that scripts and managers rely on. Each add runs
/// the manager's creation step at once: the script VM is made third (no script runs yet), the native manager
/// greets the host tenth, and the game manager, last, sets the search paths and schedules the VM's start for the
/// end of the first frame.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>Every registered name, in start-up order.</summary>
    public static readonly string[] RegistrationOrder =
    [
        ManagerName.MultiThread, ManagerName.Update, ManagerName.Lua, ManagerName.Sound, ManagerName.Timer,
        ManagerName.Network, ManagerName.Resource, ManagerName.ObjectPool, ManagerName.Scene, ManagerName.Native,
        ManagerName.Game,
    ];

    public override void Execute(IMessage message)
    {
        var facade = VelmorAppFacade.Instance;
        facade.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        // The log starts with its writer task, so uncaught engine errors reach game.log from here on.
        _ = Log.Instance;
        facade.AddManager<UpdateManager>(ManagerName.Update);
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<SceneManager>(ManagerName.Scene);
        facade.AddManager<NativeManager>(ManagerName.Native);
        facade.AddManager<GameManager>(ManagerName.Game);

        Tweens.Init(recycleAllByDefault: false, useSafeMode: true, logBehaviour: LogBehaviour.ErrorsOnly);
    }
}
