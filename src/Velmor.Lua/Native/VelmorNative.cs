using System.Runtime.InteropServices;
using Velmor.Lua.Sandbox;

namespace Velmor.Lua.Native;

/// <summary>
/// The binding's own native library (Native/velmor_lua.c, built with the project): the VM's capped allocator and
/// the gates in front of C# callbacks that raise their errors from C. It is bound on first use to the Lua library
/// that <see cref="LuaApi"/> loaded.
/// </summary>
internal static unsafe class VelmorNative
{
    const string Lib = "velmor_lua";

    public const int IndexInstance = 0, IndexCached = 1, NewIndexInstance = 2, IndexStatic = 3, NewIndexStatic = 4,
        IndexList = 5, NewIndexList = 6;

    [DllImport(Lib)] static extern int velmor_init(IntPtr luaLibrary, void* sentinel, IntPtr countHook, int blockSize, int usedOffset);
    [DllImport(Lib)] static extern IntPtr velmor_newstate(VmBlock* block);
    [DllImport(Lib)] static extern void* velmor_pushmembers(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] static extern void velmor_clearmembers(void* members);
    // reads the stack only: no allocation, no callback
    [DllImport(Lib), SuppressGCTransition] static extern void* velmor_header(IntPtr L, int idx);
    [DllImport(Lib)] static extern void velmor_freepools(VmBlock* block);
    [DllImport(Lib)] static extern void velmor_pushgate(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity, int dropFirst);
    [DllImport(Lib)] static extern void velmor_pushmethod(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity);
    [DllImport(Lib)] static extern void velmor_pushmeta(IntPtr L, int kind, int upvalues);
    [DllImport(Lib)] static extern void velmor_pushvaluesetter(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> plain, delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int> direct, int tag);
    [DllImport(Lib)] static extern int velmor_pushfieldwise(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fallback, int tag, int size, int* offsets, int n, int dropFirst);

    static readonly bool s_ready = Init();

    static bool Init()
    {
        var lua = NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null);
        VmBlock probe;
        int used = (int)((byte*)&probe.Used - (byte*)&probe);
        int r = velmor_init(lua, LuaState.Sentinel, LuaLimits.CountHookPtr, sizeof(VmBlock), used);
        if (r != 0) throw new InvalidOperationException(r < 0
            ? "libvelmor_lua does not match this build (VmBlock layout)"
            : $"libvelmor_lua: the Lua library lacks function #{r} of its list");
        return true;
    }

    /// <summary>The binding's userdata header at <paramref name="idx"/>, or null for any other value.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void* Header(IntPtr L, int idx) => velmor_header(L, idx);

    /// <summary>
    /// Pops a type's methods, getters and name (pushed in that order) and pushes its native member cache over them
    /// (a userdata); the pointer is the cache itself, for <see cref="ClearMembers"/>.
    /// </summary>
    public static void* PushMembers(IntPtr L)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        var m = velmor_pushmembers(L);
        if (v != null) v->ForCSharp--;
        return m;
    }

    /// <summary>Empties a member cache: the tables it was filled from have changed.</summary>
    public static void ClearMembers(void* members)
    {
        if (members != null) velmor_clearmembers(members);
    }

    /// <summary>A new state allocating through the capped allocator over <paramref name="block"/>.</summary>
    public static IntPtr NewState(VmBlock* block) => s_ready ? velmor_newstate(block) : IntPtr.Zero;

    /// <summary>Gives back the allocator's memory of a closed state.</summary>
    public static void FreePools(VmBlock* block) => velmor_freepools(block);

    /// <summary>
    /// Pushes the gate for a C# callback: it raises the error a callback hands back at the calling script line.
    /// A fixed <paramref name="arity"/> passes exactly that many arguments (missing ones nil); -1 passes all.
    /// With <paramref name="dropFirst"/> the first argument is not passed on (a class table's __call).
    /// </summary>
    public static void PushGate(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity, bool dropFirst = false)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        velmor_pushgate(L, f, arity, dropFirst ? 1 : 0);
        if (v != null) v->ForCSharp--;
    }

    /// <summary>Pushes the setter of a value-type property (see LuaClassBuilder.ValueSetter).</summary>
    public static void PushValueSetter(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> plain, delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int> direct, int tag)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        velmor_pushvaluesetter(L, plain, direct, tag);
        if (v != null) v->ForCSharp--;
    }

    /// <summary>
    /// Pushes the gate of an instance method: as <see cref="PushGate"/>, and it leaves the header of its first
    /// argument in the VM's block for <see cref="Binding.LuaRuntime.Receiver"/>.
    /// </summary>
    public static void PushMethodGate(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        velmor_pushmethod(L, f, arity);
        if (v != null) v->ForCSharp--;
    }

    /// <summary>
    /// Pops a value type's metatable and pushes its field-wise constructor (see LuaClassBuilder.FieldwiseConstructor);
    /// false, with nothing pushed, when the offsets do not fit the value.
    /// </summary>
    public static bool PushFieldwise(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fallback, int tag, int size, int[] offsets, bool dropFirst)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        int r;
        fixed (int* o = offsets) r = velmor_pushfieldwise(L, fallback, tag, size, o, offsets.Length, dropFirst ? 1 : 0);
        if (v != null) v->ForCSharp--;
        return r != 0;
    }

    /// <summary>Pushes one of the binding's metamethods as a C closure over the <paramref name="upvalues"/> values on top.</summary>
    public static void PushMeta(IntPtr L, int kind, int upvalues)
    {
        var v = LuaLimits.Block(L);
        if (v != null) v->ForCSharp++;
        velmor_pushmeta(L, kind, upvalues);
        if (v != null) v->ForCSharp--;
    }
}
