using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Native;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Sandbox;

/// <summary>
/// The native side of one VM, reached through the extra space of every thread of it (and the allocator's user
/// data): its slot, the memory it holds and its cap, and the time budget of the call from C# now running.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct VmBlock
{
    public int Slot;
    /// <summary>Above zero while C# allocates in the VM: such allocations go over the cap rather than fail.</summary>
    public int ForCSharp;
    /// <summary>Calls from C# into the VM in progress (nested calls count once each).</summary>
    public int Depth;
    /// <summary>The limit that is ending the current call, or <see cref="LuaLimits.None"/>.</summary>
    public int Tripped;
    public long Used, Limit;
    /// <summary><see cref="Environment.TickCount64"/> at which the current outermost call runs out of time.</summary>
    public long Deadline;
    public long BudgetMs;
}

/// <summary>
/// The time budget and the memory cap of a VM.
/// <para>
/// Memory: the VM allocates through <see cref="Allocate"/>, which refuses to grow past the cap, so Lua collects and
/// then raises its own "not enough memory" error. Allocations made for C# code are exempt (see
/// <see cref="VmBlock.ForCSharp"/>); the count hook catches the VM over its cap after them.
/// </para>
/// <para>
/// Time: a count hook runs every <see cref="HookInterval"/> instructions and compares the clock with the deadline
/// of the outermost call from C#. A hook that is managed code must not raise (the long jump would cross its
/// frame), so once a limit is hit the hook is swapped for the library's own <c>luaL_error</c>, called with the
/// hook's arguments: its format string is then the hook record, whose first bytes (the event code 3) hold no '%'.
/// That raises an error before every further instruction of every thread that runs, so no <c>pcall</c> in the
/// script can keep going, until the call returns to C#, which restores the counting hook.
/// </para>
/// </summary>
internal static unsafe class LuaLimits
{
    public const int None = 0, Time = 1, Memory = 2;

    /// <summary>Instructions between two checks of the clock and the memory in use.</summary>
    public const int HookInterval = 1000;

    static readonly IntPtr s_raise = NativeLibrary.GetExport(NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null), "luaL_error");

    static IntPtr CountHookPtr => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&CountHook;

    /// <summary>A new native state over a new block; the block is freed by <see cref="Free"/> after lua_close.</summary>
    public static IntPtr NewState(long limit, out VmBlock* block)
    {
        block = (VmBlock*)NativeMemory.AllocZeroed((nuint)sizeof(VmBlock));
        block->Limit = limit;
        block->Deadline = long.MaxValue;
        var L = lua_newstate(&Allocate, block);
        if (L == IntPtr.Zero)
        {
            NativeMemory.Free(block);
            block = null;
            return IntPtr.Zero;
        }
        *ExtraSpace(L) = (IntPtr)block;
        return L;
    }

    public static void Free(VmBlock* block) => NativeMemory.Free(block);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static VmBlock* Block(IntPtr L) => (VmBlock*)*ExtraSpace(L);

    /// <summary>Counts instructions on the main thread (coroutines made afterwards inherit it), or stops counting.</summary>
    public static void SetCounting(IntPtr mainThread, bool on) =>
        lua_sethook(mainThread, on ? CountHookPtr : IntPtr.Zero, on ? LUA_MASKCOUNT : 0, on ? HookInterval : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter(VmBlock* v)
    {
        if (v->Depth++ == 0 && v->BudgetMs > 0) v->Deadline = Environment.TickCount64 + v->BudgetMs;
    }

    /// <summary>Leaves a call; the outermost one clears the deadline and undoes a limit that ended it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(IntPtr mainThread, VmBlock* v)
    {
        if (--v->Depth != 0) return;
        v->Deadline = long.MaxValue;
        if (v->Tripped != None) Reset(mainThread, v);
    }

    static void Reset(IntPtr mainThread, VmBlock* v)
    {
        bool memory = v->Tripped == Memory;
        v->Tripped = None;
        SetCounting(mainThread, v->BudgetMs > 0);
        if (memory) lua_gc(mainThread, LUA_GCCOLLECT, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var v = (VmBlock*)ud;
        long old = ptr == null ? 0 : (long)osize; // for a new block osize is the kind of object, not a size
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            v->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && v->Used + grow > v->Limit && v->ForCSharp == 0) return null;
        var p = NativeMemory.Realloc(ptr, nsize);
        if (p == null) return grow <= 0 ? ptr : null; // Lua counts on shrinking never failing
        v->Used += grow;
        return p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CountHook(IntPtr L, LuaDebug* ar)
    {
        var v = Block(L);
        if (v->Used <= v->Limit && Environment.TickCount64 < v->Deadline) return;
        try { OverLimit(L, ar, v); }
        catch (Exception) { /* nothing may leave a hook; the next check tries again */ }
    }

    static void OverLimit(IntPtr L, LuaDebug* ar, VmBlock* v)
    {
        int limit = Time;
        if (v->Used > v->Limit)
        {
            // only C# allocations get past the cap; what they left may be garbage by now
            lua_gc(L, LUA_GCCOLLECT, 0);
            if (v->Used > v->Limit) limit = Memory;
            else if (Environment.TickCount64 < v->Deadline) return;
        }
        if (v->Depth == 0) return; // not inside a call from C#: nothing would undo the error hook
        var state = LuaState.FromPtr(L);
        if (v->Tripped == None)
        {
            v->Tripped = limit;
            state.LimitMessage = limit == Memory ? "not enough memory" : Where(L, ar) + TimeMessage(v->BudgetMs);
        }
        lua_sethook(L, s_raise, LUA_MASKCOUNT, 1);
        if (L != state.Handle) lua_sethook(state.Handle, s_raise, LUA_MASKCOUNT, 1);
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
