using System.IO.Compression;
using System.Text;

namespace Velmor;

/// <summary>
/// A bundle file opened for loading: a ZIP archive with a manifest and one payload entry per asset. Assets are
/// decoded on first load and then shared. Unloading closes the file and, if asked, destroys every object loaded
/// from it; an unloaded bundle compares equal to null.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // The bundles of one world; replacing the world closes its files.
    sealed class OpenBundles : List<AssetBundle>, IDisposable
    {
        public void Dispose()
        {
            foreach (var b in ToArray()) b.CloseFile();
            Clear();
        }
    }

    static OpenBundles loaded => loadedInWorld.Value;
    static readonly WorldLocal<OpenBundles> loadedInWorld = new(() => new());
    static bool sceneSourceRegistered { get => sceneSourceRegisteredInWorld.Value; set => sceneSourceRegisteredInWorld.Value = value; }
    static readonly WorldValue<bool> sceneSourceRegisteredInWorld = new(default);

    readonly Stream stream;
    readonly ZipArchive zip;
    readonly Lock gate = new();
    readonly Dictionary<string, BundleAsset> byName;
    readonly Dictionary<string, LoadedAsset> loadedAssets = new(StringComparer.Ordinal);
    readonly HashSet<string> creating = new(StringComparer.Ordinal);
    readonly Resolver resolver;

    AssetBundle(string source, Stream stream, ZipArchive zip, BundleManifest manifest)
    {
        Source = source;
        this.stream = stream;
        this.zip = zip;
        Manifest = manifest;
        Name = manifest.Name.Length > 0 ? manifest.Name : Path.GetFileName(source);
        byName = manifest.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        resolver = new Resolver(this);
    }

    /// <summary>The file (or label) the bundle was opened from.</summary>
    public string Source { get; }
    public BundleManifest Manifest { get; }
    public IReadOnlyList<string> Dependencies => Manifest.Dependencies;

    public static IReadOnlyList<AssetBundle> AllLoadedAssetBundles => loaded;

    // ---- opening ----

    /// <summary>
    /// Opens a bundle file; null (with an error naming the file) when it is missing or damaged. A
    /// <paramref name="check"/> reads the whole file first and answers null to go on or why the file is refused.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, Func<Stream, string?>? check = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Opened opened;
        try { opened = Open(path, check, p => { }); }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            LoadErrors.Report(Describe(e, path));
            return null;
        }
        return Register(opened);
    }

    /// <summary>Opens a bundle held in memory (downloaded bytes, tests).</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        Opened opened;
        try { opened = OpenStream(new MemoryStream(data, writable: false), name, p => { }); }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            LoadErrors.Report(Describe(e, name));
            return null;
        }
        return Register(opened);
    }

    /// <summary>
    /// Opens a bundle file on a background thread; the operation completes on the main thread at the end of a
    /// frame, with <see cref="AssetBundleCreateRequest.AssetBundle"/> null when the file is missing or damaged.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, Func<Stream, string?>? check = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest(path);
        float progress = 0;
        AssetJobs.Start(request, () =>
        {
            Opened opened;
            try { opened = Open(path, check, p => Volatile.Write(ref progress, p)); }
            catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
            {
                var message = Describe(e, path);
                return () => LoadErrors.Report(message);
            }
            return () => request.AssetBundle = Register(opened);
        }, () => Volatile.Read(ref progress));
        return request;
    }

    sealed record Opened(string Source, Stream Stream, ZipArchive Zip, BundleManifest Manifest);

    static string Describe(Exception e, string path) => e is BundleFormatException ? e.Message : $"asset bundle \"{path}\" cannot be opened: {e.Message}";

    static Opened Open(string path, Func<Stream, string?>? check, Action<float> progress)
    {
        progress(0.05f);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, FileOptions.RandomAccess);
        // The same handle is checked and then read, so what passed the check is what gets opened.
        if (check is not null)
        {
            string? refused;
            try { refused = check(stream); }
            catch { stream.Dispose(); throw; }
            if (refused is not null)
            {
                stream.Dispose();
                throw new BundleFormatException(path, refused);
            }
            stream.Position = 0;
        }
        return OpenStream(stream, path, progress);
    }

    /// <summary>Largest manifest read: a bigger one is damage, not a table of contents.</summary>
    public const long MaxManifestBytes = 16L * 1024 * 1024;
    /// <summary>Largest payload entry read into memory.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    static Opened OpenStream(Stream stream, string source, Action<float> progress)
    {
        try
        {
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                // The central directory is read on first use; read it now, so a damaged one fails the open and
                // not some later lookup.
                _ = zip.Entries.Count;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
            {
                throw new BundleFormatException(source, $"it is not a complete ZIP archive ({e.Message})", e);
            }
            try
            {
                progress(0.5f);
                var entry = zip.GetEntry(BundleManifest.EntryName) ?? throw new BundleFormatException(source, $"it has no \"{BundleManifest.EntryName}\"");
                var manifest = BundleManifest.Parse(Encoding.UTF8.GetString(ReadChecked(entry, source, MaxManifestBytes)), source);
                foreach (var a in manifest.Assets)
                    if (zip.GetEntry(a.Entry) is null) throw new BundleFormatException(source, $"the payload \"{a.Entry}\" of asset \"{a.Name}\" is missing");
                progress(0.9f);
                return new Opened(source, stream, zip, manifest);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    static AssetBundle? Register(Opened o)
    {
        var name = o.Manifest.Name.Length > 0 ? o.Manifest.Name : Path.GetFileName(o.Source);
        if (loaded.Any(b => b.Name == name))
        {
            o.Zip.Dispose();
            o.Stream.Dispose();
            LoadErrors.Report($"asset bundle \"{o.Source}\" cannot be loaded because another bundle named \"{name}\" is already loaded");
            return null;
        }
        var bundle = new AssetBundle(o.Source, o.Stream, o.Zip, o.Manifest);
        loaded.Add(bundle);
        if (!sceneSourceRegistered)
        {
            Scenes.RegisterSource(FindScene);
            sceneSourceRegistered = true;
        }
        return bundle;
    }

    /// <summary>Reads a whole entry and checks it against its CRC, so damage shows as an error, not as garbage.</summary>
    static byte[] ReadChecked(ZipArchiveEntry entry, string source, long limit = MaxEntryBytes)
    {
        if (entry.Length > limit)
            throw new BundleFormatException(source, $"entry \"{entry.FullName}\" is larger than {limit / (1024 * 1024)} MiB");
        try
        {
            // Every byte is read into it: no need to clear it first.
            var data = GC.AllocateUninitializedArray<byte>((int)entry.Length);
            using (var s = entry.Open()) s.ReadExactly(data);
            if (Crc32.Compute(data) != entry.Crc32) throw new BundleFormatException(source, $"entry \"{entry.FullName}\" is damaged (checksum mismatch)");
            return data;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleFormatException(source, $"entry \"{entry.FullName}\" cannot be read ({e.Message})", e);
        }
    }

    byte[] ReadEntry(BundleAsset asset)
    {
        lock (gate)
        {
            if (destroyed) throw new BundleFormatException(Source, "it has been unloaded");
            var entry = zip.GetEntry(asset.Entry)!;
            return ReadChecked(entry, Source);
        }
    }

    // ---- contents ----

    public string[] GetAllAssetNames() => Manifest.Assets.Select(a => a.Name).ToArray();

    public string[] GetAllScenePaths() => Manifest.Assets.Where(a => a.Type == AssetTypes.Scene).Select(a => a.Name).ToArray();

    public bool IsStreamedSceneAssetBundle => Manifest.Assets.Count > 0 && Manifest.Assets.All(a => a.Type == AssetTypes.Scene);

    public bool Contains(string name) => Find(name) is not null;

    BundleAsset? Find(string name)
    {
        if (byName.TryGetValue(name, out var a)) return a;
        // Names are matched without regard to case as a fallback, as content authors expect of file names.
        foreach (var (k, v) in byName)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    // ---- loading ----

    /// <summary>The asset of that full name that fits <paramref name="type"/>, or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return Load(name)?.Pick(type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset and its sub-assets (a texture and its sprites) that fit <paramref name="type"/>.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type) =>
        Load(name)?.All.Where(type.IsInstanceOfType).ToArray() ?? [];

    /// <summary>Every asset of the bundle and its sub-assets that fit <paramref name="type"/> (all when null).</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        var result = new List<EngineObject>();
        foreach (var a in Manifest.Assets)
        {
            var l = Load(a.Name);
            if (l is null) continue;
            foreach (var o in l.All)
                if (type is null || type.IsInstanceOfType(o)) result.Add(o);
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    LoadedAsset? Load(string name)
    {
        if (destroyed) return null;
        var asset = Find(name);
        if (asset is null) return null;
        if (loadedAssets.TryGetValue(asset.Name, out var done) && done.IsAlive) return done;
        object decoded;
        try { decoded = AssetImporter.Decode(asset.Type, asset.Name, ReadEntry(asset), asset.Sprites); }
        catch (Exception e) when (e is BundleFormatException or InvalidDataException)
        {
            LoadErrors.Report($"asset \"{asset.Name}\" of bundle \"{Name}\" cannot be loaded: {e.Message}");
            return null;
        }
        return Create(asset, decoded);
    }

    LoadedAsset? Create(BundleAsset asset, object decoded)
    {
        if (loadedAssets.TryGetValue(asset.Name, out var done) && done.IsAlive) return done;
        if (!creating.Add(asset.Name))
        {
            LoadErrors.Report($"asset \"{asset.Name}\" of bundle \"{Name}\" refers to itself through other assets");
            return null;
        }
        try
        {
            var result = AssetImporter.Create(asset.Type, asset.Name, decoded, resolver);
            loadedAssets[asset.Name] = result;
            return result;
        }
        catch (Exception e) when (e is ObjectTreeException or InvalidDataException)
        {
            LoadErrors.Report($"asset \"{asset.Name}\" of bundle \"{Name}\" cannot be loaded: {e.Message}");
            return null;
        }
        finally
        {
            creating.Remove(asset.Name);
        }
    }

    /// <summary>Loads an asset with its reading and decoding on a background thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        var asset = destroyed ? null : Find(name);
        if (asset is null)
        {
            AssetJobs.Finish(request, null);
            return request;
        }
        if (loadedAssets.TryGetValue(asset.Name, out var done) && done.IsAlive)
        {
            AssetJobs.Finish(request, () => request.SetResult(done.Pick(type), done.All.Where(type.IsInstanceOfType).ToArray()));
            return request;
        }
        AssetJobs.Start(request, () =>
        {
            object decoded;
            try { decoded = AssetImporter.Decode(asset.Type, asset.Name, ReadEntry(asset), asset.Sprites); }
            catch (Exception e) when (e is BundleFormatException or InvalidDataException)
            {
                var message = $"asset \"{asset.Name}\" of bundle \"{Name}\" cannot be loaded: {e.Message}";
                return () => LoadErrors.Report(message);
            }
            return () =>
            {
                var l = destroyed ? null : Create(asset, decoded);
                if (l is not null) request.SetResult(l.Pick(type), l.All.Where(type.IsInstanceOfType).ToArray());
            };
        });
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset; completes at the end of the frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        var request = new AssetBundleRequest();
        AssetJobs.Finish(request, () =>
        {
            var all = LoadAllAssets(type);
            request.SetResult(all.FirstOrDefault(), all);
        });
        return request;
    }

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed;
    /// without, they stay usable and are left to <see cref="BuiltinResources.UnloadUnusedAssets"/>.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (destroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var l in loadedAssets.Values)
                foreach (var o in l.All) DestroyImmediate(o);
        }
        else BuiltinResources.Adopt(loadedAssets.Values);
        loadedAssets.Clear();
        Close();
        DestroyImmediate(this);
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    void Close()
    {
        loaded.Remove(this);
        CloseFile();
    }

    void CloseFile()
    {
        lock (gate)
        {
            zip.Dispose();
            stream.Dispose();
        }
    }

    protected override void OnDestroyed()
    {
        if (loaded.Contains(this)) Close();
    }

    /// <summary>Whether an object was loaded from this bundle and is still alive.</summary>
    public bool Holds(EngineObject obj) => loadedAssets.Values.Any(l => l.All.Contains(obj));

    internal IEnumerable<EngineObject> LoadedObjects => loadedAssets.Values.SelectMany(l => l.All);

    // ---- scenes and references ----

    /// <summary>The scene source of loaded bundles: a scene by full asset name, name below "Assets/Res/", or file name.</summary>
    static Action<Scene>? FindScene(string sceneName)
    {
        foreach (var b in loaded.ToArray())
        {
            foreach (var a in b.Manifest.Assets)
            {
                if (a.Type != AssetTypes.Scene || !SceneNameMatches(a.Name, sceneName)) continue;
                var scene = b.Load(a.Name)?.Main as SceneAsset;
                if (scene is null) return null;
                try { scene.Prepare(); }
                catch (ObjectTreeException e)
                {
                    LoadErrors.Report($"scene \"{sceneName}\" of bundle \"{b.Name}\" cannot be loaded: {e.Message}");
                    return null;
                }
                return s =>
                {
                    try { scene.Build(s); }
                    catch (ObjectTreeException e) { LoadErrors.Report($"scene \"{sceneName}\" of bundle \"{b.Name}\" cannot be loaded: {e.Message}"); }
                };
            }
        }
        return null;
    }

    internal static bool SceneNameMatches(string assetName, string sceneName)
    {
        if (assetName == sceneName) return true;
        if (assetName.EndsWith("/" + sceneName, StringComparison.Ordinal)) return true;
        var withoutExtension = assetName.EndsWith(AssetTypes.SceneExtension, StringComparison.Ordinal) ? assetName[..^AssetTypes.SceneExtension.Length] : assetName;
        return withoutExtension == sceneName || withoutExtension.EndsWith("/" + sceneName, StringComparison.Ordinal);
    }

    /// <summary>Finds referenced assets in this bundle first, then in every other loaded bundle.</summary>
    sealed class Resolver(AssetBundle owner) : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted)
        {
            if (owner.Find(assetName) is not null) return owner.Load(assetName)?.Pick(wanted, subAsset);
            foreach (var b in loaded)
                if (b != owner && b.Find(assetName) is not null) return b.Load(assetName)?.Pick(wanted, subAsset);
            return BuiltinResources.Resolve(assetName, subAsset, wanted);
        }
    }
}

/// <summary>Opening of a bundle file across frames.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The opened bundle once done; null when the file was missing or damaged.</summary>
    public AssetBundle? AssetBundle { get; internal set; }
}

/// <summary>Loading of an asset from a bundle across frames.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void SetResult(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
    }
}
