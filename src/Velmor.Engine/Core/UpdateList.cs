/*
 * Keeps behaviours sorted by their sequence number and calls one per-frame method on each in that
 * order. Each Run method marks a pass as running, walks the array by index and finishes in
 * EndPass. While a pass runs, Add only queues and Remove only blanks a slot, so no entry shifts
 * under the loop. EndPass then squeezes out the blanks and inserts the queued behaviours, which
 * first run in the next pass.
 */
namespace Velmor;

/// <summary>
/// Behaviours of one per-frame phase, kept in creation order. Removal leaves a hole that is squeezed out
/// after the pass, and additions during a pass wait for its end, so a pass never allocates.
/// </summary>
sealed class UpdateList
{
    struct Entry
    {
        public long Sequence;
        public Behaviour? Behaviour;
    }

    Entry[] entries = new Entry[64];
    int count, holes;
    bool iterating;
    readonly List<Behaviour> pendingAdds = new();

    /// <summary>
    /// Blanked slots still lie within count, so they are subtracted; queued behaviours are counted
    /// already.
    /// </summary>
    public int Count => count - holes + pendingAdds.Count;

    public void Add(Behaviour b)
    {
        if (iterating)
        {
            pendingAdds.Add(b);
            return;
        }
        Insert(b);
    }

    void Insert(Behaviour b)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        int at = count;
        // A sequence above the last one is simply appended. A lower one, such as a behaviour
        // enabled again later, needs its sorted place: 5 into 3, 7, 9 goes to index 1 and shifts 7
        // and 9 right.
        if (count > 0 && entries[count - 1].Sequence > b.sequence)
        {
            at = Find(b.sequence);
            if (at < 0) at = ~at;
            else if (entries[at].Behaviour is null)
            {
                // Re-enabled before the hole it left was squeezed out: reuse it.
                entries[at].Behaviour = b;
                holes--;
                return;
            }
            Array.Copy(entries, at, entries, at + 1, count - at);
        }
        entries[at] = new Entry { Sequence = b.sequence, Behaviour = b };
        count++;
    }

    public void Remove(Behaviour b)
    {
        // The queue comes first, because a behaviour removed and added again within one pass has
        // both a blank slot and a queued entry.
        int pending = pendingAdds.IndexOf(b);
        if (pending >= 0)
        {
            pendingAdds.RemoveAt(pending);
            return;
        }
        int at = Find(b.sequence);
        if (at < 0 || entries[at].Behaviour is null) return;
        // The slot keeps its Sequence, so the binary search in Find still works across blanks.
        entries[at].Behaviour = null;
        holes++;
        if (!iterating) Compact();
    }

    int Find(long sequence)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = entries[mid].Sequence;
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        // The complement of the insertion point is negative even for index 0 (~0 is -1), so
        // callers can tell a miss from a hit.
        return ~lo;
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (entries[r].Behaviour is not null) entries[w++] = entries[r];
        }
        // Clears the vacated tail so the array holds no references to removed behaviours.
        Array.Clear(entries, w, count - w);
        count = w;
        holes = 0;
    }

    void EndPass()
    {
        iterating = false;
        Compact();
        if (pendingAdds.Count == 0) return;
        foreach (var b in pendingAdds) Insert(b);
        pendingAdds.Clear();
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = holes = 0;
        pendingAdds.Clear();
        iterating = false;
    }

    // One loop per phase keeps each call a direct virtual call. The try block covers the whole loop and
    // the loop resumes after the behaviour that threw.

    public void RunUpdate()
    {
        iterating = true;
        int i = 0;
        while (i < count)
        {
            try
            {
                // A behaviour removed earlier in the pass is null here and is skipped.
                for (; i < count; i++) entries[i].Behaviour?.CallUpdate();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, entries[i].Behaviour);
                i++;
            }
        }
        EndPass();
    }

    public void RunFixedUpdate()
    {
        iterating = true;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++) entries[i].Behaviour?.CallFixedUpdate();
            }
            catch (Exception e)
            {
                // The slot is read again, so this is null if the behaviour was removed during the
                // call that threw.
                EngineLog.LogException(e, entries[i].Behaviour);
                i++;
            }
        }
        EndPass();
    }

    public void RunLateUpdate()
    {
        iterating = true;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++) entries[i].Behaviour?.CallLateUpdate();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, entries[i].Behaviour);
                // Without this step the loop would call the throwing behaviour again.
                i++;
            }
        }
        EndPass();
    }

    public void RunOnGUI()
    {
        iterating = true;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++) entries[i].Behaviour?.CallOnGUI();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, entries[i].Behaviour);
                i++;
            }
        }
        EndPass();
    }
}
