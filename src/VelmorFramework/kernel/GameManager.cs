using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// The last manager of start-up: makes the root object persistent, has the resource manager set the search
/// paths, and at the end of the first frame starts the script VM, which runs Main.lua. Shuts the VM down at the end.
/// </summary>
public class GameManager : VelmorManager
{
    private static readonly WorldLocal<StrongBox<bool>> started = new(() => new StrongBox<bool>());

    /// <summary>True once the script VM has been started in this engine world.</summary>
    public static bool initialize
    {
        get => started.Value.Value;
        set => started.Value.Value = value;
    }

    protected override void Awake()
    {
        Scenes.DontDestroyOnLoad(SceneObject);
        OnResourceInited();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>Sets the asset search paths, then continues start-up; scripts may call it again.</summary>
    public void OnResourceInited()
    {
        var resources = ResManager ?? throw new InvalidOperationException("GameManager: no \"ResourceManager\" is registered");
        resources.Initialize("StreamingAssets", () =>
        {
            EngineLog.Log("Initialize OK!!!");
            StartCoroutine(OnInitialize());
        });
    }

    // Waiting for the end of the frame lets every manager's first-frame step run before any script does.
    IEnumerator OnInitialize()
    {
        yield return new WaitForEndOfFrame();
        var lua = LuaManager ?? throw new InvalidOperationException("GameManager: no \"LuaManager\" is registered");
        lua.InitStart();
        initialize = true;
    }

    /// <summary>Shows or hides the frame-rate overlay.</summary>
    public void ShowFPS(bool visible)
    {
        var panel = GetComponent<StatisticsPanel>();
        if (!visible)
        {
            // At once, so that switching it back on in the same frame finds none and adds a new one.
            if (panel is not null) DestroyImmediate(panel);
        }
        else if (panel is null)
        {
            SceneObject.AddComponent<StatisticsPanel>();
        }
    }

    /// <summary>Caps the screen width at <paramref name="maxWidth"/>, keeping the display's aspect.</summary>
    public void SetResolution(int maxWidth)
    {
        var modes = Screen.Resolutions;
        float width = modes.Length > 0 ? modes[^1].Width : Screen.Width;
        float height = modes.Length > 0 ? modes[^1].Height : Screen.Height;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Resolution {0} ,screen width {1}  max width {2} lenght {3}",
            width, Screen.Width, maxWidth, modes.Length));
        if (!(width > maxWidth)) return;
        float scale = maxWidth / width;
        int newHeight = (int)Math.Ceiling(scale * height);
        Screen.SetResolution(maxWidth, newHeight, false);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "set resolution {0} x {1}  scale {2}", maxWidth, newHeight, scale));
    }

    protected override void OnDestroy()
    {
        if (LuaManager is { } lua) lua.Destroy();
        EngineLog.Log("~GameManager was destroyed");
    }
}
