using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>
/// The application's built-in resources: asset files below the "Resources" folder of the data path (or objects
/// registered in code), loaded by their path without extension, such as "Atlas/Icons". Also the sweep that frees
/// loaded objects that nothing in the scenes refers to any more.
/// </summary>
public static class BuiltinResources
{
    const string SheetSuffix = ".sprites.json";

    static Dictionary<string, LoadedAsset> cache => cacheInWorld.Value;

    static readonly WorldLocal<Dictionary<string, LoadedAsset>> cacheInWorld = new(() => new(StringComparer.Ordinal));
    static Dictionary<string, EngineObject[]> registered => registeredInWorld.Value;
    static readonly WorldLocal<Dictionary<string, EngineObject[]>> registeredInWorld = new(() => new(StringComparer.Ordinal));
    static List<EngineObject> orphans => orphansInWorld.Value;
    static readonly WorldLocal<List<EngineObject>> orphansInWorld = new(() => new());
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();
    static string? root { get => rootInWorld.Value; set => rootInWorld.Value = value; }
    static readonly WorldValue<string?> rootInWorld = new(default);

    /// <summary>The folder searched; by default "Resources" under the data path.</summary>
    public static string Root
    {
        get => root ?? Path.Combine(Application.DataPath, "Resources");
        set => root = value;
    }

    /// <summary>Raised with the path of each file read from disk (cached loads do not read again).</summary>
    public static event Action<string>? FileLoaded
    {
        add => FileLoadedInWorld.Value += value;
        remove => FileLoadedInWorld.Value -= value;
    }
    static readonly WorldValue<Action<string>?> FileLoadedInWorld = new(null);

    /// <summary>Makes objects made in code loadable under a path.</summary>
    public static void Register(string path, params EngineObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(path);
        registered[Normalise(path)] = objects.ToArray();
    }

