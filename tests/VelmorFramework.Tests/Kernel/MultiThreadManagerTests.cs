/*
 * Checks the two services of MultiThreadManager: a queue of actions that is drained on the main
 * thread when the world steps, and a list of tasks that run on threads of their own. Nothing
 * posted runs until the test calls world.Step, so the tests decide when a drain happens. Task
 * threads finish at their own pace, so those tests poll with WaitUntil before they assert.
 * TaskCount is static and is expected to fall back to zero once the test's tasks have ended.
 */
using Velmor;

namespace VelmorFramework.Tests;

public class MultiThreadManagerTests
{
    /// <summary>
    /// Runs whatever delegate the test supplies, which lets a test hold the task inside Run or make
    /// it throw.
    /// </summary>
    private sealed class BlockingTask(Action work) : AsyncTask
    {
        /// <summary>
        /// Raised through Interlocked, so the count stays right whichever thread calls Close.
        /// </summary>
        public int Closes;
        public override void Run() => work();
        public override void Close() => Interlocked.Increment(ref Closes);
    }

    private static MultiThreadManager StartManager(KernelWorld world) =>
        VelmorAppFacade.Instance.AddManager<MultiThreadManager>(ManagerName.MultiThread);

    /// <summary>
    /// Polls every 5 ms and throws after 10 s, so a condition that is not met fails the test
    /// instead of hanging it. The condition runs on the calling thread, which is why it may step
    /// the world itself.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached in 10 s");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Posted_actions_run_at_the_next_drain_in_posting_order()
    {
        using var world = new KernelWorld();
        var manager = StartManager(world);
        var ran = new List<string>();

        manager.RunOnMainThread(() => ran.Add("first"));
        manager.RunOnMainThread(() =>
        {
            ran.Add("second");
            // Posted while a drain is under way, this action has to wait for the next one. Without
            // that rule, an action that reposts itself would keep a single frame busy for ever.
            manager.RunOnMainThread(() => ran.Add("posted by second"));
        });
        manager.RunOnMainThread(() => ran.Add("third"));
        // Posting from the main thread must queue as well, not run the action on the spot.
        Assert.Empty(ran);

        world.Step();
        Assert.Equal(["first", "second", "third"], ran);
        world.Step();
        Assert.Equal(["first", "second", "third", "posted by second"], ran);
        // A further step with an empty queue shows that drained actions are not run again.
        world.Step();
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread()
    {
        using var world = new KernelWorld();
        var manager = StartManager(world);
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough here, because the actions are expected to run one
        // by one on the main thread, after the posters have ended.
        var threadsSeen = new List<int>();
        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) manager.RunOnMainThread(() => threadsSeen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        posters.ForEach(t => t.Start());
        // Joining first means that all 4 x 250 = 1000 posts are queued before the single step, so
        // one drain has to take them all and lose none.
        posters.ForEach(t => t.Join());

        world.Step();

        Assert.Equal(1000, threadsSeen.Count);
        Assert.All(threadsSeen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_throwing_action_is_reported_and_the_rest_of_its_batch_still_runs_once()
    {
        using var world = new KernelWorld();
        var manager = StartManager(world);
        var ran = new List<string>();
        manager.RunOnMainThread(() => ran.Add("before"));
        manager.RunOnMainThread(() =>
        {
            ran.Add("thrower");
            throw new InvalidOperationException("action failed");
        });
        manager.RunOnMainThread(() => ran.Add("after"));

        // One step would be enough to run the batch. The other two would expose a batch that is
        // put back after the exception, since "before" would then appear twice.
        world.Step(3);

        Assert.Equal(["before", "thrower", "after"], ran);
        Assert.Contains(world.EngineLines, l => l.Type == LogType.Exception && l.Text.Contains("action failed"));
    }

    [Fact]
    public void Tasks_run_side_by_side_and_are_unlisted_even_when_they_fail()
    {
        using var world = new KernelWorld();
        var manager = StartManager(world);
        // Each task waits here for the other. Run one after the other, they would sit out two
        // timeouts of 10 s, and the wait for TaskCount below would give up first.
        using var bothRunning = new Barrier(2);
        var a = new BlockingTask(() => bothRunning.SignalAndWait(TimeSpan.FromSeconds(10)));
        var b = new BlockingTask(() =>
        {
            bothRunning.SignalAndWait(TimeSpan.FromSeconds(10));
            throw new InvalidOperationException("task failed");
        });

        manager.AddAsyncTask(a);
        manager.AddAsyncTask(b);
        WaitUntil(() => MultiThreadManager.TaskCount == 0);
        // Engine log entries of other threads reach the main thread at a later frame, and a task logs its removal
        // after it left the list, so the count can read zero before both lines are in.
        WaitUntil(() =>
        {
            world.Step();
            return world.EngineLines.Any(l => l.Type == LogType.Exception)
                && world.EngineTexts().Count(t => t.StartsWith("RemoveTask:")) >= 2;
        });

        var removals = world.EngineTexts().Where(t => t.StartsWith("RemoveTask:")).ToArray();
        // Takes the text after the last space of each line. The two tasks may end in either order,
        // so the values are sorted; 0 and 1 show that each removal took exactly one task off the
        // list.
        Assert.Equal(["TaskCount:0", "TaskCount:1"], removals.Select(t => t[(t.LastIndexOf(' ') + 1)..]).Order());
        Assert.Equal(2, world.EngineTexts().Count(t => t.StartsWith("AddTask:")));
        // The failure is reported, not thrown out of the thread (which would end the process).
        Assert.Contains(world.EngineLines, l => l.Type == LogType.Exception && l.Text.Contains("task failed"));
    }

    [Fact]
    public void Destroying_the_manager_closes_each_running_task_once()
    {
        using var world = new KernelWorld();
        var manager = StartManager(world);
        using var release = new ManualResetEventSlim();
        var task = new BlockingTask(() => release.Wait(TimeSpan.FromSeconds(10)));
        manager.AddAsyncTask(task);

        // The task is still blocked on release at this point. Setting the event before the step
        // could let it finish first, and there would be no running task left to close.
        EngineObject.Destroy(manager);
        world.Step();
        release.Set();
        WaitUntil(() => MultiThreadManager.TaskCount == 0);

        // Read after the task has left the list, so a second Close on its way out would show up as
        // 2.
        Assert.Equal(1, task.Closes);
    }
}
