namespace Velmor;

/// <summary>
/// A named shading model. The renderers know a few built-in ones: lit ("Standard", "Diffuse", "Legacy
/// Shaders/Diffuse"), unlit, UI and sprite shaders; any other name found in content is registered as unlit.
/// </summary>
public sealed class Shader : EngineObject
{
    // Built-in shaders are made on first use in each world; content registers the others.
    private static Dictionary<string, Shader> s_shaders => s_shadersInWorld.Value;
    static readonly WorldLocal<Dictionary<string, Shader>> s_shadersInWorld = new(() => new(StringComparer.Ordinal));
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);

    private static readonly string[] s_builtInLit = { "Standard", "Diffuse", "Legacy Shaders/Diffuse", "Mobile/Diffuse", "Standard (Specular setup)" };
    private static readonly string[] s_builtInUnlit =
    {
        "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "UI/Default", "UI/Default Font", "Sprites/Default",
        "Hidden/Internal-Colored", "Particles/Standard Unlit", "Skybox/Procedural",
    };

    public bool IsLit { get; }
    public int RenderQueue { get; set; } = 2000;
    public bool IsSupported => true;

    private Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
        if (name.Contains("Transparent", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal) || name.StartsWith("Sprites/", StringComparison.Ordinal))
            RenderQueue = 3000;
    }

    private static bool IsBuiltIn(string name) => s_builtInLit.Contains(name) || s_builtInUnlit.Contains(name);

    /// <summary>The shader of that name, null when none is known.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_shaders.TryGetValue(name, out var shader) && shader) return shader;
        if (!IsBuiltIn(name)) return null;
        shader = new Shader(name, s_builtInLit.Contains(name));
        s_shaders[name] = shader;
        return shader;
    }

    /// <summary>Makes a shader named by content (a material file, a bundle) known; lit when it says so.</summary>
    public static Shader Register(string name, bool lit = false)
    {
        var existing = Find(name);
        if (existing is not null) return existing;
        var shader = new Shader(name, lit);
        s_shaders[name] = shader;
        return shader;
    }

    /// <summary>A stable id per property name for this process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_propertyIds)
        {
            if (!s_propertyIds.TryGetValue(name, out int id)) s_propertyIds[name] = id = s_propertyIds.Count + 1;
            return id;
        }
    }
}
