using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>One bundle of the catalog: its sizes, dependencies and assets, and its use count and alive time.</summary>
public class AssetBundleInfo
{
    /// <summary>Uses of this bundle, its own and through dependants; not clamped, so a surplus release shows.</summary>
    public int m_ReferencedCount;
    public AssetBundle? m_AssetBundle;
    public string m_BundleName;
    public List<string> m_DepList = [];
    public List<string> m_AssetNameList = [];
    public List<string> m_FileNameList = [];
    public long fileSize;
    /// <summary>Second size from the packer; only ever added to <see cref="fileSize"/>.</summary>
    public long retainedSize;
    /// <summary>0 unloads at once, a positive value after that many seconds, a negative value never.</summary>
    public int aliveSeconds;
    /// <summary>Seconds left of a running unload delay; 0 when none runs.</summary>
    public float ttl;

    public AssetBundleInfo(string bundleName) => m_BundleName = bundleName;

    /// <summary>Holds <paramref name="assetBundle"/>; a different bundle held before is unloaded with its objects.</summary>
    public void SetAssetBundle(AssetBundle? assetBundle)
    {
        if (ReferenceEquals(m_AssetBundle, assetBundle)) return;
        m_AssetBundle?.Unload(true);
        m_AssetBundle = assetBundle;
    }

    public void AddDependence(string dep) => m_DepList.Add(dep);

    public void AddAssetName(string assetName) => m_AssetNameList.Add(assetName);

    public void AddFileName(string fileName) => m_FileNameList.Add(fileName);

    public void UpdateAliveMinute(int aliveMinute) => aliveSeconds = aliveMinute * 60;
}
