/*
 * Runs the framework against a temporary source folder and edits its Lua files between frames,
 * checking reload, the error screen and the log. Each test writes its scripts with Source, starts
 * through StartDev, then steps frames by hand or waits with StepUntil for a change on disk to be
 * noticed. Lua reads the state of the running VM, which is how a test tells a module reloaded in
 * place from one loaded anew. The packed-game test is the exception: it starts without development
 * mode, to show that the error screen then needs to be switched on.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// The game started in development mode from a source folder: scripts read as source, edited on disk while frames
/// run and reloaded in place, failures shown on the error screen while the game goes on.
/// </summary>
public sealed class DevelopmentModeTests : IDisposable
{
    readonly SimulatedInputBackend _input = new();
    readonly StartupWorld _w;
    readonly string _game;

    /// <summary>
    /// Only the folders are made here. Development mode is enabled in StartDev, after a test has
    /// written the scripts that the start needs.
    /// </summary>
    public DevelopmentModeTests()
    {
        _w = new StartupWorld(input: _input);
        _game = Path.Combine(_w.Root, "game");
        Directory.CreateDirectory(Path.Combine(_game, "Lua"));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes a script below the game's Lua folder, making subfolders such as Mods as needed. An
    /// existing file is overwritten, so the same call serves for the first version and for later
    /// edits.
    /// </summary>
    void Source(string name, string code)
    {
        var path = Path.Combine(_game, "Lua", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    /// <summary>game.log as it stands, records and the traceback lines under them; closes the log, so it comes last.</summary>
    string GameLog()
    {
        Log.CloseInstance();
        return File.ReadAllText(Path.Combine(_w.Persistent, "Log", "game.log"));
    }

    /// <summary>
    /// Evaluates one expression and gives its first result. "return " is put in front, so
    /// statements do not work here. Lua integers arrive as long, hence the casts and the 1L and 2L
    /// in the tests.
    /// </summary>
    object? Lua(string expression) => _w.Lua.GetLuaState()!.DoString("return " + expression, "probe")[0];

    /// <summary>Frames run (in real time, so the watcher and the poll get their chance) until the condition holds.</summary>
    void StepUntil(Func<bool> done, string what)
    {
        // The limit is wall-clock time, not a frame count, because noticing a changed file takes
        // real time however fast the frames run.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"{what} did not happen; log:\n{string.Join("\n", _w.Texts())}");
            _w.Step(1);
            Thread.Sleep(15);
        }
    }

    /// <summary>
    /// Enable has to come before Start, and the scripts before both. Of the two frames, the first
    /// runs Main.lua at its end and the second is the first to call the UpdateBeat handlers.
    /// </summary>
    void StartDev()
    {
        DevelopmentMode.Enable(_game);
        _w.Start();
        _w.Step(2);
    }

    /// <summary>
    /// Template for the edits below: replacing "return 1" gives a new Version, replacing "first" a
    /// new initial label. ticks and label are the state that a reload must not lose.
    /// </summary>
    const string Counter = """
        local Counter = { ticks = 0, label = "first" }
        function Counter.Version() return 1 end
        function Counter.Tick() Counter.ticks = Counter.ticks + 1 end
        return Counter
        """;

    [Fact]
    public void Edited_modules_reload_in_place_while_the_game_runs_and_a_broken_edit_keeps_the_running_version()
    {
        // The Kept globals are second references to the first tables, compared by rawequal later
        // to prove that a reload did not swap the table. User holds Counter in a local, which only
        // a reload in place can reach.
        Source("Main.lua", """
            Counter = require "Mods.Counter"
            User = require "Mods.User"
            Hooked = require "Mods.Hooked"
            KeptCounter, KeptHooked = Counter, Hooked
            UpdateBeat:Add(function() User.Tick() end)
            """);
        Source("Mods/Counter.lua", Counter);
        Source("Mods/User.lua", """
            local Counter = require "Mods.Counter"
            local User = { seen = 0 }
            function User.Tick() Counter.Tick() User.seen = Counter.Version() end
            return User
            """);
        Source("Mods/Hooked.lua", "local Hooked = { marker = 'old', colour = 'red' }\nreturn Hooked");
        StartDev();
        Assert.True(GameManager.initialize, string.Join("\n", _w.Texts(LogType.Exception)));
        // StartDev has run the handler once, in its second frame, so User.seen already holds the 1
        // from Counter.Version.
        Assert.Equal(1L, Lua("User.seen"));
        Assert.Equal(new[] { _game }, FileUtils.luaSearchPaths);

        // A new function and a new value for a field that the running module changed since.
        Source("Mods/Counter.lua", Counter.Replace("return 1", "return 2").Replace("\"first\"", "\"second\""));
        // The running label is moved away from the file's "first" before a frame can pick up the
        // edit. The reload then meets a field that the game has changed, and "running" must win
        // over the new "second".
        _w.Lua.GetLuaState()!.DoString("Counter.label = 'running'", "probe");
        long ticksBefore = (long)Lua("Counter.ticks")!;
        StepUntil(() => (long)Lua("User.seen")! == 2, "the update handler calling the new Counter.Version through User");
        Assert.Equal("running", Lua("Counter.label"));
        Assert.True((long)Lua("Counter.ticks")! > ticksBefore);
        Assert.Equal(true, Lua("rawequal(KeptCounter, require 'Mods.Counter')"));

        // A Reload hook gets the running table; what it leaves in the fresh module is taken.
        Source("Mods/Hooked.lua", """
            local Hooked = { marker = 'new', colour = 'blue' }
            function Hooked.Reload(old) Hooked.previous = old; Hooked.marker = old.marker end
            return Hooked
            """);
        StepUntil(() => Lua("Hooked.previous") is not null, "the Reload hook");
        // previous is the table that the hook was given, and Hooked is still that same table. So
        // marker shows "old", put there by the hook, while colour shows "blue" from the edited
        // file.
        Assert.Equal(true, Lua("rawequal(Hooked.previous, KeptHooked) and rawequal(Hooked, KeptHooked)"));
        Assert.Equal(("old", "blue"), (Lua("Hooked.marker"), Lua("Hooked.colour")));

        // A syntax error: the running version stays, the log and the error screen name the file and line.
        Source("Mods/Counter.lua", "local Counter = {}\nfunction Counter.Version() return 3\nreturn Counter");
        StepUntil(() => ErrorOverlay.Current?.Shown is not null, "the error screen for the broken file");
        var shown = ErrorOverlay.Current!.Shown!;
        Assert.StartsWith("Mods/Counter.lua:3:", shown.Message);
        Assert.Equal("Reload failed: the running version stays", shown.Title);
        // Further frames show that the handler still calls the version from the last good edit,
        // which returns 2.
        _w.Step(3);
        Assert.Equal(2L, Lua("User.seen"));

        // Fixing the file reloads it and takes its error away.
        Source("Mods/Counter.lua", Counter.Replace("return 1", "return 4"));
        StepUntil(() => (long)Lua("User.seen")! == 4, "the fixed file");
        Assert.False(ErrorOverlay.Current!.IsShowing);

        // The log says what was reloaded and what failed.
        var log = _w.LogLines();
        // Version and Tick are the two functions replaced; ticks and label existed before, so no
        // field is added. For Hooked the two added fields are Reload and previous, since marker
        // and colour were there already.
        Assert.Contains("INFO reloaded Mods.Counter (Mods/Counter.lua): 2 functions replaced, 0 fields added, state kept", log);
        Assert.Contains("INFO reloaded Mods.Hooked (Mods/Hooked.lua): 0 functions replaced, 2 fields added, Reload hook called", log);
        Assert.Contains(log, l => l.StartsWith("ERROR reload of Mods.Counter (Mods/Counter.lua) failed; the running version stays: Mods/Counter.lua:3:"));
    }

    [Fact]
    public void A_failed_start_shows_on_the_error_screen_and_runs_again_once_the_file_is_fixed()
    {
        Source("Main.lua", "require 'Mods.Start'\nstarted = true");
        Source("Mods/Start.lua", "local x = nil\nreturn x.field");
        StartDev();
        Assert.False(GameManager.initialize);
        var shown = ErrorOverlay.Current!.Shown!;
        Assert.StartsWith("Mods/Start.lua:2: attempt to index a nil value", shown.Message);
        Assert.Contains("Main.lua:1:", shown.Traceback);

        Source("Mods/Start.lua", "return {}");
        StepUntil(() => GameManager.initialize, "Main.lua running again");
        // started is set after the require, so it is true only if Main.lua ran again from the top
        // and got past it.
        Assert.Equal(true, Lua("started"));
    }

    /// <summary>
    /// Each row holds a label, the text of Main.lua and the expected start of the message. That
    /// message carries a line number, so adding or removing a line in a script changes it: the UI
    /// error sits on the ninth line.
    /// </summary>
    public static TheoryData<string, string, string> UncaughtErrors => new()
    {
        { "update handler", "local n = 0\nUpdateBeat:Add(function() n = n + 1 if n > 2 then error('the tide table is empty') end end)", "Main.lua:2: the tide table is empty" },
        { "UI callback", """
            local ui = Velmor.SceneObject("UI", typeof(Velmor.RectTransform))
            ui:AddComponent(typeof(Velmor.Canvas)) ui:AddComponent(typeof(Velmor.GraphicRaycaster))
            Velmor.SceneObject("EventSystem"):AddComponent(typeof(Velmor.EventSystem))
            local button = Velmor.SceneObject("Button", typeof(Velmor.RectTransform))
            button.Transform:SetParent(ui.Transform, false)
            button.Transform.AnchorMin = Velmor.Vector2(0, 0) button.Transform.AnchorMax = Velmor.Vector2(1, 1)
            button:AddComponent(typeof(Velmor.Image))
            VelmorFramework.LuaHelper.AddLuaPointerHandler(button, "Button", function(event)
              if event == "OnPointerClick" then error("the satchel is full") end
            end)
            """, "Main.lua:9: the satchel is full" },
    };

    [Theory, MemberData(nameof(UncaughtErrors))]
    public void An_uncaught_script_error_shows_the_error_screen_and_the_game_goes_on(string where, string main, string message)
    {
        // The frame counter is appended at the end, which leaves the line numbers above it alone.
        // It is a handler of its own, so it shows whether the others still run after one has
        // failed.
        Source("Main.lua", main + "\nframes = 0\nUpdateBeat:Add(function() frames = frames + 1 end)");
        StartDev();
        // The button's anchors span the whole canvas, so this click lands on it. The update
        // handler needs no input: its n is 1 after StartDev and it throws from 3 on, well within
        // the five frames.
        if (where == "UI callback") _input.Click(new Vector2(640, 360));
        _w.Step(5);

        var overlay = ErrorOverlay.Current!;
        Assert.True(overlay.IsShowing, where);
        Assert.StartsWith(message, overlay.Shown!.Message);
        Assert.StartsWith("stack traceback:", overlay.Shown.Traceback);
        Assert.Contains("Main.lua:", overlay.VisibleTraceback);
        // The game keeps running behind it, and game.log has the record with the Lua traceback.
        long frames = (long)Lua("frames")!;
        _w.Step(3);
        Assert.Equal(frames + 3, (long)Lua("frames")!);
        var log = GameLog();
        int record = log.IndexOf("uncatch error, msg:Velmor.Lua.LuaException: " + message, StringComparison.Ordinal);
        Assert.True(record >= 0, log);
        Assert.Contains("stack traceback:", log[record..]);
    }

    [Fact]
    public void The_error_screen_keys_copy_dismiss_reload_and_quit()
    {
        Source("Main.lua", "UpdateBeat:Add(function() error('lantern out') end)");
        StartDev();
        _w.Step(2);
        var overlay = ErrorOverlay.Current!;
        // The handler fails in every frame from the second on, so by now the same error has come
        // up several times. It raises the count of the one shown, and none is left waiting.
        Assert.True(overlay.ShownCount >= 2, "an error that repeats every frame is counted, not stacked");
        Assert.Equal(0, overlay.Waiting);
        Assert.Contains("Ctrl+C copy", overlay.KeyLine);

        // SetKey holds a key until it is set back. Control is released after each shortcut so that
        // the next key is not read together with it.
        _input.SetKey(KeyCode.LeftControl, true);
        _input.Tap(KeyCode.C);
        _w.Step(1);
        _input.SetKey(KeyCode.LeftControl, false);
        Assert.StartsWith("Script error\nin LuaLooper on \"GameManager\"", Clipboard.Text);
        Assert.Contains("Main.lua:1: lantern out\nstack traceback:", Clipboard.Text);

        // F5 reloads the scripts; the error that comes back shows again.
        _input.Tap(KeyCode.F5);
        _w.Step(1);
        // The count starts again at 1 after the reload, though the overlay object is still the one
        // fetched above.
        Assert.Equal(1, overlay.ShownCount);
        _w.Step(1);
        Assert.True(overlay.IsShowing);

        _input.SetKey(KeyCode.LeftControl, true);
        _input.Tap(KeyCode.Q);
        _w.Step(1);
        _input.SetKey(KeyCode.LeftControl, false);
        // Ctrl+Q only raises the request here; the host can still be stepped, so the Escape check
        // can follow it.
        Assert.True(_w.Host.QuitRequested);

        // Escape: the error goes and stays quiet while it repeats.
        _input.Tap(KeyCode.Escape);
        _w.Step(3);
        Assert.False(overlay.IsShowing);
        Assert.Contains(_w.LogLines(), l => l.StartsWith("INFO reloading all "));
    }

    [Fact]
    public void A_packed_game_shows_no_error_screen_unless_the_host_turns_it_on()
    {
        const string Main = "UpdateBeat:Add(function() error('packed and broken') end)";
        _w.Script("Main.lua", Main);
        _w.Start();
        _w.Step(3);
        Assert.Null(ErrorOverlay.Current);
        Assert.Contains(_w.LogLines(), l => l.Contains("packed and broken"));
        // The first world ends before the second begins, because ErrorOverlay and GameManager keep
        // static state. The class's own Dispose calls this again after the test, so
        // StartupWorld.Dispose has to bear a second call.
        _w.Dispose();

        using var shown = new StartupWorld();
        shown.Script("Main.lua", Main);
        ErrorOverlay.IsOn = true;
        shown.Start();
        shown.Step(3);
        Assert.StartsWith("Main.lua:1: packed and broken", ErrorOverlay.Current!.Shown!.Message);
    }

    [Fact]
    public void The_sample_game_rebuilds_its_title_screen_with_an_edited_palette_colour()
    {
        var sources = Path.Combine(Repository.Root, "game", "Lua");
        // The test edits a script, so it works on a copy of the game and leaves the repository's
        // files alone.
        foreach (var file in Directory.EnumerateFiles(sources, "*.lua", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_game, "Lua", Path.GetRelativePath(sources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        StartDev();
        Assert.True(GameManager.initialize, string.Join("\n", _w.Texts(LogType.Exception)));
        // Looks the object up on each call, since a rebuilt screen has a new Sky and a kept
        // reference would point to the old one.
        Color Sky() => SceneObject.Find("Sky")!.GetComponent<Image>()!.Color;
        Assert.Equal(new Color(0.05f, 0.07f, 0.16f, 1), Sky());

        var palette = Path.Combine(_game, "Lua", "Common", "Palette.lua");
        // Replace changes nothing if the palette's line is written differently. The wait below
        // then runs into its time limit, so this text must follow the game's Palette.lua.
        File.WriteAllText(palette, File.ReadAllText(palette).Replace("night = Color(0.05, 0.07, 0.16, 1)", "night = Color(0.9, 0.1, 0.1, 1)"));
        // The pattern lets the condition be false, not throw, in a frame where no Sky is found.
        StepUntil(() => SceneObject.Find("Sky") is { } sky && sky.GetComponent<Image>()!.Color == new Color(0.9f, 0.1f, 0.1f, 1), "the rebuilt sky");
        var log = _w.LogLines();
        Assert.Contains(log, l => l.StartsWith("INFO reloaded Common.Palette (Common/Palette.lua): ") && l.EndsWith("Reload hook called"));
        Assert.Contains("INFO Lantern Harbour: screen rebuilt after reloading Common.Palette", log);
        Assert.Empty(_w.Texts(LogType.Exception));
    }
}
