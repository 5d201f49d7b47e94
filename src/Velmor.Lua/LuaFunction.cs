using System.Runtime.CompilerServices;
using Velmor.Lua.Binding;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

/// <summary>A script function. Every call is protected: a script error becomes a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Starts a call: pushes the traceback handler and the function and returns the native state, or zero when the
    /// handle is dead (the call is then skipped). Pair with <see cref="Invoke"/> and <see cref="EndCall"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IntPtr BeginCall(out int baseTop)
    {
        var s = State;
        var L = s.Handle;
        if (L == IntPtr.Zero || Reference <= 0) { baseTop = 0; return IntPtr.Zero; }
        s.CheckThread();
        baseTop = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>Runs the call begun with <see cref="BeginCall"/>; the results are then at baseTop+2.. (above the handler).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke(IntPtr L, int baseTop, int nargs, int nresults)
    {
        var s = State;
        s.EnterCall();
        int status = lua_pcall(L, nargs, nresults, baseTop + 1);
        if (status != LUA_OK)
        {
            var error = s.TakeError(L, status, baseTop + 1);
            s.LeaveCall();
            throw error;
        }
        s.LeaveCall();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EndCall(IntPtr L, int baseTop)
    {
        if (L == IntPtr.Zero) return;
        lua_settop(L, baseTop);
        LuaState.AfterCall(L);
    }

    /// <summary>Calls with any arguments; returns every result (empty when the handle is dead).</summary>
    public object?[] Call(params object?[] args)
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return [];
        var s = State;
        lua_checkstack(L, args.Length + 4);
        foreach (var a in args) LuaRuntime.PushObject(s, L, a);
        return s.CallAndCollect(L, top, args.Length);
    }

    /// <summary>Like <see cref="Call(object?[])"/> but reports a script error as false and its text.</summary>
    public bool PCall(out string? error, params object?[] args)
    {
        try { Call(args); error = null; return true; }
        catch (LuaException e) { error = e.Message; return false; }
    }

    /// <summary>Calls with one argument, no results, no boxing of primitives.</summary>
    public void Run<T1>(T1 a1)
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return;
        try
        {
            LuaRuntime.Push(State, L, a1);
            Invoke(L, top, 1, 0);
        }
        finally { EndCall(L, top); }
    }

    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return;
        try
        {
            LuaRuntime.Push(State, L, a1);
            LuaRuntime.Push(State, L, a2);
            Invoke(L, top, 2, 0);
        }
        finally { EndCall(L, top); }
    }

    public TResult? Invoke<TResult>()
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return default;
        try
        {
            Invoke(L, top, 0, 1);
            return LuaRuntime.Read<TResult>(State, L, top + 2);
        }
        finally { EndCall(L, top); }
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return default;
        try
        {
            LuaRuntime.Push(State, L, a1);
            Invoke(L, top, 1, 1);
            return LuaRuntime.Read<TResult>(State, L, top + 2);
        }
        finally { EndCall(L, top); }
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = BeginCall(out int top);
        if (L == IntPtr.Zero) return default;
        try
        {
            LuaRuntime.Push(State, L, a1);
            LuaRuntime.Push(State, L, a2);
            Invoke(L, top, 2, 1);
            return LuaRuntime.Read<TResult>(State, L, top + 2);
        }
        finally { EndCall(L, top); }
    }

    public override string ToString() => "LuaFunction";
}
