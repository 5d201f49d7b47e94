using Velmor.Lua.Binding;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

/// <summary>
/// A script table. Reads and writes are raw (no metamethods run), so they are safe from inside bound calls too.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Gets or sets a field; null is nil. Keys are strings, numbers, booleans or script handles.</summary>
    public object? this[object key]
    {
        get
        {
            if (!IsAlive) return null;
            State.CheckThread();
            var L = State.Handle;
            Push(L);
            LuaRuntime.PushObject(State, L, key);
            lua_rawget(L, -2);
            var v = LuaRuntime.ToObject(State, L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            if (!IsAlive) return;
            if (key is null || key is double d && double.IsNaN(d)) throw new ArgumentException("a table key cannot be nil or NaN", nameof(key));
            State.CheckThread();
            var L = State.Handle;
            Push(L);
            LuaRuntime.PushObject(State, L, key);
            LuaRuntime.PushObject(State, L, value);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
    }

    /// <summary>The border of the array part (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            var L = State.Handle;
            Push(L);
            var n = (int)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value, in the table's own order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!IsAlive) return list;
        State.CheckThread();
        var L = State.Handle;
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            list.Add(new(LuaRuntime.ToObject(State, L, -2)!, LuaRuntime.ToObject(State, L, -1)));
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        return list;
    }

    /// <summary>
    /// A function by dotted path from this table ("PlayableFunctions.PlayDialogue"). A missing one is reported
    /// through the log and gives null.
    /// </summary>
    public LuaFunction? GetFunction(string path) => GetFunction(path, report: true);

    internal LuaFunction? GetFunction(string path, bool report)
    {
        if (!IsAlive) return null;
        State.CheckThread();
        var L = State.Handle;
        int top = lua_gettop(L);
        PushPath(L, path);
        LuaFunction? f = null;
        if (lua_type(L, -1) == LUA_TFUNCTION) f = new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        if (f is null && report) EngineBridge.LogError($"Lua function {path} not exists");
        return f;
    }

    // Leaves the value at a dotted path on the stack, or nil where a step is not a table. Raw reads only: a
    // metamethod could raise, and nothing may raise while managed frames are on the native stack.
    void PushPath(IntPtr L, string path)
    {
        Push(L);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pushnil(L); break; }
            LuaState.PushString(L, part);
            lua_rawget(L, -2);
        }
    }

    /// <summary>A sub-table by dotted path, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        if (!IsAlive) return null;
        State.CheckThread();
        var L = State.Handle;
        int top = lua_gettop(L);
        PushPath(L, path);
        LuaTable? t = null;
        if (lua_type(L, -1) == LUA_TTABLE) t = new LuaTable(State, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return t;
    }

    public override string ToString() => "LuaTable";
}
