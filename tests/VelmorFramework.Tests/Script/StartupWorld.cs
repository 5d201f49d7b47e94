/*
 * Gives a test its own client in a uniquely named temporary folder. Scripts are stored with
 * Script, Start then creates the root object, and Step advances the engine by fixed frames; Lua
 * and Game look their managers up in the shared facade. Engine messages are collected in a list
 * guarded by its own lock, while LogLines reads the log file on disk. Dispose resets the test
 * world and removes the folder.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// A headless engine over temporary folders whose streaming assets hold the given scripts under their stored
/// names; <see cref="Start"/> puts the entry component on "GameManager" as the first scene does.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "velmor-start-" + Guid.NewGuid().ToString("N"));
    public readonly string Streaming;
    public readonly string Persistent;
    public readonly EngineHost Host;
    public readonly List<(string Text, LogType Type)> EngineLines = [];

    public StartupWorld(int width = 1280, int height = 720, Resolution[]? displayModes = null, IInputBackend? input = null)
    {
        TestWorld.Fresh();
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        // Script writes straight into this folder, so it must exist before the first script is
        // stored.
        Directory.CreateDirectory(Streaming);
        Host = new EngineHost(new EngineHostOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            DisplayModes = displayModes,
            Backends = TestWorld.Backends(input),
            DataPath = Path.Combine(Root, "data"),
            StreamingAssetsPath = Streaming,
            PersistentDataPath = Persistent,
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        EngineLog.ConsoleOutput = false;
        // Locks the list because Texts may read it while a message arrives from another thread.
        EngineLog.MessageReceived += (text, _, type) => { lock (EngineLines) EngineLines.Add((text, type)); };
    }

    /// <summary>Stores a script as the packer does: under the stored name of "Lua/" + name.</summary>
    public void Script(string name, string source) =>
        File.WriteAllText(Path.Combine(Streaming, FileUtils.Md5Path("Lua/" + name, ".ast")), source);

    public SceneObject Start()
    {
        var root = new SceneObject(ManagerName.Game);
        root.AddComponent<Main>();
        return root;
    }

    public LuaManager Lua => VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    public GameManager Game => VelmorAppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    public string[] Texts(LogType? type = null)
    {
        // ToArray runs inside the lock, so callers get a finished copy; a null type selects every
        // message.
        lock (EngineLines) return EngineLines.Where(l => type is null || l.Type == type).Select(l => l.Text).ToArray();
    }

    /// <summary>game.log as "TAG message" lines; closes the log.</summary>
    public string[] LogLines()
    {
        // The log is closed before its file is read.
        Log.CloseInstance();
        var path = Path.Combine(Persistent, "Log", "game.log");
        // Splitting into at most three parts keeps any further '#' in the message: "a#NET#x#y"
        // becomes "NET x#y". Lines with fewer than two '#' are dropped.
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => l.Split('#', 3)).Where(p => p.Length == 3).Select(p => p[1] + " " + p[2]).ToArray()
            : [];
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        // A file still in use, or a folder already gone, must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
