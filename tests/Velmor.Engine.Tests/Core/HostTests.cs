/*
 * Checks the limits of a host's life: nested steps, replacement of its world, quitting, a failing
 * input backend and a scene change. The tests provoke each case, then read the static engine
 * state, such as Time and SceneObject.Find, or the Logs to see what is left.
 */
namespace Velmor.Engine.Tests.Core;

public class HostTests : EngineTestBase
{

    class Reentrant : Behaviour
    {
        public Exception? Caught;
        protected override void Update()
        {
            // Caught here so that the test can inspect it; the frame count of 1 then shows that
            // the refused inner call did not count as a frame.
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

    sealed class Held : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Gives one Held per world, so a new world yields a new object although the field itself is
    /// static.
    /// </summary>
    static readonly WorldLocal<Held> held = new(() => new Held());

    [Fact]
    public void Replacing_the_world_clears_engine_state_and_disposes_its_values()
    {
        var first = held.Value;
        new SceneObject("left over");
        Time.TimeScale = 3;
        Step(2);
        var old = Host.World;

        TestWorld.Fresh();
        Assert.NotSame(old, EngineWorld.Current);
        Assert.True(first.Disposed);
        Assert.NotSame(first, held.Value);
        Assert.Null(EngineHost.Current);
        // Host still refers to the host of the replaced world, which refuses to run frames. A host
        // that has quit ignores them instead.
        Assert.Throws<InvalidOperationException>(() => Host.Step(Dt));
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
        public void Poll(List<InputEvent> events) => throw new IOException("device gone");
        public Vector2 MousePosition => default;
        public bool MousePresent => false;
    }

    class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_failing_input_backend_is_reported_and_the_frame_goes_on()
    {
        // The backend is handed over when a host is built, so the test needs a host of its own.
        Host = NewHost(TestWorld.Backends(input: new BrokenInput()));
        var counter = new SceneObject("c").AddComponent<Counter>();
        Step(2);
        Assert.Equal(2, counter.Updates);
        // One report per frame, since Poll throws again in the second.
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Exception && l.Condition.Contains("device gone")));
    }

    class SpawnsOnDestroy : Behaviour
    {
        /// <summary>
        /// Static so that the test can still reach the spawned object after this behaviour is gone.
        /// </summary>
        public static SceneObject? Spawned;
        protected override void OnDestroy() => Spawned = new SceneObject("spawned during unload");
    }

    [Fact]
    public void Objects_created_while_a_scene_unloads_go_with_it()
    {
        // The new scene builds nothing, so a root object found in it at the end could only be a
        // leftover.
        Scenes.Register("Next", _ => { });
        new SceneObject("old", typeof(SpawnsOnDestroy));
        Scenes.LoadScene("Next");
        Assert.NotNull(SpawnsOnDestroy.Spawned);
        Assert.True(SpawnsOnDestroy.Spawned!.IsDestroyed); // not left alive outside every scene
        Assert.Null(SceneObject.Find("old"));
        Assert.Empty(Scenes.ActiveScene.GetRootObjects());
    }
}
