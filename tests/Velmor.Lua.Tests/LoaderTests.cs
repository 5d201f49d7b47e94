/*
 * Checks how Lua scripts are found and read through the current file loader. The constructor gives
 * each test its own temporary directory, a loader that searches it and a Lua state, and Dispose
 * tears them down. Scripts are written to that directory or served from memory, run through the
 * state, and judged by the values or exceptions that reach C#. Constructing a loader makes it the
 * current one, which is why the state is never handed a loader.
 */
using System.Text;
using Velmor.Lua.Loading;

namespace Velmor.Lua.Tests;

/// <summary>Scripts read through the file loader: require, running files, bytecode, the missing-file error.</summary>
public class LoaderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velmor-lua-tests", Guid.NewGuid().ToString("N"));
    readonly LuaFileLoader _loader;
    readonly LuaState _lua;

    public LoaderTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        Directory.CreateDirectory(Path.Combine(_dir, "game"));
        _loader = new LuaFileLoader();
        _loader.AddSearchPath(_dir);
        _lua = new LuaState();
    }

    public void Dispose()
    {
        _lua.Dispose();
        TestWorld.Fresh();
        Directory.Delete(_dir, true);
    }

    void Write(string name, string code) => File.WriteAllText(Path.Combine(_dir, name), code);

    [Fact]
    public void RequireReadsThroughTheLoaderOnceAndDottedNamesAreFolders()
    {
        // The chunk counts its own runs in a global, so count = 1 after two requires shows that
        // the second was answered without running the file again.
        Write("game/config.lua", "count = (count or 0) + 1 return { speed = 5 }");
        var r = _lua.DoString("local a = require('game.config') local b = require('game.config') return a == b, a.speed, count");
        Assert.Equal(new object?[] { true, 5L, 1L }, r);
    }

    [Fact]
    public void RequireReturnsATableStoredInTheLoadedModules()
    {
        _lua.DoString("return { answer = 42 }");
        _lua.DoString("mod = { answer = 42 }");
        using var g = _lua.Globals;
        // No settings.lua exists on disk, so require can only be answered from this entry.
        _lua.LoadedModules["settings"] = g["mod"];
        Assert.Equal(42L, _lua.DoString("return require('settings').answer")[0]);
    }

    [Fact]
    public void MissingFileNamesTheFileAndWhereTheLoaderLooked()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Main.lua"));
        Assert.Equal($"cannot open Main.lua: No such file or directory\n\tno file '{_dir}/Main.lua'", e.Message);
        // Raised from a script, the same error gains the chunk name and line, here boot:1:, which
        // the direct call from C# above does not have.
        var fromScript = Assert.Throws<LuaException>(() => _lua.DoString("dofile('Nope.lua')", "boot"));
        Assert.Equal($"boot:1: cannot open Nope.lua: No such file or directory\n\tno file '{_dir}/Nope.lua'", fromScript.Message);
        var missingModule = Assert.Throws<LuaException>(() => _lua.DoString("require('a.b')", "boot"));
        Assert.Equal($"boot:1: module 'a.b' not found:\n\tno field package.preload['a.b']\n\tno file '{_dir}/a/b.lua'", missingModule.Message);
    }

    [Fact]
    public void OverriddenReadFileServesEveryScript()
    {
        // The state already exists when this loader takes over from the constructor's, so the
        // current loader has to be looked up at load time.
        var custom = new MemoryLoader(new() { ["Main.lua"] = "return require('lib').twice(21)", ["lib.lua"] = "return { twice = function(x) return x * 2 end }" });
        Assert.Same(custom, LuaFileLoader.Current);
        Assert.Equal(42L, _lua.DoFile("Main.lua")[0]);
    }

    sealed class MemoryLoader(Dictionary<string, string> files) : LuaFileLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(WithExtension(fileName), out var code) ? Encoding.UTF8.GetBytes(code) : null;
    }

    [Fact]
    public void BytecodeRunsLikeSourceAndKeepsLineNumbers()
    {
        var chunk = LuaCompiler.Compile("Lua/Util.lua", Encoding.UTF8.GetBytes("local t = {}\nfunction t.add(a, b) return a + b end\nfunction t.bad() error('bad') end\nreturn t"));
        Assert.Equal(0x1B, chunk[0]);
        // Saved as util.lua but compiled as Lua/Util.lua: the error below carries the name and
        // line kept in the chunk, not the file it was read from.
        File.WriteAllBytes(Path.Combine(_dir, "util.lua"), chunk);
        Assert.Equal(5L, _lua.DoString("return require('util').add(2, 3)")[0]);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require('util').bad()"));
        Assert.StartsWith("Lua/Util.lua:3: bad", e.Message);
    }

    [Fact]
    public void CompileReportsSyntaxErrorsWithFileAndLine()
    {
        var e = Assert.Throws<LuaSyntaxException>(() => LuaCompiler.Compile("Lua/Broken.lua", Encoding.UTF8.GetBytes("local x = 1\nlocal y = = 2")));
        Assert.Equal("Lua/Broken.lua:2: unexpected symbol near '='", e.Message);
    }

    [Fact]
    public void NamesCannotEscapeTheSearchDirectories()
    {
        var outside = Path.Combine(Path.GetDirectoryName(_dir)!, Guid.NewGuid().ToString("N") + ".lua");
        // The file really exists beside the search directory, so null below means the name was
        // refused, not that nothing was there.
        File.WriteAllText(outside, "return 1");
        try
        {
            Assert.Null(_loader.ReadFile("../" + Path.GetFileName(outside)));
            Assert.Null(_loader.ReadFile(outside));
        }
        finally { File.Delete(outside); }
    }
}
