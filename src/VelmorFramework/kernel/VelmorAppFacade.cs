using Velmor;

namespace VelmorFramework;

public class VelmorAppFacade : Facade
{
    private static VelmorAppFacade? _instance;

    static VelmorAppFacade() => EngineReset.Register(() => _instance = null);

    /// <summary>Created on first use (main thread only); construction registers the "StartUp" command.</summary>
    public static VelmorAppFacade Instance => _instance ??= new VelmorAppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; the command is removed afterwards, so a second call does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
