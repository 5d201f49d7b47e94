/*
 * Drives the shared Log.Instance and checks what reaches game.log, the engine console and the
 * error interceptor. Tests that log open a KernelWorld, set a level or console flag, log, then
 * read the file back with ReadLog; Records reduces that text to tag and message pairs, skipping
 * track lines. Interceptor calls do not happen inside the logging call: they wait for world.Step,
 * so those tests log first, step, then compare. LogData.ToString and GetExceptionTrack are also
 * checked directly, without a world. Thrower is a component that fails in its Update in a chosen
 * way, to feed the engine's own messages into the log.
 */
using System.Text.RegularExpressions;
using Velmor;

namespace VelmorFramework.Tests;

public class LogTests
{
    /// <summary>
    /// Hours run from 01 to 12, so a 24-hour stamp such as 00 or 13 would not match and its record
    /// would vanish from the results. Group 2 is the tag and group 3 the message; a tag cannot
    /// contain '#', so "#INFO#a#b" still gives INFO and "a#b".
    /// </summary>
    private static readonly Regex Header = new(@"^\d{4}-\d{2}-\d{2} (0[1-9]|1[0-2]):[0-5]\d:[0-5]\d,\d{3}#(\w+)#(.*)$");

    /// <summary>The (tag, message) of every header line of game.log.</summary>
    private static List<(string Tag, string Message)> Records(KernelWorld world) =>
        world.ReadLog().Split('\n')
            .Select(line => Header.Match(line.TrimStart('\uFEFF')))
            .Where(m => m.Success)
            .Select(m => (m.Groups[2].Value, m.Groups[3].Value))
            .ToList();

