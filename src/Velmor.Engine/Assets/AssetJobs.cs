using System.Collections.Concurrent;

namespace Velmor;

/// <summary>
/// Runs asset work on a background thread and finishes it on the main thread: each frame, at its end, finished
/// jobs complete their operation, and running ones pass on their progress.
/// </summary>
static class AssetJobs
{
    sealed class Job
    {
        public required AsyncOperation Operation;
        public required Task<Action?> Work;
        public Func<float>? Progress;
    }

    static List<Job> running => runningInWorld.Value;

    static readonly WorldLocal<List<Job>> runningInWorld = new(() => new());

    internal static int Pending => running.Count;

    /// <summary>
    /// Starts <paramref name="work"/> off the main thread. The action it returns runs on the main thread before the
    /// operation completes; it builds the engine objects and sets the operation's result.
    /// </summary>
    public static void Start(AsyncOperation operation, Func<Action?> work, Func<float>? progress = null)
    {
        running.Add(new Job { Operation = operation, Work = Task.Run(work), Progress = progress });
    }

    /// <summary>Completes an operation at the next end of frame without background work (results already known).</summary>
    public static void Finish(AsyncOperation operation, Action? onMainThread)
    {
        running.Add(new Job { Operation = operation, Work = Task.FromResult(onMainThread) });
    }

    /// <summary>Step 7: completes every finished job in start order; a job behind a running one still completes.</summary>
    internal static void Pump()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var job = running[i];
            if (!job.Work.IsCompleted)
            {
                if (job.Progress is { } p) job.Operation.SetProgress(Math.Min(p(), 0.99f));
                continue;
            }
            running.RemoveAt(i--);
            try
            {
                if (job.Work.IsFaulted) EngineLog.LogException(job.Work.Exception!.GetBaseException());
                else job.Work.Result?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            job.Operation.SetDone();
        }
    }

    /// <summary>Blocks until every running job has finished, then completes them (for hosts without frames).</summary>
    internal static void CompleteAll()
    {
        foreach (var job in running.ToArray())
        {
            try { job.Work.Wait(); }
            catch (AggregateException) { }
        }
        Pump();
    }
}
