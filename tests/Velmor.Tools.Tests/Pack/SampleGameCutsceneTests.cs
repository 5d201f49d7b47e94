/*
 * Packs the sample game into a temporary directory, starts it in a headless host and drives it
 * through its own Lua entry points: first to the quay, then into the cut-scene. While the timeline
 * plays, the test steps the host and samples effects that come and go, because they cannot be read
 * once it has ended. It then checks the state that was handed back, and after quitting it reads
 * the game's log file. The host field must be set before the waiting helper is used.
 */
using Velmor;
using Velmor.Pack;
using VelmorFramework;

namespace Velmor.Tools.Tests.Pack;

/// <summary>
/// The quay's cut-scene played to its end in the packed sample game, headless: the camera goes to the harbour, the
/// dialogue shows while its clip plays, the world slows and the bell rings, and afterwards everything the cut-scene
/// took is given back.
/// </summary>
public sealed class SampleGameCutsceneTests : IDisposable
{
    const float Dt = 1f / 60;
    /// <summary>
    /// The random suffix gives this instance its own directory, so leftovers of another run are
    /// never read as packed output or as the log.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "velmor-cutscene-" + Guid.NewGuid().ToString("N"));
    EngineHost _host = null!;

    public void Dispose()
    {
        TestWorld.Fresh();
        // A missing directory raises DirectoryNotFoundException, which is an IOException, so a
        // test that failed before packing still cleans up quietly.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries until a directory holds Velmor.slnx; past the drive's root
        // Parent is null, which ends the loop and leads to the throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    void StepUntil(Func<bool> done, string what)
    {
        // The limit is 20 seconds of wall-clock time, not of engine time, and the short sleep
        // leaves room for work on other threads between frames.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            _host.Step(Dt);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_cut_scene_plays_to_its_end_and_control_returns_to_the_courier()
    {
        string output = Path.Combine(_root, "out"), persistent = Path.Combine(_root, "persistent");
        new Packer(Path.Combine(RepositoryRoot(), "game"), output, TestKeys.Signing).Run();
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        var errors = new List<string>();
        // Attached before the host exists, so errors logged during start-up are collected too and
        // fail the final check.
        EngineLog.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        _host = new EngineHost(new EngineHostOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, StreamingAssetsPath = output, PersistentDataPath = persistent,
        });
        new SceneObject("GameManager").AddComponent<Main>();
        for (int i = 0; i < 10; i++) _host.Step(Dt);
        var lua = VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!;
        lua.DoString("require('Game').EnterQuay()");
        StepUntil(() => Scenes.ActiveScene.Name == "Quay" && SceneObject.Find("BackButton") is not null, "the quay");
        var courier = SceneObject.Find("Courier")!;
        var camera = SceneObject.FindWithTag("MainCamera")!;

        lua.DoString("require('Quay.Cutscene').Play()");
        var director = SceneObject.Find("Cutscene")!.GetComponent<TimelineDirector>()!;
        // No frame has been stepped since Play, so the playing director, the new parent and the
        // disabled movement must all be in place when the Lua call returns.
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Equal("Player1", courier.Transform.Parent!.SceneObject.Name);
        Assert.False(courier.GetComponent<PlayerMove>()!.Enabled);

        bool dialogue = false, harbourView = false;
        float slowest = 1;
        var bell = SceneObject.Find("Bell")!.GetComponent<AudioSource>()!;
        AudioClip? rung = null;
        var master = SceneObject.Find("Harbour Master")!.Transform;
        float masterTurn = 0;
        // The cap is 2000 / 60, about 33 seconds of stepped time; a cut-scene that never ends
        // leaves the loop there and fails the Stopped check below.
        for (int i = 0; i < 2000 && director.State == PlayState.Playing; i++)
        {
            _host.Step(Dt);
            dialogue |= SceneObject.Find("DialogueLine") is not null;
            harbourView |= camera.GetComponent<CameraBrain>()!.ActiveVirtualCamera is { } live && live.SceneObject.Name == "HarbourCam";
            slowest = MathF.Min(slowest, Time.TimeScale);
            if (bell.IsPlaying && bell.Clip!.Name == "Bell1") rung = bell.Clip;
            // Measures the largest yaw away from a heading of 180 degrees: a yaw of 140 or of 220
            // both count as 40, which passes the limit of 30.
            masterTurn = MathF.Max(masterTurn, MathF.Abs(master.LocalEulerAngles.Y - 180));
        }

        Assert.Equal(PlayState.Stopped, director.State);
        Assert.True(dialogue, "the dialogue line showed");
        Assert.True(harbourView, "the camera showed the harbour");
        Assert.InRange(slowest, 0.3f, 0.6f);
        Assert.NotNull(rung);
        Assert.True(masterTurn > 30, $"the harbour master turned: {masterTurn}");
        // Given back: time, the courier and its control, the quay's follow camera; the line and the harbour camera are gone.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(courier.Transform.Parent);
        Assert.True(courier.GetComponent<PlayerMove>()!.Enabled);
        Assert.Null(SceneObject.Find("DialogueLine"));
        Assert.Null(SceneObject.Find("HarbourCam"));
        Assert.Equal("Follow Camera", camera.GetComponent<CameraBrain>()!.ActiveVirtualCamera?.SceneObject.Name);
        Assert.Empty(errors);

        _host.Quit();
        var log = File.ReadAllText(Path.Combine(persistent, "Log", "game.log"));
        Assert.Contains("Lantern Harbour: the harbour master speaks", log);
        Assert.Contains("Lantern Harbour: cut-scene signal BoatPasses (east)", log);
        Assert.Contains("Lantern Harbour: the cut-scene is over, control returns to the courier", log);
    }
}
