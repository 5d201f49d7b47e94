namespace Velmor;

/// <summary>
/// Start-up work done while the main thread opens the window, one piece after another on a single thread of its
/// own, in the order it was asked for. On a machine with few cores the window's own start keeps a core to itself:
/// pieces run side by side would take it from the window, and the window is what start-up waits for.
/// </summary>
public static class StartupWork
{
    static readonly Lock s_gate = new();
    static readonly Queue<Action> s_queue = new();
    static bool s_running;

    /// <summary>Queues the work; the task carries its result or what it threw.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <inheritdoc cref="Run{T}(Func{T})"/>
    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() => { work(); return true; });
    }

    static void Enqueue(Action piece)
    {
        lock (s_gate)
        {
            s_queue.Enqueue(piece);
            if (s_running) return;
            s_running = true;
        }
        new Thread(Drain) { IsBackground = true, Name = "start-up work" }.Start();
    }

    // The thread ends when the queue is empty; work queued later starts another.
    static void Drain()
    {
        while (true)
        {
            Action piece;
            lock (s_gate)
            {
                if (!s_queue.TryDequeue(out piece!))
                {
                    s_running = false;
                    return;
                }
            }
            piece();
        }
    }
}
