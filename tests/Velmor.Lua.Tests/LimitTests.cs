using Velmor.Lua.Client;
using Velmor.Lua.Loading;

namespace Velmor.Lua.Tests;

/// <summary>The time budget of a call from C# and the memory cap: runaway scripts end with an error, the VM goes on.</summary>
public sealed class LimitTests : IDisposable
{
    readonly LuaState _lua = new();

    public LimitTests() => _lua.TimeBudget = TimeSpan.FromMilliseconds(200);

    public void Dispose() => _lua.Dispose();

    const string Dog = "local Dog = Velmor.Lua.Tests.Fixtures.Dog\n";

    public static TheoryData<string, int> Runaways => new()
    {
        // code, line of the loop that runs over
        { "while true do end", 1 },
        { "local n = 0\nrepeat n = n + 1 until false", 2 },
        { "while true do\n  pcall(function() while true do end end)\nend", 2 },
        { "while true do pcall(error) end", 1 },
        { "xpcall(function() error('x') end,\n  function() while true do end end)", 2 },
        { "xpcall(function() while true do end end, function(m) while true do end end)", 1 },
        { "local co = coroutine.wrap(function()\n  while true do end\nend)\nco()", 2 },
        { "coroutine.resume(coroutine.create(function() while true do end end))\nwhile true do end", 1 },
        { "string.gsub('abc', '.', function()\n  while true do end\nend)", 2 },
        { "local t = setmetatable({}, { __index = function()\n  while true do end\nend })\nreturn t.x", 2 },
        { "do local x <close> = setmetatable({}, { __close = function()\n  while true do end\nend }) end", 2 },
        // a script function called from C# that was called from the script: one budget for the whole call
        { Dog + "Dog.OnHook = function()\n  while true do end\nend\nDog.Hook()", 3 },
        { Dog + "Dog.OnHook = function() end\nwhile true do Dog.Hook() end", 3 },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_call_over_its_budget_ends_with_an_error_naming_script_and_line(string code, int line)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, "runaway.lua"));
        Assert.Equal($"runaway.lua:{line}: script ran longer than its time budget (0.2 s)", e.Message);
        Assert.Equal(2L, _lua.DoString("local n = 0 for i = 1, 1e6 do n = n + 1 end return 1 + 1")[0]);
    }

    [Fact]
    public void The_budget_is_per_call_and_can_be_turned_off()
    {
        // Wide margins: on a loaded machine a spin of CPU time takes longer in wall time, which the budget counts.
        _lua.TimeBudget = TimeSpan.FromSeconds(1);
        _lua.DoString("function spin(ms) local t = os.clock() while os.clock() - t < ms / 1000 do end end");
        using var spin = _lua.GetFunction("spin")!;
        for (int i = 0; i < 4; i++) spin.Call(300); // each call starts a fresh budget: 1.2 s in all is fine
        Assert.Throws<LuaException>(() => spin.Call(3000));

        _lua.TimeBudget = Timeout.InfiniteTimeSpan;
        spin.Call(1200);
        Assert.Equal(Timeout.InfiniteTimeSpan, _lua.TimeBudget);
    }

    public static TheoryData<string> Hogs => new()
    {
        "local t = {} while true do t[#t + 1] = ('x'):rep(1000) .. #t end",
        "local s = 'x' while true do s = s .. s end",
        "return ('x'):rep(1 << 30)",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        // strings made by C#: such allocations never fail inside the callback, the hook catches the overrun
        Dog + "local t = {} while true do t[#t + 1] = Dog.Echo(('y'):rep(200) .. #t) end",
        Dog + "local t = {} while true do t[#t + 1] = Dog() end",
        "local t = {} while true do t[#t + 1] = coroutine.create(print) end",
        // values made natively, under each of the collector's modes a script can pick
        "local t = {} while true do t[#t + 1] = Velmor.Vector3(#t, 1, 2) end",
        "collectgarbage('incremental') local t = {} while true do t[#t + 1] = Velmor.Color(#t, 1, 2, 3) end",
        "collectgarbage('generational') local t = {} while true do t[#t + 1] = { Velmor.Vector2(#t, 1) } end",
    };

    [Theory]
    [MemberData(nameof(Hogs))]
    public void Allocating_past_the_cap_fails_with_not_enough_memory_and_the_vm_goes_on(string code)
    {
        _lua.TimeBudget = TimeSpan.FromSeconds(30);
        _lua.MemoryLimit = 64L << 20;
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, "hog.lua"));
        Assert.Equal("not enough memory", e.Message);
        Assert.True(_lua.MemoryUsed < 64L << 20);
        Assert.Equal(100000L, _lua.DoString("local t = {} for i = 1, 1e5 do t[i] = tostring(i) end return #t")[0]);
    }

    // Blocks of every size the VM resizes across (small ones come from pools, big ones from the C library): what
    // they held survives the move, and what is freed is counted back.
    public static TheoryData<string, long> Churn => new()
    {
        { "local s = 0 for i = 1, 20000 do local v = Velmor.Vector3(i, 1, 2) s = s + v.X end return math.tointeger(s)", 200010000L },
        { "local t = {} for i = 1, 300 do t[i] = i end local s = 0 for i = 1, 300 do s = s + t[i] end for i = 300, 1, -1 do t[i] = nil end return s", 45150L },
        { "local parts = {} for n = 200, 320 do parts[#parts + 1] = ('a'):rep(n) .. n end local s = table.concat(parts) return #s + #s:gsub('a', '')", 31460L + 2 * 363 },
        { "local s = '' for i = 1, 200 do s = s .. 'xyz' end local t = {} for w in s:gmatch('xyz') do t[#t + 1] = w end return #t", 200L },
        { "collectgarbage('incremental') local s = 0 for i = 1, 20000 do s = s + Velmor.Color(i, 0, 0, 1).R end collectgarbage('generational') return math.tointeger(s)", 200010000L },
        { "local s = 0 for i = 1, 20000 do local v = Velmor.Vector2(i, 1) if i % 5000 == 0 then collectgarbage('step') end s = s + v.X end return math.tointeger(s)", 200010000L },
    };

    [Theory]
    [MemberData(nameof(Churn))]
    public void Memory_is_counted_back_and_kept_whole_across_block_sizes(string code, long expected)
    {
        _lua.Collect();
        long before = _lua.MemoryUsed;
        for (int round = 0; round < 3; round++) Assert.Equal(expected, _lua.DoString(code, "churn")[0]);
        _lua.Collect();
        Assert.InRange(_lua.MemoryUsed - before, -64 << 10, 64 << 10);
    }

    // collectgarbage answers a switch with the mode it leaves
    [Fact]
    public void The_collector_starts_generational_and_scripts_may_switch_it() =>
        Assert.Equal(new object?[] { "generational", "incremental", "generational" },
            _lua.DoString("return collectgarbage('incremental'), collectgarbage('generational'), collectgarbage('generational')"));

    [Fact]
    public void A_script_can_catch_running_out_of_memory()
    {
        _lua.MemoryLimit = 32L << 20;
        var r = _lua.DoString("""
            local ok, err = pcall(function() local t = {} while true do t[#t + 1] = {} end end)
            return ok, err, #('z'):rep(1000)
            """);
        Assert.Equal(new object?[] { false, "not enough memory", 1000L }, r);
    }
}

