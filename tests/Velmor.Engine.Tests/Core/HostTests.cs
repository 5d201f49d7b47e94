namespace Velmor.Engine.Tests.Core;

public class HostTests : EngineTestBase
{
    static int resets;

    class Reentrant : Behaviour
    {
        public Exception? Caught;
        protected override void Update()
        {
            try { EngineHost.Current!.Step(0.1f); }
            catch (InvalidOperationException e) { Caught = e; }
        }
    }

    [Fact]
    public void Step_cannot_be_nested()
    {
        var r = new SceneObject("r").AddComponent<Reentrant>();
        Step();
        Assert.NotNull(r.Caught);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void ResetAll_clears_engine_state_and_runs_registered_resets_once_each()
    {
        static void CountReset() => resets++;
        EngineReset.Register(CountReset);
        EngineReset.Register(CountReset);
        new SceneObject("left over");
        Time.TimeScale = 3;
        Step(2);
        int before = resets;

        EngineReset.ResetAll();
        Assert.Equal(before + 1, resets);
        Assert.Null(EngineHost.Current);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1, Time.TimeScale);
        Assert.Null(SceneObject.Find("left over"));
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void After_quitting_frames_do_nothing()
    {
        var counter = new SceneObject("c");
        Host.Quit();
        Step(3);
        Assert.Equal(0, Time.FrameCount);
        Assert.True(Host.HasQuit);
        Assert.False(counter);
    }

    sealed class BrokenInput : IInputBackend
    {
        public void Poll() => throw new IOException("device gone");
        public bool IsKeyHeld(KeyCode key) => false;
        public bool IsMouseButtonHeld(int button) => false;
        public Vector2 MousePosition => default;
        public Vector2 MouseScroll => default;
        public bool MousePresent => false;
        public string TypedText => "";
    }

    class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_failing_input_backend_is_reported_and_the_frame_goes_on()
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        Input.Backend = new BrokenInput();
        Step(2);
        Assert.Equal(2, counter.Updates);
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Exception && l.Condition.Contains("device gone")));
    }

    class SpawnsOnDestroy : Behaviour
    {
        public static SceneObject? Spawned;
        protected override void OnDestroy() => Spawned = new SceneObject("spawned during unload");
    }

    [Fact]
    public void Objects_created_while_a_scene_unloads_go_with_it()
    {
        Scenes.Register("Next", _ => { });
        new SceneObject("old", typeof(SpawnsOnDestroy));
        Scenes.LoadScene("Next");
        Assert.NotNull(SpawnsOnDestroy.Spawned);
        Assert.True(SpawnsOnDestroy.Spawned!.IsDestroyed); // not left alive outside every scene
        Assert.Null(SceneObject.Find("old"));
        Assert.Empty(Scenes.ActiveScene.GetRootObjects());
    }
}
