using System.Diagnostics;
using Velmor;
using Velmor.DevServer;
using VelmorFramework.Network;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Tests.Net;

/// <summary>
/// A headless engine with the root object "GameManager" and the managers networking needs (background tasks,
/// timer, network, native bridge), temporary folders, and the engine log recorded.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly string Root;
    public readonly EngineHost Host;
    public readonly NetworkManager Network;
    public readonly NativeManager Native;
    private readonly List<(string Text, LogType Type)> engineLines = new();

    public NetWorld(RuntimePlatform? platform = null, IHostActivity? host = null, Action? settings = null)
    {
        TestWorld.Fresh();
        Root = Path.Combine(Path.GetTempPath(), "velmor-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(Root, "data"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            Platform = platform,
        });
        Application.HostActivity = host;
        settings?.Invoke();
        EngineLog.MessageReceived += (text, _, type) =>
        {
            lock (engineLines) engineLines.Add((text, type));
        };
        _ = new SceneObject(ManagerName.Game);
        var facade = VelmorAppFacade.Instance;
        facade.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        Network = facade.AddManager<NetworkManager>(ManagerName.Network);
        Native = facade.AddManager<NativeManager>(ManagerName.Native);
        Step();
    }

    public string TempPath(string name) => Path.Combine(Root, name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    /// <summary>Runs frames (with a short real pause each) until <paramref name="done"/> holds or the time is up.</summary>
    public bool Pump(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs frames for a while of real time, so late events get the chance to arrive.</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    public string[] EngineTexts()
    {
        lock (engineLines) return engineLines.Select(l => l.Text).ToArray();
    }

    public string ReadLog()
    {
        Log.CloseInstance();
        return File.ReadAllText(Path.Combine(Root, "persistent", "Log", "game.log"));
    }

    public static Task<DevServer> StartDevServer(string root, string uploads, Action<string>? log = null) =>
        DevServer.StartAsync(new DevServerOptions
        {
            TcpPort = 0,
            HttpPort = 0,
            ContentRoot = root,
            UploadDir = uploads,
            Log = log ?? (_ => { }),
        });

    /// <summary>Waits for background work on the test's own thread, where the engine lives.</summary>
    public static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        // Closed connections ignore their late completions; open ones would log into the next test's world.
        foreach (SocketClient client in Network.Clients.ToArray()) client.OnDestroy();
        TestWorld.Fresh();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A socket client whose events are recorded as (code, response) pairs.</summary>
internal sealed class RecordingClient
{
    public readonly SocketClient Client = new();
    public readonly List<(int Code, ClusterResponse? Response)> Events = new();

    public RecordingClient() => Client.SetOnSocketCallFunc((code, response) => Events.Add((code, response)));

    public int Count(int code) => Events.Count(e => e.Code == code);

    public ClusterResponse[] Messages => Events.Where(e => e.Code == Protocal.Message).Select(e => e.Response!).ToArray();
}
