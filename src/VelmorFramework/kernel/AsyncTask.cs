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
    public MultiThreadManager? MultiThreadMgr => Managers.MultiThread;

    /// <summary>The queues of the world that started this task; null until it is started.</summary>
    internal MainThreadQueue? Queue { get; set; }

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
            (Queue ?? MainThreadQueue.Current).Finish(this);
        }
        if (failure != null) EngineLog.LogException(failure);
    }
}
