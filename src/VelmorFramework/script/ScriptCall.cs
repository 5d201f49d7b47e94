using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Calls a script function from an engine event. A function whose VM is gone is skipped; a script error is
/// raised out of the event (the engine reports it as uncaught and the log records it).
/// </summary>
internal static class ScriptCall
{
    public static void Run(LuaFunction function)
    {
        var L = function.BeginCall(out int top);
        if (L == IntPtr.Zero) return;
        try { function.Invoke(L, top, 0, 0); }
        finally { LuaFunction.EndCall(L, top); }
    }

    public static void Run<T1>(LuaFunction function, T1 a1)
    {
        if (function.IsAlive) function.Run(a1);
    }

    public static void Run<T1, T2>(LuaFunction function, T1 a1, T2 a2)
    {
        if (function.IsAlive) function.Run(a1, a2);
    }

    public static void Run(LuaFunction function, object? a1, object? a2, object? a3)
    {
        if (function.IsAlive) function.Call(a1, a2, a3);
    }
}
