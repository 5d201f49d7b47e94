using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Native;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Sandbox;

/// <summary>
/// The native side of one VM, reached through the extra space of every thread of it (and the allocator's user
/// data): its slot, the memory it holds and its cap, and the time budget of the call from C# now running.
/// Native/velmor_lua.c declares the same fields in the same order.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct VmBlock
{
    public const int ValueBytes = 64;

    public int Slot;
    /// <summary>Above zero while C# allocates in the VM: such allocations go over the cap rather than fail.</summary>
    public int ForCSharp;
    /// <summary>Calls from C# into the VM in progress (nested calls count once each).</summary>
    public int Depth;
    /// <summary>The limit that is ending the current call, or <see cref="LuaLimits.None"/>.</summary>
    public int Tripped;
    /// <summary>Non-zero while the main thread counts instructions because a limit may have been passed.</summary>
    public int Armed;
    /// <summary>The VM's main thread, where calls from C# run.</summary>
    public IntPtr Main;
    /// <summary>Checks over the budget that waited for the script's own code (see LuaLimits.Passing).</summary>
    public int Passed;
    public long Used, Limit;
    /// <summary>Outermost calls begun so far: the watchdog times each one by its number.</summary>
    public long Calls;
    /// <summary>The number of the call that the watchdog found over its budget.</summary>
    public long Expired;
    /// <summary>The watchdog's own: the call it is timing and <see cref="Environment.TickCount64"/> when it first saw it.</summary>
    public long Timed, TimedSince;
    public long BudgetMs;
    /// <summary>
    /// A value type a C# callback returns (see LuaRuntime.ReturnValue): its tag, size in bytes, metatable reference
    /// and bytes, made into the userdata by the native gate after the callback is back.
    /// </summary>
    public int ValueTag, ValueSize, ValueMeta, ValuePad;
    public fixed byte Value[ValueBytes];
    /// <summary>The native allocator's own (its pools of small blocks).</summary>
    public IntPtr Pools;
    /// <summary>The userdata header of the object an instance method or getter is called on, or null (see LuaRuntime.Receiver).</summary>
    public void* Self;
}

/// <summary>
/// The time budget and the memory cap of a VM.
/// <para>
/// Memory: the VM allocates through the native allocator of Native/velmor_lua.c (no transition into .NET per
/// allocation), which refuses to grow past the cap, so Lua collects and then raises its own "not enough memory"
/// error. Allocations made for C# code are exempt (see <see cref="VmBlock.ForCSharp"/>); one that takes the VM over
/// its cap arms the count hook, which ends the call.
/// </para>
/// <para>
/// Time: Lua pays for every instruction once a count hook is set, so the main thread runs without one while a call
/// is within its budget. <see cref="LuaWatchdog"/> marks the outermost call from C# as over once it has run past its
/// budget and arms the count hook (<see cref="Arm"/>); the hook ends the call it finds marked. Coroutines count all the
/// time (every <see cref="HookInterval"/> instructions, set where scripts make them), since the watchdog cannot
/// tell which of them runs. A hook that is managed code must not raise (the long jump would cross its frame), so
/// once a limit is hit the hook is swapped for the library's own <c>luaL_error</c>, called with the hook's
/// arguments: its format string is then the hook record, whose first bytes (the event code 3) hold no '%'. That
/// raises an error before every further instruction of every thread that runs, so no <c>pcall</c> in the script
/// can keep going, until the call returns to C#, which takes the hook off the main thread again.
/// </para>
/// </summary>
internal static unsafe class LuaLimits
{
    public const int None = 0, Time = 1, Memory = 2;

    /// <summary>Instructions between two checks of a coroutine's hook.</summary>
    public const int HookInterval = 1000;

