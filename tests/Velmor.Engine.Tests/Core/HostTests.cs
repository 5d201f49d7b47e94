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
}
