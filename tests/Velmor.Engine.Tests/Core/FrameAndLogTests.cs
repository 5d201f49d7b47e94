/*
 * Covers one frame of the host from the inside: the order of its phases, how it deals with
 * exceptions, how log entries are delivered and how time advances. Small behaviours count or
 * journal their callbacks, Step drives the frames, and Logs holds the entries that came through.
 * Several tests also hook the events of Host or EngineLog to see the moment or the thread on which
 * something happens.
 */
namespace Velmor.Engine.Tests.Core;

public class FrameAndLogTests : EngineTestBase
{
    class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    class Faulty : Behaviour
    {
        protected override void Update() => Explode();
        static void Explode() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_with_its_stack_trace_and_the_others_still_update()
    {
        // One counter is made before the faulty behaviour and one after it, so the test notices if
        // the exception cuts the rest of the update loop short.
        var before = new SceneObject("before").AddComponent<Counter>();
        new SceneObject("faulty").AddComponent<Faulty>();
        var after = new SceneObject("after").AddComponent<Counter>();

        Step(2);

        Assert.Equal(2, before.Updates);
        Assert.Equal(2, after.Updates);
        var entries = Logs.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(2, entries.Count);
        Assert.StartsWith("System.InvalidOperationException: update failed", entries[0].Condition);
        // The entry also names the scene object whose behaviour threw, not just the exception.
        Assert.Contains("faulty", entries[0].Condition);
        Assert.Contains("Explode", entries[0].StackTrace);
    }

    [Fact]
    public void A_logged_exception_reaches_its_listeners_as_the_object_itself_with_where_it_came_from()
    {
        var seen = new List<(Exception, EngineObject?)>();
        EngineLog.ExceptionLogged += (e, context) => seen.Add((e, context));
        var faulty = new SceneObject("faulty").AddComponent<Faulty>();
        var order = new List<string>();
        // Records how many exceptions had reached the listener when the frame began. Frame 1 sees
        // 0 because its Update has not thrown yet. Frame 2 sees 1, from frame 1 alone, although
        // the other thread has logged an exception in between.
        Host.FrameStart += () => order.Add($"frame start {seen.Count}");

        Step(1);
        // From another thread the text still comes through; the object is kept for main-thread listeners.
        var other = new Thread(() => EngineLog.LogException(new TimeoutException("off the main thread")));
        other.Start();
        other.Join();
        Step(1);
        Assert.Contains(Logs, l => l.Condition == "System.TimeoutException: off the main thread");

        var (exception, where) = seen[0];
        // The TimeoutException is missing here: it arrived as text in Logs but was not handed to
        // this listener as an object.
        Assert.All(seen, s => Assert.IsType<InvalidOperationException>(s.Item1));
        Assert.Equal("update failed", Assert.IsType<InvalidOperationException>(exception).Message);
        Assert.Same(faulty, where);
        // The frame-start step runs before any Update of the frame.
        Assert.Equal(["frame start 0", "frame start 1"], order);
    }

    [Fact]
    public void Frame_runs_the_phases_in_order()
    {
        var journal = new List<string>();
        var o = new SceneObject("o");
        var p = o.AddComponent<PhaseProbe>();
        // Must be set before the first Step, because the callbacks write to it without a null
        // check.
        p.Journal = journal;
        Host.PointerEvents += () => journal.Add("pointer");
        Host.BeforeFixedStep += () => journal.Add("beforefixed");
        Host.PhysicsStep += () => journal.Add("physics");
        Host.AnimationStep += () => journal.Add("animation");
        Host.CameraRigStep += () => journal.Add("camerarig");
        Host.EndOfFrame += () => journal.Add("endofframe");
        Step(1, 0.02f); // Start is pending, so this frame's fixed step skips the probe
        journal.Clear();
        p.Begin();
        // A frame of 0.02 s is as long as one fixed step, so the fixed phases appear exactly once
        // in the expected list.
        Step(1, 0.02f);
        Assert.Equal(
            ["pointer", "beforefixed", "FixedUpdate", "physics", "coroutine:fixed", "Update", "coroutine:frame", "invoke",
             "animation", "LateUpdate", "camerarig", "OnGUI", "coroutine:end", "endofframe"],
            journal);
    }

    class PhaseProbe : Behaviour
    {
        public List<string> Journal = null!;
        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
        protected override void OnGUI() => Journal.Add("OnGUI");

