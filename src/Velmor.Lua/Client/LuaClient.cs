using System.Runtime.CompilerServices;
using Velmor.Lua.Loading;

namespace Velmor.Lua.Client;

/// <summary>
/// The component that owns the game's VM. Creating it sets up the loader, the VM, the libraries and the bindings,
/// then lets <see cref="LoadLuaFiles"/> decide when scripts start; the "load finished" step starts the VM, adds
/// the per-frame driver and runs the main script. Subclasses replace the four steps.
/// </summary>
public class LuaClient : Behaviour
{
    static readonly WorldLocal<StrongBox<LuaClient?>> s_instance = new(() => new StrongBox<LuaClient?>());

    /// <summary>The client of this engine world (the last one created, until it is destroyed).</summary>
    public static LuaClient? Instance
    {
        get => s_instance.Value.Value;
        protected set => s_instance.Value.Value = value;
    }

    static readonly WorldLocal<PreparedState> s_prepared = new(() => new PreparedState());

    protected LuaState? luaState;
    protected LuaLooper? loop;
    readonly List<LuaLooper> _loops = [];
    LuaFunction? _levelLoaded;

    /// <summary>The VM; null before creation and after <see cref="Destroy"/>.</summary>
    public LuaState? LuaState => luaState;

    /// <summary>The per-frame driver, once the VM has started.</summary>
    public LuaLooper? Loop => loop;

    protected override void Awake() => Init();

    /// <summary>The creation sequence.</summary>
    protected void Init()
    {
        Instance = this;
        InitLoader();
        luaState = s_prepared.Value.Take() ?? new LuaState(bind: false);
        OpenLibs();
        luaState.SetTop(0);
        luaState.BindAll();
        LoadLuaFiles();
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Starts building the VM of the next client created in this world on a worker thread: the sandboxed libraries
    /// and every binding, most of what creating a client costs. A host calls it before work that needs no VM (opening
    /// its window); the client then waits for the VM and takes it over, so scripts still run on the client's thread
    /// only. An error in building it is thrown where the client is created, as it would be without this.
    /// </summary>
    [LuaHide]
    public static void PrepareState() => s_prepared.Value.Start();

    /// <summary>The VM being built for the next client; one that no client took ends with its world.</summary>
    sealed class PreparedState : IDisposable
    {
        readonly Lock _gate = new();
        Task<LuaState>? _building;
        int _bindings;

        public void Start()
        {
            lock (_gate)
            {
                if (_building is not null) return;
                _bindings = Binding.LuaBindingRegistry.Count;
                _building = StartupWork.Run(() => new LuaState());
            }
        }

        /// <summary>The prepared VM, now the calling thread's; null when none was started, or its bindings are out of date.</summary>
        public LuaState? Take()
        {
            Task<LuaState>? building;
            int bindings;
            lock (_gate)
            {
                building = _building;
                bindings = _bindings;
                _building = null;
            }
            if (building is null) return null;
            var state = building.GetAwaiter().GetResult();
            state.MoveToCurrentThread();
            // An assembly with bindings that loaded after the start would be missing from it.
            if (bindings == Binding.LuaBindingRegistry.Count) return state;
            state.Dispose();
            return null;
        }

        public void Dispose()
        {
            // A VM that could not be built concerns no one once its world is gone.
            try { Take()?.Dispose(); }
            catch (Exception) { }
        }
    }

    /// <summary>Makes the file loader the VM reads scripts through; the base keeps the current one (a plain loader by default).</summary>
    protected virtual LuaFileLoader InitLoader() => LuaFileLoader.Current;

    /// <summary>Opens the native libraries: the JSON library as "cjson" and its error-tolerant flavour as "cjson.safe".</summary>
    protected virtual void OpenLibs()
    {
        luaState!.OpenLibrary("cjson");
        luaState.SetLoadedModule("cjson");
        luaState.OpenLibrary("cjson.safe");
        luaState.SetLoadedModule("cjson.safe");
    }

    /// <summary>Loads what scripts need before they start; the base has nothing to wait for and finishes at once.</summary>
    protected virtual void LoadLuaFiles() => OnLoadFinished();

    /// <summary>The "load finished" step: starts the VM, adds the per-frame driver, then <see cref="StartMain"/>.</summary>
    protected virtual void OnLoadFinished()
    {
        luaState!.Start();
        StartLooper();
        StartMain();
    }

    protected void StartLooper()
    {
        // starting again adds a further driver, as a second start-up would
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.State = luaState;
        _loops.Add(loop);
    }

    /// <summary>Runs "Main.lua", calls its global <c>Main</c> and keeps its <c>OnLevelWasLoaded</c> for scene loads.</summary>
    protected virtual void StartMain()
    {
        luaState!.DoFile("Main.lua");
        _levelLoaded?.Dispose();
        _levelLoaded = luaState.GetFunction("OnLevelWasLoaded");
        using var main = luaState.GetFunction("Main");
        main?.Call();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (luaState is not { IsDisposed: false }) return;
        _levelLoaded?.Call(scene.Name);
        luaState.PruneDelegates();
    }

    /// <summary>A full collection of the VM (LUA_GCCOLLECT).</summary>
    public void LuaGC() => luaState?.Collect();

    /// <summary>
    /// Tears the VM down once: unsubscribes, calls the script's "OnApplicationQuit", drops the level-loaded function,
    /// destroys the driver, disposes the VM and clears <see cref="Instance"/>. Without a VM it does nothing.
    /// </summary>
    public virtual void Destroy()
    {
        if (luaState is null) return;
        var state = luaState;
        luaState = null;
        Scenes.SceneLoaded -= OnSceneLoaded;
        try
        {
            if (!state.IsDisposed) state.CallGlobal("OnApplicationQuit");
        }
        finally
        {
            _levelLoaded?.Dispose();
            _levelLoaded = null;
            foreach (var l in _loops)
            {
                l.State = null;
                EngineObject.Destroy(l);
            }
            _loops.Clear();
            loop = null;
            state.Dispose();
            if (Instance == this) Instance = null;
        }
    }

    protected override void OnDestroy() => Destroy();

    protected override void OnApplicationQuit() => Destroy();
}
