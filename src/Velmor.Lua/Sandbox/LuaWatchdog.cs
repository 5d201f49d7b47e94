namespace Velmor.Lua.Sandbox;

/// <summary>
/// One thread for the process that looks at every VM with a time budget every <see cref="Period"/> ms and arms the
/// count hook of a VM whose call from C# has run past its budget (see <see cref="LuaLimits"/>). Calls within their
/// budget run with no hook and read no clock: a call is timed from the first look that finds it running, so it is
/// never ended early and at most two periods late. A VM leaves the watch before its native state closes, under the same lock the
/// watchdog holds while it arms, so it never touches a closed state. The thread ends when nothing is watched.
/// </summary>
internal static unsafe class LuaWatchdog
{
    /// <summary>Milliseconds between two looks: how late past its budget a runaway call may end.</summary>
    public const int Period = 10;

    static readonly Lock s_lock = new();
    static readonly List<nint> s_blocks = [];
    static Thread? s_thread;

    public static void Watch(VmBlock* v)
    {
        lock (s_lock)
        {
            s_blocks.Add((nint)v);
            if (s_thread is not null) return;
            s_thread = new Thread(Run) { IsBackground = true, Name = "Lua time budget", Priority = ThreadPriority.AboveNormal };
            s_thread.Start();
        }
    }

    public static void Unwatch(VmBlock* v)
    {
        lock (s_lock) s_blocks.Remove((nint)v);
    }

    static void Run()
    {
        while (true)
        {
            Thread.Sleep(Period);
            lock (s_lock)
            {
                if (s_blocks.Count == 0)
                {
                    s_thread = null;
                    return;
                }
                long now = Environment.TickCount64;
                foreach (var p in s_blocks)
                {
                    var v = (VmBlock*)p;
                    // read without the owner's cooperation: a stale look arms late or for a call that just ended,
                    // and the hook disarms itself when the call running is not the one found over
                    if (Volatile.Read(ref v->Depth) == 0 || v->BudgetMs <= 0) continue;
                    long call = Volatile.Read(ref v->Calls);
                    if (call != v->Timed)
                    {
                        v->Timed = call;
                        v->TimedSince = now;
                    }
                    else if (now - v->TimedSince >= v->BudgetMs)
                    {
                        Volatile.Write(ref v->Expired, call);
                        LuaLimits.Arm(v);
                    }
                }
            }
        }
    }
}