        /// <summary>
        /// Called between frames, so the three waits and the invoke are all pending when the next
        /// frame begins, and each one shows up at its own point in it. The invoke has no delay, yet
        /// it still waits for its phase instead of running here.
        /// </summary>
        public void Begin()
        {
            StartCoroutine(Wait(new WaitForFixedUpdate(), "fixed"));
            StartCoroutine(Wait(null, "frame"));
            StartCoroutine(Wait(new WaitForEndOfFrame(), "end"));
            Invoke(() => Journal.Add("invoke"), 0);
        }

        System.Collections.IEnumerator Wait(object? what, string name)
        {
            // Nothing is journaled before the yield, since that part runs inside StartCoroutine
            // and would put an entry ahead of the frame.
            yield return what;
            Journal.Add("coroutine:" + name);
        }
    }

    [Fact]
    public void Log_entries_reach_subscribers_with_their_type_and_a_stack_trace()
    {
        EngineLog.Log("plain");
        EngineLog.LogWarning("careful");
        EngineLog.LogError("broken");
        EngineLog.LogFormat("{0}+{1}", 1, 2.5);
        EngineLog.Assert(true, "not logged");
        EngineLog.Assert(false, "asserted");
        EngineLog.LogException(new FormatException("bad format"));

        // Six entries come from seven calls, because an assertion that holds logs nothing.
        Assert.Equal(
            [("plain", LogType.Log), ("careful", LogType.Warning), ("broken", LogType.Error), ("1+2.5", LogType.Log),
             ("asserted", LogType.Assert), ("System.FormatException: bad format", LogType.Exception)],
            Logs.Select(l => (l.Condition, l.Type)));
        Assert.Contains(nameof(Log_entries_reach_subscribers_with_their_type_and_a_stack_trace), Logs[2].StackTrace);
        Assert.Equal("", Logs[0].StackTrace);

        // Plain entries carry a trace only when the host asks for one.
        EngineLog.StackTraceForLogs = true;
        EngineLog.Log("traced");
        Assert.Contains(nameof(Log_entries_reach_subscribers_with_their_type_and_a_stack_trace), Logs[^1].StackTrace);
    }

    [Fact]
    public void Entries_from_other_threads_are_delivered_on_the_main_thread_at_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        EngineLog.MessageReceived += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => EngineLog.LogError("from worker"));
        worker.Start();
        // The worker has finished logging by now, so the empty list below means the entry is held
        // back for the next frame and is not merely late.
        worker.Join();
        Assert.Empty(Logs);
        Step();
        Assert.Equal("from worker", Assert.Single(Logs).Condition);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void A_failing_log_handler_does_not_break_logging()
    {
        EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler");
        EngineLog.LogError("still delivered");
        // Exactly one entry: the handler's own exception does not come back as another log entry.
        Assert.Single(Logs);
    }

    [Fact]
    public void Time_scales_clamps_and_counts_frames()
    {
        Step(1, 0.1f);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Time.TimeScale = 0.5f;
        Step(1, 0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Game time adds up to 0.1 + 0.5 × 0.1 = 0.15, while unscaled time gets the full 0.1
        // twice.
        Assert.Equal(0.15f, Time.CurrentTime, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        Time.TimeScale = 1;
        Step(1, 5f); // a stall counts as at most MaximumDeltaTime of game time
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
        // Zero is a valid scale and stops game time, but a negative one is refused. A fixed step
        // must be longer than zero, or no number of steps would fill a frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0);
    }

    class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            // Time.DeltaTime reads as the fixed step in here, even when the frame itself lasts 0.1
            // s.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Steps are 0.02 s long, so the count is scale × dt × frames / 0.02: the first row gives 1.0 /
    /// 0.02 = 50, the last 0.2 / 0.02 = 10. In the third row a frame is only half a step long, so
    /// the time left over must carry into the next frame to reach 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10, 50)]
    [InlineData(0f, 0.1f, 10, 0)]
    [InlineData(1f, 0.01f, 10, 5)]
    [InlineData(2f, 0.01f, 10, 10)]
    public void Fixed_steps_follow_scaled_time(float scale, float dt, int frames, int expectedSteps)
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Step(1, 0); // lets Start run
        Time.TimeScale = scale;
        Step(frames, dt);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }
}
