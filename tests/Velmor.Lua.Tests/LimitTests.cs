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
