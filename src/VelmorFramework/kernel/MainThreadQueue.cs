using Velmor;

namespace VelmorFramework;

/// <summary>
/// The background tasks of one engine world and the actions that any thread hands back to its main thread. A task
/// keeps the queue it was started from, so what it posts from its own thread reaches the world it belongs to even
/// after that world was replaced. Ending the world closes its running tasks and drops what was not yet run.
/// </summary>
internal sealed class MainThreadQueue : IDisposable
{
    private static readonly WorldLocal<MainThreadQueue> current = new(() => new MainThreadQueue());

    // The queue of the task whose thread this is; null on the main thread and on threads no task started.
    [ThreadStatic] private static MainThreadQueue? taskQueue;

    private readonly List<Action> actions = new();
    private readonly List<Action> runningActions = new();
    private readonly object obj = new();
    private readonly List<AsyncTask> taskList = new();

    /// <summary>The queue of the current world.</summary>
    public static MainThreadQueue Current => current.Value;

    /// <summary>The queue that a post from this thread belongs to: the task's own, or the current world's.</summary>
    public static MainThreadQueue ForThisThread => taskQueue ?? current.Value;

    public int TaskCount
    {
        get { lock (obj) return taskList.Count; }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (obj) actions.Add(action);
    }

    public void Start(AsyncTask runnable)
    {
        EngineLog.Log(string.Format("AddTask:{0}", runnable));
        runnable.Queue = this;
        lock (obj) taskList.Add(runnable);
        var thread = new Thread(() => RunTask(runnable)) { IsBackground = true, Name = runnable.GetType().Name };
        thread.Start();
    }

    private void RunTask(AsyncTask runnable)
    {
        taskQueue = this;
        runnable.Execute();
    }

    public void Finish(AsyncTask runnable)
    {
        int count;
        lock (obj)
        {
            taskList.Remove(runnable);
            count = taskList.Count;
        }
        EngineLog.Log(string.Format("RemoveTask:{0}, TaskCount:{1}", runnable, count));
    }

    /// <summary>
    /// Runs every action posted before this drain began; actions posted meanwhile wait for the next frame. An action
    /// that throws is reported through the engine log and the rest of the batch still runs, so none is lost and
    /// none runs twice.
    /// </summary>
    public void Drain()
    {
        lock (obj)
        {
            runningActions.Clear();
            runningActions.AddRange(actions);
            actions.Clear();
        }
        try
        {
            foreach (var action in runningActions)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            runningActions.Clear();
        }
    }

    /// <summary>Closes every running task, in start order, without waiting for their threads.</summary>
    public void CloseAll()
    {
        AsyncTask[] running;
        lock (obj) running = taskList.ToArray();
        foreach (var task in running) task.Close();
    }

    public void Dispose()
    {
        CloseAll();
        lock (obj)
        {
            actions.Clear();
            taskList.Clear();
        }
    }
}
