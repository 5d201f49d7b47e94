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
    /// <summary>Renderer, input, clipboard, audio, URL opener and screen capture; null takes <see cref="EngineBackends.Headless"/>.</summary>
    public EngineBackends? Backends { get; set; }
    public string? ProductName { get; set; }
    public string? CompanyName { get; set; }
    public string? Version { get; set; }
    public float Dpi { get; set; } = 96f;
    public Resolution[]? DisplayModes { get; set; }
    public RuntimePlatform? Platform { get; set; }
    public SystemLanguage? Language { get; set; }
}

/// <summary>Draws a finished frame: the list that step 6 built. The list is reused, so it is read during the call only.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}

/// <summary>The renderer of a host without a window: it receives every frame and draws nothing.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public void Render(DrawList frame) { }
}

/// <summary>
/// Runs the engine one frame at a time. A frame, in order:
/// 1 time, input poll, pointer events; 2 fixed steps (FixedUpdate, physics, fixed-step coroutines);
/// 3 Start of new behaviours, Update; 4 coroutines, invokes; 5 animation, timelines, LateUpdate, camera rig;
/// 6 rendering and OnGUI; 7 end-of-frame coroutines, deferred destruction, finished scene loads.
/// A host runs the world that was current when it was made (see <see cref="EngineWorld"/>).
/// </summary>
public sealed class EngineHost
{
    bool quitDone, stepping;

    public EngineHost(EngineHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Backends = options.Backends ?? EngineBackends.Headless;
        World = EngineWorld.Current;
        World.Adopt(this, Backends);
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
        Application.IsPlaying = true;
    }

    /// <summary>The host that runs the current world's frames, if one was created.</summary>
    public static EngineHost? Current => EngineWorld.Current.Host;

    public EngineHostOptions Options { get; }

    /// <summary>The world this host runs.</summary>
    public EngineWorld World { get; }

    /// <summary>The backends this host plugged in.</summary>
    public EngineBackends Backends { get; }

    readonly FrameBuilder frameBuilder = new();

    /// <summary>What the last frame drew (step 6 builds it with or without a renderer).</summary>
    public DrawList DrawList => frameBuilder.List;

    /// <summary>Set by <see cref="Application.Quit"/>; the host loop then calls <see cref="Quit"/>.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasQuit => quitDone;

    /// <summary>Step 1, first of all (after the clock and the log entries of other threads): work that must see a whole frame, such as reloading scripts.</summary>
    public event Action? FrameStart;
    /// <summary>Step 1, after the input poll and the event system: more pointer handling.</summary>
    public event Action? PointerEvents;
    /// <summary>Step 2, at the start of each fixed step, before FixedUpdate.</summary>
    public event Action? BeforeFixedStep;
    /// <summary>Step 2, after FixedUpdate: the physics step and its trigger and collision callbacks.</summary>
    public event Action? PhysicsStep;
    /// <summary>Step 5, after animators, tweens and particles, before LateUpdate: more animation (timelines).</summary>
    public event Action? AnimationStep;
    /// <summary>Step 5, after LateUpdate and the virtual cameras' brains: more camera work.</summary>
    public event Action? CameraRigStep;
    /// <summary>Step 7, after end-of-frame coroutines and finished asset jobs, before deferred destruction.</summary>
    public event Action? EndOfFrame;

    internal void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>What the process should end with, as asked by <see cref="Application.Quit"/>.</summary>
    public int ExitCode { get; private set; }

    // ---- what a window reports ----

    /// <summary>The window's drawable size changed.</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>The display the window is on: its modes, the current one, and its dots per inch.</summary>
    public void SetDisplay(Resolution[] modes, Resolution currentMode, float dpi)
    {
        ArgumentNullException.ThrowIfNull(modes);
        Screen.SetDisplayModes(modes, currentMode);
        if (dpi > 0) Screen.Dpi = dpi;
    }

    /// <summary>
    /// Answers <see cref="Screen.SetResolution"/> (width, height, full screen) for a window that resizes itself;
    /// without one the new size applies at once.
    /// </summary>
    public Action<int, int, bool>? ResolutionHandler { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    /// <exception cref="InvalidOperationException">called from inside a frame, or the host's world was replaced</exception>
    public void Step(float dt)
    {
        if (quitDone) return;
        if (stepping) throw new InvalidOperationException("EngineHost.Step was called from inside a frame");
        if (!ReferenceEquals(World, EngineWorld.Current))
            throw new InvalidOperationException("EngineHost.Step: this host's world was replaced; make a new host");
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
        var loop = World.Loop;

        // 1
        World.Clock.BeginFrame(dt);
        EngineLog.DispatchPending();
        Raise(FrameStart);
        try
        {
            World.Input.Poll(Backends.Input);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        Run(EventSystem.ProcessCurrent);
        Raise(PointerEvents);

        // 2
        while (World.Clock.BeginFixedStep())
        {
            Raise(BeforeFixedStep);
            loop.FixedUpdate.RunFixedUpdate();
            Run(Physics.RunFixedStep);
            Raise(PhysicsStep);
            loop.Coroutines.ResumeFixed();
        }
        World.Clock.EndFixedSteps();

        // 3
        loop.RunStarts();
        loop.Update.RunUpdate();

        // 4
        loop.Coroutines.ResumeFrame();
        loop.Invokes.Run();

        // 5
        Run(Animator.StepAll);
        Run(Tweens.StepAll);
        Run(ParticleSystem.StepAll);
        Run(TimelineDirector.StepAll);
        Raise(AnimationStep);
        loop.LateUpdate.RunLateUpdate();
        Run(CameraBrain.StepAll);
        Raise(CameraRigStep);

        // 6
        try
        {
            var frame = frameBuilder.Build(this);
            Backends.Renderer?.Render(frame);
        }
        catch (Exception e) { EngineLog.LogException(e); }

        // 7
        loop.Coroutines.ResumeEndOfFrame();
        Run(AssetJobs.Pump);
        Raise(EndOfFrame);
        loop.RunDestroys();
        Scenes.RunPendingLoads();
    }

    /// <summary>OnGUI of every enabled behaviour that has one; step 6 runs it after the canvases are laid out.</summary>
    internal void RunOnGUI() => World.Loop.OnGUI.RunOnGUI();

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

    /// <summary>
    /// Ends the application: OnApplicationQuit on every behaviour, Quitting, preferences saved, then every object
    /// destroyed. Nothing happens once the host's world has been replaced (its objects went with it).
    /// </summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        QuitRequested = true;
        if (!ReferenceEquals(World, EngineWorld.Current)) return;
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
        Run(hook);
    }

    static void Run(Action step)
    {
        try { step(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
