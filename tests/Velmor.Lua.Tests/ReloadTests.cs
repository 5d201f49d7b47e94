/*
 * Checks that a module can be reloaded while other scripts keep using it. The constructor writes a
 * counter module and a dependent to a temporary directory, requires both and bumps the counter
 * twice, so each test starts at count = 2 with step = 1. Tests then pass new source to Reload and
 * read the outcome back with Eval, through the Lua globals Counter, User and Kept. Reloaded source
 * goes in as bytes and the files on disk stay as they were.
 */
using System.Text;
using Velmor.Lua.Loading;

namespace Velmor.Lua.Tests;

/// <summary>Reloading a required module in place: what changes, what stays, and what a failed reload leaves.</summary>
public class ReloadTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velmor-lua-tests", Guid.NewGuid().ToString("N"));
    readonly LuaState _lua;

    // A module with state in its table and in a counter its functions use, and a dependent that calls it.
    const string Counter = """
        local Counter = { count = 0, step = 1 }
        function Counter.Bump() Counter.count = Counter.count + Counter.step return "v1" end
        function Counter.Name() return "one" end
        return Counter
        """;
    /// <summary>
    /// User keeps the Counter table in a local and does not require it again, so it sees a reload
    /// only if that same table is changed in place.
    /// </summary>
    const string User = """
        local Counter = require "game.counter"
        local User = {}
        function User.Use() return Counter.Bump() end
        return User
        """;

    public ReloadTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        Directory.CreateDirectory(Path.Combine(_dir, "game"));
        new LuaFileLoader().AddSearchPath(_dir);
        _lua = new LuaState();
        _lua.Start();
        File.WriteAllText(Path.Combine(_dir, "game/counter.lua"), Counter);
        File.WriteAllText(Path.Combine(_dir, "game/user.lua"), User);
        // Kept is a second reference to the first table, used to tell whether a reload kept its
        // identity. The two Use calls leave count at 2.
        _lua.DoString("""
            Counter, User = require "game.counter", require "game.user"
            Kept = Counter
            User.Use() User.Use()
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        TestWorld.Fresh();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Derives the chunk name from the module name, game.counter giving game/counter.lua, which is
    /// the prefix error messages then carry.
    /// </summary>
    ModuleReload Reload(string source, string module = "game.counter") =>
        _lua.ReloadModule(module, Encoding.UTF8.GetBytes(source), module.Replace('.', '/') + ".lua");

    object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    [Fact]
    public void Functions_are_replaced_in_the_same_table_and_its_state_stays()
    {
        var result = Reload(Counter.Replace("\"v1\"", "\"v2\"").Replace("count = 0, step = 1", "count = 100, step = 10, added = 'yes'"));

        // The 2 matches the functions Bump and Name, the 1 matches the new key added, and false
        // says that no Reload hook ran.
        Assert.Equal(new ModuleReload("game.counter", ModuleReloadKind.Merged, 2, 1, false), result);
        // The dependent module reaches the new function through the table it holds; the running values stay.
        Assert.Equal("v2", Eval("User.Use()"));
        // The old count 2 plus the old step 1; had the fresh values won, this would be 110.
        Assert.Equal(3L, Eval("Counter.count"));
        Assert.Equal(1L, Eval("Counter.step"));
        Assert.Equal("yes", Eval("Counter.added"));
        Assert.Equal(true, Eval("rawequal(Kept, require 'game.counter') and rawequal(Kept, Counter)"));
        // The new functions' own name for the module is the running table, not the one the new chunk built.
        Assert.Equal(4L, Eval("(function() Counter.Bump() return Kept.count end)()"));
    }

    [Fact]
    public void A_Reload_hook_gets_the_running_table_and_the_fresh_values_win()
    {
        // The hook copies only count from the running table, so step takes the fresh 7 while count
        // carries on from 2.
        var result = Reload("""
            local Counter = { count = 0, step = 7 }
            function Counter.Bump() Counter.count = Counter.count + Counter.step return "v3" end
            function Counter.Reload(old)
              Counter.sawRunning = rawequal(old, Kept)
              Counter.count = old.count
            end
            return Counter
            """);

        Assert.True(result.ReloadHookCalled);
        Assert.Equal(true, Eval("Counter.sawRunning"));
        Assert.Equal(7L, Eval("Counter.step"));
        Assert.Equal("v3", Eval("User.Use()"));
        // Use ran once just above: the carried count 2 plus the fresh step 7.
        Assert.Equal(9L, Eval("Counter.count"));
        Assert.Equal(true, Eval("rawequal(Kept, require 'game.counter')"));
    }

    public static TheoryData<string, Type, string> Failures => new()
    {
        { "local Counter = {\nfunction Counter.Bump() return 'v9' end\nreturn Counter", typeof(LuaSyntaxException), "game/counter.lua:2:" },
        { "local Counter = {}\nfunction Counter.Bump() return 'v9' end\nerror('half written')\nreturn Counter", typeof(LuaException), "game/counter.lua:3: half written" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_chunk_that_does_not_compile_or_run_leaves_the_running_version(string source, Type error, string message)
    {
        // Assert.Throws wants the exact type, so a syntax error and a runtime error cannot pass
        // for each other.
        var e = Assert.Throws(error, () => Reload(source));
        Assert.StartsWith(message, e.Message);
        Assert.Equal("v1", Eval("User.Use()"));
        Assert.Equal(3L, Eval("Counter.count"));
        Assert.Equal(true, Eval("rawequal(Kept, require 'game.counter')"));
    }

    [Fact]
    public void A_module_that_is_not_a_table_is_replaced()
    {
        File.WriteAllText(Path.Combine(_dir, "game/answer.lua"), "return 41");
        Assert.Equal(41L, Eval("require 'game.answer'"));
        // A number has no table to merge into, so the stored value itself is swapped. The file
        // still returns 41, so the 42 below must come from the loaded modules.
        Assert.Equal(ModuleReloadKind.Replaced, Reload("return 42", "game.answer").Kind);
        Assert.Equal(42L, Eval("require 'game.answer'"));
    }

    [Fact]
    public void Modules_read_from_files_are_known_by_their_file_and_reloads_are_announced()
    {
        Assert.Equal(new Dictionary<string, string> { ["game.counter"] = "game/counter", ["game.user"] = "game/user" },
            _lua.ModuleFiles.ToDictionary());
        Assert.True(_lua.IsModuleLoaded("game.user"));
        // The string library counts as loaded although it came from no file and is absent from
        // ModuleFiles.
        Assert.True(_lua.IsModuleLoaded("string"));
        Assert.False(_lua.IsModuleLoaded("game.nothing"));

        // Names within one call are joined with a comma and separate calls with a semicolon, so
        // the expected text proves a single call with both names.
        _lua.DoString("Heard = {} ScriptsReloaded:Add(function(names) Heard[#Heard + 1] = table.concat(names, ',') end)");
        _lua.NotifyReloaded(["game.counter", "game.user"]);
        Assert.Equal("game.counter,game.user", Eval("table.concat(Heard, ';')"));
    }

    [Fact]
    public void A_script_error_records_its_lua_traceback_as_the_stack_trace()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function inner() error('boom') end inner()", "t.lua"));
        Assert.StartsWith("stack traceback:", e.StackTrace);
        Assert.Contains("in local 'inner'", e.StackTrace);
        // The C# frames follow, once.
        Assert.Contains(nameof(LuaState.DoString), e.StackTrace);
        // ToString also prints the stack trace, so a traceback copied into the message as well
        // would match twice.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.ToString(), "stack traceback:"));
    }
}
