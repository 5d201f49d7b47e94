namespace Velmor;

/// <summary>
/// A named shading model. The renderers know a few built-in ones: lit ("Standard", "Diffuse", "Legacy
/// Shaders/Diffuse"), unlit, UI and sprite shaders, and the programs of the image effects and particles
/// (<see cref="GaussianBlurName"/>, <see cref="CrossFadeName"/>, <see cref="ClipRectParticlesName"/>); any other name
/// found in content is registered as unlit. Global values (<see cref="SetGlobalFloat"/> and friends) are read by
/// every material that does not set the property itself.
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
        GaussianBlurName, CrossFadeName, ClipRectParticlesName,
    };

    /// <summary>One pass of a separable Gaussian blur along "_offsets" (x, y in texels of the source).</summary>
    public const string GaussianBlurName = "Hidden/GaussianBlur";
    /// <summary>The source mixed with "_LastTexture": the weight of the last texture is "_Duration", clamped to 0–1.</summary>
    public const string CrossFadeName = "Hidden/CrossFade";
    /// <summary>Particles that draw nothing outside "_ClipRect" (x min, y min, x max, y max on the world XY plane).</summary>
    public const string ClipRectParticlesName = "Particles/UIMaskParticle";

    static Dictionary<string, ShaderValue> s_globals => s_globalsInWorld.Value;
    static readonly WorldLocal<Dictionary<string, ShaderValue>> s_globalsInWorld = new(() => new(StringComparer.Ordinal));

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

    // ---- global values ----

    public static void SetGlobalFloat(string name, float value) => SetGlobal(name, new ShaderValue(name, ShaderValueKind.Float, new System.Numerics.Vector4(value, 0, 0, 0), null));

    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => SetGlobal(name, new ShaderValue(name, ShaderValueKind.Vector, value, null));

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new System.Numerics.Vector4(value.R, value.G, value.B, value.A));

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(name, new ShaderValue(name, ShaderValueKind.Texture, default, value));

    /// <summary>The global float of that name; 0 when never set.</summary>
    public static float GetGlobalFloat(string name) => s_globals.TryGetValue(name, out var v) ? v.Value.X : 0f;

    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);

    public static System.Numerics.Vector4 GetGlobalVector(string name) => s_globals.TryGetValue(name, out var v) ? v.Value : default;

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static Texture? GetGlobalTexture(string name) => s_globals.TryGetValue(name, out var v) && v.Texture is { } t && t ? t : null;

    /// <summary>Whether a global of that name was set.</summary>
    public static bool HasGlobal(string name) => s_globals.ContainsKey(name);

    /// <summary>The global value of that name, for backends that look values up by name.</summary>
    public static bool TryGetGlobal(string name, out ShaderValue value) => s_globals.TryGetValue(name, out value);

    static void SetGlobal(string name, ShaderValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_globals[name] = value;
    }

    internal static Dictionary<string, ShaderValue> Globals => s_globals;
}

/// <summary>What a shader value holds: a float (in X), four floats, or a texture.</summary>
public enum ShaderValueKind : byte
{
    Float,
    Vector,
    Texture,
}

/// <summary>A named value a shader program reads: a float in <see cref="Value"/>.X, a vector or colour, or a texture.</summary>
public readonly record struct ShaderValue(string Name, ShaderValueKind Kind, System.Numerics.Vector4 Value, Texture? Texture);