    /// <summary>The first object under <paramref name="path"/> that fits <paramref name="type"/>, or null.</summary>
    public static EngineObject? Load(string path, Type type) => LoadAll(path, type).FirstOrDefault();

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// Every object stored under <paramref name="path"/>: the asset file of that path (any extension) with its
    /// sub-assets, or every asset of the folder of that path and its subfolders. Empty when there is none.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = Normalise(path);
        var result = new List<EngineObject>();
        foreach (var (name, objects) in registered)
            if (name == key || name.StartsWith(key.Length == 0 ? "" : key + "/", StringComparison.Ordinal))
                result.AddRange(objects.Where(o => o));
        foreach (var file in FilesUnder(key))
        {
            var l = LoadFile(file);
            if (l is not null) result.AddRange(l.All.Where(o => o));
        }
        return type is null ? result.ToArray() : result.Where(type.IsInstanceOfType).ToArray();
    }

    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    static IEnumerable<string> FilesUnder(string key)
    {
        var baseDir = Root;
        if (!Directory.Exists(baseDir)) yield break;
        var full = Path.GetFullPath(Path.Combine(baseDir, key));
        // Paths come from scripts: nothing outside the resources folder is read.
        if (!Inside(full, baseDir)) yield break;
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && Directory.Exists(dir))
        {
            var stem = Path.GetFileName(full);
            foreach (var f in Directory.EnumerateFiles(dir, stem + ".*").Order(StringComparer.Ordinal))
                if (Path.GetFileNameWithoutExtension(f) == stem && AssetTypes.ForFile(f) is not null && !f.EndsWith(SheetSuffix, StringComparison.Ordinal)) yield return f;
        }
        if (Directory.Exists(full))
        {
            foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                if (AssetTypes.ForFile(f) is not null && !f.EndsWith(SheetSuffix, StringComparison.Ordinal)) yield return f;
        }
    }

    static bool Inside(string fullPath, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return fullPath == root || fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    static LoadedAsset? LoadFile(string file)
    {
        if (cache.TryGetValue(file, out var done) && done.IsAlive) return done;
        var type = AssetTypes.ForFile(file)!;
        var name = "Resources/" + Path.GetRelativePath(Root, file).Replace('\\', '/');
        try
        {
            SpriteSheet? sheet = null;
            if (type == AssetTypes.Texture && File.Exists(file + SheetSuffix))
                sheet = JsonSerializer.Deserialize(File.ReadAllText(file + SheetSuffix), BundleJson.Default.SpriteSheet);
            FileLoadedInWorld.Value?.Invoke(file);
            var decoded = AssetImporter.Decode(type, name, File.ReadAllBytes(file), sheet);
            var l = AssetImporter.Create(type, name, decoded, new NoReferences());
            cache[file] = l;
            return l;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or ObjectTreeException or UnauthorizedAccessException)
        {
            LoadErrors.Report($"built-in resource \"{name}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    sealed class NoReferences : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => BuiltinResources.Resolve(assetName, subAsset, wanted);
    }

    /// <summary>Assets that bundles and files refer to as "Resources/path" (with extension).</summary>
    internal static EngineObject? Resolve(string assetName, string? subAsset, Type wanted)
    {
        if (!assetName.StartsWith("Resources/", StringComparison.Ordinal)) return null;
        var relative = assetName["Resources/".Length..];
        if (registered.TryGetValue(Normalise(Path.ChangeExtension(relative, null)), out var objects))
            return objects.FirstOrDefault(o => o && wanted.IsInstanceOfType(o) && (subAsset is null || o.Name == subAsset));
        var file = Path.GetFullPath(Path.Combine(Root, relative));
        if (!Inside(file, Root) || !File.Exists(file)) return null;
        return LoadFile(file)?.Pick(wanted, subAsset);
    }

    /// <summary>Objects of a bundle unloaded without them: they live on until the next sweep finds them unused.</summary>
    internal static void Adopt(IEnumerable<LoadedAsset> assets)
    {
        foreach (var l in assets) orphans.AddRange(l.All.Where(o => o));
    }

    /// <summary>
    /// Destroys every built-in resource and every object left by an unloaded bundle that no scene object, no
    /// loaded bundle's object and no other kept object refers to. Completes at the end of the frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        int freed = Sweep();
        AssetJobs.Finish(op, null);
        LastSweepFreed = freed;
        return op;
    }

    /// <summary>Number of objects the last sweep destroyed.</summary>
    public static int LastSweepFreed { get; private set; }

    internal static int Sweep()
    {
        var candidates = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var l in cache.Values)
            foreach (var o in l.All) if (o) candidates.Add(o);
        foreach (var o in orphans) if (o) candidates.Add(o);
        if (candidates.Count == 0) return 0;

        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        foreach (var r in Scenes.AllRootObjects()) pending.Push(r);
        foreach (var b in AssetBundle.AllLoadedAssetBundles)
            foreach (var o in b.LoadedObjects) pending.Push(o);
        foreach (var objects in registered.Values)
            foreach (var o in objects) pending.Push(o);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (!reached.Add(o)) continue;
            Visit(o, pending);
        }

        int freed = 0;
        foreach (var c in candidates)
        {
            if (reached.Contains(c)) continue;
            EngineObject.DestroyImmediate(c);
            freed++;
        }
        foreach (var key in cache.Where(kv => !kv.Value.IsAlive).Select(kv => kv.Key).ToList()) cache.Remove(key);
        orphans.RemoveAll(o => !o);
        return freed;
    }

    static void Visit(object o, Stack<object> pending)
    {
        if (o is SceneObject so)
        {
            foreach (var c in so.components) pending.Push(c);
            foreach (var child in so.Transform.children) pending.Push(child.SceneObject);
            return;
        }
        if (o is string or Delegate or Type or MemberInfo or Stream) return;
        if (o is Array array)
        {
            if (array.GetType().GetElementType()!.IsPrimitive) return;
            foreach (var item in array) Push(item, pending);
            return;
        }
        if (o is IDictionary dict)
        {
            foreach (DictionaryEntry e in dict) { Push(e.Key, pending); Push(e.Value, pending); }
            return;
        }
        if (o is ICollection collection)
        {
            foreach (var item in collection) Push(item, pending);
            return;
        }
        foreach (var f in fieldsOf.GetOrAdd(o.GetType(), ReferenceFields)) Push(f.GetValue(o), pending);
    }

    static void Push(object? value, Stack<object> pending)
    {
        if (value is null) return;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string) return;
        pending.Push(value);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static FieldInfo[] ReferenceFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft) || ft.IsPointer) continue;
                // The owner links of components and the parent link of transforms lead back into the tree.
                if (f.DeclaringType == typeof(Component) || (f.DeclaringType == typeof(Transform) && f.Name == "parent")) continue;
                if (ft.IsValueType && !ft.IsGenericType && ft.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(x => x.FieldType.IsPrimitive || x.FieldType.IsEnum)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }
}
