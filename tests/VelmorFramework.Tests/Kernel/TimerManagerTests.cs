/*
 * Checks how TimerManager counts tasks down, fires them, pauses them and drops them. Most tests
 * call Run by hand and do not step the world, so one call is one tick and the results are exact.
 * The last test leaves the ticking to the engine and measures in game time. Actions capture the
 * loop variable tick, so what they record is the tick at which they ran, not the one at which they
 * were added.
 */
using Velmor;

namespace VelmorFramework.Tests;

public class TimerManagerTests
{
    private static TimerManager NewTimer(KernelWorld world)
    {
        var timer = world.GameManager!.AddComponent<TimerManager>();
        // A tick takes Interval off each countdown, so with 1 a delay can be read as a number of
        // ticks.
        timer.Interval = 1f;
        return timer;
    }

    /// <summary>Ticks <paramref name="ticks"/> times and answers at which ticks (1-based) the action ran.</summary>
    private static List<int> FiringTicks(TimerManager timer, float delay, bool repeat, int ticks)
    {
        // The loop below counts in the captured variable itself. A separate loop variable would
        // leave tick at 0, and each firing would be recorded as tick 0.
        var fired = new List<int>();
        int tick = 0;
        if (repeat) timer.AddRepeatTask(() => fired.Add(tick), delay);
        else timer.AddTask(() => fired.Add(tick), delay);
        for (tick = 1; tick <= ticks; tick++) timer.Run();
        return fired;
    }

    /// <summary>
    /// A task fires once its countdown is at or below zero. A delay of 2.5 goes 1.5, 0.5, -0.5 and
    /// fires at tick 3. A repeating 1.5 fires at tick 2 and starts again from the full 1.5, giving
    /// 2, 4, 6; carrying over the -0.5 would bring the next firing forward to tick 3. Zero and
    /// negative delays fire at the first tick.
    /// </summary>
    [Theory]
    [InlineData(0f, false, new[] { 1 })]
    [InlineData(-3f, false, new[] { 1 })]
    [InlineData(1f, false, new[] { 1 })]
    [InlineData(2.5f, false, new[] { 3 })]
    [InlineData(1.5f, true, new[] { 2, 4, 6 })]
    [InlineData(1f, true, new[] { 1, 2, 3, 4, 5, 6 })]
    public void A_task_fires_at_the_first_tick_its_countdown_runs_out(float delay, bool repeat, int[] expected)
    {
        using var world = new KernelWorld();
        Assert.Equal(expected, FiringTicks(NewTimer(world), delay, repeat, 6));
    }

    [Fact]
    public void Ids_start_at_one_and_are_never_reused()
    {
        using var world = new KernelWorld();
        var timer = NewTimer(world);

        int first = timer.AddTask(() => { }, 0);
        int second = timer.AddRepeatTask(() => { }, 1);
        // Two ticks let the one-shot task finish and leave the list, and the other is removed by
        // hand. Neither freed id may come back for the third task.
        timer.Run();
        timer.Run();
        timer.RemoveTask(second);
        int third = timer.AddTask(() => { }, 0);

        Assert.Equal([1, 2, 3], new[] { first, second, third });
    }

    [Fact]
    public void A_failing_action_is_reported_once_and_not_retried()
    {
        using var world = new KernelWorld();
        var timer = NewTimer(world);
        int runs = 0;
        timer.AddTask(() =>
        {
            // Counted before the throw, so a retry of the failed task would raise the number.
            runs++;
            throw new InvalidOperationException("boom");
        }, 0);
        int repeats = 0;
        timer.AddRepeatTask(() =>
        {
            repeats++;
            throw new InvalidOperationException("again");
        }, 1);

        // Failure ends a one-shot task but not a repeating one. Three ticks therefore give 1 + 3 =
        // 4 error lines, with the exception text joined on without a space.
        for (int i = 0; i < 3; i++) timer.Run();

        Assert.Equal(1, runs);
        Assert.Equal(3, repeats);
        Assert.Equal(["execute task errorboom", "execute task erroragain", "execute task erroragain",
            "execute task erroragain"], world.EngineTexts(LogType.Error));
    }

