using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// A headless engine with simulated input, the root object with the frame-update manager, and a Lua VM whose
/// global table "calls" records what script functions were called with.
/// </summary>
public sealed class ScriptWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "velmor-script-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost Host;
    public readonly SimulatedInputBackend Input = new();
    public readonly SceneObject GameManager;
    public readonly LuaState Lua;
    public readonly List<(string Text, LogType Type)> EngineLines = [];
    public readonly RecordingUrlOpener Urls = new();

    public ScriptWorld(int width = 800, int height = 600, RuntimePlatform? platform = null, IScreenCapture? screen = null)
    {
        TestWorld.Fresh();
        Host = new EngineHost(new EngineHostOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Backends = TestWorld.Backends(Input) with { UrlOpener = Urls, ScreenCapture = screen },
            Platform = platform,
            DataPath = Path.Combine(Root, "data"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => EngineLines.Add((text, type));
        GameManager = new SceneObject(ManagerName.Game);
        VelmorAppFacade.Instance.AddManager<UpdateManager>(ManagerName.Update);
        Lua = new LuaState();
        Lua.DoString("calls = {}");
    }

    /// <summary>A script function that appends its name and arguments to "calls" as one text.</summary>
    public LuaFunction Recorder(string name) => (LuaFunction)Lua.DoString($$"""
        return function(...)
          local parts = { "{{name}}" }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[#parts + 1] = type(v) == "userdata" and "<data>" or tostring(v)
          end
          calls[#calls + 1] = table.concat(parts, " ")
        end
        """, "recorder")[0]!;

    public LuaFunction[] Recorders(params string[] names) => names.Select(Recorder).ToArray();

    public List<string> Calls()
    {
        var t = (LuaTable)Lua.DoString("return calls", "calls")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
        return list;
    }

    public void ClearCalls() => Lua.DoString("calls = {}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    /// <summary>Moves the mouse to a point given with the origin at the top left, as windows report it.</summary>
    public void MouseAt(float x, float y) => Input.MousePosition = new Vector2(x, y);

    /// <summary>Runs a chunk and gives its first result.</summary>
    public object? Run(string lua) => Lua.DoString("local H, V = VelmorFramework.LuaHelper, Velmor " + lua, "test").FirstOrDefault();

    public string[] Lines(LogType type) => EngineLines.Where(l => l.Type == type).Select(l => l.Text).ToArray();

    public string[] Warnings() => EngineLines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Lua.Dispose();
        TestWorld.Fresh();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
