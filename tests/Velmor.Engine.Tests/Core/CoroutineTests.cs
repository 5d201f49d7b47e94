/*
 * Checks when coroutines and delayed invokes run, by stepping frames by hand and reading what was
 * written down. Tests call Setup first, which puts a Runner on a new object; the iterators below
 * and the Runner's own callbacks then append to its Journal, so the order and frame numbers of the
 * entries are the evidence. Frames last 0.1 s unless a test passes another length. The first half
 * covers yields, nesting, stopping and failure of coroutines, the second half Invoke and
 * InvokeRepeating.
 */
using System.Collections;

namespace Velmor.Engine.Tests.Core;

public class CoroutineTests : EngineTestBase
{
    class Runner : Behaviour
    {
        public readonly List<string> Journal = new();
        public int Updates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => Journal.Add($"late{Time.FrameCount}");
        /// <summary>
        /// One decimal is enough to tell 0.1 s frames apart and keeps float rounding in the summed
        /// time out of the comparison.
        /// </summary>
        public void Invoked() => Journal.Add($"invoked@{Time.CurrentTime:0.0}");
        void Private() => Journal.Add("private");
    }

    /// <summary>
    /// Null until Setup runs, and the iterators below read it, so a test must call Setup before it
    /// starts one.
    /// </summary>
    Runner runner = null!;

