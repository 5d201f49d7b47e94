using Velmor;

namespace VelmorFramework;

public class VelmorAppFacade : Facade
{
    private static readonly WorldLocal<VelmorAppFacade> _instance = new(() => new VelmorAppFacade());

    /// <summary>Created on first use in each engine world; construction registers the "StartUp" command.</summary>
    public static VelmorAppFacade Instance => _instance.Value;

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
