/*
 * Keeps delayed calls by owner and name and runs those that have come due once per frame, after
 * the coroutines. Cancelling only sets a flag, which Run checks before each call; flagged entries
 * are removed at the end of Run, so an action can cancel calls, its own included, while the list
 * is being walked.
 */
namespace Velmor;

/// <summary>Delayed and repeating calls in game time.</summary>
sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        /// <summary>
        /// Zero or less means a single call.
        /// </summary>
        public double Rate;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();

    public void Add(Behaviour owner, string name, Action action, float delay, float repeatRate)
    {
        if (owner.destroyed) return;
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = Time.CurrentTimeAsDouble + Math.Max(0f, delay),
            Rate = repeatRate,
        });
    }

    /// <summary>Calls what is due; a repeating call that fell behind catches up within the frame.</summary>
    public void Run()
    {
        if (entries.Count == 0) return;
        double now = Time.CurrentTimeAsDouble + Time.DueTolerance;
        // Calls added by an action lie beyond n and wait for the next Run, even with no delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            // With Due 1, Rate 0.5 and now 2.1 the action runs for 1, 1.5 and 2, leaving Due at
            // 2.5.
            while (!e.Cancelled && e.Due <= now)
            {
                if (e.Owner.destroyed)
                {
                    e.Cancelled = true;
                    break;
                }
                // Settled before the call, so an action that throws is not tried again for the
                // same due time.
                if (e.Rate > 0) e.Due += e.Rate;
                else e.Cancelled = true;
                try { e.Action(); }
                catch (Exception ex) { EngineLog.LogException(ex, e.Owner); }
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    public void Cancel(Behaviour owner, string name)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
        }
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    public void Clear() => entries.Clear();
}
