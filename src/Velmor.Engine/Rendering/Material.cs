/*
 * Holds the values a shader is drawn with, in one dictionary per kind of value, keyed by
 * case-sensitive name. The setters write these dictionaries; _Color and _MainTex are also mirrored
 * in two fields that the Color and MainTexture getters read, so code that writes one place must
 * write the other. TryGetShaderValue answers for a single name and AppendShaderValues writes the
 * whole set to a draw list, and in both the material's own value hides a global of the same name.
 * Copying a material copies its values, while the shader and the textures stay shared references.
 */
using System.Numerics;

namespace Velmor;

/// <summary>A shader with property values: colours, textures, floats and vectors by name.</summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// A negative value means no override, so RenderQueue falls back to the shader's queue.
    /// </summary>
    private int _renderQueue = -1;
    // "_Color" and "_MainTex" as in the dictionaries: every UI graphic reads them every frame.
    private Color _mainColor = Velmor.Color.White;
    private Texture? _mainTexture;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        // Seeding the entry, not just the mirror field, makes _Color a property of the material
        // from the start, so a global called _Color does not replace the white.
        _colors["_Color"] = Velmor.Color.White;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        // No seeding of _Color is needed here: the source already has the entry, and the copy
        // brings it over.
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color Color
    {
        get => _mainColor;
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        // A destroyed texture is still a non-null reference but converts to false, so callers get
        // null for it while the field keeps the reference.
        get => _mainTexture is not null && _mainTexture ? _mainTexture : null;
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public int RenderQueue
    {
        // Evaluated on each read, so without an override the queue follows a later change of
        // Shader.
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value;
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (name == "_Color") _mainColor = value;
    }
    /// <summary>The colour, or black when the property was never set (white for _Color).</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Velmor.Color.Black;

    public void SetTexture(string name, Texture? value)
    {
        // A null is stored rather than removing the entry, so the name still counts for
        // HasProperty and still hides a global texture of that name.
        _textures[name] = value;
        if (name == "_MainTex") _mainTexture = value;
    }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t is not null && t ? t : null;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    /// <summary>
    /// Integers share the float dictionary, so SetInt and SetFloat on one name overwrite each
    /// other, and values beyond 2^24 (16,777,216) may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    /// <summary>
    /// The cast drops the fraction: a stored 2.7 reads as 2, and -2.7 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.Zero;

    /// <summary>
    /// Offset and scale live in one entry, so each setter reads the other half back first. Setting
    /// only an offset of (0.5, 0) on a new name stores the scale as (1, 1).
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) => _textureTransforms[name] = (offset, GetTextureScale(name));
    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;
    public void SetTextureScale(string name, Vector2 scale) => _textureTransforms[name] = (GetTextureOffset(name), scale);
    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] ShaderKeywords => _keywords.ToArray();

    /// <summary>
    /// The value a shader program reads for <paramref name="name"/>: the material's own (float, vector, colour or
    /// texture), else the global of that name (<see cref="Shader.SetGlobalFloat"/>); false when neither exists.
    /// </summary>
    public bool TryGetShaderValue(string name, out ShaderValue value)
    {
        // The first kind that holds the name wins, so a name set as both vector and colour gives
        // the vector. Colours are passed on as vectors, with R, G, B, A in X, Y, Z, W.
        if (_floats.TryGetValue(name, out float f)) value = new ShaderValue(name, ShaderValueKind.Float, new Vector4(f, 0, 0, 0), null);
        else if (_vectors.TryGetValue(name, out var v)) value = new ShaderValue(name, ShaderValueKind.Vector, v, null);
        else if (_colors.TryGetValue(name, out var c)) value = new ShaderValue(name, ShaderValueKind.Vector, new Vector4(c.R, c.G, c.B, c.A), null);
        else if (_textures.TryGetValue(name, out var t)) value = new ShaderValue(name, ShaderValueKind.Texture, default, t is not null && t ? t : null);
        else return Shader.TryGetGlobal(name, out value);
        return true;
    }

    /// <summary>Writes every value the material's program can read, its own first, then the globals it does not override.</summary>
    internal void AppendShaderValues(DrawList list)
    {
        foreach (var (name, f) in _floats) list.AddValue(new ShaderValue(name, ShaderValueKind.Float, new Vector4(f, 0, 0, 0), null));
        foreach (var (name, v) in _vectors) list.AddValue(new ShaderValue(name, ShaderValueKind.Vector, v, null));
        // A colour is left out when a vector has the same name, matching the order in
        // TryGetShaderValue.
        foreach (var (name, c) in _colors)
            if (!_vectors.ContainsKey(name)) list.AddValue(new ShaderValue(name, ShaderValueKind.Vector, new Vector4(c.R, c.G, c.B, c.A), null));
        foreach (var (name, t) in _textures) list.AddValue(new ShaderValue(name, ShaderValueKind.Texture, default, t is not null && t ? t : null));
        // Any own property of the name, whatever its kind, keeps the global out; otherwise the
        // list would carry both values.
        foreach (var (name, g) in Shader.Globals)
            if (!HasProperty(name)) list.AddValue(g);
    }

    /// <summary>
    /// Replaces all values, keywords and the queue override, so properties the source lacks are
    /// dropped. Shader and Name are left alone, which is why the copy constructor sets them itself.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Copy(source._colors, _colors);
        Copy(source._textures, _textures);
        Copy(source._floats, _floats);
        Copy(source._vectors, _vectors);
        Copy(source._textureTransforms, _textureTransforms);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        // The dictionaries were filled without going through SetColor and SetTexture, so both
        // mirrors are refreshed here; otherwise Color and MainTexture would go on returning the
        // old values.
        _mainColor = GetColor("_Color");
        _mainTexture = _textures.GetValueOrDefault("_MainTex");
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    /// <summary>The material objects get when none is set: lit, white.</summary>
    public static Material DefaultMaterial => s_default is { } m && m ? m : s_default = new Material(Shader.Find("Standard")!) { Name = "Default-Material" };

    /// <summary>
    /// Filled on the first read of DefaultMaterial and again once the held material has been
    /// destroyed. Its users share one object, so a change to it shows on all of them;
    /// Renderer.Material works on a copy instead.
    /// </summary>
    private static Material? s_default { get => s_defaultInWorld.Value; set => s_defaultInWorld.Value = value; }

    static readonly WorldValue<Material?> s_defaultInWorld = new(default);

}
