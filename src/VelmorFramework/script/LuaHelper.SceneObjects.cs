using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>Walking scene objects, copying them, and setting materials over a subtree.</summary>
public static partial class LuaHelper
{
    public static List<SceneObject> GetChildren(SceneObject go)
    {
        var t = Alive(go, nameof(GetChildren)).Transform;
        var children = new List<SceneObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) children.Add(t.GetChild(i).SceneObject);
        return children;
    }

    public static SceneObject[] GetChildrenAsArray(SceneObject go) => GetChildren(go).ToArray();

    /// <summary>
    /// <paramref name="go"/> itself when it has the name; else the first active object below it with the name, parents
    /// before their children; else nil.
    /// </summary>
    public static SceneObject? GetChildByName(SceneObject go, string name)
    {
        Alive(go, nameof(GetChildByName));
        if (go.Name == name) return go;
        foreach (var t in go.GetComponentsInChildren<Transform>())
            if (t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }

    /// <summary>True for nil and for a destroyed engine object.</summary>
    public static bool ObjectIsNull(object? o) => o is null || (o is EngineObject e && !e);

    public static EngineObject Instantiate(EngineObject original) => EngineObject.Instantiate(original);

    public static EngineObject Instantiate(EngineObject original, Transform parent) => EngineObject.Instantiate(original, parent);

    /// <summary>Changes the active state only when it differs, so no enable or disable runs for nothing.</summary>
    public static void SetActive(SceneObject go, bool ret)
    {
        Alive(go, nameof(SetActive));
        if (go.ActiveSelf != ret) go.SetActive(ret);
    }

    /// <summary>Sets the material of every image in the active subtree of <paramref name="go"/> (itself included).</summary>
    public static void SetChildrenImageMaterial(SceneObject go, Material? material)
    {
        foreach (var image in Alive(go, nameof(SetChildrenImageMaterial)).GetComponentsInChildren<Image>()) image.Material = material!;
    }

    public static void SetChildrenTextMaterial(SceneObject go, Material? material)
    {
        foreach (var text in Alive(go, nameof(SetChildrenTextMaterial)).GetComponentsInChildren<Text>()) text.Material = material!;
    }

    public static void MaterialSetTexture(Material mat, Texture? tex, string propertyName) =>
        Alive(mat, nameof(MaterialSetTexture)).SetTexture(propertyName, tex);

    public static void MaterialSetFloat(Material mat, float value, string propertyName) =>
        Alive(mat, nameof(MaterialSetFloat)).SetFloat(propertyName, value);

    /// <summary>Lays out the object's rectangle and what is under it now, then gives its preferred height.</summary>
    public static float GetPreferredSizeHeight(SceneObject obj)
    {
        if (Alive(obj, nameof(GetPreferredSizeHeight)).Transform is not RectTransform rect)
            throw new InvalidOperationException($"GetPreferredSizeHeight: \"{obj.Name}\" has no RectTransform");
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        return LayoutUtility.GetPreferredHeight(rect);
    }

    public static List<Texture2D> GetTexture2DList() => new();

    public static List<Vector2> GetList() => new();

    public static Vector2 GetVector2(float x, float y) => new(x, y);

    static T Alive<T>(T? o, string operation) where T : EngineObject =>
        o is not null && o ? o : throw new ArgumentNullException(typeof(T).Name, $"{operation}: the {typeof(T).Name} is nil or destroyed");
}
