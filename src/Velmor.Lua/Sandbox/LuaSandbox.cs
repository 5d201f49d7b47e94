using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Binding;
using Velmor.Lua.Scripts;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Sandbox;

/// <summary>
/// What game scripts get of Lua's libraries: files only under <see cref="ScriptFolders"/>, no programs, no
/// environment, no native libraries, text chunks only, <c>debug.traceback</c> only, and <c>os.exit</c> as the
/// client's orderly quit. Installed in every VM before any script runs.
/// </summary>
internal static unsafe class LuaSandbox
{
    public static void Install(LuaState state, IntPtr L)
    {
        state.LoadChunk(L, LuaScripts.Read("sandbox.lua"), "=[sandbox]");
        lua_pushcclosure(L, &CheckPath, 0);
        lua_pushcclosure(L, &Quit, 0);
        lua_pushcclosure(L, &Limited, 0);
        lua_pushcclosure(L, &Counted, 0);
        if (lua_pcall(L, 4, 0, 0) != LUA_OK)
            throw new LuaException("cannot install the script sandbox: " + LuaRuntime.ToStr(L, -1));
    }

    /// <summary>(path, write, operation) -> resolved path | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CheckPath(IntPtr L)
    {
        try
        {
            var operation = LuaRuntime.ToStr(L, 3) ?? "?";
            string? path = lua_type(L, 1) == LUA_TSTRING ? LuaRuntime.ToStr(L, 1) : null;
            lua_pushnil(L);
            if (path is null)
            {
                LuaState.PushString(L, $"bad argument #1 to '{operation}' (string expected, got {LuaRuntime.TypeNameAt(L, 1)})");
                return 2;
            }
            if (ScriptFolders.TryResolve(path, lua_toboolean(L, 2) != 0, operation, out var full, out var error))
            {
                LuaState.PushString(L, full);
                return 1;
            }
            LuaState.PushString(L, error);
            return 2;
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            LuaState.PushString(L, e.Message);
            return 2;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Quit(IntPtr L)
    {
        try { Application.Quit(); }
        catch (Exception e) { EngineLog.LogException(e); }
        return 0;
    }

    /// <summary>
    /// (coroutine | wrapped coroutine) -> the same. A coroutine counts its instructions while the VM has a time
    /// budget: the watchdog arms only the main thread, so a loop in a coroutine is caught by its own hook.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Counted(IntPtr L)
    {
        IntPtr co = IntPtr.Zero;
        if (lua_type(L, 1) == LUA_TTHREAD) co = lua_tothread(L, 1);
        else if (lua_type(L, 1) == LUA_TFUNCTION && lua_getupvalue(L, 1, 1) != null && lua_type(L, -1) == LUA_TTHREAD)
            co = lua_tothread(L, -1); // coroutine.wrap's function holds its coroutine as its only upvalue
        if (co != IntPtr.Zero) LuaLimits.SetCounting(co, LuaLimits.Block(L)->BudgetMs > 0);
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Limited(IntPtr L)
    {
        lua_pushboolean(L, LuaLimits.Block(L)->Tripped != LuaLimits.None ? 1 : 0);
        return 1;
    }
}
