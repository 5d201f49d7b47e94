using Velmor;

namespace VelmorFramework;

public static partial class LuaHelper
{
    static readonly Dictionary<string, Type> s_componentTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the component named by its script path ("Velmor.Image", "VelmorFramework.LuaBehaviour"): scripts have
    /// no generic calls, so components are named by text.
    /// </summary>
    public static Component AddComponent(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent(ComponentType(typeName));
    }

    /// <summary>
    /// A new scene object with the named components, placed under <paramref name="parent"/> (nil: a root). A
    /// transform type in the list ("Velmor.RectTransform") becomes the object's transform.
    /// </summary>
    public static SceneObject CreateObject(string name, Transform? parent, params string[] componentTypes)
    {
        var types = componentTypes.Select(ComponentType).ToArray();
        var go = new SceneObject(name, types);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The first component of that type on the object, or nil.</summary>
    public static Component? GetComponent(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(ComponentType(typeName));
    }

    static Type ComponentType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (s_componentTypes.TryGetValue(typeName, out var cached)) return cached;
        // Only the engine's and the framework's own components can be named.
        var type = typeof(SceneObject).Assembly.GetType(typeName, false) ?? typeof(LuaHelper).Assembly.GetType(typeName, false);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || !type.IsPublic)
            throw new ArgumentException($"\"{typeName}\" is not a component type of the engine or the framework", nameof(typeName));
        s_componentTypes[typeName] = type;
        return type;
    }
}
