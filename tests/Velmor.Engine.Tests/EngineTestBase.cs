/*
 * Gives each engine test a reset world, a host stepped by hand, a private folder and a captured
 * log, and supplies the Recorder behaviour that makes callback order visible. The constructor
 * resets the world before it builds the host, and Dispose resets it again before removing the
 * folder. Time advances only when a test calls Step.
 */
using Velmor;

namespace Velmor.Engine.Tests;

/// <summary>Fresh engine state, a headless host and a temporary data folder for every test.</summary>
public abstract class EngineTestBase : IDisposable
{
    /// <summary>
    /// Default frame length in seconds, long enough to hold several fixed steps.
    /// </summary>
    protected const float Dt = 0.1f;
    protected readonly string TempDir;
    protected readonly List<(string Condition, string StackTrace, LogType Type)> Logs = new();
    protected EngineHost Host;

    protected EngineTestBase()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        // The random name keeps tests that run at the same time out of each other's files.
        TempDir = Path.Combine(Path.GetTempPath(), "velmor-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Host = NewHost();
        // Subscribed after the host is built, so messages from its construction are not in Logs.
        EngineLog.MessageReceived += (c, s, t) => Logs.Add((c, s, t));
    }

    /// <summary>A host over the same world (it takes over from the one before), with the null backends unless given others.</summary>
    protected EngineHost NewHost(EngineBackends? backends = null) => new(new EngineHostOptions
    {
        Backends = backends,
        ScreenWidth = 800,
        ScreenHeight = 600,
        DataPath = Path.Combine(TempDir, "data"),
        PersistentDataPath = Path.Combine(TempDir, "persistent"),
        TemporaryCachePath = Path.Combine(TempDir, "cache"),
    });

    protected void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    public virtual void Dispose()
    {
        TestWorld.Fresh();
        // A file still held open raises IOException; it is swallowed so that leftover files do not
        // fail a test that has passed.
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every callback it receives to a shared journal as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries from several recorders share one order. It outlives a test, and its users
    /// must clear it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public static bool DisableSelfInAwake;

    string Label => SceneObject.Name;

    protected override void Awake()
    {
        Journal.Add($"{Label}:Awake");
        // Disabling comes after the Awake entry is written, so the journal still shows that Awake
        // ran.
        if (DisableSelfInAwake) Enabled = false;
    }

    protected override void OnEnable() => Journal.Add($"{Label}:OnEnable");
    protected override void Start() => Journal.Add($"{Label}:Start");
    protected override void Update() => Journal.Add($"{Label}:Update");
    protected override void FixedUpdate() => Journal.Add($"{Label}:FixedUpdate");
    protected override void LateUpdate() => Journal.Add($"{Label}:LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Label}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");
    protected override void OnGUI() => Journal.Add($"{Label}:OnGUI");
    protected override void OnApplicationQuit() => Journal.Add($"{Label}:OnApplicationQuit");
}