/// <summary>
/// The watchdog behind the time budget: calls within their budget run with no instruction hook, and the hook armed
/// from another thread once a call is over still ends it, whatever the call is doing at that moment.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    const string Dog = "local Dog = Velmor.Lua.Tests.Fixtures.Dog\n";
    const string OverBudget = "script ran longer than its time budget (0.2 s)";

    readonly LuaState _lua = new() { TimeBudget = TimeSpan.FromMilliseconds(200) };

    public void Dispose()
    {
        Fixtures.Dog.OnHook = null;
        _lua.Dispose();
    }

    [Fact]
    public void A_call_within_its_budget_runs_without_the_instruction_hook()
    {
        int mask = -1;
        Fixtures.Dog.OnHook = () => mask = Native.LuaApi.lua_gethookmask(_lua.Handle);
        Assert.Equal(5000050000L, _lua.DoString(Dog + "local n = 0 for i = 1, 1e5 do n = n + i end Dog.Hook() return n")[0]);
        Assert.Equal(0, mask);

        // one that ran over leaves no hook behind for the next; a look of the watchdog that was under way as it
        // ended may still arm once, and the next instruction disarms it: let a few looks pass first
        Assert.Throws<LuaException>(() => _lua.DoString("while true do end"));
        Thread.Sleep(5 * Sandbox.LuaWatchdog.Period);
        _lua.DoString(Dog + "Dog.Hook()");
        Assert.Equal(0, mask);
    }

    public static TheoryData<string, int> StuckInCSharp => new()
    {
        // code run after a C# callback that itself took longer than the budget; the line that is ended
        { Dog + "Dog.Hook()\nreturn 1", 3 },
        { Dog + "local t = {}\nfor i = 1, 3 do t[i] = Dog.Hook() end", 3 },
        { Dog + "local ok = pcall(Dog.Hook)\nreturn not ok", 3 },
    };

    [Theory]
    [MemberData(nameof(StuckInCSharp))]
    public void A_call_that_spent_its_budget_in_CSharp_ends_as_soon_as_the_script_goes_on(string code, int line)
    {
        Fixtures.Dog.OnHook = () => Thread.Sleep(600);
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, "stuck.lua"));
        Assert.Equal($"stuck.lua:{line}: {OverBudget}", e.Message);
    }

    [Fact]
    public void A_nested_call_ended_by_the_budget_ends_the_outer_call_even_when_CSharp_catches_the_error()
    {
        using var runaway = (LuaFunction)_lua.DoString("return function()\n  while true do end\nend", "inner.lua")[0]!;
        bool caught = false;
        Fixtures.Dog.OnHook = () =>
        {
            try { runaway.Call(); }
            catch (LuaException) { caught = true; }
        };
        var e = Assert.Throws<LuaException>(() => _lua.DoString(Dog + "Dog.Hook()\nreturn 'went on'", "outer.lua"));
        Assert.True(caught);
        Assert.Equal($"inner.lua:2: {OverBudget}", e.Message);
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Calls_that_end_around_their_budget_either_finish_or_end_with_the_budget_error()
    {
        // each call sleeps in C# to near its budget, then runs a little script: the watchdog looks at it while it
        // ends, before or after. A stale look must not end a later call, nor leave the next runaway running.
        _lua.TimeBudget = TimeSpan.FromMilliseconds(40);
        using var call = (LuaFunction)_lua.DoString(Dog + "return function(ms)\n  Dog.Hook()\n  local n = 0 for i = 1, 2e4 do n = n + i end\n  return n\nend", "edge.lua")[0]!;
        int sleep = 0;
        Fixtures.Dog.OnHook = () => Thread.Sleep(sleep);
        int finished = 0, ended = 0;
        for (int i = 0; i < 40; i++)
        {
            sleep = 30 + i % 20;
            try
            {
                Assert.Equal(200010000L, call.Invoke<int, long>(0));
                finished++;
            }
            catch (LuaException e)
            {
                Assert.Matches(@"^edge\.lua:[345]: script ran longer than its time budget \(0\.04 s\)$", e.Message);
                ended++;
            }
            sleep = 0;
            Assert.Equal(200010000L, call.Invoke<int, long>(0));
        }
        Assert.Equal(40, finished + ended);
        var runaway = Assert.Throws<LuaException>(() => _lua.DoString("while true do end", "last.lua"));
        Assert.Equal("last.lua:1: script ran longer than its time budget (0.04 s)", runaway.Message);
    }

    [Fact]
    public void A_state_disposed_while_its_call_runs_over_the_budget_is_ended_then_closed()
    {
        Fixtures.Dog.OnHook = _lua.Dispose;
        var e = Assert.Throws<LuaException>(() => _lua.DoString(Dog + "Dog.Hook()\nwhile true do end", "closing.lua"));
        Assert.Equal($"closing.lua:3: {OverBudget}", e.Message);
        Assert.True(_lua.IsDisposed);

        using var next = new LuaState { TimeBudget = TimeSpan.FromMilliseconds(200) };
        Assert.Throws<LuaException>(() => next.DoString("while true do end"));
        Assert.Equal(2L, next.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Many_states_on_many_threads_each_keep_their_own_budget()
    {
        // states made, overrun and closed on eight threads at once, next to one long call well within its budget
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        long patient = 0;
        var threads = new List<Thread>();
        for (int t = 0; t < 8; t++)
        {
            int id = t;
            threads.Add(new Thread(() =>
            {
                try
                {
                    for (int round = 0; round < 3; round++)
                    {
                        using var lua = new LuaState { TimeBudget = TimeSpan.FromMilliseconds(50 + 10 * id) };
                        var e = Assert.Throws<LuaException>(() => lua.DoString("local n = 0\nwhile true do n = n + 1 end", $"t{id}.lua"));
                        string budget = ((50 + 10 * id) / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                        Assert.Equal($"t{id}.lua:2: script ran longer than its time budget ({budget} s)", e.Message);
                        Assert.Equal(3L, lua.DoString("return 1 + 2")[0]);
                    }
                }
                catch (Exception e) { errors.Enqueue($"thread {id}: {e.Message}"); }
            }));
        }
        threads.Add(new Thread(() =>
        {
            try
            {
                using var lua = new LuaState { TimeBudget = TimeSpan.FromSeconds(30) };
                patient = (long)lua.DoString("local n = 0 for i = 1, 3e7 do n = n + 1 end return n")[0]!;
            }
            catch (Exception e) { errors.Enqueue("the patient call: " + e.Message); }
        }));
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        Assert.Empty(errors);
        Assert.Equal(30000000L, patient);
    }
}

/// <summary>Runaway scripts in the client: the frame goes on, and so does start-up.</summary>
public sealed class ClientLimitTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velmor-lua-tests", Guid.NewGuid().ToString("N"));
    readonly EngineHost _host;
    readonly List<(string Text, LogType Type)> _logs = [];
    readonly TimeSpan _defaultBudget = LuaState.DefaultTimeBudget;

    public ClientLimitTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => _logs.Add((text, type));
        Directory.CreateDirectory(_dir);
        new LuaFileLoader().AddSearchPath(_dir);
        _host = new EngineHost(new EngineHostOptions());
        LuaState.DefaultTimeBudget = TimeSpan.FromMilliseconds(200);
    }

    public void Dispose()
    {
        LuaState.DefaultTimeBudget = _defaultBudget;
        TestWorld.Fresh();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void An_update_handler_that_never_returns_is_ended_and_the_next_frame_runs()
    {
        File.WriteAllText(Path.Combine(_dir, "Main.lua"), """
            frames = 0
            UpdateBeat:Add(function()
              frames = frames + 1
              if frames == 2 then
                while true do end
              end
            end)
            """);
        var client = new SceneObject("lua").AddComponent<LuaClient>();
        for (int i = 0; i < 4; i++) _host.Step(0.1f);

        Assert.Equal(4L, client.LuaState!.DoString("return frames")[0]);
        var errors = _logs.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Single(errors);
        Assert.Contains("Main.lua:5: script ran longer than its time budget (0.2 s)", errors[0].Text);
    }

    [Fact]
    public void A_loop_at_the_top_of_main_ends_start_up_with_an_error()
    {
        File.WriteAllText(Path.Combine(_dir, "Main.lua"), "started = true\n\nwhile true do end\n");
        var client = new SceneObject("lua").AddComponent<LuaClient>();
        _host.Step(0.1f);

        Assert.Contains(_logs, l => l.Type == LogType.Exception && l.Text.Contains("Main.lua:3: script ran longer than its time budget (0.2 s)"));
        Assert.Equal(true, client.LuaState!.DoString("return started")[0]);
    }
}
