/*
 * Gives loading tests a running engine with a resource manager on a root object. A test describes
 * bundles with Bundle or ListOnly, which collect rows in a private list, and LoadCatalog then
 * writes that list as the XML catalog and makes the manager read it. Info, Count and Loaded index
 * the manager's map, so they need LoadCatalog first. Frames advance through Step or StepUntil, and
 * functions made by Recorder leave their lines in the Lua table that Calls reads back.
 */
using System.Security;
using System.Text;
using Velmor;
using Velmor.Lua;
using VelmorFramework;
using VelmorFramework.Tests.Storage;

namespace VelmorFramework.Tests.Resources;

/// <summary>
/// A headless engine with the resource manager on the root object, real bundle files under their hashed names in
/// the streaming folder, the catalog that lists them, and a Lua VM whose "calls" table records script callbacks.
/// </summary>
public abstract class LoadingWorld : FileUtilsFixture, IDisposable
{
    public const float Frame = 0.1f;
    protected readonly ResourceManager Manager;
    protected readonly LuaState Lua = new();
    readonly List<(string Name, string[] Deps, long Size, string[] Assets)> catalog = [];

    protected LoadingWorld()
    {
        // Persistent, as the game manager makes it at start-up.
        Scenes.DontDestroyOnLoad(new SceneObject(ManagerName.Game));
        Manager = VelmorAppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        // Recorder functions append to this global, so it has to exist before the first callback
        // runs.
        Lua.DoString("calls = {}");
        Log.Instance.LogLevel = Log.DEBUG;
    }

    protected static byte[] Png(int w, int h, byte shade = 90)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, new Color32(shade, (byte)x, (byte)y, 255));
        return t.EncodeToPNG();
    }

    /// <summary>A bundle with the given textures (keys below "Assets/Res/"), listed in the catalog.</summary>
    protected void Bundle(string name, string[] deps, params string[] keys) => Bundle(name, deps, 100, keys);

    /// <summary>
    /// The size goes only into the catalog and is unrelated to the real file length.
    /// </summary>
    protected void Bundle(string name, string[] deps, long size, params string[] keys)
    {
        var w = new BundleWriter(name, deps);
        foreach (var k in keys)
        {
            // The extension decides the content, and the fallback text repeats its key, so a test
            // can tell which asset it received.
            if (k.EndsWith(".png")) w.Add("Assets/Res/" + k, Png(2, 2));
            else if (k.EndsWith(".scene")) w.Add("Assets/Res/" + k, """{"roots": [{"name": "Floor"}]}""");
            else w.Add("Assets/Res/" + k, "text of " + k);
        }
        WriteBundleFile(name, w.ToBytes());
        catalog.Add((name, deps, size, keys));
    }

    /// <summary>Lists a bundle in the catalog without writing its file.</summary>
    protected void ListOnly(string name, string[] deps, params string[] keys) => catalog.Add((name, deps, 100, keys));

    protected string BundlePath(string name) => Path.Combine(Streaming, FileUtils.Md5Path(name, ".ast"));

    protected void WriteBundleFile(string name, byte[] bytes)
    {
        // The hashed path may lie in a folder that does not exist yet, and writing would fail
        // without it. An existing file is overwritten.
        var path = BundlePath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected void LoadCatalog()
    {
        var xml = new StringBuilder("<bundles>");
        foreach (var (name, deps, size, keys) in catalog)
        {
            // Only the bundle name is escaped, so dependencies and keys must be free of XML
            // special characters. The retained size is an integer tenth: 100 gives 10, 105 also
            // gives 10.
            xml.Append($"<bundle><bundleName>{SecurityElement.Escape(name)}</bundleName><fileSize>{size}</fileSize><retainedSize>{size / 10}</retainedSize><deps>");
            foreach (var d in deps) xml.Append($"<dep>{d}</dep>");
            xml.Append("</deps><files>");
            foreach (var k in keys) xml.Append($"<file><fileName>{Path.GetFileName(k)}</fileName><assetName>Assets/Res/{k}</assetName></file>");
            xml.Append("</files></bundle>");
        }
        xml.Append("</bundles>");
        WriteHashed(Streaming, "StreamingAssets.xml", xml.ToString());
        // Initialize fills the search paths, so a second LoadCatalog skips it and only reads the
        // catalog again.
        if (FileUtils.searchPaths.Count == 0) Manager.Initialize("StreamingAssets", null);
        Manager.InitResources();
    }

    /// <summary>
    /// Empties the pending rows only; the written files and the manager's map stay as they are.
    /// </summary>
    protected void ClearCatalog() => catalog.Clear();

    protected AssetBundleInfo Info(string name) => Manager.m_ABMap[name];

    protected int Count(string name) => Info(name).m_ReferencedCount;

    /// <summary>
    /// The reference can outlive an unloaded bundle, so the engine's bool conversion is tested
    /// after the null check.
    /// </summary>
    protected bool Loaded(string name) => Info(name).m_AssetBundle is { } b && b;

    protected string[] OpenBundles() => AssetBundle.AllLoadedAssetBundles.Select(b => b.Name).Order().ToArray();

    protected void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Steps until the condition holds (files are opened on a background thread), at most 5 s of wall time.</summary>
    protected int StepUntil(Func<bool> done, float dt = Frame)
    {
        int frames = 0;
        // A condition that already holds returns 0 frames. It is evaluated several times per
        // frame, so it should have no side effects.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step(dt);
            frames++;
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting");
        return frames;
    }

    /// <summary>A script function that appends "name arg1 arg2 ... @frame" to "calls".</summary>
    protected LuaFunction Recorder(string name) => (LuaFunction)Lua.DoString($$"""
        return function(...)
          local parts = { "{{name}}" }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[#parts + 1] = type(v) == "userdata" and "<asset>" or tostring(v)
          end
          parts[#parts + 1] = "@" .. tostring(frame)
          calls[#calls + 1] = table.concat(parts, " ")
        end
        """, "recorder")[0]!;

    protected void SetFrame() => Lua.DoString($"frame = {Time.FrameCount}");

    protected List<string> Calls()
    {
        // Lua sequences start at 1, hence the loop bounds.
        var t = (LuaTable)Lua.DoString("return calls", "calls")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
        return list;
    }

    protected List<string> Warnings => LogLines.Where(l => l.StartsWith("WARN ")).Select(l => l[5..]).ToList();

    /// <summary>
    /// Listing IDisposable again on this class makes a call through the interface arrive here,
    /// which closes the Lua VM before the base cleanup.
    /// </summary>
    public new void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }
}
