using Velmor.Lua;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Base of background tasks. <see cref="Run"/> holds the blocking work and runs on a thread of its own; results go
/// back to the main thread only through <see cref="MultiThreadManager.RunOnMainThread"/>. <see cref="Close"/> is the
/// shutdown signal and must be safe to call from the main thread while <see cref="Run"/> is still working.
/// </summary>
public abstract class AsyncTask
{
    public abstract void Close();
    public abstract void Run();

    /// <summary>The manager registered as "MultiThreadManager", looked up at each use.</summary>
    public MultiThreadManager? MultiThreadMgr =>
        VelmorAppFacade.Instance.GetManager<MultiThreadManager>(ManagerName.MultiThread);

    /// <summary>
    /// The thread body. An error from <see cref="Run"/> still removes the task; it is then reported through the
    /// engine log instead of escaping the thread, which would end the whole process.
    /// </summary>
    public void Execute()
    {
        Exception? failure = null;
        try
        {
            Run();
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            MultiThreadManager.Finish(this);
        }
        if (failure != null) EngineLog.LogException(failure);
    }
}

/// <summary>
/// Starts background tasks on threads of their own and runs actions that any thread posts on the main thread,
/// once per frame in posting order. The queues are process-wide: they work before the component exists, and
/// every instance shares them.
/// </summary>
public class MultiThreadManager : VelmorManager
{
    private static readonly List<Action> actions = new();
    private static readonly List<Action> runningActions = new();
    private static readonly object obj = new();
    private static readonly List<AsyncTask> taskList = new();

    static MultiThreadManager() => EngineReset.Register(ResetStatics);

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread; never runs it here.</summary>
    public void RunOnMainThread(Action action) => Post(action);

    /// <summary>Lists the task and starts it on a new background thread (no pool, no limit).</summary>
    public void AddAsyncTask(AsyncTask runnable) => Start(runnable);

    /// <summary>Unlists a task whose thread body has ended.</summary>
    public void FinishTask(AsyncTask runnable) => Finish(runnable);

    /// <summary>Tasks started and not yet finished, in start order.</summary>
    public static int TaskCount
    {
        get { lock (obj) return taskList.Count; }
    }

    internal static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (obj) actions.Add(action);
    }

    internal static void Start(AsyncTask runnable)
    {
        EngineLog.Log(string.Format("AddTask:{0}", runnable));
        lock (obj) taskList.Add(runnable);
        var thread = new Thread(runnable.Execute) { IsBackground = true, Name = runnable.GetType().Name };
        thread.Start();
    }

    internal static void Finish(AsyncTask runnable)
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
    internal static void Drain()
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
    internal static void CloseAll()
    {
        AsyncTask[] running;
        lock (obj) running = taskList.ToArray();
        foreach (var task in running) task.Close();
    }

    protected override void Update() => Drain();

    protected override void OnDestroy() => CloseAll();

    private static void ResetStatics()
    {
        CloseAll();
        lock (obj)
        {
            actions.Clear();
            taskList.Clear();
        }
        runningActions.Clear();
    }
}
