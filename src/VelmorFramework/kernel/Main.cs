using Velmor;

namespace VelmorFramework;

/// <summary>Entry component of the first scene, placed on the root object "GameManager".</summary>
public class Main : Behaviour
{
    protected override void Awake()
    {
        EngineLog.Log("Game Started");
        try
        {
            VelmorAppFacade.Instance.StartUp();
        }
        catch (Exception e)
        {
            // Without its managers the game cannot run: say why and end the process with a failure.
            EngineLog.LogException(e, this);
            EngineLog.LogError("The game cannot start: " + e.Message);
            Application.Quit(1);
        }
    }

    protected override void Start()
    {
        var display = Screen.CurrentResolution;
        EngineLog.Log(string.Format("当前分辨率{0} x {1}   {2} x {3}",
            Screen.Width, Screen.Height, display.Width, display.Height));
    }
}
