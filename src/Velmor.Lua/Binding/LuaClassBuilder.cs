using Velmor.Lua.Native;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Binding;

/// <summary>What a class looks like inside one VM: the Lua tables its members live in.</summary>
internal sealed class ClassInfo
{
    public required Type Type;
    public required string Name;
    public int Methods, Getters, Setters, Statics, StaticGetters, StaticSetters, ClassTable, Meta;
    public int ValueTag;
    /// <summary>The native cache of its getters by name (see Native/velmor_lua.c, Members), or null.</summary>
    public unsafe void* Members;
}

/// <summary>
/// Registers one exported type in a VM. Generated code calls it with function pointers to its wrappers:
/// instance members go to the instance metatable, static members and constructors to the class table at the
/// type's script path. Methods, constructors and operators are reached through a native gate each; the getter and
/// setter tables hold the plain functions, which the native __index and __newindex call in place.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaState _state;
    readonly ClassInfo _info;
    readonly IntPtr L;

    internal LuaClassBuilder(LuaState state, ClassInfo info)
    {
        _state = state;
        _info = info;
        L = state.Handle;
    }

    /// <summary>An instance method; <paramref name="arity"/> counts self, -1 is any number.</summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity)
    {
        VelmorNative.PushMethodGate(L, f, arity);
        SetIn(_info.Methods, name);
        return this;
    }

    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity)
    {
        VelmorNative.PushGate(L, f, arity);
        lua_pushvalue(L, -1);
        SetIn(_info.ClassTable, name);
        SetIn(_info.Statics, name);
        return this;
    }

    /// <summary>A constructor: <c>Type.New(...)</c> and <c>Type(...)</c>.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity)
    {
        VelmorNative.PushGate(L, f, arity);
        SetIn(_info.ClassTable, "New");
        // __call on the class table: the same function, skipping the table
        lua_rawgeti(L, LUA_REGISTRYINDEX, _info.ClassTable);
        lua_getmetatable(L, -1);
        LuaState.PushString(L, "__call");
        VelmorNative.PushGate(L, f, arity, dropFirst: true);
        lua_rawset(L, -3);
        lua_settop(L, -3);
        return this;
    }

    /// <summary>
    /// A value type's constructor that only stores its float parameters into the fields at <paramref name="offsets"/>
    /// (parameter order): called with that many numbers, the native side makes the value itself; anything else goes
    /// to <paramref name="f"/>, as with <see cref="Constructor"/>.
    /// </summary>
    public LuaClassBuilder FieldwiseConstructor(delegate* unmanaged[Cdecl]<IntPtr, int> f, int arity, int size, int[] offsets)
    {
        if (!PushFieldwise(f, size, offsets, dropFirst: false)) return Constructor(f, arity);
        SetIn(_info.ClassTable, "New");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _info.ClassTable);
        lua_getmetatable(L, -1);
        LuaState.PushString(L, "__call");
        PushFieldwise(f, size, offsets, dropFirst: true);
        lua_rawset(L, -3);
        lua_settop(L, -3);
        return this;
    }

    bool PushFieldwise(delegate* unmanaged[Cdecl]<IntPtr, int> f, int size, int[] offsets, bool dropFirst)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _info.Meta);
        if (_info.ValueTag != 0 && VelmorNative.PushFieldwise(L, f, _info.ValueTag, size, offsets, dropFirst)) return true;
        lua_settop(L, -2);
        return false;
    }

    /// <summary>No constructor for scripts: <c>Type.New(...)</c> and <c>Type(...)</c> raise <paramref name="message"/>.</summary>
    public LuaClassBuilder Refuse(string message)
    {
        _state.PushCoreFunction(L, "refuse");
        LuaState.PushString(L, message);
        _state.CallCore(L, 1);
        lua_pushvalue(L, -1);
        SetIn(_info.ClassTable, "New");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _info.ClassTable);
        lua_getmetatable(L, -1);
        LuaState.PushString(L, "__call");
        lua_pushvalue(L, -4);
        lua_rawset(L, -3);
        lua_settop(L, -4);
        return this;
    }

    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f) => Mark(_info.Methods, name).Raw(_info.Getters, name, f);
    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f) => Raw(_info.Setters, name, f);
    /// <summary>
    /// The setter of a property of type <typeparamref name="T"/> on objects: a value of that type goes to
    /// <paramref name="direct"/> as the object's handle id and the value's bytes; anything else to <paramref name="plain"/>.
    /// </summary>
    public LuaClassBuilder ValueSetter<T>(string name, delegate* unmanaged[Cdecl]<IntPtr, int> plain,
        delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int> direct) where T : unmanaged
    {
        VelmorNative.PushValueSetter(L, plain, direct, ValueTypes.Register<T>());
        SetIn(_info.Setters, name);
        return this;
    }

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f) => Mark(_info.Statics, name).Raw(_info.StaticGetters, name, f);

    // a property's name maps to false among the methods: the index function then asks the getters
    LuaClassBuilder Mark(int table, string name)
    {
        lua_pushboolean(L, 0);
        SetIn(table, name);
        return this;
    }
    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f) => Raw(_info.StaticSetters, name, f);

    /// <summary>An operator metamethod ("__add", "__eq", "__unm", ...).</summary>
    public LuaClassBuilder Operator(string metaName, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        VelmorNative.PushGate(L, f, 2); // unary ones get their operand twice
        SetIn(_info.Meta, metaName);
        return this;
    }

    /// <summary>A constant on the class table (enum members, const fields).</summary>
    public LuaClassBuilder Constant(string name, long value)
    {
        lua_pushinteger(L, value);
        SetIn(_info.ClassTable, name);
        return this;
    }

    public LuaClassBuilder Constant(string name, double value)
    {
        lua_pushnumber(L, value);
        SetIn(_info.ClassTable, name);
        return this;
    }

    public LuaClassBuilder Constant(string name, string value)
    {
        LuaState.PushString(L, value);
        SetIn(_info.ClassTable, name);
        return this;
    }

    LuaClassBuilder Raw(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        lua_pushcclosure(L, f, 0);
        SetIn(table, name);
        return this;
    }

    /// <summary>Pops the top value into table[name].</summary>
    void SetIn(int tableRef, string name)
    {
        VelmorNative.ClearMembers(_info.Members);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaState.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }
}
