namespace Velmor;

/// <summary>
/// Scene loading. Scenes are registered by name, either built in code or supplied by a source (bundled scene
/// files). Objects marked with <see cref="DontDestroyOnLoad"/> live in a scene that no load replaces.
/// </summary>
public static class Scenes
{
    const string PersistentSceneName = "DontDestroyOnLoad";

    static List<Scene> loaded => loadedInWorld.Value;

    static readonly WorldLocal<List<Scene>> loadedInWorld = new(() => new());
    static Dictionary<string, Action<Scene>> builders => buildersInWorld.Value;
    static readonly WorldLocal<Dictionary<string, Action<Scene>>> buildersInWorld = new(() => new(StringComparer.Ordinal));
    static List<Func<string, Action<Scene>?>> sources => sourcesInWorld.Value;
    static readonly WorldLocal<List<Func<string, Action<Scene>?>>> sourcesInWorld = new(() => new());
    static List<(string Name, LoadSceneMode Mode, AsyncOperation Op)> pendingLoads => pendingLoadsInWorld.Value;
    static readonly WorldLocal<List<(string Name, LoadSceneMode Mode, AsyncOperation Op)>> pendingLoadsInWorld = new(() => new());
    static Scene? active { get => activeInWorld.Value; set => activeInWorld.Value = value; }
    static readonly WorldValue<Scene?> activeInWorld = new(default);
    static Scene? persistent { get => persistentInWorld.Value; set => persistentInWorld.Value = value; }
    static readonly WorldValue<Scene?> persistentInWorld = new(default);
    static Scene? building { get => buildingInWorld.Value; set => buildingInWorld.Value = value; }
    static readonly WorldValue<Scene?> buildingInWorld = new(default);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => SceneLoadedInWorld.Value += value;
        remove => SceneLoadedInWorld.Value -= value;
    }

    static readonly WorldValue<Action<Scene, LoadSceneMode>?> SceneLoadedInWorld = new(null);
    public static event Action<Scene>? SceneUnloaded
    {
        add => SceneUnloadedInWorld.Value += value;
        remove => SceneUnloadedInWorld.Value -= value;
    }
    static readonly WorldValue<Action<Scene>?> SceneUnloadedInWorld = new(null);

    /// <summary>The scene new objects go to. Before any load, a scene named "Untitled".</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (active is null)
            {
                active = new Scene("Untitled");
                loaded.Add(active);
            }
            return active;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            _ = ActiveScene;
            return loaded;
        }
    }

    public static int SceneCount => LoadedScenes.Count;

    /// <summary>Registers a scene built by code under a name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>Adds a source asked for scenes that are not registered by name; it answers null when it has none.</summary>
    public static void RegisterSource(Func<string, Action<Scene>?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Add(source);
    }

    public static bool Exists(string name) => Resolve(name) is not null;

    static Action<Scene>? Resolve(string name)
    {
        if (builders.TryGetValue(name, out var build)) return build;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var found = sources[i](name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Loads a scene now. Single mode first destroys every object of the loaded scenes except persistent ones.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var build = Resolve(name);
        if (build is null)
        {
            LoadErrors.Report($"Scene \"{name}\" cannot be loaded: no scene of that name is registered");
            return;
        }
        Load(name, build, mode);
    }

    /// <summary>Loads a scene at the end of the frame; the operation completes when it is in place.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new AsyncOperation();
        if (Resolve(name) is null)
        {
            LoadErrors.Report($"Scene \"{name}\" cannot be loaded: no scene of that name is registered");
            op.SetDone();
            return op;
        }
        pendingLoads.Add((name, mode, op));
        return op;
    }

    static void Load(string name, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
            loaded.Clear();
            active = null;
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active is null) active = scene;
        var previous = building;
        building = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            building = previous;
        }
        try
        {
            SceneLoadedInWorld.Value?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    static void Unload(Scene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        try
        {
            SceneUnloadedInWorld.Value?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Unloads an additively loaded scene; the last loaded scene cannot be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene) || loaded.Count == 1) return false;
        loaded.Remove(scene);
        Unload(scene);
        if (active == scene) active = loaded[0];
        return true;
    }

    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene)) return false;
        active = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name) => LoadedScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Moves the object's root into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.destroyed) return;
        var root = target.Transform.Root.SceneObject;
        persistent ??= new Scene(PersistentSceneName);
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    internal static Scene SceneForNewObjects() => building ?? ActiveScene;

    /// <summary>Root objects of every loaded scene and of the persistent one.</summary>
    internal static IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (var s in LoadedScenes.ToArray())
        {
            foreach (var r in s.Roots.ToArray())
            {
                if (!r.destroyed) yield return r;
            }
        }
        if (persistent is null) yield break;
        foreach (var r in persistent.Roots.ToArray())
        {
            if (!r.destroyed) yield return r;
        }
    }

    /// <summary>Finishes asynchronous loads requested so far, in order; the host calls this at the end of a frame.</summary>
    internal static void RunPendingLoads()
    {
        if (pendingLoads.Count == 0) return;
        int done = 0;
        foreach (var (name, mode, op) in pendingLoads.ToArray())
        {
            if (!op.AllowSceneActivation)
            {
                op.SetProgress(0.9f);
                break; // later loads wait behind the held one
            }
            done++;
            var build = Resolve(name);
            if (build is null) LoadErrors.Report($"Scene \"{name}\" cannot be loaded: no scene of that name is registered");
            else Load(name, build, mode);
            op.SetDone();
        }
        pendingLoads.RemoveRange(0, done);
    }
}
