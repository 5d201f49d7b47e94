using Velmor.Lua;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Starts background tasks on threads of their own and runs actions that any thread posts on the main thread,
/// once per frame in posting order. The queues belong to the engine world, not to the component: they work before
/// the component exists, every instance of one world shares them, and a new world starts with empty ones.
/// </summary>
public class MultiThreadManager : VelmorManager
{
    // The world's queues, kept so that posts through this manager from a writer thread stay in its world.
    private readonly MainThreadQueue queue = MainThreadQueue.Current;

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread; never runs it here.</summary>
    public void RunOnMainThread(Action action) => queue.Post(action);

    /// <summary>Lists the task and starts it on a new background thread (no pool, no limit).</summary>
    public void AddAsyncTask(AsyncTask runnable) => queue.Start(runnable);

    /// <summary>Unlists a task whose thread body has ended.</summary>
    public void FinishTask(AsyncTask runnable) => (runnable.Queue ?? queue).Finish(runnable);

    /// <summary>Tasks started and not yet finished in the current world.</summary>
    public static int TaskCount => MainThreadQueue.Current.TaskCount;

    /// <summary>Queues an action for the main thread of the world this thread works for.</summary>
    internal static void Post(Action action) => MainThreadQueue.ForThisThread.Post(action);

    internal static void Start(AsyncTask runnable) => MainThreadQueue.ForThisThread.Start(runnable);

    internal static void Drain() => MainThreadQueue.Current.Drain();

    internal static void CloseAll() => MainThreadQueue.Current.CloseAll();

    protected override void Update() => queue.Drain();

    protected override void OnDestroy() => queue.CloseAll();
}
