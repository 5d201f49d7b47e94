using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>Script helpers: number conversion, random numbers, Unix time, child lookup, digests, paths, network state.</summary>
public static class Util
{
    // ---- conversions ----

    /// <summary>A number or numeric text as a 32-bit integer; 0 for nil.</summary>
    public static int Int(object? o) => o is null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object? o) => o is null ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>As a 32-bit float rounded to 2 places, ties to even. The rounding works on the float's exact value.</summary>
    public static float Float(object? o)
    {
        float f = o is null ? 0f : Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>An integer in [min, max).</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    // ---- time ----

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public static int GetTimeStamp() => (int)(GetTime() / 1000);

    // ---- scene objects ----

    /// <summary>The descendant at the "/"-separated path under <paramref name="go"/>, or nil.</summary>
    public static SceneObject? Child(SceneObject go, string subnode) => Child(Required(go, nameof(Child)).Transform, subnode);

    public static SceneObject? Child(Transform go, string subnode) => Required(go, nameof(Child)).Find(subnode)?.SceneObject;

    /// <summary>The object at the path under <paramref name="go"/>'s parent: a sibling or a sibling's descendant.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => Peer(Required(go, nameof(Peer)).Transform, subnode);

    public static SceneObject? Peer(Transform go, string subnode)
    {
        var parent = Required(go, nameof(Peer)).Parent
            ?? throw new InvalidOperationException($"Peer: \"{go.SceneObject.Name}\" has no parent");
        return parent.Find(subnode)?.SceneObject;
    }

    /// <summary>Destroys every child object, last first; nothing for nil.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null || !go) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    static T Required<T>(T? o, string operation) where T : EngineObject =>
        o is not null && o ? o : throw new ArgumentNullException(nameof(o), $"{operation}: the object is nil or destroyed");

    // ---- digests ----

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(ScriptFolders.ForScript(file, write: false, "md5file"));
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    // ---- memory, files, paths, network ----

    /// <summary>A full collection of the runtime, the sweep of unused engine assets, then a collection of the script VM when one is registered.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Velmor.BuiltinResources.UnloadUnusedAssets();
        Managers.Lua?.LuaGC();
    }

    public static string? GetFileText(string path) => FileUtils.ReadAllText(path, false, false);

    /// <summary>The app's own writable folder: the persistent path + "/" + the app name in lower case + "/".</summary>
    public static string DataPath
    {
        get
        {
            var game = AppConst.AppName.ToLowerInvariant();
            if (Application.Platform == RuntimePlatform.OSXEditor)
            {
                var data = Application.DataPath;
                return data[..(data.LastIndexOf('/') + 1)] + game + "/";
            }
            return Application.PersistentDataPath + "/" + game + "/";
        }
    }

    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Environment.CurrentDirectory.Replace("\\", "/") + "/Assets/StreamingAssets/";
        if (Application.IsMobilePlatform) return "file:///" + DataPath;
        return "file://" + Application.StreamingAssetsPath + "/";
    }

    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        _ => Application.DataPath + "/StreamingAssets/",
    };

    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// 0 when the packaged files are in place; in an editor −1 when the streaming-assets folder is missing, empty
    /// or has no "files.txt". Script bindings are compiled into the client, so they cannot be missing.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        var streaming = Path.Combine(Environment.CurrentDirectory, "Assets", "StreamingAssets");
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any()
            || !File.Exists(Path.Combine(streaming, "files.txt")))
            return -1;
        return 0;
    }

    public static bool CheckEnvironment() => true;
}
