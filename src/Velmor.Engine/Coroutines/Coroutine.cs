/*
 * Runs iterator methods as coroutines spread over frames. A start runs the routine at once to its
 * first yield, where Yielded records the kind of wait; the frame loop then calls the scheduler's
 * fixed-step, frame and end-of-frame passes, which resume the coroutines whose wait is over.
 * Stopping only marks a coroutine done, and the list is compacted at the end of a pass, so
 * routines can stop one another while a pass walks that list.
 */
using System.Collections;

namespace Velmor;

/// <summary>A running iterator method; yield another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait
    {
        NextFrame,
        GameTime,
        UnscaledTime,
        EndOfFrame,
        FixedUpdate,
        Condition,
        OtherCoroutine,
        Operation,
    }

    /// <summary>
    /// The top iterator is the one being advanced; those below wait for it to end.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator Routine;
    internal Wait waiting;
    internal double resumeAt;
    internal object? waitingOn;
    internal int yieldFrame;
    internal string? MethodName;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Push(routine);
    }

    /// <summary>
    /// Gives a handle that is done from the start: nothing is run or scheduled, and a routine that
    /// yields it goes on at once.
    /// </summary>
    internal static Coroutine Finished(Behaviour owner)
    {
        var c = new Coroutine(owner, Enumerable.Empty<object>().GetEnumerator());
        c.stack.Clear();
        c.IsDone = true;
        return c;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// May be called from within the routine's own MoveNext, which is why Resume checks IsDone
    /// before it touches the emptied stack.
    /// </summary>
    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }

    /// <summary>Whether what the coroutine waits for in a frame-phase check has happened.</summary>
    internal bool Ready(int frame)
    {
        switch (waiting)
        {
            case Wait.NextFrame: return yieldFrame < frame;
            // WaitForSeconds(0.5) yielded at 2.0 sets resumeAt to 2.5 and is due in the first
            // later frame whose time plus the tolerance reaches 2.5. Zero seconds still costs one
            // frame, because of the yieldFrame test.
            case Wait.GameTime: return yieldFrame < frame && Time.CurrentTimeAsDouble + Time.DueTolerance >= resumeAt;
            case Wait.UnscaledTime: return yieldFrame < frame && Time.UnscaledTimeAsDouble + Time.DueTolerance >= resumeAt;
            case Wait.Condition: return yieldFrame < frame && !((CustomYieldInstruction)waitingOn!).KeepWaiting;
            // No frame test here: a waiter placed after the other coroutine in the list can go on
            // in the same pass in which that one ends; one placed before it needs a later pass.
            case Wait.OtherCoroutine: return ((Coroutine)waitingOn!).IsDone;
            case Wait.Operation: return ((AsyncOperation)waitingOn!).IsDone;
            default: return false;
        }
    }

    /// <summary>Runs the routine to its next yield, descending into nested routines.</summary>
    internal void Resume()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested routine ends the whole coroutine; the outer iterators
                // get no chance to catch it.
                EngineLog.LogException(e, Owner);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside the routine
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                // The outer routine goes on within this call, so the end of a nested one costs no
                // frame.
                continue;
            }
            if (Yielded(top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    bool Yielded(object? value)
    {
        waitingOn = null;
        yieldFrame = Time.FrameCount;
        switch (value)
        {
            case null:
                waiting = Wait.NextFrame;
                return true;
            case WaitForSeconds w:
                waiting = Wait.GameTime;
                resumeAt = Time.CurrentTimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                waiting = Wait.UnscaledTime;
                resumeAt = Time.UnscaledTimeAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                waiting = Wait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                waiting = Wait.FixedUpdate;
                return true;
            // Must stay ahead of the IEnumerator case, since this type implements that interface
            // and would be pushed as a nested routine.
            case CustomYieldInstruction custom:
                if (!custom.KeepWaiting) return false;
                waiting = Wait.Condition;
                waitingOn = custom;
                return true;
            case Coroutine other:
                // Waiting for itself could never end, so it is treated as no wait.
                if (other.IsDone || ReferenceEquals(other, this)) return false;
                waiting = Wait.OtherCoroutine;
                waitingOn = other;
                return true;
            case AsyncOperation op:
                if (op.IsDone) return false;
                waiting = Wait.Operation;
                waitingOn = op;
                return true;
            case IEnumerator nested:
                stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame.
                waiting = Wait.NextFrame;
                return true;
        }
    }
}

/// <summary>All running coroutines; resumed at the frame points their yields ask for.</summary>
sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        c.Resume();
        if (!c.IsDone) running.Add(c);
        return c;
    }

    /// <summary>Coroutines waiting for the next frame, for time, for a condition, another coroutine or an operation.</summary>
    public void ResumeFrame() => ResumeWhere(false, Coroutine.Wait.NextFrame);

    public void ResumeFixed() => ResumeWhere(true, Coroutine.Wait.FixedUpdate);

    public void ResumeEndOfFrame() => ResumeWhere(true, Coroutine.Wait.EndOfFrame);

    /// <summary>
    /// With exactKind, the given kind alone decides; without it, kind is ignored and Ready decides.
    /// </summary>
    void ResumeWhere(bool exactKind, Coroutine.Wait kind)
    {
        if (running.Count == 0) return;
        int frame = Time.FrameCount;
        // Coroutines started during this pass are appended and wait for their own turn.
        int n = running.Count;
        // The second bound matters when a resumed routine leads to Clear, which shortens the list
        // below n.
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var c = running[i];
            if (c.IsDone) continue;
            bool due;
            if (exactKind) due = c.waiting == kind;
            else if (c.waiting is Coroutine.Wait.EndOfFrame or Coroutine.Wait.FixedUpdate) due = false;
            else
            {
                try { due = c.Ready(frame); }
                catch (Exception e)
                {
                    EngineLog.LogException(e, c.Owner);
                    c.Stop();
                    continue;
                }
            }
            if (due) c.Resume();
        }
        // Closes the gaps in order: with the middle one of three done, entries 0 and 2 move to 0
        // and 1, and one slot is cut from the end.
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            if (!running[r].IsDone) running[w++] = running[r];
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>
    /// Matches the very iterator object given to Start; calling the iterator method again makes a
    /// new one that matches nothing.
    /// </summary>
    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in running)
        {
            if (c.Owner == owner && ReferenceEquals(c.Routine, routine)) c.Stop();
        }
    }

    public void Stop(Behaviour owner, string methodName)
    {
        foreach (var c in running)
        {
            if (ReferenceEquals(c.Owner, owner) && c.MethodName == methodName) c.Stop();
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running)
        {
            if (ReferenceEquals(c.Owner, owner)) c.Stop();
        }
    }

    public void Clear() => running.Clear();
}
