using Velmor;

namespace VelmorFramework;

/// <summary>
/// Creates every manager on the root object, in a fixed order that scripts and managers rely on. Managers built
/// in other folders fill their slot by implementing its partial method there, for example
/// <c>static partial void AddLuaManager(VelmorAppFacade facade) => facade.AddManager&lt;LuaManager&gt;(ManagerName.Lua);</c>;
/// a slot nobody fills adds nothing.
/// </summary>
public partial class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var facade = VelmorAppFacade.Instance;
        facade.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        // The log starts with its writer task, so uncaught engine errors reach game.log from here on.
        _ = Log.Instance;
        facade.AddManager<UpdateManager>(ManagerName.Update);
        AddLuaManager(facade);
        AddSoundManager(facade);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        AddNetworkManager(facade);
        AddResourceManager(facade);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AddSceneManager(facade);
        AddNativeManager(facade);
        AddGameManager(facade);

        Tweens.Init(recycleAllByDefault: false, useSafeMode: true, logBehaviour: LogBehaviour.ErrorsOnly);
    }

    /// <summary>Every registered name, in start-up order.</summary>
    public static readonly string[] RegistrationOrder =
    [
        ManagerName.MultiThread, ManagerName.Update, ManagerName.Lua, ManagerName.Sound, ManagerName.Timer,
        ManagerName.Network, ManagerName.Resource, ManagerName.ObjectPool, ManagerName.Scene, ManagerName.Native,
        ManagerName.Game,
    ];

    static partial void AddLuaManager(VelmorAppFacade facade);
    static partial void AddSoundManager(VelmorAppFacade facade);
    static partial void AddNetworkManager(VelmorAppFacade facade);
    static partial void AddResourceManager(VelmorAppFacade facade);
    static partial void AddSceneManager(VelmorAppFacade facade);
    static partial void AddNativeManager(VelmorAppFacade facade);
    static partial void AddGameManager(VelmorAppFacade facade);
}
