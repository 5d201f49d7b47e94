/*
 * Checks the life of the Lua manager: registration makes the VM, InitStart sets the search path
 * and runs Main.lua, and Destroy shuts the VM down. Tests that need scripts write them into the
 * start-up world first. They then create the object named ManagerName.Game, add the manager
 * through the facade and, where scripts should run, call InitStart. Results are read back from Lua
 * globals, the log and the static list of search paths.
 */
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The "or" defaults let the counters survive a second run of Main in the same VM, so runs
    /// counts executions. Each run also adds one more listener to whatever UpdateBeat is current.
    /// </summary>
    const string CountingMain = """
        runs = (runs or 0) + 1
        beats = beats or 0
        UpdateBeat:Add(function() beats = beats + 1 end)
        function OnApplicationQuit() quits = (quits or 0) + 1; VelmorFramework.Log.Instance:info("quit " .. quits) end
        """;

    /// <summary>
    /// Needs a live VM, so it cannot be used after Destroy. An unset global comes back as null and
    /// an integer as a long.
    /// </summary>
    object? Global(string name) => _w.Lua.GetLuaState()!.DoString("return " + name, "read")[0];

    [Fact]
    public void Registration_creates_the_VM_but_runs_no_script_and_adds_no_driver()
    {
        _w.Script("Main.lua", CountingMain);
        var root = new SceneObject(ManagerName.Game);
        VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

        var lua = _w.Lua;
        Assert.NotNull(lua.GetLuaState());
        Assert.Null(lua.Loop);
        Assert.Null(root.GetComponent<Velmor.Lua.Client.LuaLooper>());
        // Main.lua is in place and three frames go by, so a null runs means that registration
        // alone never starts it.
        _w.Step(3);
        Assert.Null(Global("runs"));
        Assert.Contains(_w.Texts(), t => t.StartsWith("Init lua vm cost time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void InitStart_sets_the_script_path_starts_the_VM_and_runs_Main()
    {
        _w.Script("Main.lua", CountingMain);
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

        lua.InitStart();
        _w.Step(2);

        Assert.Equal(1L, Global("runs"));
        Assert.Equal(2L, Global("beats"));
        Assert.Equal([_w.Streaming], FileUtils.luaSearchPaths);
        Assert.Contains(("init lua path", LogType.Warning), _w.EngineLines);
        Assert.Contains("LuaState start", _w.Texts());
    }

    [Fact]
    public void InitStart_twice_repeats_every_step_and_the_frame_events_fire_twice_per_frame()
    {
        _w.Script("Main.lua", CountingMain);
        var root = new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

        lua.InitStart();
        lua.InitStart();
        // One frame gives two beats: one listener times two drivers. Had the first start's
        // listener also stayed on the same events, the count would be four.
        _w.Step(1);

        // The second start made fresh frame events; its one listener is fired by both drivers.
        Assert.Equal(2L, Global("runs"));
        Assert.Equal(2, root.GetComponents<Velmor.Lua.Client.LuaLooper>().Length);
        Assert.Equal(2L, Global("beats"));
        Assert.Equal(2, _w.LogLines().Count(l => l == $"INFO add lua search path:{_w.Streaming}, front:False"));
    }

    [Fact]
    public void Destroy_twice_calls_OnApplicationQuit_once()
    {
        _w.Script("Main.lua", CountingMain);
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        // Taken before Destroy, since the manager returns null for its state afterwards.
        var state = lua.GetLuaState()!;

        lua.Destroy();
        lua.Destroy();

        Assert.True(state.IsDisposed);
        Assert.Null(lua.GetLuaState());
        // The log outlives the VM, so it is where the calls are counted; a second call would have
        // added "quit 2".
        Assert.Equal(["INFO quit 1"], _w.LogLines().Where(l => l.Contains("quit")));
    }

    [Fact]
    public void Both_json_modules_are_required_without_any_file()
    {
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The safe variant returns nil for malformed text where the plain one raises an error, so
        // the chunk reaches its return only if "cjson.safe" behaves as such.
        var r = lua.GetLuaState()!.DoString("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local bad = safe.decode("{oops")
            return cjson.encode({ harbour = "灯笼港" }), cjson.decode('[1,2,3]')[3], bad == nil, cjson ~= safe
            """, "json");
        Assert.Equal(new object?[] { "{\"harbour\":\"灯笼港\"}", 3.0, true, true }, r);
        // InitStart was not called, so there is no search path and neither module can have come
        // from a script file.
        Assert.Empty(FileUtils.luaSearchPaths);
    }

    [Fact]
    public void Modules_are_required_through_their_stored_names()
    {
        _w.Script("UI/Palette.lua", "return { gold = 'ffcc55' }");
        // The dot in the module name stands for the folder separator: 'UI.Palette' is found as
        // UI/Palette.lua.
        _w.Script("Main.lua", "palette = require('UI.Palette').gold");
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        Assert.Equal("ffcc55", Global("palette"));
    }

    [Fact]
    public void A_missing_Main_fails_InitStart_with_the_places_tried()
    {
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The failure reaches the caller of InitStart as an exception, and its message names both
        // the hashed file name and the readable one.
        var e = Assert.Throws<LuaException>(lua.InitStart);
        Assert.StartsWith("cannot open Main.lua: No such file or directory", e.Message);
        Assert.Contains(FileUtils.Md5Path("Lua/Main.lua", ".ast"), e.Message);
        Assert.Contains("(Lua/Main.lua)", e.Message);
    }

    [Fact]
    public void LuaGC_collects_script_garbage()
    {
        new SceneObject(ManagerName.Game);
        var lua = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var state = lua.GetLuaState()!;
        // Every small table stays reachable through junk until the last statement, which drops all
        // 200,000 at once.
        state.DoString("junk = {} for i = 1, 200000 do junk[i] = { i } end junk = nil", "junk");
        int before = state.MemoryKB;
        lua.LuaGC();
        // Half is a loose bound that leaves room for what the VM itself keeps in memory.
        Assert.True(state.MemoryKB < before / 2, $"{state.MemoryKB} KB after, {before} KB before");
    }
}
