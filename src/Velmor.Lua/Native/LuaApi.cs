/*
 * Drives a Lua virtual machine from C# through its value stack: callers push operands, call an
 * import, then read and pop the results, so each caller has to leave the stack balanced. Many
 * calls that allocate are split into a private import and a public wrapper with the Lua name. The
 * wrapper finds the VM's block through ExtraSpace, raises its ForCSharp counter, makes the native
 * call and lowers the counter in Done; a zero pointer there skips the counting. LuaDebug is the
 * record that lua_getstack prepares and lua_getinfo then fills.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmor.Lua.Native;

/// <summary>
/// The Lua 5.4 C API of the native library that KeraLua ships. Declared here so that callbacks can be plain
/// function pointers (no delegate marshalling per call). Functions marked SuppressGCTransition neither allocate
/// nor call back, so no finalizer (and no managed __gc) can run inside them.
/// </summary>
public static unsafe class LuaApi
{
    const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack slot: it comes to -1001000, far below any real negative index,
    /// so it stays valid whatever the stack holds.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// Integer keys inside the registry table: lua_rawgeti with LUA_REGISTRYINDEX and 2 pushes the
    /// globals table.
    /// </summary>
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Passed as nresults to keep whatever number of results the function returns; the caller then
    /// has to compare lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// LUA_TNONE is what lua_type gives for an index above the top, which differs from a slot that
    /// holds nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so 300 and 512 mean
    /// 300 * 1024 + 512 = 307712 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and stores nothing. luaL_unref ignores both of
    /// these, as it acts only on references of zero or more.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: upvalue 1 is -1001001. Valid
    /// only inside the running C function that owns them.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index counts from the top, so -2 drops one value and -3 drops two. Raising the
    /// top fills the new slots with nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// May reallocate the stack, so it keeps the normal GC transition. It returns 0 when the stack
    /// cannot grow, rather than raising.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests how the number is stored, not its value: 3 gives 1, while 3.0 and the string "3" give
    /// 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Accepts floats with an exact integer value and convertible strings: 3.0 gives 3, but 3.5
    /// gives 0. Only isnum tells such a failure from a real 0; it may be null when the caller has
    /// already checked.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil, false and an absent value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr L);

    /// <summary>
    /// Replaces the key on top with the value found, or with nil, so the stack height does not
    /// change. lua_rawgeti and lua_rawgetp take the key as an argument and therefore grow the stack
    /// by one.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a non-zero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    // allocates nothing (a barrier and, for a __gc metatable, a move between the collector's lists): no callback into C#
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The key must reach the next step unchanged: lua_tolstring on a numeric key would turn it
    /// into a string and break the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);

    // May run metamethods: only for use outside callbacks.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    /// <summary>
    /// Pops the function and its arguments. On failure a single error value replaces them, whatever
    /// nresults says. msgh is the stack index of a message handler, or 0 for none.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Pushes the compiled chunk without running it, or an error message when the status is not
    /// LUA_OK. The mode "t" admits text, "b" precompiled chunks, and null both.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);
    /// <summary>
    /// Calls the writer once per piece, so it has to append; a non-zero return from it stops the
    /// dump. The function stays on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_dump(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, void*, int> writer, void* data, int strip);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int arg);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Sets only the CallInfo field of the record, so ar must point to a whole LuaDebug. Level 0 is
    /// the running function; 0 is returned when the level is deeper than the call stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getstack(IntPtr L, int level, void* ar);

    /// <summary>
    /// The allocator receives ud, the old block, its old size and the new size. A new size of 0
    /// means free, and a null result for any other size means that memory is refused.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    /// <summary>
    /// Hooks belong to one Lua thread: a new coroutine inherits its creator's hook, but existing
    /// ones do not see a later change.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    /// <summary>
    /// The letters in what choose the fields to fill, for instance "Sl" for the source and current
    /// line; fields not asked for keep their old contents.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getinfo(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string what, LuaDebug* ar);
    public const int LUA_MASKCOUNT = 1 << 3;

    // ---- calls that may allocate ----
    // A C# callback cannot take a Lua error (the long jump across managed frames is fatal), so what C# allocates in
    // the VM is never refused by its memory cap: these mark the VM as allocating for C# while they run. Going over
    // the cap that way is caught by the VM's next budget check, outside the callback (see Sandbox/LuaLimits).

    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl)] static extern byte* tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, EntryPoint = "lua_pushlstring", CallingConvention = CallingConvention.Cdecl)] static extern byte* pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib, EntryPoint = "lua_pushcclosure", CallingConvention = CallingConvention.Cdecl)] static extern void pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    /// <summary>
    /// Pops the key and value. A nil or NaN key raises, which is why LuaTable's setter rejects both
    /// before it pushes anything.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_rawset", CallingConvention = CallingConvention.Cdecl)] static extern void rawset(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawseti", CallingConvention = CallingConvention.Cdecl)] static extern void rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, EntryPoint = "lua_rawsetp", CallingConvention = CallingConvention.Cdecl)] static extern void rawsetp(IntPtr L, int idx, void* p);
    [DllImport(Lib, EntryPoint = "lua_createtable", CallingConvention = CallingConvention.Cdecl)] static extern void createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, EntryPoint = "lua_newuserdatauv", CallingConvention = CallingConvention.Cdecl)] static extern void* newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, EntryPoint = "luaL_ref", CallingConvention = CallingConvention.Cdecl)] static extern int ref_(IntPtr L, int t);
    [DllImport(Lib, EntryPoint = "luaL_traceback", CallingConvention = CallingConvention.Cdecl)] static extern void traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // Converts numbers in place.
    public static byte* lua_tolstring(IntPtr L, int idx, nuint* len) { var v = ForCSharp(L); var r = tolstring(L, idx, len); Done(v); return r; }
    /// <summary>
    /// As in the other wrappers, the block is fetched before the native call and handed to Done
    /// afterwards, so the native call has to return normally for the counter to come back down.
    /// </summary>
    public static byte* lua_pushlstring(IntPtr L, byte* s, nuint len) { var v = ForCSharp(L); var r = pushlstring(L, s, len); Done(v); return r; }
    public static void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n) { var v = ForCSharp(L); pushcclosure(L, fn, n); Done(v); }
    public static void lua_rawset(IntPtr L, int idx) { var v = ForCSharp(L); rawset(L, idx); Done(v); }
    public static void lua_rawseti(IntPtr L, int idx, long n) { var v = ForCSharp(L); rawseti(L, idx, n); Done(v); }
    public static void lua_rawsetp(IntPtr L, int idx, void* p) { var v = ForCSharp(L); rawsetp(L, idx, p); Done(v); }
    public static void lua_createtable(IntPtr L, int narr, int nrec) { var v = ForCSharp(L); createtable(L, narr, nrec); Done(v); }
    public static void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue) { var v = ForCSharp(L); var r = newuserdatauv(L, size, nuvalue); Done(v); return r; }
    /// <summary>
    /// Pops the top value and returns its integer key in table t. The value stays reachable for the
    /// collector until luaL_unref releases that key.
    /// </summary>
    public static int luaL_ref(IntPtr L, int t) { var v = ForCSharp(L); var r = ref_(L, t); Done(v); return r; }
    public static void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level) { var v = ForCSharp(L); traceback(L, L1, msg, level); Done(v); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Sandbox.VmBlock* ForCSharp(IntPtr L)
    {
        var v = (Sandbox.VmBlock*)*ExtraSpace(L);
        // A counter rather than a flag, because an allocation can run a finalizer that makes
        // marked calls itself: the count goes 0, 1, 2, 1, 0 and the outer call stays marked
        // throughout.
        if (v != null) v->ForCSharp++;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Done(Sandbox.VmBlock* v)
    {
        if (v != null) v->ForCSharp--;
    }
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib, EntryPoint = "lua_concat", CallingConvention = CallingConvention.Cdecl)] static extern void concat(IntPtr L, int n);
    /// <summary>
    /// Replaces the top n values with one. Strings and numbers are joined directly; other operands
    /// go to __concat, which can raise.
    /// </summary>
    public static void lua_concat(IntPtr L, int n) { var v = ForCSharp(L); concat(L, n); Done(v); }
    // Raises if the value has no __close metamethod: only for values known to have one.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_toclose(IntPtr L, int idx);

    /// <summary>
    /// For n = 1 this sets the top to -2, the slot below the current top; n = 0 gives -1 and
    /// changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// The per-thread extra space in front of every lua_State (LUA_EXTRASPACE, one pointer in the default build; new
    /// coroutines copy the main thread's). It holds the VM's <see cref="Sandbox.VmBlock"/>, or zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr* ExtraSpace(IntPtr L) => (IntPtr*)(L - IntPtr.Size);
}

/// <summary>lua_Debug of Lua 5.4, public part first; only Lua reads and writes the private tail.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    /// <summary>
    /// Lua writes this struct by offset, so the order and width of the fields must match the native
    /// one. With 8-byte pointers, ShortSrc starts at byte 68 and CallInfo at 128.
    /// </summary>
    public int Event;
    /// <summary>
    /// These point to zero-terminated text owned by Lua, so C# must not free them. Name is null
    /// when Lua finds no name for the function.
    /// </summary>
    public byte* Name, NameWhat, What, Source;
    public nuint SrcLen;
    /// <summary>
    /// CurrentLine is -1 when no line information is available, as for a C function.
    /// </summary>
    public int CurrentLine, LineDefined, LastLineDefined;
    public byte Nups, NParams, IsVararg, IsTailCall;
    public ushort FTransfer, NTransfer;
    /// <summary>
    /// Stored inline, so it lives as long as the struct; changing its length would move CallInfo.
    /// </summary>
    public fixed byte ShortSrc[60];
    public void* CallInfo;
}
