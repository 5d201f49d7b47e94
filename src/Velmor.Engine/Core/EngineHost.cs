namespace Velmor;

/// <summary>How a host starts the engine. Paths left null keep the engine's defaults.</summary>
public sealed class EngineHostOptions
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public string? DataPath { get; set; }
    public string? StreamingAssetsPath { get; set; }
    public string? PersistentDataPath { get; set; }
    public string? TemporaryCachePath { get; set; }
    /// <summary>No window: a renderer that only runs OnGUI, no browser for OpenURL.</summary>
    public bool Headless { get; set; } = true;
    public IInputBackend? Input { get; set; }
    public string? ProductName { get; set; }
    public string? CompanyName { get; set; }
    public string? Version { get; set; }
    public float Dpi { get; set; } = 96f;
    public Resolution[]? DisplayModes { get; set; }
    public RuntimePlatform? Platform { get; set; }
    public SystemLanguage? Language { get; set; }
}

/// <summary>Draws a frame in step 6. It must call <see cref="EngineHost.RunOnGUI"/> where OnGUI belongs.</summary>
public interface IRenderer
{
    void Render(EngineHost host);
}

/// <summary>The renderer of a host without a window: OnGUI only.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public void Render(EngineHost host) => host.RunOnGUI();
}

/// <summary>
/// Runs the engine one frame at a time. A frame, in order:
/// 1 time, input poll, pointer events; 2 fixed steps (FixedUpdate, physics, fixed-step coroutines);
/// 3 Start of new behaviours, Update; 4 coroutines, invokes; 5 animation, LateUpdate, camera rig;
/// 6 rendering and OnGUI; 7 end-of-frame coroutines, deferred destruction, finished scene loads.
/// </summary>
public sealed class EngineHost
{
    static EngineHost? current;
    bool quitDone, stepping;

    public EngineHost(EngineHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        IsHeadless = options.Headless;
        EngineLog.SetMainThread();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        var mode = new Resolution(options.ScreenWidth, options.ScreenHeight);
        Screen.SetDisplayModes(options.DisplayModes ?? [mode], options.DisplayModes is { Length: > 0 } modes ? modes[^1] : mode);
        Screen.Dpi = options.Dpi;
        if (options.ProductName is not null) Application.ProductName = options.ProductName;
        if (options.CompanyName is not null) Application.CompanyName = options.CompanyName;
        if (options.Version is not null) Application.Version = options.Version;
        if (options.DataPath is not null) Application.DataPath = options.DataPath;
        if (options.StreamingAssetsPath is not null) Application.StreamingAssetsPath = options.StreamingAssetsPath;
        if (options.PersistentDataPath is not null) Application.PersistentDataPath = options.PersistentDataPath;
        if (options.TemporaryCachePath is not null) Application.TemporaryCachePath = options.TemporaryCachePath;
        if (options.Platform is { } platform) Application.Platform = platform;
        if (options.Language is { } language) Application.SystemLanguage = language;
        if (options.Input is not null) Input.Backend = options.Input;
        if (IsHeadless)
        {
            Application.UrlOpener = url => OpenedUrls.Add(url);
            Renderer = new HeadlessRenderer();
        }
        Application.IsPlaying = true;
        current = this;
    }

    /// <summary>The host that runs the frames, if one was created.</summary>
    public static EngineHost? Current => current;

    public EngineHostOptions Options { get; }
    public bool IsHeadless { get; }

    /// <summary>Draws step 6; null draws nothing and runs no OnGUI.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>URLs a headless host was asked to open (it opens none).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Set by <see cref="Application.Quit"/>; the host loop then calls <see cref="Quit"/>.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasQuit => quitDone;

