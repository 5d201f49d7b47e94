using System.Globalization;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Client;
using Velmor.Lua.Loading;

namespace VelmorFramework;

/// <summary>
/// Owns the game's script VM. Registration creates the VM (no script runs); the game manager calls
/// <see cref="InitStart"/> at the end of the first frame, which sets the script search paths and runs Main.lua.
/// In development mode the search path is the game's source folder and changed scripts are reloaded.
/// </summary>
public class LuaManager : LuaClient
{
    ScriptReloader? reloader;

    protected override void Awake()
    {
        float started = Time.RealtimeSinceStartup;
        if (ErrorOverlay.IsOn) ErrorOverlay.Install();
        Init();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Init lua vm cost time: {0}", Time.RealtimeSinceStartup - started));
    }

    /// <summary>
    /// Starts building the game's VM on a worker thread (<see cref="LuaClient.PrepareState"/>); the manager takes it
    /// when start-up creates it. Called from this assembly, so that its bindings are registered before the VM is built.
    /// </summary>
    [LuaHide]
    public static void PrepareGameVm() => PrepareState();

    /// <summary>Every script is read by its stored name through the script search paths.</summary>
    protected override LuaFileLoader InitLoader() => new VelmorLuaFileUtils();

    /// <summary>No script runs when the VM is created; <see cref="InitStart"/> starts them.</summary>
    protected override void LoadLuaFiles() { }

    /// <summary>True once Main.lua ran to its end.</summary>
    public bool MainFinished { get; private set; }

    /// <summary>The reloader of development mode, once <see cref="InitStart"/> ran.</summary>
    [LuaHide]
    public ScriptReloader? Reloader => reloader;

    /// <summary>Sets the script search paths, starts the VM and runs Main.lua. Calling it again repeats every step.</summary>
    public void InitStart()
    {
        EngineLog.LogWarning("init lua path");
        FileUtils.CheckLuajitBitCode();
        if (DevelopmentMode.SourceFolder is { } sources)
        {
            // The sources by their relative names ("Lua/Game.lua"), in place of the packed scripts.
            FileUtils.AddLuaSearchPath(sources);
        }
        else
        {
            FileUtils.AddLuaSearchPath(FileUtils.GetDataPath());
            var obb = FileUtils.GetObbPath();
            if (!string.IsNullOrEmpty(obb)) FileUtils.AddLuaSearchPath(obb);
        }
        if (luaState is null) throw new InvalidOperationException("LuaManager: the script VM has been destroyed");
        if (DevelopmentMode.ScriptFolder is { } watched) reloader ??= new ScriptReloader(this, watched);
        OnLoadFinished();
    }

    /// <summary>Runs only Main.lua's top-level code.</summary>
    protected override void StartMain()
    {
        MainFinished = false;
        luaState!.DoFile("Main.lua");
        MainFinished = true;
    }

    /// <summary>
    /// Runs Main.lua again after it failed (a fixed script in development mode, F5 on the error screen); its error,
    /// if any, is reported as uncaught. Start-up counts as done once it finishes.
    /// </summary>
    [LuaHide]
    public void RunMainAgain()
    {
        if (luaState is not { IsDisposed: false } || !luaState.Started) return;
        try
        {
            StartMain();
            GameManager.initialize = true;
            Log.Instance.info("Main.lua ran to its end");
        }
        catch (LuaException e) { EngineLog.LogException(e, this); }
    }

    /// <summary>
    /// F5 on the error screen: every module read from a file is reloaded in place through the loader (the sources in
    /// development mode), or Main.lua runs again when it never finished.
    /// </summary>
    public void ReloadScripts() => (reloader ?? new ScriptReloader(this, null)).ReloadAll();

    public LuaState? GetLuaState() => luaState;

    public override void Destroy()
    {
        reloader?.Dispose();
        reloader = null;
        base.Destroy();
    }
}
