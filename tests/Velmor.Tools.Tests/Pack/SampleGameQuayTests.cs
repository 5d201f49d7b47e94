using System.Numerics;
using Velmor;
using Velmor.Pack;
using VelmorFramework;

namespace Velmor.Tools.Tests.Pack;

/// <summary>
/// The packed sample game in a headless host with simulated keys: from the office the courier walks the quay with
/// the arrow keys, the pet follows, walking through the lantern swings it, and Escape (once the settings it closes
/// first are shut) leads back to the office and releases the quay's group.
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

    readonly List<string> _errors = new();
    readonly List<string> _log = new();
    string Persistent => Path.Combine(_root, "persistent");

    /// <summary>Packs the game, starts it in a headless host and enters the quay (straight from the title, or the
    /// way <paramref name="enter"/> goes); returns the resource manager.</summary>
    ResourceManager EnterQuay(Action? enter = null)
    {
        string output = Path.Combine(_root, "out");
        new Packer(Path.Combine(RepositoryRoot(), "game"), output, TestKeys.Signing).Run();
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) =>
        {
            _log.Add(text);
            if (type is LogType.Error or LogType.Exception) _errors.Add(text);
        };
        _host = new EngineHost(new EngineHostOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, StreamingAssetsPath = output, PersistentDataPath = Persistent,
            Backends = TestWorld.Backends(_input),
        });
        new SceneObject("GameManager").AddComponent<Main>();
        Step(10);
        var lua = VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!;
        var resources = VelmorAppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;

        if (enter is null) lua.DoString("require('Game').EnterQuay()");
        else enter();
        StepUntil(() => Scenes.ActiveScene.Name == "Quay" && SceneObject.Find("BackButton") is not null, "the quay");
        Step(30);
        return resources;
    }

    [Fact]
    public void The_courier_walks_the_quay_with_the_pet_following_and_Escape_returns_to_the_office()
    {
        var resources = EnterQuay();
        var errors = _errors;
        string persistent = Persistent;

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
        // With the settings open, Escape closes them and the courier stays on the quay; the next Escape leaves.
        _input.Click(ScreenCenter(SceneObject.Find("SettingsButton")!));
        Step(3);
        Assert.NotNull(SceneObject.Find("Settings"));
        _input.Tap(KeyCode.Escape);
        Step(30);
        Assert.Null(SceneObject.Find("Settings"));
        var lua = VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!;
        Assert.Equal(false, lua.DoString("return require('Quay.Quay').leaving")[0]);
        Assert.Equal("Quay", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Courier"));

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

    [Fact]
    public void The_quay_entered_offline_from_the_login_leads_back_to_the_login()
    {
        // No server on port 9: the login stays offline.
        Directory.CreateDirectory(Persistent);
        File.WriteAllText(Path.Combine(Persistent, "dev-server.json"), "{\"host\": \"127.0.0.1\", \"tcpPort\": 9, \"httpPort\": 9}");
        EnterQuay(() =>
        {
            VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!.DoString("require('Game').ShowScreen('Screens.LoginScreen')");
            Step(3);
            _input.Click(ScreenCenter(SceneObject.Find("OfflineButton")!));
            Step(2);
        });
        _input.Tap(KeyCode.Escape);
        StepUntil(() => Scenes.ActiveScene.Name == "Office" && SceneObject.Find("NameField") is not null, "the login screen");
        Assert.Null(SceneObject.Find("QuayButton"));
        Assert.Null(SceneObject.Find("Courier"));
        Assert.Equal(1, Lines("Lantern Harbour: back to the login"));
        Assert.Equal(0, Lines("Lantern Harbour: back to the office"));
        // The login's tries to reach the server are refused; nothing else goes wrong.
        Assert.Empty(_errors.Where(e => !e.StartsWith("connect error", StringComparison.Ordinal)));
    }

    /// <summary>The object's rectangle on the screen, top-down as the pointer reads it.</summary>
    static Vector2 ScreenCenter(SceneObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        return new Vector2(corners.Average(c => c.X), Screen.Height - corners.Average(c => c.Y));
    }

    int Lines(string text) => _log.Count(l => l == text);

    [Fact]
    public void The_blocked_label_speaks_of_the_follow_camera_only()
    {
        EnterQuay();
        var label = SceneObject.Find("QuayUI")!.Transform.Find("ViewBlocked")!.SceneObject;
        var courier = SceneObject.Find("Courier")!.Transform;
        // Behind the warehouse: blocked. The overview sees the courier over the walls, so the label waits meanwhile.
        courier.Position = new Vector3(3.9f, 0.02f, 0.4f);
        Step(40);
        Assert.True(label.ActiveSelf, "the blocked label shows");
        _input.Tap(KeyCode.O);
        Step(2);
        Assert.False(label.ActiveSelf, "no blocked label over the overview");
        Step(100);
        Assert.False(label.ActiveSelf, "no blocked label once the overview is reached");
        _input.Tap(KeyCode.O);
        Step(2);
        Assert.True(label.ActiveSelf, "the label again with the follow camera");

        // A wall cleared while the overview shows leaves nothing to show on the way back.
        _input.Tap(KeyCode.O);
        Step(2);
        courier.Position = new Vector3(-1f, 0.02f, -3.2f);
        Step(100);
        _input.Tap(KeyCode.O);
        Step(100);
        Assert.False(label.ActiveSelf);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Presses_of_O_within_one_frame_each_switch_the_camera_even_in_the_middle_of_a_blend()
    {
        EnterQuay();
        var brain = SceneObject.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        var overview = SceneObject.Find("Harbour Overview")!.GetComponent<VirtualCamera>()!;
        _input.Tap(KeyCode.O, 5);
        Step(6);
        Assert.Equal(
            ["overview", "courier", "overview", "courier", "overview"],
            _log.Where(l => l.StartsWith("Lantern Harbour: camera to")).Select(l => l.EndsWith("overview") ? "overview" : "courier"));
        Assert.Same(overview, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_quay_camera_reports_the_warehouse_wall_blends_to_the_overview_and_blurs_under_the_settings()
    {
        EnterQuay();
        var main = SceneObject.Find("Main Camera")!;
        var brain = main.GetComponent<CameraBrain>()!;
        var blur = main.GetComponent<GaussianBlur>()!;
        var follow = SceneObject.Find("Follow Camera")!.GetComponent<VirtualCamera>()!;
        var overview = SceneObject.Find("Harbour Overview")!.GetComponent<VirtualCamera>()!;
        var collider = follow.GetComponent<CameraColliderWithEvent>()!;
        var courier = SceneObject.Find("Courier")!.Transform;
        // Hidden until the view is blocked, so found under the quay's UI rather than by name.
        var label = SceneObject.Find("QuayUI")!.Transform.Find("ViewBlocked")!.SceneObject;
        Assert.Same(follow, brain.ActiveVirtualCamera);
        Assert.Equal("视线被挡 view blocked", label.GetComponent<Text>()!.Value);
        Assert.False(label.ActiveSelf);

        // Name tags over both heads: the courier's faces the way the camera looks, the pet's follows the pet.
        var courierTag = SceneObject.Find("CourierNameTag")!;
        var petTag = SceneObject.Find("PetNameTag")!;
        Assert.Same(courier, courierTag.Transform.Parent);
        Assert.NotNull(courierTag.GetComponent<Billboard>());
        Assert.NotNull(petTag.GetComponent<LookAtCamera>());
        Assert.True(Vector3.Dot(courierTag.Transform.Forward, main.Transform.Forward) > 0.999f);
        Assert.True(Vector3.Dot(petTag.Transform.Forward, main.Transform.Forward) > 0.999f);
        var pet = SceneObject.Find("Pet")!.Transform;
        Assert.Equal(pet.Position.X, petTag.Transform.Position.X, 2);
        Assert.InRange(petTag.Transform.Position.Y - pet.Position.Y, 0.9f, 1.1f);

        // North of the warehouse the wall stands between the follow position and the courier: the label shows once,
        // and the camera stays on the courier's side of the wall with a clear line to the head.
        courier.Position = new Vector3(3.9f, 0.02f, 0.4f);
        Step(40);
        Assert.True(label.ActiveSelf, "the blocked label shows");
        Assert.True(collider.m_IsCollideObstacles);
        Assert.Equal(1, Lines("Lantern Harbour: the view is blocked"));
        var eye = main.Transform.Position;
        var head = follow.LookAt!.Position;
        Assert.True(eye.Z > -2.55f, $"the camera is in front of the wall: {eye}");
        // Up to just outside the courier's own capsule.
        var clear = head + Vector3.Normalize(eye - head) * 0.9f;
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(clear - eye), Vector3.Distance(eye, clear)),
            $"nothing between the camera {eye} and the courier's head {head}");
        Assert.True(Shader.GetGlobalFloat(CameraColliderWithEvent.GlobalCameraDist) > 0);

        // Back in the open: the label goes, once.
        courier.Position = new Vector3(-1f, 0.02f, -3.2f);
        Step(40);
        Assert.False(label.ActiveSelf);
        Assert.Equal(1, Lines("Lantern Harbour: the view is clear"));
        var behind = main.Transform.Position;

        // O: an ease in-out blend to the overview, then O again blends back.
        _input.Tap(KeyCode.O);
        Step(2);
        Assert.Same(overview, brain.ActiveVirtualCamera);
        var blend = brain.ActiveBlend!;
        Assert.Equal(CameraBlendStyle.EaseInOut, blend.Definition.Style);
        Step(35);
        float weight = blend.BlendWeight;
        Assert.InRange(weight, 0.35f, 0.65f);
        var middle = main.Transform.Position;
        Assert.InRange(middle.Y, behind.Y + 1, overview.Transform.Position.Y - 1);
        Step(60);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(main.Transform.Position, overview.Transform.Position) < 0.01f);
        _input.Tap(KeyCode.O);
        Step(2);
        Assert.Same(follow, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        Step(90);
        Assert.True(Vector3.Distance(main.Transform.Position, behind) < 0.05f, $"back behind the courier: {main.Transform.Position}");
        Assert.Equal(["Lantern Harbour: camera to the harbour overview", "Lantern Harbour: camera to the courier"],
            _log.Where(l => l.StartsWith("Lantern Harbour: camera to")));

        // The settings button opens the panel over the quay; the quay is blurred through the camera's effect until it closes.
        Assert.False(blur.Enabled);
        Assert.Equal(0, _host.DrawList.Blits.Length);
        _input.Click(ScreenCenter(SceneObject.Find("SettingsButton")!));
        Step(3);
        Assert.NotNull(SceneObject.Find("Settings"));
        Assert.True(blur.Enabled);
        // Into the first texture, two passes per iteration, out to the screen.
        Assert.Equal(2 + 2 * blur.iteration, _host.DrawList.Blits.Length);
        Assert.All(_host.DrawList.Blits.ToArray().Skip(1).SkipLast(1), b => Assert.Equal(Shader.GaussianBlurName, b.Material!.Shader.Name));
        _input.Click(ScreenCenter(SceneObject.Find("CloseButton")!));
        Step(3);
        Assert.Null(SceneObject.Find("Settings"));
        Assert.False(blur.Enabled);
        Assert.Equal(0, _host.DrawList.Blits.Length);
        Assert.Empty(_errors);
    }
}