    void Setup() => runner = new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Writes one entry on each side of a single yield. The "before" entry appears inside
    /// StartCoroutine itself, and the frame number in the "after" entry tells when the instruction
    /// let the coroutine go on.
    /// </summary>
    IEnumerator Yielding(object? instruction, string name)
    {
        runner.Journal.Add($"{name}:before@{Time.FrameCount}");
        yield return instruction;
        runner.Journal.Add($"{name}:after@{Time.FrameCount}");
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_and_yield_null_resumes_after_the_next_Update()
    {
        Setup();
        Step();
        // Drops the "late1" entry of the first frame, so the exact comparisons below see only the
        // coroutine and frame 2.
        runner.Journal.Clear();
        var c = runner.StartCoroutine(Yielding(null, "n"));
        Assert.Equal(["n:before@1"], runner.Journal);
        Assert.False(c.IsDone);
        Step();
        // resumed after Update (step 4) and before LateUpdate (step 5)
        Assert.Equal(["n:before@1", "n:after@2", "late2"], runner.Journal);
        Assert.True(c.IsDone);
    }

    /// <summary>
    /// Frame 1 has already run when the wait starts, so the start time is one frame's worth of the
    /// clock in use. At scale 2 that is 0.2, which makes the wait due at 0.45: frame 2 reaches 0.4
    /// and is too early, frame 3 reaches 0.6 and resumes it.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // kind, time scale, frame that resumes (dt = 0.1; started in frame 1)
        { "seconds", 1f, 4 },        // 0.1 + 0.25 -> due at 0.35, frame 4 has time 0.4
        { "realtime", 1f, 4 },
        { "realtime", 0f, 4 },       // unaffected by the time scale
        { "seconds", 2f, 3 },        // game time runs at 0.2 per frame
        { "endofframe", 1f, 1 },     // the same frame
        { "fixed", 1f, 2 },          // the next fixed step
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_and_frame_point_waits_resume_when_due(string kind, float timeScale, int expectedFrame)
    {
        Setup();
        Time.TimeScale = timeScale;
        object instruction = kind switch
        {
            "seconds" => new WaitForSeconds(0.25f),
            "realtime" => new WaitForSecondsRealtime(0.25f),
            "endofframe" => new WaitForEndOfFrame(),
            _ => new WaitForFixedUpdate(),
        };
        Step(); // frame 1
        if (kind == "endofframe")
        {
            // Started from inside a frame, it resumes at the end of that same frame.
            runner.Journal.Clear();
            // The animation step comes after the frame's ordinary coroutine resumes and before
            // LateUpdate, so "late2" must fall between the two "w" entries. StartOnce removes
            // itself to start just one coroutine; removing it again afterwards does nothing.
            Host.AnimationStep += StartOnce;
            Step();
            Host.AnimationStep -= StartOnce;
            Assert.Equal(["w:before@2", "late2", "w:after@2"], runner.Journal);
            return;
        }
        runner.StartCoroutine(Yielding(instruction, "w"));
        // Six more frames reach past frame 4, the latest one expected. The "after" entry is
        // written once, so finding it with the expected number rules out an earlier or later
        // resume.
        for (int i = 0; i < 6; i++) Step();
        Assert.Contains($"w:after@{expectedFrame}", runner.Journal);

        void StartOnce()
        {
            Host.AnimationStep -= StartOnce;
            runner.StartCoroutine(Yielding(new WaitForEndOfFrame(), "w"));
        }
    }

    [Fact]
    public void Game_time_waits_never_end_while_time_is_stopped()
    {
        Setup();
        Time.TimeScale = 0;
        var c = runner.StartCoroutine(Yielding(new WaitForSeconds(0.1f), "s"));
        Step(20);
        Assert.False(c.IsDone);
        Time.TimeScale = 1;
        // The clock stood at 0 for the 20 frames above, so the wait is still due at 0.1; two
        // frames at normal speed bring the time to 0.2.
        Step(2);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_their_condition_each_frame()
    {
        Setup();
        // Both conditions read this one captured variable, the second one negated, so a single
        // change must release both waits in the next frame.
        bool flag = false;
        var until = runner.StartCoroutine(Yielding(new WaitUntil(() => flag), "u"));
        var whileC = runner.StartCoroutine(Yielding(new WaitWhile(() => !flag), "w"));
        Step(3);
        Assert.False(until.IsDone);
        Assert.False(whileC.IsDone);
        flag = true;
        Step();
        Assert.True(until.IsDone);
        Assert.True(whileC.IsDone);
    }

    /// <summary>
    /// Waits in two ways: first on a bare iterator, which runs as part of this coroutine, then on a
    /// coroutine started separately. The last entry records IsDone, to show that the other
    /// coroutine is already marked finished when this one resumes.
    /// </summary>
    IEnumerator Outer()
    {
        runner.Journal.Add("outer:start");
        yield return Inner();
        runner.Journal.Add("outer:after-inner");
        var other = runner.StartCoroutine(Inner());
        yield return other;
        runner.Journal.Add($"outer:after-coroutine:{other.IsDone}");
    }

    IEnumerator Inner()
    {
        runner.Journal.Add("inner:start");
        yield return null;
        runner.Journal.Add("inner:end");
    }

    [Fact]
    public void Nested_iterators_and_yielded_coroutines_finish_before_the_outer_one_goes_on()
    {
        Setup();
        runner.StartCoroutine(Outer());
        Step(4);
        // Late entries come from the Runner once per frame and would be mixed in between, so they
        // are filtered out.
        Assert.Equal(["outer:start", "inner:start", "inner:end", "outer:after-inner", "inner:start", "inner:end", "outer:after-coroutine:True"],
            runner.Journal.Where(e => !e.StartsWith("late")));
    }

    [Fact]
    public void Waiting_on_an_async_operation_resumes_once_it_is_done()
    {
        Setup();
        var op = new AsyncOperation();
        var c = runner.StartCoroutine(Yielding(op, "op"));
        Step(3);
        Assert.False(c.IsDone);
        op.SetProgress(0.5f);
        Assert.Equal(0.5f, op.Progress);
        // Counts two subscriptions, one made before SetDone and one after it, so the expected
        // total is 2.
        int completions = 0;
        op.Completed += _ => completions++;
        op.SetDone();
        op.Completed += _ => completions++; // added after completion: called at once
        Step();
        Assert.True(c.IsDone);
        Assert.Equal(2, completions);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// Ticks before it yields, so starting it gives one tick at once and each later resume gives
    /// one more.
    /// </summary>
    IEnumerator Forever()
    {
        while (true)
        {
            runner.Journal.Add("tick");
            yield return null;
        }
    }

    public static TheoryData<string> Stoppers => new() { "stop", "stopall", "deactivate", "destroy", "stopbyroutine" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Coroutines_stop_when_stopped_deactivated_or_destroyed(string how)
    {
        Setup();
        // Kept in a variable because stopping by routine needs the same iterator object that was
        // started; calling Forever() again would make a different one.
        var routine = Forever();
        var c = runner.StartCoroutine(routine);
        Step(2);
        switch (how)
        {
            case "stop": runner.StopCoroutine(c); break;
            case "stopall": runner.StopAllCoroutines(); break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(runner.SceneObject); break;
            case "stopbyroutine": runner.StopCoroutine(routine); break;
        }
        // The count is taken after the stop and must not grow over three more frames. The Journal
        // is a plain C# list, so it stays readable when the runner has been destroyed.
        int ticks = runner.Journal.Count(e => e == "tick");
        Step(3);
        Assert.Equal(ticks, runner.Journal.Count(e => e == "tick"));
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_coroutines()
    {
        Setup();
        runner.StartCoroutine(Forever());
        runner.Enabled = false;
        Step(3);
        // One tick from the start plus one for each of the three frames, although the behaviour
        // was disabled before the first of them.
        Assert.Equal(4, runner.Journal.Count(e => e == "tick"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_and_returns_a_finished_coroutine()
    {
        Setup();
        runner.SceneObject.SetActive(false);
        var c = runner.StartCoroutine(Forever());
        Assert.True(c.IsDone);
        // Forever ticks before its first yield, so an empty journal proves that its body was never
        // entered.
        Assert.Empty(runner.Journal);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Condition.Contains("Coroutine not started"));
    }

    IEnumerator Throws()
    {
        // Yields first so that the exception is thrown while a frame resumes the coroutine, not
        // inside the StartCoroutine call.
        yield return null;
        throw new InvalidOperationException("boom in coroutine");
    }

    [Fact]
    public void An_exception_ends_the_coroutine_and_is_logged()
    {
        Setup();
        var c = runner.StartCoroutine(Throws());
        Step(2);
        Assert.True(c.IsDone);
        var entry = Assert.Single(Logs, l => l.Type == LogType.Exception);
        Assert.Contains("boom in coroutine", entry.Condition);
        Assert.Contains(nameof(Throws), entry.StackTrace);
    }

    // ---- invokes ----

    [Fact]
    public void Invoke_calls_once_after_the_delay_in_game_time()
    {
        Setup();
        runner.Invoke(nameof(Runner.Invoked), 0.25f);
        Assert.True(runner.IsInvoking(nameof(Runner.Invoked)));
        // Two frames bring the time to 0.2, short of the 0.25 delay. The third reaches 0.3 and
        // makes the call, and the four after it must not repeat it.
        Step(2);
        Assert.DoesNotContain(runner.Journal, e => e.StartsWith("invoked"));
        Step(5);
        Assert.Equal(["invoked@0.3"], runner.Journal.Where(e => e.StartsWith("invoked")));
        Assert.False(runner.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_keeps_its_rhythm_and_stops_when_cancelled()
    {
        Setup();
        runner.InvokeRepeating(nameof(Runner.Invoked), 0.2f, 0.3f);
        Step(10); // time 1.0: calls due at 0.2, 0.5, 0.8
        Assert.Equal(["invoked@0.2", "invoked@0.5", "invoked@0.8"], runner.Journal.Where(e => e.StartsWith("invoked")));
        runner.CancelInvoke(nameof(Runner.Invoked));
        // The next call would have been due at 1.1. These frames run on to 2.0, so a missed cancel
        // would show up as extra entries.
        Step(10);
        Assert.Equal(3, runner.Journal.Count(e => e.StartsWith("invoked")));
    }

    [Fact]
    public void Invokes_follow_the_time_scale_and_catch_up_after_a_long_frame()
    {
        Setup();
        int calls = 0;
        runner.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        Time.TimeScale = 0;
        Step(10);
        Assert.Equal(0, calls);
        Time.TimeScale = 1;
        Step(1, 0.3f); // time 0.3: due at 0.1, 0.2, 0.3
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Invoke_finds_private_methods_and_rejects_unknown_ones_and_bad_rates()
    {
        Setup();
        // The name is a literal because Private is not accessible from this outer class, so nameof
        // could not refer to it.
        runner.Invoke("Private", 0);
        Step();
        Assert.Contains("private", runner.Journal);
        // An unknown name is refused when the call is scheduled, not when it comes due. A repeat
        // interval of zero is refused too, since its due times would never move forward.
        Assert.Throws<ArgumentException>(() => runner.Invoke("Missing", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.InvokeRepeating(nameof(Runner.Invoked), 0, 0));
    }

    [Fact]
    public void Destroying_the_behaviour_cancels_its_invokes()
    {
        Setup();
        runner.InvokeRepeating(nameof(Runner.Invoked), 0.1f, 0.1f);
        // Removes only the component; its object lives on while the frames pass the first due
        // times.
        EngineObject.DestroyImmediate(runner);
        Step(5);
        Assert.DoesNotContain(runner.Journal, e => e.StartsWith("invoked"));
    }
}
