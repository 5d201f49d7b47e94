using System.Text.Json;

namespace Velmor.Pack;

/// <summary>
/// "Assets/bundles.json" of the game sources: which asset folders go to which bundle, and how long each bundle
/// stays loaded after its last use (minutes; 0 unloads at once, negative keeps it).
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundles.json";

    public List<BundleRule> Bundles { get; set; } = [];

    public sealed class BundleRule
    {
        public string Name { get; set; } = "";
        /// <summary>Folders below the project root, such as "Assets/Res/UI/Title"; subfolders go with them.</summary>
        public List<string> Folders { get; set; } = [];
        public int AliveMinutes { get; set; }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static BundleMap Read(string path)
    {
        BundleMap? map;
        try { map = JsonSerializer.Deserialize<BundleMap>(File.ReadAllText(path), Json); }
        catch (JsonException e) { throw new PackException($"{path}: not a valid bundle map ({e.Message})", e); }
        if (map is null) throw new PackException($"{path}: the bundle map is empty");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in map.Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name) || b.Name.IndexOfAny(['/', '\\', ':']) >= 0 || b.Name.Contains(".."))
                throw new PackException($"{path}: \"{b.Name}\" is not a usable bundle name");
            if (!names.Add(b.Name)) throw new PackException($"{path}: bundle \"{b.Name}\" is listed twice");
            if (b.Folders.Count == 0) throw new PackException($"{path}: bundle \"{b.Name}\" names no folder");
            for (int i = 0; i < b.Folders.Count; i++)
            {
                var f = b.Folders[i].Replace('\\', '/').TrimEnd('/');
                if (!f.StartsWith("Assets/Res/", StringComparison.Ordinal) && f != "Assets/Res")
                    throw new PackException($"{path}: folder \"{f}\" of bundle \"{b.Name}\" is not below Assets/Res");
                if (folders.TryGetValue(f, out var other))
                    throw new PackException($"{path}: folder \"{f}\" is given to both \"{other}\" and \"{b.Name}\"");
                folders[f] = b.Name;
                b.Folders[i] = f;
            }
        }
        return map;
    }

    /// <summary>The bundle of an asset: the rule whose folder is the longest one containing it, or null.</summary>
    public BundleRule? BundleOf(string assetName)
    {
        BundleRule? best = null;
        int bestLength = -1;
        foreach (var b in Bundles)
            foreach (var f in b.Folders)
                if (assetName.StartsWith(f + "/", StringComparison.Ordinal) && f.Length > bestLength)
                {
                    best = b;
                    bestLength = f.Length;
                }
        return best;
    }
}
