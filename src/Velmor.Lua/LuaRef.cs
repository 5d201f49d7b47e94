using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

/// <summary>
/// A registry reference to a script value. Dispose releases it; a forgotten handle is released on the VM's thread
/// later (finalizers never touch the VM). A handle into a disposed VM is dead: its operations do nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }
    public int Reference => _ref;

    /// <summary>False once disposed or once its VM is gone.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    /// <summary>Pushes the referenced value (nil when dead).</summary>
    public void Push(IntPtr L)
    {
        if (_ref > 0 && !State.IsDisposed) lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        else lua_pushnil(L);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r <= 0 || State.IsDisposed) return;
        if (State.OnOwnerThread) luaL_unref(State.Handle, LUA_REGISTRYINDEX, r);
        else State.ReleaseRefLater(r);
    }

    ~LuaRef()
    {
        if (_ref > 0 && !State.IsDisposed) State.ReleaseRefLater(_ref);
    }

    /// <summary>Two handles are equal when they refer to the same script value.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.State != State || !IsAlive || !other.IsAlive) return ReferenceEquals(this, obj);
        var L = State.Handle;
        Push(L); other.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return eq;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        var L = State.Handle;
        Push(L);
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p.GetHashCode();
    }
}
