/*
 * Turns two embedded Lua scripts into the handlers that drive a VM frame by frame. BindAll runs
 * frame.lua once and keeps its result in _tick; Start hands that to base.lua and keeps the three
 * functions it returns. The Fire methods then call those, and do nothing before Start or after
 * Dispose.
 */
using System.Text;
using Velmor.Lua.Binding;
using Velmor.Lua.Scripts;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

public sealed partial class LuaState
{
    // the frame waits (Scripts/frame.lua) and the script events (Scripts/base.lua)
    LuaFunction? _tick, _update, _lateUpdate, _fixedUpdate;

    void InstallFrameHelpers()
    {
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        LoadChunk(L, LuaScripts.Read("frame.lua"), "=[frame helpers]");
        PCallOrThrow(L, 0, 1, top + 1);
        _tick = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
    }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>Runs the binding's base scripts (script events, "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat").</summary>
    public void Start()
    {
        CheckAlive();
        // Sets _tick on its first run and empties the stack, so top is read only afterwards.
        BindAll();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        LoadChunk(L, LuaScripts.Read("base.lua"), "=[base]");
        _tick!.Push(L);
        PCallOrThrow(L, 1, 3, top + 1);
        // Reached only if base.lua succeeded; a failed repeat Start throws earlier and keeps the
        // old handlers.
        _fixedUpdate?.Dispose(); _lateUpdate?.Dispose(); _update?.Dispose();
        // luaL_ref pops the top value, so results are taken last first: top+4, top+3, top+2.
        _fixedUpdate = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        _lateUpdate = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        _update = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        Started = true;
        EngineBridge.Log("LuaState start");
    }

    /// <summary>One frame: frame waits, then "UpdateBeat" with the delta times.</summary>
    public void FireUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDisposed || _update is null) return;
        // Frees registry slots queued by ReleaseRefLater, which otherwise wait for Collect.
        DrainReleasedRefs();
        _update.Run(deltaTime, unscaledDeltaTime);
    }

    public void FireLateUpdate()
    {
        if (IsDisposed || _lateUpdate is null) return;
        var L = _lateUpdate.BeginCall(out int top);
        try { _lateUpdate.Invoke(L, top, 0, 0); }
        finally { LuaFunction.EndCall(L, top); }
    }

    public void FireFixedUpdate(float fixedDeltaTime)
    {
        if (IsDisposed || _fixedUpdate is null) return;
        _fixedUpdate.Run(fixedDeltaTime);
    }
}
