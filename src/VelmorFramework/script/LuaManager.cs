using System.Globalization;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Client;
using Velmor.Lua.Loading;

namespace VelmorFramework;

/// <summary>
/// Owns the game's script VM. Registration creates the VM (no script runs); the game manager calls
/// <see cref="InitStart"/> at the end of the first frame, which sets the script search paths and runs Main.lua.
/// </summary>
public class LuaManager : LuaClient
{
    protected override void Awake()
    {
        float started = Time.RealtimeSinceStartup;
        Init();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Init lua vm cost time: {0}", Time.RealtimeSinceStartup - started));
    }

    /// <summary>Every script is read by its stored name through the script search paths.</summary>
    protected override LuaFileLoader InitLoader() => new VelmorLuaFileUtils();

    /// <summary>No script runs when the VM is created; <see cref="InitStart"/> starts them.</summary>
    protected override void LoadLuaFiles() { }

    /// <summary>Sets the script search paths, starts the VM and runs Main.lua. Calling it again repeats every step.</summary>
    public void InitStart()
    {
        EngineLog.LogWarning("init lua path");
        FileUtils.CheckLuajitBitCode();
        FileUtils.AddLuaSearchPath(FileUtils.GetDataPath());
        var obb = FileUtils.GetObbPath();
        if (!string.IsNullOrEmpty(obb)) FileUtils.AddLuaSearchPath(obb);
        if (luaState is null) throw new InvalidOperationException("LuaManager: the script VM has been destroyed");
        OnLoadFinished();
    }

    /// <summary>Runs only Main.lua's top-level code.</summary>
    protected override void StartMain() => luaState!.DoFile("Main.lua");

    public LuaState? GetLuaState() => luaState;
}
