using System.Globalization;
using System.Xml;

namespace VelmorFramework;

/// <summary>
/// The catalog half of the resource manager: which bundle holds each asset key, and the record of every bundle,
/// read from "StreamingAssets.xml".
/// </summary>
public partial class ResourceManager
{
    public const string CatalogName = "StreamingAssets.xml";

    /// <summary>Asset key (asset name without "Assets/Res/") to the bundle that holds it.</summary>
    public Dictionary<string, string> m_FileABMap = [];
    /// <summary>Bundle name to its record.</summary>
    public Dictionary<string, AssetBundleInfo> m_ABMap = [];
    /// <summary>Uses taken per group and bundle.</summary>
    public Dictionary<string, Dictionary<string, int>> m_GroupAssetBundle = [];
    readonly Stack<HashSet<string>> hashSetPoolStack = new();

    /// <summary>Adds the asset search directories and calls back at once; the catalog is read by InitResources.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        FileUtils.AddSearchPath(FileUtils.GetDataPath());
        FileUtils.AddSearchPath(FileUtils.GetWritePath());
        var obb = FileUtils.GetObbPath();
        if (!string.IsNullOrEmpty(obb)) FileUtils.AddSearchPath(obb);
        InitHashSetPool();
        initOK?.Invoke();
    }

    /// <summary>
    /// Re-reads the catalog. A missing catalog keeps the current one; a damaged one throws after the old one was
    /// dropped, keeping what was read before the fault. One that differs from the signed content list (when the host
    /// requires it) throws before anything is dropped.
    /// </summary>
    public void InitResources()
    {
        Log.Instance.info("init resourcemanager start");
        var text = ReadCatalog();
        if (text is null)
        {
            Log.Instance.error("can't find StreamingAssets.xml");
            return;
        }

        var keySet = GetHashSet();
        foreach (var info in m_ABMap.Values.ToList())
            if (info.m_AssetBundle is not null) ReleaseLoadedBundle(info, keySet);
        m_GroupAssetBundle.Clear();
        m_ABMap.Clear();
        m_FileABMap.Clear();
        ReturnHashSet(keySet);

        InitConfig(text, null);
        Log.Instance.info("init resourcemanager end");
    }

    /// <summary>Drops every use of a loaded bundle before its record goes (unloads it, delays it or keeps it).</summary>
    partial void ReleaseLoadedBundle(AssetBundleInfo info, HashSet<string> keySet);

    /// <summary>Builds the maps from catalog text, then calls <paramref name="okAction"/>.</summary>
    public void InitConfig(string content, Action? okAction)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(content),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        // The reader raises more than XmlException for damaged text (a bad version in the declaration is an
        // ArgumentException).
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException)
        {
            throw new CatalogFormatException($"not well-formed XML: {e.Message}", inner: e);
        }

        var bundles = doc.DocumentElement;
        if (bundles is null || bundles.Name != "bundles")
            throw new CatalogFormatException($"the document element must be <bundles>, found <{bundles?.Name}>");

        int entryNumber = 0;
        foreach (XmlNode entry in bundles.ChildNodes)
        {
            entryNumber++;
            ReadEntry(entry, entryNumber);
        }
        okAction?.Invoke();
    }

    void ReadEntry(XmlNode entry, int number)
    {
        if (entry is not XmlElement element)
            throw new CatalogFormatException($"a {entry.NodeType} node stands where a bundle entry must", number);
        var bundleName = Child(element, "bundleName", number, null).InnerText;

        // A bundle listed again keeps the sizes and dependencies of its first entry; only its assets are added.
        if (!m_ABMap.TryGetValue(bundleName, out var info))
        {
            info = new AssetBundleInfo(bundleName)
            {
                fileSize = Size(element, "fileSize", number, bundleName),
                retainedSize = Size(element, "retainedSize", number, bundleName),
            };
            if (element["deps"] is { } deps)
                foreach (XmlNode dep in deps.ChildNodes)
                {
                    if (dep is not XmlElement)
                        throw new CatalogFormatException($"a {dep.NodeType} node stands among <deps>", number, bundleName);
                    info.AddDependence(dep.InnerText);
                }
            // The packer writes the bundle map's alive time here; scripts may still change it.
            if (element["aliveMinute"] is { } alive && int.TryParse(alive.InnerText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int minutes))
                info.UpdateAliveMinute(minutes);
            m_ABMap.Add(bundleName, info);
        }

        var files = Child(element, "files", number, bundleName);
        foreach (XmlNode asset in files.ChildNodes)
        {
            if (asset is not XmlElement assetElement)
                throw new CatalogFormatException($"a {asset.NodeType} node stands among <files>", number, bundleName);
            var fileName = Child(assetElement, "fileName", number, bundleName).InnerText;
            var assetName = Child(assetElement, "assetName", number, bundleName).InnerText;
            int prefixLength = AppConst.ResourcesPath.Length;
            if (assetName.Length < prefixLength)
                throw new CatalogFormatException(
                    $"asset name \"{assetName}\" is shorter than the prefix \"{AppConst.ResourcesPath}\"", number, bundleName);
            var key = assetName[prefixLength..];
            if (m_FileABMap.TryGetValue(key, out var owner))
                throw new CatalogFormatException(
                    $"asset \"{assetName}\" is already listed in bundle \"{owner}\"", number, bundleName);
            info.AddFileName(fileName);
            info.AddAssetName(assetName);
            m_FileABMap.Add(key, bundleName);
        }
    }

    static XmlElement Child(XmlElement parent, string name, int number, string? bundleName) =>
        parent[name] ?? throw new CatalogFormatException($"<{parent.Name}> has no <{name}>", number, bundleName);

    static long Size(XmlElement entry, string name, int number, string bundleName)
    {
        var text = Child(entry, name, number, bundleName).InnerText;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new CatalogFormatException($"<{name}> \"{text}\" is not an integer", number, bundleName);
    }

    static string? ReadCatalog()
    {
        var path = FileUtils.GetFilePath(CatalogName);
        if (path is null) return null;
        var bytes = FileUtils.getFileContent(path);
        ContentIntegrity.Check(CatalogName, path, bytes);
        return new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>Text of an asset file found through the asset search directories, or null.</summary>
    public string? LoadText(string fileName) => FileUtils.ReadAllText(fileName);

    /// <summary>The bundle holding the asset key, or null (with a warning).</summary>
    public string? GetABName(string assetName)
    {
        if (m_FileABMap.TryGetValue(assetName, out var abName)) return abName;
        Log.Instance.warnFormat("查找资源所在的AssetBundle文件失败 {0}", assetName);
        return null;
    }

    /// <summary>The record of a bundle, or null (with a warning).</summary>
    public AssetBundleInfo? GetAssetBundleInfo(string abName)
    {
        if (m_ABMap.TryGetValue(abName, out var info)) return info;
        Log.Instance.warnFormat("该资源不在StreamingAssets.xml中, abName:{0}", abName);
        return null;
    }

    /// <summary>Bytes to fetch for the keys' bundles (each key counted, dependencies not); throws past int range.</summary>
    public int CalcAssetsSize(string[] assets)
    {
        long sum = 0;
        foreach (var key in assets)
        {
            var abName = GetABName(key);
            if (abName is null) continue;
            var info = GetAssetBundleInfo(abName);
            if (info is null) continue;
            sum = checked(sum + info.fileSize + info.retainedSize);
        }
        return checked((int)sum);
    }

    /// <summary>An empty name set for a dependency walk; give it back with <see cref="ReturnHashSet"/>.</summary>
    public HashSet<string> GetHashSet() => hashSetPoolStack.Count > 0 ? hashSetPoolStack.Pop() : [];

    public void ReturnHashSet(HashSet<string> hashSet)
    {
        hashSet.Clear();
        hashSetPoolStack.Push(hashSet);
    }

    public void InitHashSetPool()
    {
        hashSetPoolStack.Push([]);
        hashSetPoolStack.Push([]);
    }

    internal int PooledSetCount => hashSetPoolStack.Count;
}
