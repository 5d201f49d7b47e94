/*
 * Covers scene loading and, in a second class, the lookup of objects, components and messages. The
 * scene tests register small builders that create one root object apiece, so finding that root by
 * name shows whether its scene was built or torn down. Synchronous loads are checked straight
 * after the call, asynchronous ones after stepping frames. The lookup tests build little
 * hierarchies by hand and compare results, including their order.
 */
namespace Velmor.Engine.Tests.SceneLoading;

public class ScenesTests : EngineTestBase
{
    readonly List<string> loadedEvents = new();

    /// <summary>
    /// A registered builder runs when its scene is loaded, not here. The handler notes name and
    /// mode, such as "Title:Single", which lets a test check how many loads were announced as well
    /// as which.
    /// </summary>
    public ScenesTests()
    {
        Scenes.Register("Title", s => new SceneObject("TitleRoot"));
        Scenes.Register("Battle", s => new SceneObject("BattleRoot"));
        Scenes.SceneLoaded += (s, m) => loadedEvents.Add($"{s.Name}:{m}");
    }

    [Fact]
    public void LoadScene_replaces_the_scene_and_keeps_persistent_objects()
    {
        var manager = new SceneObject("GameManager");
        var child = new SceneObject("child");
        child.Transform.SetParent(manager.Transform);
        Scenes.DontDestroyOnLoad(child); // moves its root
        var doomed = new SceneObject("doomed");

        Scenes.LoadScene("Title");
        // The reference itself is not null; the object converts to false once it has been
        // destroyed. The same conversion proves the manager and its child alive.
        Assert.False(doomed);
        Assert.True(manager);
        Assert.True(child);
        Assert.Equal("Title", Scenes.ActiveScene.Name);
        // The surviving GameManager is missing from this list, so persistent objects do not count
        // as roots of the active scene.
        Assert.Equal(["TitleRoot"], Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.Equal(["Title:Single"], loadedEvents);
        Assert.NotNull(SceneObject.Find("GameManager"));

        // A second load shows that persistence is not used up by the first, and the path lookup
        // that the child still hangs under its parent.
        Scenes.LoadScene("Battle");
        Assert.Null(SceneObject.Find("TitleRoot"));
        Assert.NotNull(SceneObject.Find("BattleRoot"));
        Assert.NotNull(SceneObject.Find("GameManager/child"));
        Assert.Single(Scenes.LoadedScenes);
    }

    [Fact]
    public void Additive_loads_keep_the_current_scene()
    {
        Scenes.LoadScene("Title");
        Scenes.LoadScene("Battle", LoadSceneMode.Additive);
        Assert.Equal(["Title", "Battle"], Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was; the new scene is appended to the
        // loaded ones, and unloading it takes its objects along.
        Assert.Equal("Title", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("TitleRoot"));
        Assert.NotNull(SceneObject.Find("BattleRoot"));
        Assert.True(Scenes.UnloadScene(Scenes.GetSceneByName("Battle")!));
        Assert.Null(SceneObject.Find("BattleRoot"));
    }

    [Fact]
    public void LoadSceneAsync_finishes_at_the_end_of_the_frame_and_can_be_held()
    {
        var op = Scenes.LoadSceneAsync("Title");
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("TitleRoot"));
        bool completedWithScene = false;
        // The handler is attached after the load was requested, which works because the operation
        // waits for the frame. It records whether the scene's root already existed at the moment
        // of completion.
        op.Completed += _ => completedWithScene = SceneObject.Find("TitleRoot") is not null;
        Step();
        Assert.True(op.IsDone);
        Assert.True(completedWithScene);

        var held = Scenes.LoadSceneAsync("Battle");
        // While activation is held, progress rests at 0.9 however many frames pass and the old
        // scene stays active. Once released, the next frame finishes the load.
        held.AllowSceneActivation = false;
        Step(3);
        Assert.False(held.IsDone);
        Assert.Equal(0.9f, held.Progress);
        Assert.Equal("Title", Scenes.ActiveScene.Name);
        held.AllowSceneActivation = true;
        Step();
        Assert.True(held.IsDone);
        Assert.Equal("Battle", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scenes_are_reported_and_change_nothing()
    {
        var keep = new SceneObject("keep");
        Scenes.LoadScene("Nowhere");
        var op = Scenes.LoadSceneAsync("Nowhere");
        // The asynchronous call still returns an operation, already done, so code waiting on it
        // cannot hang. The two calls account for the two errors counted below.
        Assert.True(op.IsDone);
        Assert.True(keep);
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Error && l.Condition.Contains("\"Nowhere\"")));
    }

    [Fact]
    public void Scene_sources_supply_scenes_that_are_not_registered_by_name()
    {
        // A source answers a name with a builder, or with null when the name is not its own. The
        // builder already sees the scene's full name: "Assets/Res/Scenes/Main.scene" has 28
        // characters, hence "from source 28".
        Scenes.RegisterSource(name => name.StartsWith("Assets/") ? s => new SceneObject("from source " + s.Name.Length) : null);
        Scenes.LoadScene("Assets/Res/Scenes/Main.scene");
        Assert.NotNull(SceneObject.Find("from source 28"));
        Assert.Equal("Assets/Res/Scenes/Main.scene", Scenes.ActiveScene.Name);
        Assert.False(Scenes.Exists("Other"));
    }
}

/// <summary>
/// Lookup by name, tag and type, message sending, and the attributes that govern adding components.
/// </summary>
public class FindAndComponentTests : EngineTestBase
{
    class Marker : Behaviour { }
    class OtherMarker : Behaviour { }