    [Fact]
    public void Removing_a_finished_task_before_the_sweep_is_harmless()
    {
        using var world = new KernelWorld();
        var timer = NewTimer(world);
        int runs = 0;
        int id = timer.AddTask(() => runs++, 0);

        // The id is removed once right after the task has run, when it may still be listed, and
        // again after a further tick. The last call uses an id that was not handed out.
        timer.Run();
        timer.RemoveTask(id);
        timer.Run();
        timer.RemoveTask(id);
        timer.RemoveTask(999);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_paused_task_holds_its_countdown_until_resumed()
    {
        using var world = new KernelWorld();
        var timer = NewTimer(world);
        var fired = new List<int>();
        int tick = 0;
        int id = timer.AddTask(() => fired.Add(tick), 2);

        for (tick = 1; tick <= 6; tick++)
        {
            // Pausing comes before Run, so tick 2 is already held. In the same way, resuming
            // before Run lets tick 5 count.
            if (tick == 2) timer.PauseTask(id);
            if (tick == 5) timer.ResumeTask(id);
            timer.Run();
        }
        // Pausing an unknown id must be ignored.
        timer.PauseTask(12345);

        // Counted down at tick 1, held at ticks 2-4, fires at tick 5.
        Assert.Equal([5], fired);
    }

    [Fact]
    public void Tasks_added_or_removed_by_an_action_take_effect_from_the_walk_s_current_position()
    {
        using var world = new KernelWorld();
        var timer = NewTimer(world);
        var log = new List<string>();
        int tick = 0;
        int victim = 0;
        // At tick 1 this action adds a task and removes the victim, which stands later in the
        // list. The victim does not run, the new task waits until tick 2 despite its delay of 0,
        // and the repeating task behind the victim is not skipped.
        timer.AddTask(() =>
        {
            log.Add($"adder@{tick}");
            timer.AddTask(() => log.Add($"added@{tick}"), 0);
            timer.RemoveTask(victim);
        }, 0);
        victim = timer.AddTask(() => log.Add($"victim@{tick}"), 0);
        // Declared ahead of the call because the action needs its own id, which is known only once
        // AddRepeatTask returns. Removing itself keeps the task, due at each tick, to a single
        // entry.
        int self = 0;
        self = timer.AddRepeatTask(() =>
        {
            log.Add($"self@{tick}");
            timer.RemoveTask(self);
        }, 0);

        for (tick = 1; tick <= 3; tick++) timer.Run();

        Assert.Equal(["adder@1", "self@1", "added@2"], log);
    }

    [Fact]
    public void The_engine_drives_the_timer_once_per_interval_of_game_time()
    {
        using var world = new KernelWorld();
        var timer = world.GameManager!.AddComponent<TimerManager>();
        var firedAt = new List<float>();
        // The first frame passes before the tasks are added, so their countdowns meet a timer that
        // is already running.
        world.Step();
        timer.AddTask(() => firedAt.Add(Time.CurrentTime), 2);
        // Repeats are stored as negative times, so one list can hold both kinds and the sign tells
        // them apart.
        timer.AddRepeatTask(() => firedAt.Add(-Time.CurrentTime), 1);

        // Stopping halfway between the third and fourth tick keeps small errors in the summed
        // frame times from changing the count. After StopTimer, two more seconds would add two
        // repeats if the timer still ran.
        world.Advance(3.5f);
        timer.StopTimer();
        world.Advance(2f);

        Assert.Equal(1f, timer.Interval);
        // Ticks keep the phase of the timer's start (1 s, 2 s, 3 s after the first frame).
        var oneShot = Assert.Single(firedAt, t => t > 0);
        Assert.InRange(oneShot, 1.9f, 2.1f);
        Assert.Equal(3, firedAt.Count(t => t < 0));
    }
}
