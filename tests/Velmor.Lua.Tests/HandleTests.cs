/*
 * Tests the C# handles to Lua values, LuaFunction and LuaTable: how they are looked up, called,
 * read and released, and what becomes of them when their VM is closed. Most tests get a handle
 * from DoString on the shared _lua and hold it in a using, which frees it before Dispose closes
 * the VM. The tests that look at closing and at threads make a state of their own.
 */
namespace Velmor.Lua.Tests;

/// <summary>Function and table handles, calls from C# into scripts, threads and coroutines.</summary>
public class HandleTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this VM already exists when
    /// TestWorld.Fresh() is called.
    /// </summary>
    readonly LuaState _lua = new();
    readonly List<(string Text, LogType Type)> _logs = [];

    public HandleTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => _logs.Add((text, type));
    }

    public void Dispose()
    {
        _lua.Dispose();
        TestWorld.Fresh();
    }

    [Fact]
    public void DottedLookupFindsNestedFunctionsAndReportsMissingOnes()
    {
        _lua.DoString("PlayableFunctions = { Dialogue = { Play = function(a, b) return a .. b, #a end } }");
        using var g = _lua.Globals;
        using var f = g.GetFunction("PlayableFunctions.Dialogue.Play")!;
        Assert.Equal(new object?[] { "ab", 1L }, f.Call("a", "b"));
        // A missing step in the path gives null and an error in the log with the full path, not an
        // exception.
        Assert.Null(g.GetFunction("PlayableFunctions.Missing.Play"));
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Text == "Lua function PlayableFunctions.Missing.Play not exists");
    }

    [Fact]
    public void TypedCallsKeep64BitIntegersAndBytesExact()
    {
        using var f = (LuaFunction)_lua.DoString("return function(x) return x + 1 end")[0]!;
        // The argument is 2 to the power of 53. The next integer has no exact double, so passing
        // through one would give the argument back unchanged.
        Assert.Equal(9007199254740993L, f.Invoke<long, long>(9007199254740992L));
        using var len = (LuaFunction)_lua.DoString("return function(s) return #s, s:byte(2) end")[0]!;
        // Length 3 and a second byte of 0 show that the zero does not end the string and that 255
        // is not re-encoded into more bytes.
        Assert.Equal(new object?[] { 3L, 0L }, len.Call(new byte[] { 1, 0, 255 }));
    }

    [Fact]
    public void ScriptErrorsBecomeExceptionsWithMessageAndTraceback()
    {
        using var f = (LuaFunction)_lua.DoString("local function inner() error('kaput') end\nreturn function() inner() end", "chunk")[0]!;
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Equal("chunk:1: kaput", e.Message);
        Assert.Contains("in upvalue 'inner'", e.LuaTraceback);
        Assert.False(f.PCall(out var error));
        Assert.Equal("chunk:1: kaput", error);
        // The two failed calls must leave nothing on the Lua stack, or each error would make it
        // grow.
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void TablesReadAndWriteRawly()
    {
        // The __index function raises when it is used, so the null for the missing key proves that
        // the handle's indexer goes past metamethods.
        using var t = (LuaTable)_lua.DoString("return setmetatable({ 10, 20, name = 'n' }, { __index = function() error('no') end })")[0]!;
        Assert.Equal(20L, t[2L]);
        Assert.Null(t["missing"]);
        t["name"] = "m";
        t[3L] = 30L;
        Assert.Equal(3, t.Length);
        Assert.Equal("m", t["name"]);
    }

    [Fact]
    public void OtherThreadsAreRefused()
    {
        using var state = new LuaState(); // made on this thread
        using var f = (LuaFunction)state.DoString("return function() end")[0]!;
        Exception? e = null;
        var other = new Thread(() => e = Record.Exception(() => f.Call()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(e);
    }

    [Fact]
    public void BoundCallsWorkInsideCoroutines()
    {
        var r = _lua.DoString("""
            local co = coroutine.wrap(function(x)
              local y = coroutine.yield(Velmor.Lua.Tests.Fixtures.Dog.Twice(x))
              return Velmor.Lua.Tests.Fixtures.Dog.Twice(y)
            end)
            return co(2), co(5)
            """);
        // The first call yields Twice(2), which is 4. The second resumes with 5 as y and returns
        // 10, so the bound method works on both sides of the yield.
        Assert.Equal(new object?[] { 4L, 10L }, r);
    }

    [Fact]
    public void DisposingFromInsideAScriptCallClosesWhenTheCallReturns()
    {
        var state = new LuaState();
        // The hook disposes the state while the script that called it is still running. The close
        // has to wait, as the script goes on to build a Dog and return its name; only then is
        // IsDisposed checked.
        Fixtures.Dog.OnHook = state.Dispose;
        try
        {
            using var f = (LuaFunction)state.DoString("""
                return function()
                  Velmor.Lua.Tests.Fixtures.Dog.Hook()
                  local d = Velmor.Lua.Tests.Fixtures.Dog("after")
                  return d.Name
                end
                """)[0]!;
            Assert.Equal(new object?[] { "after" }, f.Call());
            Assert.True(state.IsDisposed);
            Assert.Empty(f.Call());
        }
        finally { Fixtures.Dog.OnHook = null; }
    }

    [Fact]
    public void ForgottenHandlesAreReleasedOnTheVmThread()
    {
        int before = _lua.MemoryKB;
        for (int i = 0; i < 20000; i++) MakeGarbageHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Collect();
        // If the VM kept the 20000 tables, at some 50 bytes each, it would grow by about 1000 KB,
        // well over the 512 KB allowed here.
        Assert.True(_lua.MemoryKB < before + 512, $"{_lua.MemoryKB} KB after, {before} KB before");
    }

    /// <summary>
    /// A method of its own, so that the loop in the test holds no reference to the handle and the
    /// finalizer can get at it.
    /// </summary>
    void MakeGarbageHandle() => _ = _lua.DoString("return {}")[0];
}
