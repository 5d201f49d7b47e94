using System.Text.Json;

namespace Velmor.Pack;

/// <summary>
/// Bakes the navigation mesh of a scene source: the scene is read as the client reads it (assets it refers to come
/// from the sources), then <see cref="NavMeshBaker"/> keeps its walkable static triangles. The scene file may carry
/// <c>"navMesh": {"slopeLimit": 45, "layerMask": -1}</c>, or <c>"navMesh": false</c> to bake nothing.
/// </summary>
static class NavMeshBake
{
    /// <summary>The baked mesh in its stored form, or null when the scene asks for none or has no walkable triangle.</summary>
    public static byte[]? Bake(string assetName, string path, IReadOnlyDictionary<string, string> files)
    {
        var json = File.ReadAllText(path);
        var settings = Settings(json, path);
        if (settings is null) return null;
        var assets = new SourceAssets(files);
        List<SceneObject> roots;
        try { roots = ObjectTreeReader.ReadScene(json, assetName, assets); }
        catch (ObjectTreeException e) { throw new PackException($"{path}: the navigation mesh cannot be baked: {e.Message}", e); }
        try
        {
            NavMeshData data;
            try { data = NavMeshBaker.Bake(roots, settings); }
            catch (InvalidDataException e) { throw new PackException($"{path}: {e.Message}", e); }
            var bytes = data.TriangleCount == 0 ? null : data.ToBytes();
            EngineObject.DestroyImmediate(data);
            return bytes;
        }
        finally
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
            assets.Dispose();
        }
    }

    static NavMeshBuildSettings? Settings(string json, string path)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var settings = new NavMeshBuildSettings();
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("navMesh", out var n)) return settings;
        if (n.ValueKind == JsonValueKind.False) return null;
        if (n.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: \"navMesh\" must be false or an object of baking settings");
        foreach (var p in n.EnumerateObject())
        {
            switch (p.Name)
            {
                case "slopeLimit" when p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is >= 0 and <= 90:
                    settings.SlopeLimit = (float)p.Value.GetDouble();
                    break;
                case "layerMask" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int mask):
                    settings.LayerMask = mask;
                    break;
                case "slopeLimit":
                    throw new PackException($"{path}: \"navMesh.slopeLimit\" must be a number of degrees from 0 to 90");
                case "layerMask":
                    throw new PackException($"{path}: \"navMesh.layerMask\" must be a whole number (a bit per layer)");
                default:
                    throw new PackException($"{path}: \"navMesh.{p.Name}\" is not a baking setting (slopeLimit, layerMask)");
            }
        }
        return settings;
    }

    /// <summary>Assets of the sources by full name, loaded the way a bundle loads them, each once.</summary>
    sealed class SourceAssets(IReadOnlyDictionary<string, string> files) : IAssetResolver, IDisposable
    {
        readonly Dictionary<string, LoadedAsset> loaded = new(StringComparer.Ordinal);

        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted)
        {
            if (!loaded.TryGetValue(assetName, out var asset))
            {
                if (!files.TryGetValue(assetName, out var path) || AssetTypes.ForFile(path) is not { } type) return null;
                SpriteSheet? sheet = null;
                if (type == AssetTypes.Texture && File.Exists(path + BundlePacker.SheetSuffix))
                    sheet = JsonSerializer.Deserialize<SpriteSheet>(File.ReadAllText(path + BundlePacker.SheetSuffix), BundlePacker.SheetJson);
                try { asset = AssetImporter.Create(type, assetName, AssetImporter.Decode(type, assetName, File.ReadAllBytes(path), sheet), this); }
                catch (Exception e) when (e is InvalidDataException or ObjectTreeException) { throw new PackException($"{path}: {e.Message}", e); }
                loaded[assetName] = asset;
            }
            return asset.Pick(wanted, subAsset);
        }

        public void Dispose()
        {
            foreach (var a in loaded.Values)
                foreach (var o in a.All) EngineObject.DestroyImmediate(o);
            loaded.Clear();
        }
    }
}
