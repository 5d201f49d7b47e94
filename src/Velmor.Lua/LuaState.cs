using System.Collections.Concurrent;
using System.Text;
using Velmor.Lua.Binding;
using Velmor.Lua.Scripts;
using Velmor.Lua.Loading;
using Velmor.Lua.Sandbox;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

/// <summary>
/// One Lua VM. It owns the native state, is used on one thread only (the one that created it, or the client's thread
/// that a VM prepared on a worker was handed to), and frees everything on
/// <see cref="Dispose"/>; handles into a disposed VM go dead and their calls are skipped.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static LuaState?[] s_states = new LuaState?[4];
    static readonly Lock s_statesLock = new();

    /// <summary>The error sentinel that callbacks return in place of raising (a light userdata no one else makes).</summary>
    internal static readonly void* Sentinel = (void*)0x5E117E57;

    readonly int _slot;
    int _threadId;
    IntPtr _L;
    readonly VmBlock* _vm;

    internal readonly ObjectTable Objects = new();
    internal int CoreRef, CacheRef, HandlerRef;
    readonly ConcurrentQueue<int> _releasedRefs = new();

    /// <summary>The native main thread; zero once disposed.</summary>
    public IntPtr Handle => _L;
    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>The exception behind the latest error a callback handed back to Lua (attached to the LuaException).</summary>
    internal Exception? PendingException;

    /// <summary>
    /// A VM with the script libraries of the sandbox and the binding core; with <paramref name="bind"/> every
    /// exported type is bound too. It starts with <see cref="DefaultTimeBudget"/> and <see cref="DefaultMemoryLimit"/>.
    /// </summary>
    public LuaState(bool bind = true)
    {
        _threadId = Environment.CurrentManagedThreadId;
        _L = LuaLimits.NewState(long.MaxValue, out _vm); // the cap applies once the VM is set up
        if (_L == IntPtr.Zero) throw new OutOfMemoryException("cannot create the Lua state");
        lock (s_statesLock)
        {
            int slot = Array.IndexOf(s_states, null, 1);
            if (slot < 0)
            {
                slot = Math.Max(1, s_states.Length);
                Array.Resize(ref s_states, s_states.Length * 2);
            }
            s_states[slot] = this;
            _slot = slot;
        }
        _vm->Slot = _slot;
        _vm->Main = _L;
        LuaWatchdog.Watch(_vm);
        luaL_openlibs(_L);
        Boot();
        lua_settop(_L, 0);
        if (bind) BindAll();
        MemoryLimit = DefaultMemoryLimit;
        TimeBudget = DefaultTimeBudget;
    }

    // ---- limits ----

    /// <summary>The time budget new VMs start with: 5 seconds.</summary>
    public static TimeSpan DefaultTimeBudget { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The memory cap new VMs start with: 1 GiB.</summary>
    public static long DefaultMemoryLimit { get; set; } = 1L << 30;

    /// <summary>
    /// How long one call from C# into scripts may run (an update handler, a callback, running Main.lua), calls it
    /// makes back into C# included; a call that runs longer is ended with an error naming the script and line.
    /// <see cref="Timeout.InfiniteTimeSpan"/> or zero turns the budget off (coroutines made afterwards then run
    /// without the instruction hook too).
    /// </summary>
    public TimeSpan TimeBudget
    {
        get => _L != IntPtr.Zero && _vm->BudgetMs > 0 ? TimeSpan.FromMilliseconds(_vm->BudgetMs) : Timeout.InfiniteTimeSpan;
        set
        {
            CheckAlive();
            _vm->BudgetMs = value <= TimeSpan.Zero ? 0 : Math.Max(1, (long)value.TotalMilliseconds);
        }
    }

    /// <summary>
    /// The most memory the VM may hold, in bytes; an allocation beyond it fails with Lua's "not enough memory" error
    /// (after a full collection), which scripts can catch, and the VM stays usable.
    /// </summary>
    public long MemoryLimit
    {
        get => _L == IntPtr.Zero ? 0 : _vm->Limit;
        set
        {
            CheckAlive();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _vm->Limit = value;
        }
    }

    /// <summary>Bytes the VM holds now.</summary>
    public long MemoryUsed => _L == IntPtr.Zero ? 0 : _vm->Used;

    /// <summary>The message of the limit that is ending the current call, set by the instruction hook.</summary>
    internal string? LimitMessage;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnterCall() => LuaLimits.Enter(_vm);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall() => LuaLimits.Leave(_vm);

    /// <summary>Whether a VM of this thread is inside a call from C#: a script is what is asking, directly or not.</summary>
    public static bool ScriptRunningOnThisThread
    {
        get
        {
            lock (s_statesLock)
            {
                foreach (var s in s_states)
                    if (s is not null && s.OnOwnerThread && s._vm->Depth > 0) return true;
            }
            return false;
        }
    }

    bool _bound;

    /// <summary>
    /// Binds the exported types of every loaded assembly and their delegate factories, and registers the frame-wait
    /// helpers; done once (the constructor does it unless asked not to).
    /// </summary>
    public void BindAll()
    {
        CheckAlive();
        if (_bound) return;
        _bound = true;
        LuaBindingRegistry.BindAll(this);
        InstallFrameHelpers();
        lua_settop(_L, 0);
    }

    /// <summary>The VM that a callback runs in (any of its coroutines).</summary>
    public static LuaState FromPtr(IntPtr L) => s_states[LuaLimits.Block(L)->Slot]!;

    void Boot()
    {
        var L = _L;
        // weak-valued cache: handle id -> userdata
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode"); PushString(L, "v"); lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LoadChunk(L, LuaScripts.Read("binding.lua"), "=[binding core]");
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "debug"); lua_rawget(L, -2);
        lua_rotate(L, -2, 1); lua_settop(L, -2); // keep the debug table only
        CheckCall(L, lua_pcall(L, 1, 1, 0));
        CoreRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_rawgeti(L, LUA_REGISTRYINDEX, CoreRef);
        PushString(L, "handler"); lua_rawget(L, -2);
        HandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);

        InitBuiltins();
        InstallLoader();
        InstallReloader();
        LuaSandbox.Install(this, L);
    }

    /// <summary>Throws unless called on the VM's own thread; scripts are main-thread only.</summary>
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("the Lua VM is used on the thread that created it only");
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>
    /// Makes the calling thread the VM's own: a VM built on a worker thread is handed over so, whole, to the thread
    /// that runs its scripts. The thread that built it must be done with it.
    /// </summary>
    internal void MoveToCurrentThread()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        if (Volatile.Read(ref _vm->Depth) > 0) throw new InvalidOperationException("the Lua VM is inside a call and cannot change threads");
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
    }

    internal void ReleaseRefLater(int r) => _releasedRefs.Enqueue(r);

    internal void DrainReleasedRefs()
    {
        while (_releasedRefs.TryDequeue(out var r))
            if (_L != IntPtr.Zero) luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Number of values on the VM stack.</summary>
    public int Top { get { CheckAlive(); return lua_gettop(_L); } }
    public void SetTop(int top) { CheckAlive(); lua_settop(_L, top); }
    public void Pop(int n) { CheckAlive(); lua_settop(_L, -n - 1); }

    void CheckAlive()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        CheckThread();
    }

    /// <summary>Number of C# objects that scripts currently reference.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>A full garbage collection (LUA_GCCOLLECT).</summary>
    public void Collect()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        DrainReleasedRefs();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKB => _L == IntPtr.Zero ? 0 : lua_gc(_L, LUA_GCCOUNT, 0);

    // ---- running code ----

    /// <summary>Compiles and runs <paramref name="code"/>; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a source or precompiled chunk; returns its results.</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        CheckAlive();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        LoadChunk(L, chunk, chunkName);
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Runs a file by name through the current file loader, at top level.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckAlive();
        var loader = LuaFileLoader.Current;
        var bytes = loader.ReadFile(fileName)
            ?? throw new LuaException(string.Format("cannot open {0}: No such file or directory", fileName) + loader.FindFileError(fileName));
        return DoBuffer(bytes, "@" + loader.ChunkName(fileName));
    }

    /// <summary>The scripts' <c>require(name)</c>.</summary>
    public object? Require(string name)
    {
        CheckAlive();
        using var req = GetFunction("require") ?? throw new LuaException("require is not available");
        var r = req.Call([name]);
        return r.Length > 0 ? r[0] : null;
    }

    // chunk names are shown as given ("name:line:"); '=' and '@' prefixes keep their Lua meaning
    static string ChunkLabel(string chunkName) => chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "@" + chunkName;

    internal void LoadChunk(IntPtr L, byte[] chunk, string chunkName)
    {
        int status;
        fixed (byte* p = chunk) status = luaL_loadbufferx(L, p, (nuint)chunk.Length, ChunkLabel(chunkName), null);
        if (status != LUA_OK)
        {
            var msg = ToStringRaw(L, -1) ?? "syntax error";
            lua_settop(L, -2);
            throw new LuaSyntaxException(msg);
        }
    }

    /// <summary>Calls the function at top with the handler below it at <paramref name="top"/>+1; returns all results.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        PCallOrThrow(L, nargs, LUA_MULTRET, top + 1);
        int n = lua_gettop(L) - top - 1;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaRuntime.ToObject(this, L, top + 2 + i);
        lua_settop(L, top);
        AfterCall(L);
        return results;
    }

    /// <summary>lua_pcall with the traceback handler at <paramref name="handlerIndex"/>; a failure pops down to below the handler and throws.</summary>
    internal void PCallOrThrow(IntPtr L, int nargs, int nresults, int handlerIndex)
    {
        EnterCall();
        int status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status == LUA_OK)
        {
            LeaveCall();
            return;
        }
        var error = TakeError(L, status, handlerIndex);
        LeaveCall();
        AfterCall(L);
        throw error;
    }

    internal LuaException TakeError(IntPtr L, int status, int handlerIndex)
    {
        string message = lua_type(L, -1) switch
        {
            LUA_TSTRING or LUA_TNUMBER => ToStringRaw(L, -1)!,
            LUA_TNIL => "nil",
            var t => $"(error object is a {TypeName(t)} value)",
        };
        string? trace = null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, CoreRef);
        PushString(L, "trace");
        if (lua_rawget(L, -2) == LUA_TSTRING) trace = ToStringRaw(L, -1);
        lua_settop(L, -2);
        PushString(L, "trace"); lua_pushnil(L); lua_rawset(L, -3);
        lua_settop(L, handlerIndex - 1);
        var inner = PendingException;
        PendingException = null;
        if (inner != null && !message.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        if (_vm->Tripped != LuaLimits.None) return new LuaException(LimitMessage ?? "not enough memory", trace, inner);
        if (status == LUA_ERRMEM) return new LuaException("not enough memory", trace, inner);
        return new LuaException(message, trace, inner);
    }

    static void CheckCall(IntPtr L, int status)
    {
        if (status == LUA_OK) return;
        var msg = ToStringRaw(L, -1);
        lua_settop(L, -2);
        throw new LuaException(msg ?? "error");
    }

    // ---- globals and handles ----

    /// <summary>The global table.</summary>
    public LuaTable Globals { get { CheckAlive(); lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS); return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX)); } }

    /// <summary>The table of loaded modules (registry "_LOADED"): a table stored here is what <c>require</c> returns.</summary>
    public LuaTable LoadedModules
    {
        get
        {
            CheckAlive();
            PushLoaded(_L);
            return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
        }
    }

    void PushLoaded(IntPtr L)
    {
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        PushString(L, "_LOADED");
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Opens a native library of the binding ("cjson", "cjson.safe") and leaves its table on the stack;
    /// <see cref="SetLoadedModule"/> then makes it what <c>require</c> returns.
    /// </summary>
    public void OpenLibrary(string name)
    {
        CheckAlive();
        switch (name)
        {
            case "cjson": Json.CJson.Push(this, safe: false); break;
            case "cjson.safe": Json.CJson.Push(this, safe: true); break;
            default: throw new ArgumentException($"no native library named '{name}'", nameof(name));
        }
    }

    /// <summary>Pops the value on top of the stack into the loaded-modules table under <paramref name="moduleName"/>.</summary>
    public void SetLoadedModule(string moduleName)
    {
        CheckAlive();
        var L = _L;
        PushLoaded(L);
        PushString(L, moduleName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    /// <summary>A global function by dotted path ("Foo.Bar.Baz"), or null.</summary>
    public LuaFunction? GetFunction(string path)
    {
        using var g = Globals;
        return g.GetFunction(path, report: false);
    }

    /// <summary>Calls a global function by name; a missing function is skipped (null).</summary>
    public object?[]? CallGlobal(string name, params object?[] args)
    {
        if (IsDisposed) return null;
        using var f = GetFunction(name);
        return f?.Call(args);
    }

    // ---- raw helpers that never raise ----

    internal static void PushString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string or number at <paramref name="idx"/> as text, or null for other types.</summary>
    internal static string? ToStringRaw(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER)
        {
            // a copy, so the number on the stack is not turned into a string
            lua_pushvalue(L, idx);
            nuint len0;
            var p0 = lua_tolstring(L, -1, &len0);
            var s0 = Encoding.UTF8.GetString(p0, (int)len0);
            lua_settop(L, -2);
            return s0;
        }
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    // ---- lifetime ----

    /// <summary>Raised once, just before the native state closes.</summary>
    public event Action<LuaState>? Disposing;

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        Disposing?.Invoke(this);
        var L = _L;
        _L = IntPtr.Zero; // every handle is dead from here on
        if (IsRunning(L))
        {
            // disposed from inside a script call: closing now would pull the state from under the running code
            _pendingClose = L;
            s_anyPendingClose = true;
            return;
        }
        Close(L);
    }

    IntPtr _pendingClose;
    static volatile bool s_anyPendingClose;

    static bool IsRunning(IntPtr L)
    {
        byte* ar = stackalloc byte[512]; // lua_Debug
        return lua_getstack(L, 0, ar) != 0;
    }

    /// <summary>Closes a state whose disposal had to wait, once the outermost call into it has returned.</summary>
    internal static void AfterCall(IntPtr L)
    {
        if (!s_anyPendingClose) return;
        var s = s_states[LuaLimits.Block(L)->Slot];
        if (s is null || s._pendingClose == IntPtr.Zero || IsRunning(s._pendingClose)) return;
        var pending = s._pendingClose;
        s._pendingClose = IntPtr.Zero;
        s_anyPendingClose = false;
        s.Close(pending);
    }

    void Close(IntPtr L)
    {
        LuaWatchdog.Unwatch(_vm); // from here on the watchdog no longer arms this state
        lua_close(L); // runs the finalizers, which still find this state through its slot
        LuaLimits.Free(_vm);
        Objects.Clear();
        _delegates.Clear();
        while (_releasedRefs.TryDequeue(out _)) { }
        lock (s_statesLock) s_states[_slot] = null;
    }
}
