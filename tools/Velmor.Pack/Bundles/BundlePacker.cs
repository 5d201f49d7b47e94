using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Xml;

namespace Velmor.Pack;

/// <summary>One bundle the packer made: its file and what the catalog says of it.</summary>
public sealed record PackedBundle(string Name, byte[] File, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Assets, int AliveMinutes)
{
    public long RetainedSize { get; internal set; }
}

/// <summary>
/// Packs "Assets/Res" of the game sources into bundles by the bundle map, finds each bundle's dependencies from
/// the assets its prefabs, scenes and materials refer to, bakes each scene's navigation mesh into the scene's bundle,
/// and writes the catalog that lists them all.
/// </summary>
public static class BundlePacker
{
    internal const string SheetSuffix = ".sprites.json";

    /// <summary>The bundles of the sources; none when the sources have no bundle map.</summary>
    public static List<PackedBundle> Pack(string sourceDirectory)
    {
        var mapPath = Path.Combine(sourceDirectory, "Assets", BundleMap.FileName);
        var resRoot = Path.Combine(sourceDirectory, "Assets", "Res");
        if (!File.Exists(mapPath)) return [];
        var map = BundleMap.Read(mapPath);

        // Every asset file with its bundle; a file that no bundle takes is a mistake in the map.
        var owner = new Dictionary<string, BundleMap.BundleRule>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(resRoot))
        {
            foreach (var path in Directory.EnumerateFiles(resRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (path.EndsWith(SheetSuffix, StringComparison.Ordinal) || AssetTypes.ForFile(path) is null) continue;
                var assetName = "Assets/Res/" + Path.GetRelativePath(resRoot, path).Replace(Path.DirectorySeparatorChar, '/');
                var rule = map.BundleOf(assetName) ?? throw new PackException($"{path}: no bundle of {mapPath} takes this asset");
                owner[assetName] = rule;
                files[assetName] = path;
            }
        }

        var deps = map.Bundles.ToDictionary(b => b.Name, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (assetName, rule) in owner)
        {
            var type = AssetTypes.ForFile(assetName);
            if (type is not (AssetTypes.Prefab or AssetTypes.Scene or AssetTypes.Material or AssetTypes.Timeline)) continue;
            IEnumerable<string> refs;
            try { refs = ObjectTreeReader.AssetReferences(File.ReadAllText(files[assetName])); }
            catch (JsonException e) { throw new PackException($"{files[assetName]}: not valid JSON ({e.Message})", e); }
            foreach (var r in refs)
            {
                if (!owner.TryGetValue(r, out var target))
                    throw new PackException($"{files[assetName]}: refers to the unknown asset \"{r}\"");
                if (target != rule) deps[rule.Name].Add(target.Name);
            }
        }

        var result = new List<PackedBundle>();
        foreach (var rule in map.Bundles)
        {
            var assets = owner.Where(kv => kv.Value == rule).Select(kv => kv.Key).ToList();
            var writer = new BundleWriter(rule.Name, deps[rule.Name]);
            foreach (var assetName in assets.ToList())
            {
                var path = files[assetName];
                SpriteSheet? sheet = null;
                if (AssetTypes.ForFile(path) == AssetTypes.Texture && File.Exists(path + SheetSuffix))
                {
                    try { sheet = JsonSerializer.Deserialize<SpriteSheet>(File.ReadAllText(path + SheetSuffix), SheetJson); }
                    catch (JsonException e) { throw new PackException($"{path + SheetSuffix}: not a valid sprite sheet ({e.Message})", e); }
                }
                writer.Add(assetName, File.ReadAllBytes(path), sprites: sheet);
                // A scene's navigation mesh travels in its bundle, beside it (unless the sources hold one already).
                if (AssetTypes.ForFile(path) == AssetTypes.Scene && !owner.ContainsKey(assetName + NavMeshData.Extension)
                    && NavMeshBake.Bake(assetName, path, files) is { } navMesh)
                {
                    writer.Add(assetName + NavMeshData.Extension, navMesh);
                    assets.Add(assetName + NavMeshData.Extension);
                }
            }
            result.Add(new PackedBundle(rule.Name, writer.ToBytes(), deps[rule.Name].ToList(), assets, rule.AliveMinutes));
        }

        // The second size is what else a load of the bundle reads: every bundle it reaches, each once.
        var byName = result.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var b in result)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { b.Name };
            var stack = new Stack<string>(b.Dependencies);
            long sum = 0;
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                if (!seen.Add(d)) continue;
                sum += byName[d].File.Length;
                foreach (var dd in byName[d].Dependencies) stack.Push(dd);
            }
            b.RetainedSize = sum;
        }
        return result;
    }

    internal static readonly JsonSerializerOptions SheetJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// "StreamingAssets.xml": each bundle with its file size, second size, dependencies, assets, and its alive time
    /// in minutes when the map gives one.
    /// </summary>
    public static byte[] WriteCatalog(IEnumerable<PackedBundle> bundles)
    {
        var stream = new MemoryStream();
        using (var xml = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true }))
        {
            xml.WriteStartElement("bundles");
            foreach (var b in bundles)
            {
                xml.WriteStartElement("bundle");
                xml.WriteElementString("bundleName", b.Name);
                xml.WriteElementString("fileSize", b.File.Length.ToString(CultureInfo.InvariantCulture));
                xml.WriteElementString("retainedSize", b.RetainedSize.ToString(CultureInfo.InvariantCulture));
                if (b.AliveMinutes != 0) xml.WriteElementString("aliveMinute", b.AliveMinutes.ToString(CultureInfo.InvariantCulture));
                if (b.Dependencies.Count > 0)
                {
                    xml.WriteStartElement("deps");
                    foreach (var d in b.Dependencies) xml.WriteElementString("dep", d);
                    xml.WriteEndElement();
                }
                xml.WriteStartElement("files");
                foreach (var a in b.Assets)
                {
                    xml.WriteStartElement("file");
                    xml.WriteElementString("fileName", Path.GetFileName(a));
                    xml.WriteElementString("assetName", a);
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }
        return stream.ToArray();
    }
}
