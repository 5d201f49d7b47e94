namespace Velmor;

/// <summary>The asset type names a bundle manifest uses, and the engine type each one loads as.</summary>
public static class AssetTypes
{
    public const string Texture = "Texture2D";
    public const string Audio = "AudioClip";
    public const string Font = "Font";
    public const string Text = "TextAsset";
    public const string Prefab = "Prefab";
    public const string Scene = "Scene";
    public const string Material = "Material";
    public const string Mesh = "Mesh";
    public const string Shader = "Shader";
    public const string ShaderVariants = "ShaderVariantCollection";
    public const string RenderTexture = "RenderTexture";
    public const string AnimatorController = "AnimatorController";
    public const string NavMeshData = "NavMeshData";
    public const string Timeline = "TimelineAsset";

    static readonly Dictionary<string, string> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = Texture, [".jpg"] = Texture, [".jpeg"] = Texture,
        [".wav"] = Audio, [".ogg"] = Audio,
        [".ttf"] = Font, [".otf"] = Font, [".ttc"] = Font,
        [".txt"] = Text, [".json"] = Text, [".xml"] = Text, [".bytes"] = Text, [".csv"] = Text, [".lua"] = Text,
        [".prefab"] = Prefab,
        [".scene"] = Scene,
        [".mat"] = Material,
        [".mesh"] = Mesh,
        [".shader"] = Shader,
        [".shadervariants"] = ShaderVariants,
        [".rendertexture"] = RenderTexture,
        [".controller"] = AnimatorController,
        [".timeline"] = Timeline,
        [Velmor.NavMeshData.Extension] = NavMeshData,
    };

    static readonly string[] all = byExtension.Values.Distinct().ToArray();

    public static bool IsKnown(string? type) => type is not null && all.Contains(type);

    /// <summary>The asset type of a source file by its extension, or null for files that are not assets.</summary>
    public static string? ForFile(string path) => byExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <summary>The file extension scene assets carry.</summary>
    public const string SceneExtension = ".scene";
}
