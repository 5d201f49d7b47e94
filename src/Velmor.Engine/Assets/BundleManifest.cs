using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmor;

/// <summary>
/// The table of contents of a bundle file (the ZIP entry "manifest.json"): the bundle's name, the bundles it
/// needs, and every asset with its type, payload entry and sub-assets.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public string Name { get; set; } = "";
    public List<string> Dependencies { get; set; } = new();
    public List<BundleAsset> Assets { get; set; } = new();

    // generated at build time: no reflection or run-time code for manifests and sprite sheets
    internal static JsonSerializerOptions Json => BundleJson.Default.Options;

    public string ToJson() => JsonSerializer.Serialize(this, BundleJson.Default.BundleManifest);

    /// <summary>Reads and checks a manifest; a fault throws <see cref="BundleFormatException"/> naming the bundle.</summary>
    public static BundleManifest Parse(string json, string bundle)
    {
        BundleManifest? manifest;
        try { manifest = JsonSerializer.Deserialize(json, BundleJson.Default.BundleManifest); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new BundleFormatException(bundle, $"its manifest is not valid JSON ({e.Message})", e);
        }
        if (manifest is null) throw new BundleFormatException(bundle, "its manifest is empty");
        if (manifest.Format != CurrentFormat)
            throw new BundleFormatException(bundle, $"manifest format {manifest.Format} is not supported (this engine reads {CurrentFormat})");
        // JSON null is a legal value for every list and name, and the rest of the engine trusts them.
        if (manifest.Name is null) throw new BundleFormatException(bundle, "its manifest's \"name\" is null");
        if (manifest.Assets is null) throw new BundleFormatException(bundle, "its manifest has no list of \"assets\"");
        if (manifest.Dependencies is null || manifest.Dependencies.Any(d => string.IsNullOrEmpty(d)))
            throw new BundleFormatException(bundle, "its manifest's \"dependencies\" must be a list of bundle names");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in manifest.Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Name)) throw new BundleFormatException(bundle, "an asset has no name");
            if (!seen.Add(a.Name)) throw new BundleFormatException(bundle, $"asset \"{a.Name}\" is listed twice");
            if (!AssetTypes.IsKnown(a.Type)) throw new BundleFormatException(bundle, $"asset \"{a.Name}\" has the unknown type \"{a.Type}\"");
            if (string.IsNullOrEmpty(a.Entry)) throw new BundleFormatException(bundle, $"asset \"{a.Name}\" names no payload entry");
            if (a.Sprites is { } sheet && SpriteSheet.Problem(sheet) is { } problem)
                throw new BundleFormatException(bundle, $"asset \"{a.Name}\": {problem}");
        }
        return manifest;
    }
}

/// <summary>One asset of a bundle.</summary>
public sealed class BundleAsset
{
    /// <summary>Full asset name, such as "Assets/Res/UI/Title.png".</summary>
    public string Name { get; set; } = "";
    /// <summary>One of <see cref="AssetTypes"/>.</summary>
    public string Type { get; set; } = "";
    /// <summary>The ZIP entry holding the asset's source bytes.</summary>
    public string Entry { get; set; } = "";
    /// <summary>Sprites cut from a texture; absent for other types.</summary>
    public SpriteSheet? Sprites { get; set; }
}

/// <summary>
/// How a texture is cut into sprites. Without an explicit list the whole image is one sprite named after the
/// file. The same shape is the source format of a sprite sheet ("name.png.sprites.json" beside the image).
/// </summary>
public sealed class SpriteSheet
{
    public float PixelsPerUnit { get; set; } = 100f;
    public List<SpriteRegion> Regions { get; set; } = new();

    /// <summary>What makes a sheet unusable (read from a file, any list may be null), or null when it is sound.</summary>
    public static string? Problem(SpriteSheet sheet)
    {
        if (!float.IsFinite(sheet.PixelsPerUnit) || sheet.PixelsPerUnit <= 0) return $"the sprites' pixels per unit {sheet.PixelsPerUnit} must be positive";
        if (sheet.Regions is null) return "the sprite sheet has no list of regions";
        foreach (var r in sheet.Regions)
        {
            if (r is null) return "a sprite of the sheet is null";
            if (r.Name is null) return "a sprite of the sheet has no name";
            if (r.Rect is not { Length: 4 }) return $"sprite \"{r.Name}\" needs a rectangle of four numbers";
        }
        return null;
    }
}

/// <summary>One sprite of a sheet. Rectangles are in pixels from the image's top-left corner, as drawn.</summary>
public sealed class SpriteRegion
{
    public string Name { get; set; } = "";
    public float[] Rect { get; set; } = [];
    /// <summary>Pivot relative to the rectangle, (0, 0) bottom-left; centre by default.</summary>
    public float[]? Pivot { get; set; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public float[]? Border { get; set; }
}

/// <summary>A bundle file that cannot be read; the message names the bundle and what is wrong.</summary>
public sealed class BundleFormatException(string bundle, string problem, Exception? inner = null)
    : Exception($"asset bundle \"{bundle}\" cannot be read: {problem}", inner)
{
    public string Bundle { get; } = bundle;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleManifest))]
[JsonSerializable(typeof(SpriteSheet))]
internal sealed partial class BundleJson : JsonSerializerContext;
