namespace Velmor.Lua.Binding;

/// <summary>
/// The generated binding of every loaded assembly registers itself here (from a module initializer); each new VM
/// binds all of them before any script runs.
/// </summary>
public static class LuaBindingRegistry
{
    static readonly Lock s_lock = new();
    static readonly List<Action<LuaState>> s_binders = [];

    public static void Add(Action<LuaState> bind)
    {
        lock (s_lock)
            if (!s_binders.Contains(bind)) s_binders.Add(bind);
    }

    /// <summary>How many assemblies have registered so far: a VM bound at one count lacks those that came later.</summary>
    internal static int Count
    {
        get { lock (s_lock) return s_binders.Count; }
    }

    internal static void BindAll(LuaState state)
    {
        Action<LuaState>[] binders;
        lock (s_lock) binders = [.. s_binders];
        foreach (var bind in binders) bind(state);
        state.LinkBases();
    }
}
