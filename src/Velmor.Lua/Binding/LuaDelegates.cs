namespace Velmor.Lua.Binding;

/// <summary>The target of a delegate made from a script function; lets the function go back to Lua as itself.</summary>
public abstract class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;
}

/// <summary>
/// Factories that turn a script function into a delegate of a given type. The generator registers one for every
/// delegate type a script-visible member uses, when its assembly loads, so all exist before any script runs.
/// </summary>
public static class LuaDelegates
{
    static readonly Lock s_lock = new();
    static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_factories = [];

    public static void Register(Type delegateType, Func<LuaFunction, Delegate> factory)
    {
        lock (s_lock) s_factories[delegateType] = factory;
    }

    public static bool IsRegistered(Type delegateType)
    {
        lock (s_lock) return s_factories.ContainsKey(delegateType);
    }

    internal static Func<LuaFunction, Delegate>? Find(Type delegateType)
    {
        lock (s_lock) return s_factories.GetValueOrDefault(delegateType);
    }
}
