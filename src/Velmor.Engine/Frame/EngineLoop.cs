namespace Velmor;

/// <summary>
/// The per-frame lists of one world: behaviours per phase, starts, deferred destruction, coroutines, invokes.
/// </summary>
sealed class EngineLoop
{
    /// <summary>The lists of the current world.</summary>
    public static EngineLoop Current => EngineWorld.Current.Loop;

    internal readonly UpdateList Update = new();
    internal readonly UpdateList FixedUpdate = new();
    internal readonly UpdateList LateUpdate = new();
    internal readonly UpdateList OnGUI = new();
    internal readonly CoroutineScheduler Coroutines = new();
    internal readonly InvokeScheduler Invokes = new();

    List<Behaviour> startQueue = new();
    List<Behaviour> startRunning = new();
    readonly List<(EngineObject Target, double At)> pendingDestroys = new();

    public void QueueStart(Behaviour b)
    {
        if (b.startQueued) return;
        b.startQueued = true;
        startQueue.Add(b);
    }

    public void AddToPhases(Behaviour b)
    {
        var p = b.phases;
        if (p == BehaviourPhases.None) return;
        if ((p & BehaviourPhases.Update) != 0) Update.Add(b);
        if ((p & BehaviourPhases.FixedUpdate) != 0) FixedUpdate.Add(b);
        if ((p & BehaviourPhases.LateUpdate) != 0) LateUpdate.Add(b);
        if ((p & BehaviourPhases.OnGUI) != 0) OnGUI.Add(b);
    }

    public void RemoveFromPhases(Behaviour b)
    {
        var p = b.phases;
        if (p == BehaviourPhases.None || !b.started) return;
        if ((p & BehaviourPhases.Update) != 0) Update.Remove(b);
        if ((p & BehaviourPhases.FixedUpdate) != 0) FixedUpdate.Remove(b);
        if ((p & BehaviourPhases.LateUpdate) != 0) LateUpdate.Remove(b);
        if ((p & BehaviourPhases.OnGUI) != 0) OnGUI.Remove(b);
    }

    /// <summary>Start of every behaviour enabled since the last pass, then it joins the per-frame phases.</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            (startQueue, startRunning) = (startRunning, startQueue);
            foreach (var b in startRunning)
            {
                b.startQueued = false;
                if (b.started || !b.running || b.destroyed) continue;
                b.started = true;
                b.CallStart();
                if (b.running && !b.destroyed) AddToPhases(b);
            }
            startRunning.Clear();
        }
    }

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        double at = delay > 0 ? Time.CurrentTimeAsDouble + delay : double.NegativeInfinity;
        pendingDestroys.Add((target, at));
    }

    /// <summary>Destroys what is due; objects with a delay wait for their game time.</summary>
    public void RunDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        double now = Time.CurrentTimeAsDouble + Time.DueTolerance;
        // OnDestroy callbacks may schedule more; they are handled in the same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var (target, at) = pendingDestroys[i];
            if (at <= now && !target.destroyed) target.DestroyNow();
        }
        int w = 0;
        for (int r = 0; r < pendingDestroys.Count; r++)
        {
            var p = pendingDestroys[r];
            if (!p.Target.destroyed && p.At > now) pendingDestroys[w++] = p;
        }
        pendingDestroys.RemoveRange(w, pendingDestroys.Count - w);
    }
}
