/*
 * Checks the order in which the engine calls a behaviour's callbacks when objects are activated,
 * reparented, enabled, destroyed or quit. Each test builds a small scene with Recorder components,
 * which write "name:Callback" to one static journal, then drives frames through Step and compares
 * the drained entries with an exact list. Because Take empties the journal, a test must drain
 * setup events before the action it wants to judge. Frames of 0.1 s include fixed steps, while a
 * single 0.01 s frame is too short for one.
 */
using Velmor;

namespace Velmor.Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    public LifecycleTests()
    {
        // Both fields are static and outlive the test instance, so they are reset here before each
        // test. The base constructor has already built the world and host by now.
        Recorder.Journal.Clear();
        Recorder.DisableSelfInAwake = false;
    }

    /// <summary>
    /// Returns the entries since the last call and empties the journal. The copy is needed because
    /// Clear would otherwise empty the returned list too.
    /// </summary>
    static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void AddComponent_on_active_object_awakes_and_enables_at_once_and_starts_before_first_update()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Take());

        Step(); // 0.1 s: five fixed steps happen before Start, so none reach the new behaviour
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate", "a:OnGUI"], Take());

        Step();
        var frame = Take();
        // The 0.1 s frame holds five fixed steps of 0.02 s. They are counted apart from the other
        // callbacks, and the index check below proves they come before Update.
        Assert.Equal(5, frame.Count(e => e == "a:FixedUpdate"));
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnGUI"], frame.Where(e => e != "a:FixedUpdate"));
        Assert.True(frame.IndexOf("a:FixedUpdate") < frame.IndexOf("a:Update"));
    }

    [Fact]
    public void AddComponent_on_inactive_object_waits_for_activation()
    {
        var o = new SceneObject("a");
        // Deactivated before the component is added, so even Awake is held back until
        // SetActive(true).
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        Step();
        Assert.Empty(Take());
        Assert.False(r.IsActiveAndEnabled);

        o.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], Take());
        Step();
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate", "a:OnGUI"], Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_and_reactivation_enables_only_active_children()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        var sleeper = new SceneObject("sleeper");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        sleeper.Transform.SetParent(root.Transform);
        // The sleeper is inactive in its own right, so its Recorder has not had Awake when the
        // parent is switched off and on. That is why it is missing from both lists and gets Awake
        // only at the end.
        sleeper.SetActive(false);
        foreach (var o in new[] { root, child, grandchild, sleeper }) o.AddComponent<Recorder>();
        Step();
        Take();

        root.SetActive(false);
        Assert.Equal(["root:OnDisable", "child:OnDisable", "grandchild:OnDisable"], Take());
        // ActiveInHierarchy follows the ancestors, while ActiveSelf keeps the object's own
        // setting. Reactivation relies on that kept setting to decide which children come back.
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);

        Step();
        Assert.Empty(Take());

        root.SetActive(true);
        Assert.Equal(["root:OnEnable", "child:OnEnable", "grandchild:OnEnable"], Take());

        sleeper.SetActive(true);
        Assert.Equal(["sleeper:Awake", "sleeper:OnEnable"], Take());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        Take();

        // No frame has run, so Start has not been called; OnDisable still comes, because it pairs
        // with OnEnable and not with Start.
        o.Transform.SetParent(inactive.Transform);
        Assert.Equal(["o:OnDisable"], Take());
        Assert.False(o.ActiveInHierarchy);

        o.Transform.SetParent(null);
        Assert.Equal(["o:OnEnable"], Take());
    }

    [Fact]
    public void Enabled_toggles_OnEnable_and_OnDisable_and_Update_stops_while_disabled()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Step();
        Take();

        r.Enabled = false;
        // Setting the same value again raises nothing, so only one OnDisable is expected.
        r.Enabled = false;
        Assert.Equal(["a:OnDisable"], Take());
        Step();
        Assert.Empty(Take());

        r.Enabled = true;
        Assert.Equal(["a:OnEnable"], Take());
        Step(1, 0.01f);
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnGUI"], Take()); // started already: no second Start
    }

    [Fact]
    public void A_behaviour_disabled_in_Awake_is_awake_but_never_started_until_enabled()
    {
        Recorder.DisableSelfInAwake = true;
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Reset at once, since Awake has already run inside AddComponent. The flag turned Enabled
        // off there, so OnEnable and Start are both held back until line-up with Enabled = true
        // below.
        Recorder.DisableSelfInAwake = false;
        Step();
        Assert.Equal(["a:Awake"], Take());

        r.Enabled = true;
        Step(1, 0.01f);
        Assert.Equal(["a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnGUI"], Take());
    }

    [Fact]
    public void Updates_run_in_creation_order_even_after_re_enabling()
    {
        var names = new[] { "first", "second", "third" };
        var recorders = names.Select(n => new SceneObject(n).AddComponent<Recorder>()).ToArray();
        Step(1, 0.01f);
        Take();

        // Toggling the first recorder would move it to the end if enabling re-registered it there;
        // the expected order shows it keeps its place.
        recorders[0].Enabled = false;
        recorders[0].Enabled = true;
        Take();
        Step(1, 0.01f);
        // The colon in the suffix matters: "first:FixedUpdate" and "first:LateUpdate" also end in
        // "Update" but not in ":Update".
        Assert.Equal(["first:Update", "second:Update", "third:Update"], Take().Where(e => e.EndsWith(":Update")));
    }

    [Fact]
    public void Destroy_runs_OnDisable_then_OnDestroy_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Step(1, 0.01f);
        Take();

        EngineObject.Destroy(root);
        // Destroy only marks the object, which still converts to true until the frame ends.
        Assert.True(root);
        Assert.Empty(Take());
        Step(1, 0.01f);
        // Fixed steps are filtered out because the two 0.01 s frames together reach 0.02 s.
        // OnDisable runs through the tree before the first OnDestroy.
        Assert.Equal(
            ["root:Update", "child:Update", "root:LateUpdate", "child:LateUpdate", "root:OnGUI", "child:OnGUI",
             "root:OnDisable", "child:OnDisable", "root:OnDestroy", "child:OnDestroy"],
            Take().Where(e => !e.EndsWith(":FixedUpdate")));
        Assert.False(root);
        Assert.False(child);
        Assert.Empty(Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Quit_runs_OnApplicationQuit_on_every_behaviour_then_destroys_everything()
    {
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.AddComponent<Recorder>();
        Scenes.DontDestroyOnLoad(b);
        bool quittingRaised = false;
        // The handler samples the journal when the event is raised, so the flag is true only if b
        // had its quit callback first.
        Application.Quitting += () => quittingRaised = Recorder.Journal.Contains("b:OnApplicationQuit");
        Step(1, 0.01f);
        Take();

        // Quit only records the request; the callbacks and the destruction happen in Host.Quit.
        Application.Quit();
        Assert.True(Host.QuitRequested);
        Host.Quit();
        Assert.Equal(["a:OnApplicationQuit", "b:OnApplicationQuit", "a:OnDisable", "a:OnDestroy", "b:OnDisable", "b:OnDestroy"], Take());
        Assert.True(quittingRaised);
        Assert.False(a);
        Assert.False(b);
        Assert.False(Application.IsPlaying);
    }
}
