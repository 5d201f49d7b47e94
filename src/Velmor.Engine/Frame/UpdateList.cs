using System.Runtime.CompilerServices;

namespace Velmor;

/// <summary>
/// Behaviours of one per-frame phase, kept in creation order. Removal leaves a hole that is squeezed out
/// after the pass, and additions during a pass wait for its end, so a pass never allocates.
/// </summary>
sealed class UpdateList
{
    // Plain references: the pass reads 8 bytes per behaviour. Order is creation order: instance ids count up.
    Behaviour?[] entries = new Behaviour?[64];
    long[] sequences = new long[64];
    int count, holes;
    bool iterating;
    readonly List<Behaviour> pendingAdds = new();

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
        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref sequences, sequences.Length * 2);
        }
        int at = count;
        if (count > 0 && sequences[count - 1] > b.instanceId)
        {
            at = Find(b.instanceId);
            if (at < 0) at = ~at;
            else if (entries[at] is null)
            {
                // Re-enabled before the hole it left was squeezed out: reuse it.
                entries[at] = b;
                holes--;
                return;
            }
            Array.Copy(entries, at, entries, at + 1, count - at);
            Array.Copy(sequences, at, sequences, at + 1, count - at);
        }
        entries[at] = b;
        sequences[at] = b.instanceId;
        count++;
    }

    public void Remove(Behaviour b)
    {
        int pending = pendingAdds.IndexOf(b);
        if (pending >= 0)
        {
            pendingAdds.RemoveAt(pending);
            return;
        }
        int at = Find(b.instanceId);
        if (at < 0 || entries[at] is null) return;
        entries[at] = null;
        holes++;
        if (!iterating) Compact();
    }

    int Find(long sequence)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = sequences[mid];
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (entries[r] is not null)
            {
                sequences[w] = sequences[r];
                entries[w++] = entries[r];
            }
        }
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

    // One loop per phase keeps each call a direct virtual call. The loops live in methods without exception
    // handling so that the runtime can fully optimise them (profile-guided inlining of the one common target);
    // the pass around them catches, reports, and resumes after the behaviour that threw.

    int cursor;

    public void RunUpdate() => Run(BehaviourPhases.Update);
    public void RunFixedUpdate() => Run(BehaviourPhases.FixedUpdate);
    public void RunLateUpdate() => Run(BehaviourPhases.LateUpdate);
    public void RunOnGUI() => Run(BehaviourPhases.OnGUI);

    void Run(BehaviourPhases phase)
    {
        iterating = true;
        // Safe to hold: during a pass additions wait and removals only leave holes.
        var items = entries;
        int n = count;
        cursor = 0;
        while (cursor < n)
        {
            try
            {
                switch (phase)
                {
                    case BehaviourPhases.Update: UpdateFrom(items, n); break;
                    case BehaviourPhases.FixedUpdate: FixedUpdateFrom(items, n); break;
                    case BehaviourPhases.LateUpdate: LateUpdateFrom(items, n); break;
                    default: OnGUIFrom(items, n); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, items[cursor]);
                cursor++;
            }
        }
        EndPass();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void UpdateFrom(Behaviour?[] items, int n)
    {
        for (int i = cursor; i < n; i++)
        {
            cursor = i;
            items[i]?.CallUpdate();
        }
        cursor = n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void FixedUpdateFrom(Behaviour?[] items, int n)
    {
        for (int i = cursor; i < n; i++)
        {
            cursor = i;
            items[i]?.CallFixedUpdate();
        }
        cursor = n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void LateUpdateFrom(Behaviour?[] items, int n)
    {
        for (int i = cursor; i < n; i++)
        {
            cursor = i;
            items[i]?.CallLateUpdate();
        }
        cursor = n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void OnGUIFrom(Behaviour?[] items, int n)
    {
        for (int i = cursor; i < n; i++)
        {
            cursor = i;
            items[i]?.CallOnGUI();
        }
        cursor = n;
    }
}
