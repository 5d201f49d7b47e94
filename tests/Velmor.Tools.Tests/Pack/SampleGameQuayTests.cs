using System.Numerics;
using Velmor;
using Velmor.Pack;
using VelmorFramework;

namespace Velmor.Tools.Tests.Pack;

/// <summary>
/// The packed sample game in a headless host with simulated keys: from the office the courier walks the quay with
/// the arrow keys, the pet follows, walking through the lantern swings it, and Escape leads back to the office and
/// releases the quay's group.
/// </summary>
public sealed class SampleGameQuayTests : IDisposable
{
    const float Dt = 1f / 60;
    readonly string _root = Path.Combine(Path.GetTempPath(), "velmor-quay-" + Guid.NewGuid().ToString("N"));
    readonly SimulatedInputBackend _input = new();
    EngineHost _host = null!;

    public void Dispose()
    {
        TestWorld.Fresh();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Dt);
            SkipCutscene();
        }
    }

    bool _skipped;

    // Reaching the lantern post plays the cut-scene, which takes control; the walk skips it with Enter.
    void SkipCutscene()
    {
        if (_skipped || SceneObject.Find("Cutscene")?.GetComponent<TimelineDirector>() is not { State: PlayState.Playing }) return;
        _input.Tap(KeyCode.Return);
        _skipped = true;
    }

    /// <summary>Steps in real time (bundles load on other threads) until the condition holds.</summary>
    void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            _host.Step(Dt);
            Thread.Sleep(1);
        }
    }

    void Hold(KeyCode key, int frames)
    {
        _input.SetKey(key, true);
        Step(frames);
        _input.SetKey(key, false);
        Step(20);
    }

    [Fact]
    public void The_courier_walks_the_quay_with_the_pet_following_and_Escape_returns_to_the_office()
    {
        string output = Path.Combine(_root, "out"), persistent = Path.Combine(_root, "persistent");
        new Packer(Path.Combine(RepositoryRoot(), "game"), output, TestKeys.Signing).Run();
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        _host = new EngineHost(new EngineHostOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, StreamingAssetsPath = output, PersistentDataPath = persistent,
            Backends = TestWorld.Backends(_input),
        });
        new SceneObject("GameManager").AddComponent<Main>();
        Step(10);
        var lua = VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!;
        var resources = VelmorAppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;

        lua.DoString("require('Game').EnterQuay()");
        StepUntil(() => Scenes.ActiveScene.Name == "Quay" && SceneObject.Find("BackButton") is not null, "the quay");
        Step(30);

        var courier = SceneObject.Find("Courier")!.Transform;
        var pet = SceneObject.Find("Pet")!.GetComponent<PetFlow>()!;
        var lantern = SceneObject.Find("Lantern")!.Transform;
        var rope = SceneObject.Find("RopeTie")!.GetComponent<LineComponent>()!;
        Assert.Same(courier, pet.player);
        // Init replaced the placeholders with five crates; the bell rings three snippets joined into one.
        Assert.Null(SceneObject.Find("CratePlaceholder1"));
        Assert.Equal(5, EngineObject.FindObjectsOfType<BoxCollider>().Count(b => b.SceneObject.Name.EndsWith("Crate(Clone)")));
        var bell = SceneObject.Find("Bell")!.GetComponent<AudioSource>()!;
        var snippets = new[] { 1, 2, 3 }.Select(i => resources.LoadAudio("Quay", $"Audio/Quay/Bell{i}.wav")!).ToArray();
        Assert.Equal(("Combine", snippets.Sum(c => c.Samples)), (bell.Clip!.Name, bell.Clip.Samples));

        // Right, then up the pier: the pet trails behind on the ground.
        var start = courier.Position;
        Hold(KeyCode.RightArrow, 60);
        Assert.True(courier.Position.X > start.X + 2, $"the courier went right: {courier.Position}");
        Assert.True(Vector3.Dot(courier.Forward, Vector3.UnitX) > 0.99f);
        Hold(KeyCode.W, 90);
        Step(120);
        Assert.True(courier.Position.Z > start.Z + 3, $"the courier went up the pier: {courier.Position}");
        float behind = Vector3.Distance(pet.Transform.Position, courier.Position);
        Assert.InRange(behind, 0.5f, pet.maxDis + 1.5f);
        Assert.InRange(pet.Transform.Position.Y, -0.01f, 0.2f);

        // Walk through the lantern: from below it, up past it; it swings off its rest point and the rope follows.
        var rest = lantern.Position;
        var ropeMiddle = rope.Particles[7].curPos;
        // The axis eases off over a third of a second after the key goes up: let go a unit early (it turns to face the way first).
        var toward = courier.Position.X > rest.X ? KeyCode.LeftArrow : KeyCode.RightArrow;
        _input.SetKey(toward, true);
        for (int i = 0; i < 400 && MathF.Abs(courier.Position.X - rest.X) > 1.0f; i++) Step(1);
        _input.SetKey(toward, false);
        Step(30);
        Assert.InRange(courier.Position.X, rest.X - 0.4f, rest.X + 0.4f);
        Hold(KeyCode.UpArrow, 80);
        Step(10);
        Assert.True(Vector3.Distance(lantern.Position, rest) > 0.05f, "the lantern swings");
        Assert.True(Vector3.Distance(rope.Particles[7].curPos, ropeMiddle) > 0.02f, "the rope swings with it");

        Assert.True(_skipped, "the cut-scene played at the lantern post");
        _input.Tap(KeyCode.Escape);
        StepUntil(() => Scenes.ActiveScene.Name == "Office" && SceneObject.Find("QuayButton") is not null, "the office");
        StepUntil(() => resources.GetAssetBundleInfo("scene_quay")?.m_AssetBundle is null, "the quay's bundle to go");
        Assert.False(resources.m_GroupAssetBundle.ContainsKey("Quay"));
        Assert.Null(SceneObject.Find("Courier"));
        Assert.Empty(errors);

        _host.Quit();
        var log = File.ReadAllText(Path.Combine(persistent, "Log", "game.log"));
        Assert.Contains("Lantern Harbour: the lantern swings", log);
        Assert.Contains("Lantern Harbour: the cut-scene at the lantern post begins", log);
        Assert.Contains("Lantern Harbour: the cut-scene was skipped, control returns to the courier", log);
        Assert.Contains("Lantern Harbour: back to the office", log);
        Assert.Contains("[rmgr]unload group groupName:Quay", log);
        Assert.DoesNotContain("#ERROR#", log);
    }
}
