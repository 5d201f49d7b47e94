/*
 * Attaches script behaviours, pointer handlers and drag handlers to a scene object and finds them
 * again by name. Each add refuses a name already used by a component of the same type, adds the
 * component, picks it out by its placeholder displayName, then binds the function and the real
 * name. The getters go through Get, and both paths end in FindNamed. No registry is kept here: the
 * displayName on each component is the only key.
 */
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Attaching and finding the script behaviour components of a scene object.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Adds a script behaviour named <paramref name="scriptName"/> bound to the given functions, or returns nil
    /// (with a warning) when no function is given or the object already has a behaviour of that name.
    /// </summary>
    public static LuaBehaviour? AddLuaBehaviour(SceneObject go, string scriptName, string[] funcNameArr, LuaFunction[]? funcArr)
    {
        ArgumentNullException.ThrowIfNull(go);
        // An empty array is refused like null, and before AddComponent, so a refused call leaves
        // the object unchanged.
        if (funcArr is null || funcArr.Length == 0)
        {
            EngineLog.LogWarning("[AddLuaBehaviour] callback is null");
            return null;
        }
        if (FindNamed(go.GetComponents<LuaBehaviour>(), b => b.displayName, scriptName) is not null)
        {
            EngineLog.LogWarning("[AddLuaBehaviour] 要添加脚本名字已经存在");
            return null;
        }
        go.AddComponent<LuaBehaviour>();
        // The new component is recognised by still carrying Unbound as its name;
        // SetLuaBehaviourFunc then replaces that name, so the next add finds its own component and
        // not this one.
        var target = FindNamed(go.GetComponents<LuaBehaviour>(), b => b.displayName, ScriptBehaviourBase.Unbound)!;
        target.SetLuaBehaviourFunc(funcNameArr, funcArr, scriptName);
        // Must follow the binding, so that OnAwake runs with the functions and name already set.
        target.OnAwake();
        return target;
    }

    /// <summary>
    /// Unlike the drag variant, a null function stops the add, and the caller gets null.
    /// </summary>
    public static LuaPointerHandler? AddLuaPointerHandler(SceneObject go, string scriptName, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (func is null)
        {
            EngineLog.LogWarning("[AddLuaPointerHandler] callback is null");
            return null;
        }
        if (FindNamed(go.GetComponents<LuaPointerHandler>(), h => h.displayName, scriptName) is not null)
        {
            EngineLog.LogWarning("[AddLuaPointerHandler] 要添加脚本名字已经存在");
            return null;
        }
        go.AddComponent<LuaPointerHandler>();
        var target = FindNamed(go.GetComponents<LuaPointerHandler>(), h => h.displayName, ScriptBehaviourBase.Unbound)!;
        target.SetLuaPointerHandlerFunc(func, scriptName);
        return target;
    }

    /// <summary>Adds a drag handler; without a main function it is still added, for per-event functions.</summary>
    public static LuaDragHandler? AddLuaDragHandler(SceneObject go, string scriptName, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Only warns and carries on: LuaDragHandler skips a null main function and still runs
        // those registered through AddDragHandlerDelegate.
        if (func is null) EngineLog.LogWarning("[AddLuaDragHandler] callback is null");
        if (FindNamed(go.GetComponents<LuaDragHandler>(), h => h.displayName, scriptName) is not null)
        {
            EngineLog.LogWarning("[AddLuaDragHandler] 要添加脚本名字已经存在");
            return null;
        }
        go.AddComponent<LuaDragHandler>();
        var target = FindNamed(go.GetComponents<LuaDragHandler>(), h => h.displayName, ScriptBehaviourBase.Unbound)!;
        target.SetLuaDragHandlerFunc(func, scriptName);
        return target;
    }

    public static LuaBehaviour? GetLuaBehaviour(SceneObject go, string? scriptName) =>
        Get(go, scriptName, "[GetLuaBehaviour] scriptName is null", go.GetComponents<LuaBehaviour>, b => b.displayName);

    public static LuaPointerHandler? GetLuaPointerHandler(SceneObject go, string? scriptName) =>
        Get(go, scriptName, "[GetLuaPointerHandler] scriptName is null", go.GetComponents<LuaPointerHandler>, h => h.displayName);

    public static LuaDragHandler? GetLuaDragHandler(SceneObject go, string? scriptName) =>
        Get(go, scriptName, "[GetLuaDragHandler] scriptName is null", go.GetComponents<LuaDragHandler>, h => h.displayName);

    /// <summary>
    /// The components come as a delegate so that they are fetched only once the name has passed its
    /// check. A null name logs the warning; a name that matches nothing returns null silently.
    /// </summary>
    static T? Get<T>(SceneObject go, string? scriptName, string nullWarning, Func<T[]> components, Func<T, string> name) where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        if (scriptName is null)
        {
            EngineLog.LogWarning(nullWarning);
            return null;
        }
        return FindNamed(components(), name, scriptName);
    }

    /// <summary>
    /// Returns the first match in array order. The comparison is ordinal, so "Drag" and "drag"
    /// count as two names.
    /// </summary>
    static T? FindNamed<T>(T[] components, Func<T, string> name, string wanted) where T : Component
    {
        foreach (var c in components)
            if (string.Equals(name(c), wanted, StringComparison.Ordinal)) return c;
        return null;
    }
}
