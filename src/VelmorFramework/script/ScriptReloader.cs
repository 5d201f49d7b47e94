using System.Collections.Concurrent;
using System.Security.Cryptography;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Loading;

namespace VelmorFramework;

/// <summary>
/// Reloads changed scripts in place. In development mode it watches the source folder (a file-system watcher, and a
/// cheap poll of file times and sizes twice a second for where the watcher misses), and at the start of the next
/// frame, on the main thread, reloads every module that was read from a changed file: the module's table stays the
/// one that <c>require</c> handed out, its functions are replaced (see <see cref="LuaState.ReloadModule"/>). A file
/// that does not compile or run leaves the running version and shows the error screen. Afterwards the script event
/// "ScriptsReloaded" fires with the names of the reloaded modules.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    /// <summary>How often the source folder is polled besides the watcher.</summary>
    public static TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    // The watchers of a world stop with it, also when no one destroyed the VM first (tests that replace the world).
    sealed class Watching : IDisposable
    {
        public readonly List<ScriptReloader> Reloaders = [];

        public void Dispose()
        {
            foreach (var r in Reloaders.ToArray()) r.Dispose();
        }
    }

    static readonly WorldLocal<Watching> watching = new(() => new Watching());

    readonly LuaManager _manager;
    Watching? _watching;
    readonly string? _folder;
    readonly FileSystemWatcher? _watcher;
    readonly EngineHost? _host;
    readonly ConcurrentQueue<string> _changed = new();
    readonly Dictionary<string, (DateTime Time, long Length)> _stamps = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    float _nextPoll;
    bool _disposed;

    /// <summary>A reloader for <paramref name="manager"/>'s VM; with <paramref name="sourceFolder"/> it watches that folder from now on.</summary>
    public ScriptReloader(LuaManager manager, string? sourceFolder)
    {
        _manager = manager;
        if (sourceFolder is null) return;
        _folder = Path.GetFullPath(sourceFolder);
        foreach (var file in LuaFiles()) Seen(file, Stamp(file), Hash(file));
        try
        {
            _watcher = new FileSystemWatcher(_folder, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            _watcher.Changed += (_, e) => _changed.Enqueue(e.FullPath);
            _watcher.Created += (_, e) => _changed.Enqueue(e.FullPath);
            _watcher.Renamed += (_, e) => _changed.Enqueue(e.FullPath);
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _watcher?.Dispose();
            _watcher = null;
            Log.Instance.warn($"script watcher on {_folder} is not available ({e.Message}); changes are found by polling");
        }
        _host = EngineHost.Current;
        if (_host is not null) _host.FrameStart += OnFrameStart;
        _watching = watching.Value;
        _watching.Reloaders.Add(this);
        Log.Instance.info($"development mode: scripts are read as source from {_folder} and reloaded when they change");
    }

    /// <summary>The folder watched, or null.</summary>
    public string? SourceFolder => _folder;

    // Start of a frame: nothing to do costs one queue test, until the next poll is due.
    void OnFrameStart()
    {
        if (_disposed || _folder is null) return;
        float now = Time.RealtimeSinceStartup;
        bool poll = now >= _nextPoll;
        if (_changed.IsEmpty && !poll) return;
        var candidates = new HashSet<string>(StringComparer.Ordinal);
        while (_changed.TryDequeue(out var path)) candidates.Add(Path.GetFullPath(path));
        if (poll)
        {
            _nextPoll = now + (float)PollInterval.TotalSeconds;
            foreach (var file in LuaFiles())
                if (!_stamps.TryGetValue(file, out var known) || known != Stamp(file)) candidates.Add(file);
        }
        var changed = new List<string>();
        foreach (var file in candidates)
        {
            if (!File.Exists(file)) continue;
            byte[] hash;
            try { hash = Hash(file); }
            catch (IOException) { continue; } // still being written: the next event or poll comes back to it
            bool same = _hashes.TryGetValue(file, out var known) && known.AsSpan().SequenceEqual(hash);
            Seen(file, Stamp(file), hash);
            if (!same) changed.Add(SourceName(file));
        }
        if (changed.Count > 0) Reload(changed);
    }

    /// <summary>Reloads every module read from a file (F5 on the error screen); Main.lua runs again if it never finished.</summary>
    public void ReloadAll()
    {
        var state = _manager.GetLuaState();
        if (state is null || state.IsDisposed) return;
        if (!_manager.MainFinished)
        {
            _manager.RunMainAgain();
            return;
        }
        var names = new List<string>();
        foreach (var (module, file) in state.ModuleFiles.ToArray())
            if (state.IsModuleLoaded(module)) names.Add(module);
        Log.Instance.info($"reloading all {names.Count} script modules");
        Finish(state, names.Where(m => ReloadModule(state, m, state.ModuleFiles[m])).ToList());
    }

    void Reload(List<string> files)
    {
        var state = _manager.GetLuaState();
        if (state is null || state.IsDisposed) return;
        // A start-up that failed is tried again with the fixed file: nothing else has run yet.
        if (!_manager.MainFinished)
        {
            Log.Instance.info($"{string.Join(", ", files.Select(f => f + ".lua"))} changed; Main.lua did not finish, so it runs again");
            _manager.RunMainAgain();
            return;
        }
        var reloaded = new List<string>();
        foreach (var file in files)
        {
            if (file == "Main")
            {
                Log.Instance.info("Main.lua changed; it runs once at start-up, restart the client to run it again");
                continue;
            }
            var modules = state.ModuleFiles.Where(p => WithoutExtension(p.Value) == file && state.IsModuleLoaded(p.Key)).Select(p => p.Key).ToList();
            if (modules.Count == 0) Log.Instance.info($"{file}.lua changed; no module has loaded it yet, so there is nothing to reload");
            foreach (var module in modules)
                if (ReloadModule(state, module, state.ModuleFiles[module])) reloaded.Add(module);
        }
        Finish(state, reloaded);
    }

    bool ReloadModule(LuaState state, string module, string fileName)
    {
        var loader = LuaFileLoader.Current;
        var chunkName = loader.ChunkName(fileName);
        try
        {
            var bytes = loader.ReadFile(fileName);
            if (bytes is null)
            {
                Log.Instance.warn($"reload of {module}: {chunkName} is gone; the running version stays");
                return false;
            }
            var result = state.ReloadModule(module, bytes, chunkName);
            Log.Instance.info($"reloaded {module} ({chunkName}): {result}");
            ErrorOverlay.Resolve(chunkName);
            return true;
        }
        catch (LuaException e)
        {
            Log.Instance.error($"reload of {module} ({chunkName}) failed; the running version stays: {e.Message}", e.LuaTraceback);
            ErrorOverlay.Report(new ScriptError("Reload failed: the running version stays", e.Message, e.LuaTraceback,
                $"reloading {module} from {chunkName}", chunkName));
            return false;
        }
    }

    static void Finish(LuaState state, List<string> reloaded)
    {
        if (reloaded.Count == 0) return;
        ErrorOverlay.Unmute();
        // What the game does with the news (a screen rebuilding itself) can fail like any handler: it is uncaught.
        try { state.NotifyReloaded(reloaded); }
        catch (LuaException e) { EngineLog.LogException(e); }
    }

    IEnumerable<string> LuaFiles()
    {
        try { return Directory.EnumerateFiles(_folder!, "*.lua", SearchOption.AllDirectories).Select(Path.GetFullPath).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    void Seen(string file, (DateTime, long) stamp, byte[] hash)
    {
        _stamps[file] = stamp;
        _hashes[file] = hash;
    }

    static (DateTime, long) Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
    }

    static byte[] Hash(string file) => SHA256.HashData(File.ReadAllBytes(file));

    // "…/Lua/Common/Palette.lua" and the loader's "Common/Palette" or "Common/Palette.lua" all become "Common/Palette".
    string SourceName(string file) => WithoutExtension(Path.GetRelativePath(_folder!, file).Replace('\\', '/'));

    static string WithoutExtension(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host is not null) _host.FrameStart -= OnFrameStart;
        _watcher?.Dispose();
        _watching?.Reloaders.Remove(this);
    }
}
