/*
 * Checks the framework's start-up, shutdown, resolution cap and FPS overlay on a StartupWorld made
 * anew for each test. A test stores Main.lua with Script, calls Start and then steps frames;
 * Main.lua runs only at the end of the first one. Results are read from the VM, from the engine's
 * lines and from the framework's log. GameManager.initialize turns true once Main.lua has run, and
 * the probe at the end relies on this.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the resolution tests put a world with another display size in its
    /// place.
    /// </summary>
    StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Leaves traces of both ends of a run: the frame in which Main.lua ran, as a global and a log
    /// line, and a log line at quitting.
    /// </summary>
    const string RecordingMain = """
        mainFrame = Velmor.Time.FrameCount
        VelmorFramework.Log.Instance:info("Main.lua ran in frame " .. mainFrame)
        function OnApplicationQuit() VelmorFramework.Log.Instance:info("OnApplicationQuit") end
        """;

    [Fact]
    public void Main_lua_never_runs_before_the_end_of_the_first_frame()
    {
        _w.Script("Main.lua", RecordingMain);
        // Added before Start, so the probe takes part in the whole first frame.
        var probe = new SceneObject("probe").AddComponent<MainProbe>();
        _w.Start();

        Assert.False(GameManager.initialize);
        Assert.Null(_w.Lua.GetLuaState()!.DoString("return mainFrame", "read")[0]);
        _w.Step(1);

        Assert.True(GameManager.initialize);
        Assert.Equal(1L, _w.Lua.GetLuaState()!.DoString("return mainFrame", "read")[0]);
        // Every behaviour's Update and LateUpdate of frame 1 ran before the script did.
        Assert.Equal((1, 1), (probe.UpdatesBeforeMain, probe.LateUpdatesBeforeMain));
    }

    [Fact]
    public void Start_up_sets_the_asset_paths_the_sleep_timeout_and_persistence_then_logs_in_order()
    {
        _w.Script("Main.lua", RecordingMain);
        var root = _w.Start();
        // Order matters here: the streaming folder comes first, then the persistent one. The Lua
        // search paths stay empty in a packed start, whereas development mode puts the source
        // folder there.
        Assert.Equal([_w.Streaming, _w.Persistent], FileUtils.searchPaths);
        Assert.Empty(FileUtils.luaSearchPaths);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal("DontDestroyOnLoad", root.Scene.Name);
        _w.Step(2);

        var texts = _w.Texts();
        int ok = Array.IndexOf(texts, "Initialize OK!!!");
        int path = Array.IndexOf(texts, "init lua path");
        int ran = Array.FindIndex(texts, t => t.StartsWith("Main.lua ran", StringComparison.Ordinal));
        // IndexOf gives -1 for a missing line. Checking ok >= 0 is enough, since the two
        // comparisons then force the other positions above it.
        Assert.True(ok >= 0 && ok < path && path < ran, string.Join(" | ", texts));
        Assert.Contains("INFO add lua search path:" + _w.Streaming + ", front:False", _w.LogLines());
    }

    [Fact]
    public void A_missing_Main_lua_is_reported_uncaught_and_initialize_stays_false()
    {
        var root = _w.Start();
        // Three frames but a single exception below: a failed start is not tried again in each
        // frame.
        _w.Step(3);

        Assert.False(GameManager.initialize);
        var errors = _w.EngineLines.Where(l => l.Type == LogType.Exception).Select(l => l.Text).ToArray();
        Assert.Single(errors);
        Assert.Contains("cannot open Main.lua: No such file or directory", errors[0]);
        Assert.Contains(_w.LogLines(), l => l.StartsWith("ERROR uncatch error, msg:", StringComparison.Ordinal) && l.Contains("cannot open Main.lua"));

        _w.Host.Quit();
        // An engine object converts to false once it has been destroyed, so this checks that
        // quitting took the root away.
        Assert.False(root);
        Assert.Contains("~GameManager was destroyed", _w.Texts());
    }

    [Fact]
    public void Quitting_runs_OnApplicationQuit_once_and_destroys_the_VM()
    {
        _w.Script("Main.lua", RecordingMain);
        _w.Start();
        _w.Step(2);
        // Fetched before quitting, so that the state itself can be asked afterwards whether it was
        // disposed.
        var state = _w.Lua.GetLuaState()!;

        _w.Host.Quit();

        Assert.True(state.IsDisposed);
        Assert.Contains("~GameManager was destroyed", _w.Texts());
        Assert.Single(_w.LogLines(), l => l == "INFO OnApplicationQuit");
    }

    /// <summary>
    /// The height follows the width: 1440 × 1336 / 2560 = 751.5, which becomes 752, and 1080 × 1280
    /// / 1920 = 720. A display exactly as wide as the limit is left as it is.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> Resolutions => new()
    {
        // display width, height, max width, changes, new width, new height
        { 2560, 1440, 1336, true, 1336, 752 },
        { 1336, 768, 1336, false, 1336, 768 },
        { 1280, 720, 1336, false, 1280, 720 },
        { 1920, 1080, 1280, true, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void SetResolution_caps_the_width_and_keeps_the_aspect(int w, int h, int max, bool changes, int newW, int newH)
    {
        // The constructor has already built a world of the default size; it is disposed before the
        // next one, as the screen and the game manager are static. The two resolutions passed in
        // are the 2 in the expected log line.
        _w.Dispose();
        _w = new StartupWorld(w, h, [new Resolution(800, 600), new Resolution(w, h)]);
        _w.Script("Main.lua", "");
        _w.Start();

        _w.Game.SetResolution(max);

        Assert.Contains($"Resolution {w} ,screen width {w}  max width {max} lenght 2", _w.Texts());
        Assert.Equal((newW, newH), (Screen.Width, Screen.Height));
        Assert.Equal(changes, _w.Texts().Any(t => t.StartsWith($"set resolution {newW} x {newH}  scale ", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetResolution_1336_on_2560_by_1440_logs_the_scale()
    {
        _w.Dispose();
        _w = new StartupWorld(2560, 1440);
        _w.Script("Main.lua", "");
        _w.Start();
        _w.Game.SetResolution(1336);
        // The scale is the new width over the old one: 1336 / 2560 = 0.521875.
        Assert.Contains("set resolution 1336 x 752  scale 0.521875", _w.Texts());
    }

    [Fact]
    public void ShowFPS_adds_one_overlay_and_removes_it()
    {
        _w.Script("Main.lua", "");
        var root = _w.Start();
        var game = _w.Game;

        // Hiding an overlay that is not there must do nothing, and showing it twice must not add a
        // second.
        game.ShowFPS(false);
        game.ShowFPS(true);
        game.ShowFPS(true);
        Assert.Single(root.GetComponents<StatisticsPanel>());
        _w.Step(1);
        Assert.Equal("FPS:30.0", root.GetComponent<StatisticsPanel>()!.Label);

        game.ShowFPS(false);
        Assert.Empty(root.GetComponents<StatisticsPanel>());

        // Off and on again within one frame leaves an overlay.
        game.ShowFPS(true);
        game.ShowFPS(false);
        game.ShowFPS(true);
        // The count is taken after a frame, so that a removal left pending by ShowFPS(false) would
        // have taken the new overlay with it by then.
        _w.Step(1);
        Assert.Single(root.GetComponents<StatisticsPanel>());
    }

    [Fact]
    public void Scripts_reach_the_game_manager_and_switch_the_overlay()
    {
        _w.Script("Main.lua", """
            local game = VelmorFramework.LuaHelper.GetGameManager()
            game:ShowFPS(true)
            initializedSeen = VelmorFramework.GameManager.initialize
            """);
        var root = _w.Start();
        _w.Step(1);
        Assert.Single(root.GetComponents<StatisticsPanel>());
        // The script sees false because the flag is set only after Main.lua has returned.
        Assert.Equal(false, _w.Lua.GetLuaState()!.DoString("return initializedSeen", "read")[0]);
    }

    /// <summary>Counts its own frame callbacks until Main.lua has run.</summary>
    sealed class MainProbe : Behaviour
    {
        public int UpdatesBeforeMain, LateUpdatesBeforeMain;
        bool MainRan => GameManager.initialize;

        protected override void Update() { if (!MainRan) UpdatesBeforeMain++; }
        protected override void LateUpdate() { if (!MainRan) LateUpdatesBeforeMain++; }
    }
}