    static readonly IntPtr s_raise = NativeLibrary.GetExport(NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null), "luaL_error");

    internal static IntPtr CountHookPtr => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&CountHook;

    /// <summary>A new native state over a new block; the block is freed by <see cref="Free"/> after lua_close.</summary>
    public static IntPtr NewState(long limit, out VmBlock* block)
    {
        block = (VmBlock*)NativeMemory.AllocZeroed((nuint)sizeof(VmBlock));
        block->Limit = limit;
        block->Expired = block->Timed = -1;
        var L = VelmorNative.NewState(block);
        if (L == IntPtr.Zero)
        {
            Free(block);
            block = null;
            return IntPtr.Zero;
        }
        *ExtraSpace(L) = (IntPtr)block;
        return L;
    }

    public static void Free(VmBlock* block)
    {
        VelmorNative.FreePools(block);
        NativeMemory.Free(block);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static VmBlock* Block(IntPtr L) => (VmBlock*)*ExtraSpace(L);

    /// <summary>Counts instructions on a coroutine, or stops counting.</summary>
    public static void SetCounting(IntPtr thread, bool on) =>
        lua_sethook(thread, on ? CountHookPtr : IntPtr.Zero, on ? LUA_MASKCOUNT : 0, on ? HookInterval : 0);

    /// <summary>
    /// Makes the main thread check the limits before its next instruction. Safe from any thread (the watchdog's):
    /// lua_sethook only stores fields and marks the running functions; a store racing with the VM's own costs at
    /// most a missed check, and the watchdog arms again on its next look.
    /// </summary>
    public static void Arm(VmBlock* v)
    {
        if (v->Main == IntPtr.Zero || Volatile.Read(ref v->Tripped) != None) return;
        Volatile.Write(ref v->Armed, 1);
        lua_sethook(v->Main, CountHookPtr, LUA_MASKCOUNT, 1);
    }

    static void Disarm(VmBlock* v)
    {
        Volatile.Write(ref v->Armed, 0);
        lua_sethook(v->Main, IntPtr.Zero, 0, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter(VmBlock* v)
    {
        if (v->Depth++ != 0) return;
        v->Passed = 0;
        v->Calls++; // no clock here: the watchdog notes when it first sees the call running
    }

    /// <summary>Leaves a call; the outermost one disarms the hook and undoes a limit that ended it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(VmBlock* v)
    {
        if (--v->Depth != 0) return;
        if ((v->Tripped | v->Armed) != None) Reset(v);
    }

    static void Reset(VmBlock* v)
    {
        bool memory = v->Tripped == Memory;
        Volatile.Write(ref v->Tripped, None);
        Disarm(v);
        if (memory) lua_gc(v->Main, LUA_GCCOLLECT, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CountHook(IntPtr L, LuaDebug* ar)
    {
        var v = Block(L);
        bool over = v->Used > v->Limit || OutOfTime(v);
        try { if (over && OverLimit(L, ar, v)) return; }
        catch (Exception) { /* nothing may leave a hook; the next check tries again */ }
        // armed late (the call was just over) or for nothing: the main thread goes back to running free
        if (L == v->Main && Volatile.Read(ref v->Tripped) == None) Disarm(v);
    }

    static bool OutOfTime(VmBlock* v) => v->Depth > 0 && Volatile.Read(ref v->Expired) == v->Calls;

    /// <summary>Ends the call when a limit is passed; false when nothing is over after all.</summary>
    static bool OverLimit(IntPtr L, LuaDebug* ar, VmBlock* v)
    {
        int limit = Time;
        if (v->Used > v->Limit)
        {
            // only C# allocations get past the cap; what they left may be garbage by now
            lua_gc(L, LUA_GCCOLLECT, 0);
            if (v->Used > v->Limit) limit = Memory;
            else if (!OutOfTime(v)) return false;
        }
        if (v->Depth == 0) return false; // not inside a call from C#: nothing would undo the error hook
        if (limit == Time && v->Tripped == None && Passing(L, ar) && v->Passed++ < MaxPassed) return true;
        var state = LuaState.FromPtr(L);
        if (v->Tripped == None)
        {
            Volatile.Write(ref v->Tripped, limit);
            state.LimitMessage = limit == Memory ? "not enough memory" : Where(L, ar) + TimeMessage(v->BudgetMs);
        }
        lua_sethook(L, s_raise, LUA_MASKCOUNT, 1);
        if (L != v->Main) lua_sethook(v->Main, s_raise, LUA_MASKCOUNT, 1);
        return true;
    }

    /// <summary>Checks that may look past a passing function before the call is ended where it stands.</summary>
    const int MaxPassed = 64;

    // The armed hook fires at the next instruction, wherever that is: most likely just after a call into C#,
    // inside the binding's own Lua closures (lists, loader) or a short script function returning. The error names
    // the script code that ran long: the check waits for an instruction of it (a few at most, so a one-line loop
    // still ends).
    static bool Passing(IntPtr L, LuaDebug* ar)
    {
        if (lua_getinfo(L, "Sl", ar) == 0) return false;
        if (ar->Source[0] == (byte)'=' && ar->Source[1] == (byte)'[') return true; // the binding's own chunks ("=[C#]", ...)
        return ar->LineDefined > 0 && ar->CurrentLine == ar->LastLineDefined;
    }

    static string TimeMessage(long budgetMs) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"script ran longer than its time budget ({budgetMs / 1000.0:0.###} s)");

    // "chunk:line: " of the running function; lua_getinfo on the hook's record allocates nothing
    static string Where(IntPtr L, LuaDebug* ar)
    {
        if (lua_getinfo(L, "Sl", ar) == 0) return "";
        var src = Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->ShortSrc));
        return ar->CurrentLine > 0 ? $"{src}:{ar->CurrentLine}: " : src + ": ";
    }
}
