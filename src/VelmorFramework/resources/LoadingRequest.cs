using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>One queued asynchronous load: what to load, for whom, and how far its bundle files have come.</summary>
public class LoadAssetRequest
{
    public Type m_AssetType = typeof(EngineObject);
    /// <summary>The asset key.</summary>
    public string m_AssetName = "";
    /// <summary>Called with (asset, key) when done; released after the call.</summary>
    public LuaFunction? m_LuaFunc;
    /// <summary>Called with the reason when the bundle cannot be loaded (only scene loads take one); released after.</summary>
    public LuaFunction? m_FailFunc;
    /// <summary>Kept from the caller; the loader never calls it.</summary>
    public Action<object[]>? m_SharpFunc;
    public string m_GroupName = "";
    public string m_ABName = "";
    public long totalSize;
    public long loadedSize;
    /// <summary>The record whose file is being read now.</summary>
    public AssetBundleInfo? loadBundle;
    public AsyncOperation? loadFileRequest;
    public AsyncOperation? asyncOp;

    public string AssetName => m_AssetName;

    public int TotalSize => checked((int)totalSize);

    /// <summary>Bytes loaded so far, counting the file being read by its progress.</summary>
    public int GetLoadedSize()
    {
        if (asyncOp is null || asyncOp.IsDone || loadBundle is null) return checked((int)loadedSize);
        return checked((int)Math.Round(asyncOp.Progress * (double)loadBundle.fileSize + loadedSize));
    }
}