    /// <summary>Step 1, after the input poll: the event system sends pointer events here.</summary>
    public event Action? PointerEvents;
    /// <summary>Step 2, at the start of each fixed step, before FixedUpdate.</summary>
    public event Action? BeforeFixedStep;
    /// <summary>Step 2, after FixedUpdate: the physics step and its trigger and collision callbacks.</summary>
    public event Action? PhysicsStep;
    /// <summary>Step 5, before LateUpdate: animation and timeline evaluation.</summary>
    public event Action? AnimationStep;

    // Engine-wide systems that advance in step 5 of whichever host runs the frame (animators, particles, tweens).
    // They register once per process, so what a script enables before a host exists, or after the host is replaced,
    // is still stepped; their own lists are what EngineReset clears.
    static readonly List<Action> animationSystems = new();

    internal static void AddAnimationSystem(Action step)
    {
        if (!animationSystems.Contains(step)) animationSystems.Add(step);
    }
    /// <summary>Step 5, after LateUpdate: camera rigs.</summary>
    public event Action? CameraRigStep;
    /// <summary>Step 7, after end-of-frame coroutines and before deferred destruction.</summary>
    public event Action? EndOfFrame;

    internal void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>What the process should end with, as asked by <see cref="Application.Quit"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (quitDone) return;
        if (stepping) throw new InvalidOperationException("EngineHost.Step was called from inside a frame");
        stepping = true;
        try
        {
            RunFrame(dt);
        }
        finally
        {
            stepping = false;
        }
    }

    void RunFrame(float dt)
    {

        // 1
        Time.BeginFrame(dt);
        EngineLog.DispatchPending();
        try
        {
            Input.Poll();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        Raise(PointerEvents);

        // 2
        while (Time.BeginFixedStep())
        {
            Raise(BeforeFixedStep);
            EngineLoop.FixedUpdate.RunFixedUpdate();
            Raise(PhysicsStep);
            EngineLoop.Coroutines.ResumeFixed();
        }
        Time.EndFixedSteps();

        // 3
        EngineLoop.RunStarts();
        EngineLoop.Update.RunUpdate();

        // 4
        EngineLoop.Coroutines.ResumeFrame();
        EngineLoop.Invokes.Run();

        // 5
        foreach (var system in animationSystems) Raise(system);
        Raise(AnimationStep);
        EngineLoop.LateUpdate.RunLateUpdate();
        Raise(CameraRigStep);

        // 6
        if (Renderer is { } renderer)
        {
            try { renderer.Render(this); }
            catch (Exception e) { EngineLog.LogException(e); }
        }

        // 7
        EngineLoop.Coroutines.ResumeEndOfFrame();
        Raise(EndOfFrame);
        EngineLoop.RunDestroys();
        Scenes.RunPendingLoads();
    }

    /// <summary>OnGUI of every enabled behaviour that has one; renderers call it during step 6.</summary>
    public void RunOnGUI() => EngineLoop.OnGUI.RunOnGUI();

    /// <summary>Tells behaviours the window lost or regained focus.</summary>
    public void SetFocus(bool focused)
    {
        Application.RaiseFocusChanged(focused);
        foreach (var b in AllBehaviours()) b.CallOnApplicationFocus(focused);
    }

    public void SetPaused(bool paused)
    {
        foreach (var b in AllBehaviours()) b.CallOnApplicationPause(paused);
    }

    /// <summary>Ends the application: OnApplicationQuit on every behaviour, Quitting, preferences saved, then every object destroyed.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        QuitRequested = true;
        foreach (var b in AllBehaviours()) b.CallOnApplicationQuit();
        Application.RaiseQuitting();
        Preferences.Save();
        foreach (var root in Scenes.AllRootObjects().ToArray()) EngineObject.DestroyImmediate(root);
        Application.IsPlaying = false;
    }

    static List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var root in Scenes.AllRootObjects())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                foreach (var c in o.components)
                {
                    if (c is Behaviour b && b.awakened && !b.destroyed) list.Add(b);
                }
            }
        }
        return list;
    }

    static void Raise(Action? hook)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal static void ClearCurrent() => current = null;
}