    /// <summary>
    /// Rows sit on both sides of each threshold: a record is written when its severity, counted
    /// from debug 0 to fatal 4, is at least the level. Level 1 drops debug but keeps info, and
    /// level 4 drops error but keeps fatal. Debug at level 0 has a tag and no echo, which separates
    /// the file rule from the console rule.
    /// </summary>
    public static TheoryData<int, string, string?, LogType?> LevelCases => new()
    {
        // level, operation, tag written (null: nothing), console echo
        { 1, "debug", null, null },
        { 1, "debugFormat", null, null },
        { 1, "info", "INFO", LogType.Log },
        { 1, "warn", "WARN", LogType.Warning },
        { 1, "error", "ERROR", LogType.Error },
        { 0, "debug", "DEBUG", null },
        { 0, "debugFormat", "DEBUG", null },
        { 2, "info", null, null },
        { 3, "warn", null, null },
        { 4, "error", null, null },
        { 4, "errorFormat", null, null },
        { 4, "fatal", "FATAL", LogType.Error },
        { 4, "fatalFormat", "FATAL", LogType.Error },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void The_level_filters_records_and_debug_never_reaches_the_console(
        int level, string operation, string? tag, LogType? echo)
    {
        using var world = new KernelWorld();
        var log = Log.Instance;
        log.LogLevel = level;
        // Discards lines captured before the operation, so the echo check sees only what this one
        // call produces.
        world.EngineLines.Clear();

        // Plain and format calls both end up as "payload 7", so one expectation serves them all.
        // There is no default branch: an operation name added to the table needs its own case
        // here, or nothing is logged.
        switch (operation)
        {
            case "debug": log.debug("payload 7"); break;
            case "debugFormat": log.debugFormat("payload {0}", 7); break;
            case "info": log.info("payload 7"); break;
            case "warn": log.warn("payload 7"); break;
            case "error": log.error("payload 7"); break;
            case "errorFormat": log.errorFormat("payload {0}", 7); break;
            case "fatal": log.fatal("payload 7"); break;
            case "fatalFormat": log.fatalFormat("payload {0}", 7); break;
        }

        var echoes = world.EngineLines.Where(l => l.Text.Contains("payload")).ToList();
        // The console gets the bare message without stamp or tag, and fatal appears there as an
        // Error line. A null echo becomes an empty list, so an unexpected echo fails too.
        Assert.Equal(echo == null ? [] : [(echo.Value, "payload 7")], echoes.Select(l => (l.Type, l.Text)));
        // The whole list is compared, so a second record in the file would fail as well as a
        // missing one.
        Assert.Equal(tag == null ? [] : [(tag, "payload 7")], Records(world));
    }

    [Fact]
    public void Every_form_writes_its_tag_message_and_track()
    {
        using var world = new KernelWorld();
        var log = Log.Instance;
        // Keeps these records out of the console; the file must still receive them.
        log.LogConsole = false;
        // Never thrown, so it has no stack trace and its track begins with the single line "#1:
        // bad state" that is counted at the end.
        var e = new InvalidOperationException("bad state");

        // A null message is written as the word "null" instead of raising.
        log.info(null);
        log.infoFormat("{0}+{1}", 1, 2);
        log.warn("w1", "track-w1");
        // The track, or the exception in the warnFormat call below, comes second, ahead of the
        // format arguments. That is why "w{0}" with e and 4 gives "w4" and not the exception's
        // text.
        log.warnFormatWithTrack("w{0}", "track-w2", 2);
        log.warn("w3", e);
        log.warnFormat("w{0}", e, 4);
        log.error("e1", "track-e1");
        log.errorFormatWithTrack("e{0}", "track-e2", 2);
        log.error("e3", e);
        log.errorFormat("e{0}", e, 4);
        log.fatal("f1", "track-f1");
        log.fatal("f2", e);
        log.fatalFormatWithTrack("f{0}", "track-f3", 3);
        log.fatalFormat("f{0}", e, 4);

        var text = world.ReadLog();
        var lines = text.TrimStart('\uFEFF').Split('\n');
        Assert.Equal(
            [("INFO", "null"), ("INFO", "1+2"), ("WARN", "w1"), ("WARN", "w2"), ("WARN", "w3"), ("WARN", "w4"),
                ("ERROR", "e1"), ("ERROR", "e2"), ("ERROR", "e3"), ("ERROR", "e4"), ("FATAL", "f1"), ("FATAL", "f2"),
                ("FATAL", "f3"), ("FATAL", "f4")],
            lines.Select(l => Header.Match(l)).Where(m => m.Success).Select(m => (m.Groups[2].Value, m.Groups[3].Value)));
        // Tracks stand on the lines right after their record.
        foreach (var name in new[] { "w1", "w2", "e1", "e2", "f1", "f3" })
        {
            // The leading '#' ties the search to the header line. If the record were missing, at
            // would be -1 and the next assert would compare the first line, which is no track, and
            // fail.
            int at = Array.FindIndex(lines, l => l.EndsWith("#" + name));
            Assert.Equal("track-" + name, lines[at + 1]);
        }
        // One line for each of the six calls given an exception: w3, w4, e3, e4, f2 and f4.
        Assert.Equal(6, lines.Count(l => l == "#1: bad state"));
    }

    [Fact]
    public void A_malformed_format_raises_to_the_caller_and_writes_nothing()
    {
        using var world = new KernelWorld();
        var log = Log.Instance;
        log.SetErrorLogCallFunc(_ => { });

        // The two calls fail in different ways: an unclosed brace, and an index beyond the single
        // argument.
        Assert.Throws<FormatException>(() => log.infoFormat("broken {0", 1));
        Assert.Throws<FormatException>(() => log.errorFormat("missing {1}", 1));
        log.info("after");

        // "after" being the only record shows both that the failed calls left no partial line and
        // that the log still works after them.
        Assert.Equal([("INFO", "after")], Records(world));
    }

    [Fact]
    public void An_uncreatable_log_directory_sends_the_records_to_the_console_naming_its_path()
    {
        var console = Console.Error;
        var captured = new StringWriter();
        try
        {
            using (var world = new KernelWorld())
            {
                var persistent = Application.PersistentDataPath;
                Directory.CreateDirectory(persistent);
                // A plain file under the name of the log directory makes creating that directory
                // fail. It has to be in place before Log.Instance is first used in this world,
                // because that is when the directory is prepared.
                File.WriteAllText(Path.Combine(persistent, "Log"), "a file where the directory should be");
                // Redirected before the first log call, since the failure message is written to
                // standard error at that point.
                Console.SetError(captured);
                // Even with the console switched off the record must show up in the captured text,
                // because with no file the console is the only place left for it.
                Log.Instance.LogConsole = false;
                Log.Instance.info("not lost");
                Console.SetError(console);
                Assert.Contains($"game.log#ERROR#Cannot prepare the log directory \"{persistent}/Log\"", captured.ToString());
                Assert.Contains("the log goes to the console only", captured.ToString());
                Assert.Contains("game.log#INFO#not lost", captured.ToString());
                File.Delete(Path.Combine(persistent, "Log"));
            }
            // The next world opens its file again.
            using var next = new KernelWorld();
            Log.Instance.info("kept");
            Assert.Equal([("INFO", "kept")], Records(next));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back here as well, in case
            // something throws between the redirect and the restore above.
            Console.SetError(console);
        }
    }

    [Fact]
    public void A_record_without_a_track_reads_as_its_message_alone()
    {
        // The tag is left out and the newline appears only when there is a track. The interceptor
        // test below expects its text in the same shape.
        Assert.Equal("message", new LogData { Log = "message", Tag = "INFO" }.ToString());
        Assert.Equal("message\ntrack", new LogData { Log = "message", Tag = "INFO", Track = "track" }.ToString());
    }

    [Fact]
    public void A_chain_of_exceptions_is_listed_in_turn_with_its_data()
    {
        Exception chain;
        try
        {
            try
            {
                try
                {
                    // Each exception is really thrown, not just constructed, so that it carries a
                    // stack trace. This one starts in the test method itself, which is why the
                    // method's name is looked for in the third part.
                    throw new FileNotFoundException("innermost");
                }
                catch (Exception e)
                {
                    throw new InvalidDataException("middle", e);
                }
            }
            catch (Exception e)
            {
                var outer = new InvalidOperationException("outer", e);
                // Only the outer exception carries data, so the Data section must close the first
                // part, after its stack trace.
                outer.Data["bundle"] = "ui.vpak";
                throw outer;
            }
        }
        catch (Exception e)
        {
            chain = e;
        }

        var trace = Log.GetExceptionTrack(chain);

        // A blank line separates the exceptions, numbered from the outermost inwards: outer is #1
        // and innermost #3.
        var parts = trace.Split("\n\n");
        Assert.Equal(3, parts.Length);
        Assert.StartsWith("#1: outer\n", parts[0]);
        Assert.EndsWith("\n    Data: \n\tbundle: ui.vpak", parts[0]);
        Assert.StartsWith("#2: middle\n", parts[1]);
        Assert.StartsWith("#3: innermost\n", parts[2]);
        Assert.Contains(nameof(A_chain_of_exceptions_is_listed_in_turn_with_its_data), parts[2]);
    }

    [Theory]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Error, false)]
    [InlineData(LogType.Warning, false)]
    public void Uncaught_engine_exceptions_and_failed_asserts_are_recorded_whatever_the_level(LogType type, bool recorded)
    {
        using var world = new KernelWorld();
        var log = Log.Instance;
        // At this level an ordinary error call is dropped, yet the record for an uncaught
        // exception or failed assert must still be written, and with the ERROR tag.
        log.LogLevel = Log.FATAL;
        var root = new SceneObject("Thrower");
        var thrower = root.AddComponent<Thrower>();
        thrower.Type = type;

        world.Step();

        var text = world.ReadLog();
        // Error and warning lines that code writes through EngineLog are not uncaught failures, so
        // they leave no such record.
        if (!recorded)
        {
            Assert.DoesNotContain("uncatch error", text);
            return;
        }
        var lines = text.Split('\n');
        int at = Array.FindIndex(lines, l => l.Contains("#ERROR#uncatch error, msg:"));
        Assert.True(at >= 0, text);
        Assert.Contains("component failed", lines[at]);
        Assert.EndsWith(", type:" + type, lines[at]);
        // The stack follows the record, and Thrower's frame may be on its first or second line, so
        // both are joined. ElementAtOrDefault gives null past the end, which joins as empty text.
        if (type == LogType.Exception) Assert.Contains(nameof(Thrower), lines[at + 1] + lines.ElementAtOrDefault(at + 2));
    }

    [Fact]
    public void Every_content_load_error_is_recorded_in_game_log_once_whatever_the_level()
    {
        using var world = new KernelWorld();
        var log = Log.Instance;
        log.LogLevel = Log.FATAL;

        Assert.Null(AssetBundle.LoadFromMemory([1, 2, 3], "ui_title.vpak"));
        // The bundle itself opens; only the prefab inside is refused. The two loads therefore
        // cover a failure of the whole bundle and a failure of one asset.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("room").Add("Assets/Res/Room/Lamp.prefab", """{"root": {"id": 1.5}}""").ToBytes(), "room.vpak")!;
        Assert.Null(bundle.LoadAsset<SceneObject>("Assets/Res/Room/Lamp.prefab"));

        var lines = world.ReadLog().Split('\n');
        Assert.Single(lines, l => l.Contains("#ERROR#asset bundle \"ui_title.vpak\" cannot be read: it is not a complete ZIP archive"));
        Assert.Single(lines, l => l.Contains("#ERROR#asset \"Assets/Res/Room/Lamp.prefab\" of bundle \"room\" cannot be loaded: Assets/Res/Room/Lamp.prefab: object \"New Object\""));
        // The console has each once too, as the engine wrote it.
        Assert.Single(world.EngineTexts(LogType.Error), t => t.Contains("ui_title.vpak"));
    }

    /// <summary>
    /// Type has to be set before the first Update, which is why the test assigns it before stepping
    /// the world.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public LogType Type;

        protected override void Update()
        {
            switch (Type)
            {
                case LogType.Exception: throw new InvalidOperationException("component failed");
                case LogType.Assert: EngineLog.Assert(false, "component failed"); break;
                case LogType.Error: EngineLog.LogError("component failed"); break;
                default: EngineLog.LogWarning("component failed"); break;
            }
            // Stops the message from repeating on later frames. The exception case leaves by the
            // throw and does not get here, so the test steps just once.
            Enabled = false;
        }
    }

    [Fact]
    public void The_interceptor_runs_on_the_main_thread_at_the_next_drain()
    {
        using var world = new KernelWorld();
        // Only the background-task manager: a full start-up also logs its search paths and runs the game's scripts.
        VelmorAppFacade.Instance.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        var log = Log.Instance;
        log.LogConsole = false;
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string Text, int Thread)>();

        // Logged while no interceptor is set, so it must not be delivered later: the final list
        // starts with "on main".
        log.error("before any interceptor");
        log.SetErrorLogCallFunc(text => calls.Add((text, Environment.CurrentManagedThreadId)));
        log.error("on main", "its track");
        log.warn("a warning is not intercepted");
        var worker = new Thread(() => log.fatal("on worker"));
        worker.Start();
        // Waiting for the worker puts its record in the queue after "on main" and before the step,
        // which fixes the order compared below.
        worker.Join();
        Assert.Empty(calls);

        world.Step();

        // The warning is absent, the track is joined to its message by a newline, and the worker's
        // record is also delivered on the main thread.
        Assert.Equal([("on main\nits track", mainThread), ("on worker", mainThread)], calls);
        world.Step();
        // A second step adds nothing, so a drained record is not delivered twice.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void The_interceptor_set_at_drain_time_is_the_one_called()
    {
        using var world = new KernelWorld();
        VelmorAppFacade.Instance.StartUp();
        var log = Log.Instance;
        log.LogConsole = false;
        var first = new List<string>();
        var second = new List<string>();

        log.SetErrorLogCallFunc(first.Add);
        log.error("one");
        // Replaced while "one" is still waiting. The function is looked up when the queue is
        // drained, so both records go to second and first stays empty.
        log.SetErrorLogCallFunc(second.Add);
        log.error("two");
        world.Step();
        log.SetErrorLogCallFunc(second.Add);
        log.error("three");
        // With no function set at drain time "three" is dropped, so second keeps just its two
        // entries.
        log.SetErrorLogCallFunc(null);
        world.Step();

        Assert.Empty(first);
        Assert.Equal(["one", "two"], second);
    }
}