    class Receiver : Behaviour
    {
        public readonly List<object?> Received = new();
        /// <summary>
        /// Reached by its name through the message calls, though private. Renaming it, or the one
        /// below, would silently stop delivery.
        /// </summary>
        void OnHit(object? arg) => Received.Add(arg);
    }

    class NoArgReceiver : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Takes no parameter, to show that a message sent with an argument still arrives and the
        /// argument is dropped.
        /// </summary>
        void OnHit() => Calls++;
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("a") { Tag = "Enemy" };
        var b = new SceneObject("b") { Tag = "Enemy" };
        var hidden = new SceneObject("hidden") { Tag = "Enemy" };
        // The hidden object carries the same tag and sits under an active parent, so its own
        // inactive state is what keeps it out of the searches by name, path and tag.
        hidden.Transform.SetParent(a.Transform);
        hidden.SetActive(false);

        Assert.Same(a, SceneObject.Find("a"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("a/hidden"));
        Assert.Same(a, SceneObject.FindWithTag("Enemy"));
        Assert.Equal([a, b], SceneObject.FindObjectsWithTag("Enemy"));
        Assert.Null(SceneObject.FindWithTag("Friend"));
        Assert.True(a.CompareTag("Enemy"));
        Assert.Equal("Untagged", new SceneObject().Tag);
    }

    [Theory]
    [InlineData(false, new[] { "root", "active" })]
    [InlineData(true, new[] { "root", "active", "inactive", "deep" })]
    public void Components_in_children_respect_include_inactive(bool includeInactive, string[] expected)
    {
        var root = new SceneObject("root", typeof(Marker));
        var active = new SceneObject("active", typeof(Marker));
        var inactive = new SceneObject("inactive", typeof(Marker));
        var deep = new SceneObject("deep", typeof(Marker));
        active.Transform.SetParent(root.Transform);
        inactive.Transform.SetParent(root.Transform);
        // The tree is root with the children active and inactive, and deep below inactive. Deep is
        // never switched off itself; it drops out of the first case because its parent is off.
        deep.Transform.SetParent(inactive.Transform);
        inactive.SetActive(false);

        Assert.Equal(expected, root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Name));
        // From an inactive leaf, only the active root counts unless inactive ones are included.
        Assert.Equal(includeInactive ? "deep" : "root", deep.GetComponentInParent<Marker>(includeInactive)?.Name);
        // The upward search starts at the object itself and goes outward, so deep comes first and
        // root last.
        Assert.Equal(includeInactive ? ["deep", "inactive", "root"] : ["root"], deep.GetComponentsInParent<Marker>(includeInactive).Select(m => m.Name));
        Assert.Same(root.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Null(root.GetComponent<OtherMarker>());
    }

    [Fact]
    public void SendMessageUpwards_reaches_every_component_with_the_method_on_the_object_and_its_parents()
    {
        var top = new SceneObject("top");
        var topReceiver = top.AddComponent<Receiver>();
        var mid = new SceneObject("mid");
        var midNoArg = mid.AddComponent<NoArgReceiver>();
        var midReceiver = mid.AddComponent<Receiver>();
        mid.Transform.SetParent(top.Transform);
        var leaf = new SceneObject("leaf");
        // The tree is top with the children mid and sibling, and leaf below mid. A message from
        // leaf climbs through mid to top and passes sibling by, while the broadcast from top goes
        // down and reaches sibling, and top itself.
        leaf.Transform.SetParent(mid.Transform);
        var sibling = new SceneObject("sibling");
        var siblingReceiver = sibling.AddComponent<Receiver>();
        sibling.Transform.SetParent(top.Transform);

        leaf.SendMessageUpwards("OnHit", 5);
        Assert.Equal([5], midReceiver.Received);
        Assert.Equal(1, midNoArg.Calls);
        Assert.Equal([5], topReceiver.Received);
        Assert.Empty(siblingReceiver.Received);

        leaf.SendMessageUpwards("NoSuchMethod"); // nothing has it: nothing happens
        top.BroadcastMessage("OnHit", "all");
        Assert.Equal(["all"], siblingReceiver.Received);
        Assert.Equal([5, "all"], topReceiver.Received);
    }

    [Fact]
    public void RequireComponent_and_DisallowMultiple_are_honoured()
    {
        var o = new SceneObject("o");
        var needs = o.AddComponent<NeedsMarker>();
        Assert.NotNull(o.GetComponent<Marker>());
        var single = o.AddComponent<Single>();
        // Adding a second one neither throws nor returns null: the caller gets the existing
        // instance.
        Assert.Same(single, o.AddComponent<Single>());
        Assert.Single(o.GetComponents<Single>());
        Assert.NotNull(needs);
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    [RequireComponent(typeof(Marker))]
    class NeedsMarker : Behaviour { }

    [DisallowMultipleComponent]
    class Single : Behaviour { }

    [Fact]
    public void FindObjectsOfType_searches_every_loaded_scene()
    {
        new SceneObject("a", typeof(Marker));
        var persistent = new SceneObject("p", typeof(Marker));
        Scenes.DontDestroyOnLoad(persistent);
        // One marker lives in the ordinary scene and one among the persistent objects, so a count
        // of 2 needs both places searched.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>().Length);
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>());
    }
}
