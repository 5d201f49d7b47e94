namespace Velmor;

/// <summary>
/// Work that finishes over several frames (scene loads, bundle loads). Whoever runs the work reports progress
/// and completion on the main thread; <see cref="Completed"/> is raised then.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; a scene load held by <see cref="AllowSceneActivation"/> stops at 0.9.</summary>
    public float Progress { get; private set; }

    public int Priority { get; set; }

    /// <summary>When false, a scene load stays at 0.9 and does not replace the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once on completion; a handler added afterwards is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    public void SetProgress(float progress)
    {
        if (!IsDone) Progress = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Marks the work done and raises <see cref="Completed"/>.</summary>
    public void SetDone()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Call(h);
    }

    void Call(Action<AsyncOperation>? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
