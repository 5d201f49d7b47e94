/*
 * Builds the tables and metatables through which scripts use C# types, and carries objects, lists
 * and delegates across the border. InitBuiltins makes the fallback metatables; BeginClass and
 * BeginValueType then create a ClassInfo whose member tables a builder fills, and LinkBases copies
 * inherited members once the classes are filled. When an object is pushed, MetaFor picks its
 * metatable and PushHandle wraps its id in a userdata, which the callbacks at the end turn back
 * into the object. Registry references in ClassInfo and the fields tie the two sides together, and
 * each helper must leave the Lua stack balanced.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Velmor.Lua.Binding;
using Velmor.Lua.Native;
using static Velmor.Lua.Native.LuaApi;
using System.Diagnostics.CodeAnalysis;

namespace Velmor.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Holds types registered through CreateClass; the built-in metatables are not in it.
    /// </summary>
    readonly Dictionary<Type, ClassInfo> _classes = [];
    /// <summary>
    /// Remembers what MetaFor chose for a runtime type, fallbacks included, so it goes stale when a
    /// class is registered and is cleared then.
    /// </summary>
    readonly Dictionary<Type, int> _metaByType = [];
    /// <summary>
    /// Indexed by value tag; the entry is the registry reference of that type's metatable, and 0
    /// means none.
    /// </summary>
    int[] _valueMeta = new int[16];
    /// <summary>
    /// Metatables for objects with no registered class in their base chain.
    /// </summary>
    int _objectMeta, _listMeta, _delegateMeta;
    /// <summary>
    /// Keyed by the function's address and the delegate type. The references are weak so that the
    /// cache does not keep a handler alive.
    /// </summary>
    readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = [];

    /// <summary>
    /// Leaves just the function on the stack. Rotating the top two values and then popping one
    /// removes the value underneath, here the core table; the same pair of calls recurs below.
    /// </summary>
    internal void PushCoreFunction(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, CoreRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>Calls a binding-core function with one result; they do not fail short of running out of memory.</summary>
    internal void CallCore(IntPtr L, int nargs) => CheckCall(L, lua_pcall(L, nargs, 1, 0));

    /// <summary>
    /// luaL_ref pops the table, so the stack is unchanged, and the registry keeps the table from
    /// being collected.
    /// </summary>
    int NewTableRef(IntPtr L)
    {
        lua_createtable(L, 0, 4);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Starts registering <paramref name="type"/> under the dotted script path.</summary>
    public LuaClassBuilder BeginClass(Type type, string path) => new(this, CreateClass(type, path, valueTag: 0));

    /// <summary>Starts registering a value type whose script values are copies held in the userdata.</summary>
    public LuaClassBuilder BeginValueType<T>(string path) where T : unmanaged
    {
        // In CreateClass a tag of 0 means an object handle; a nonzero tag selects the treatment
        // for values stored in the userdata itself.
        int tag = ValueTypes.Register<T>();
        return new(this, CreateClass(typeof(T), path, tag));
    }

    /// <summary>An enum: a table of its names and their integer values.</summary>
    public void RegisterEnum(string path, string[] names, long[] values)
    {
        CheckAlive();
        var L = _L;
        // A table already at the path is reused, so its other entries stay and equal names are
        // overwritten. The values array must be at least as long as names. The enum does not enter
        // _classes, so IsRegistered does not report it.
        PushPath(L, path, out _);
        for (int i = 0; i < names.Length; i++)
        {
            PushString(L, names[i]);
            lua_pushinteger(L, values[i]);
            lua_rawset(L, -3);
        }
        lua_settop(L, -2);
    }

    /// <summary>
    /// Makes the class table that scripts find at the path and the metatable its instances share.
    /// Both hold the member tables themselves, not copies, so what the builder or LinkBases adds
    /// later is seen at once. InitBuiltins has to come first, because the handle for the Type
    /// object can need _objectMeta.
    /// </summary>
    ClassInfo CreateClass(Type type, string path, int valueTag)
    {
        CheckAlive();
        var L = _L;
        var info = new ClassInfo
        {
            Type = type, Name = path, ValueTag = valueTag,
            Methods = NewTableRef(L), Getters = NewTableRef(L), Setters = NewTableRef(L),
            Statics = NewTableRef(L), StaticGetters = NewTableRef(L), StaticSetters = NewTableRef(L),
        };

        // class table at the path, with its metatable for statics and the constructor
        PushPath(L, path, out _);
        lua_createtable(L, 0, 4);
        PushString(L, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Statics);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticGetters);
        PushString(L, path);
        // The count says how many of the values just pushed become upvalues, here statics, static
        // getters and path. It must match the pushes, or the rawset after it finds the wrong key
        // and table.
        VelmorNative.PushMeta(L, VelmorNative.IndexStatic, 3);
        lua_rawset(L, -3);
        PushString(L, "__newindex");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticSetters);
        PushString(L, path);
        VelmorNative.PushMeta(L, VelmorNative.NewIndexStatic, 2);
        lua_rawset(L, -3);
        PushString(L, "__type");
        PushHandle(L, type, identity: true);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        // luaL_ref pops the class table; scripts still reach it through its path.
        info.ClassTable = luaL_ref(L, LUA_REGISTRYINDEX);

        // instance metatable
        lua_createtable(L, 0, 8);
        PushString(L, "__name"); PushString(L, path); lua_rawset(L, -3);
        PushString(L, "__index");
        PushIndex(L, info, cached: !type.IsValueType); // values are copied too often to get a method cache each
        lua_rawset(L, -3);
        PushString(L, "__newindex");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Setters);
        PushString(L, path);
        VelmorNative.PushMeta(L, VelmorNative.NewIndexInstance, 2);
        lua_rawset(L, -3);
        PushString(L, "__tostring"); lua_pushcclosure(L, &ToStringMeta, 0); lua_rawset(L, -3);
        // A value held in the userdata owns no slot in Objects, so there is nothing for a
        // finalizer to release.
        if (valueTag == 0) { PushString(L, "__gc"); lua_pushcclosure(L, &GcMeta, 0); lua_rawset(L, -3); }
        HideMeta(L);
        info.Meta = luaL_ref(L, LUA_REGISTRYINDEX);

        _classes[type] = info;
        // A type derived from this one may have been resolved to a farther base or a fallback.
        // Userdata made earlier keep the metatable they were given.
        _metaByType.Clear();
        if (valueTag != 0)
        {
            // Grows to at least tag + 1: with length 16, tag 40 gives max(41, 32) = 41.
            if (valueTag >= _valueMeta.Length) Array.Resize(ref _valueMeta, Math.Max(valueTag + 1, _valueMeta.Length * 2));
            _valueMeta[valueTag] = info.Meta;
        }
        return info;
    }

    /// <summary>
    /// Pushes the __index of instances: getters first (a property costs one table hit), then methods. With
    /// <paramref name="cached"/>, an object gets its own metatable on its first method call, whose __index is a table
    /// of the methods it has used (see binding.lua, core.cacher): later method lookups are a plain table hit.
    /// </summary>
    void PushIndex(IntPtr L, ClassInfo info, bool cached)
    {
        // These three values stay at the bottom as the first upvalues of IndexInstance in both
        // variants; the cached one adds a fourth.
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Getters);
        PushString(L, info.Name);
        if (!cached)
        {
            VelmorNative.PushMeta(L, VelmorNative.IndexInstance, 3);
            return;
        }
        // Pushed before its two arguments, which the lines below prepare: the shared metatable and
        // the address of the member cache.
        PushCoreFunction(L, "cacher");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.Getters);
        PushString(L, info.Name);
        // PushMembers takes the second set of methods, getters and name off the stack and leaves
        // one value in their place, which becomes the upvalue of IndexCached.
        info.Members = VelmorNative.PushMembers(L);
        // every object's cache shares one metatable; its object sits under the member cache's address
        lua_createtable(L, 0, 1);
        // Puts the new table under the member cache, as PushMeta takes its upvalue from the top.
        // The second rotate moves the key under the finished closure, the order rawset wants.
        lua_rotate(L, -2, 1);
        VelmorNative.PushMeta(L, VelmorNative.IndexCached, 1);
        PushString(L, "__index");
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
        lua_pushlightuserdata(L, (void*)info.Members);
        CallCore(L, 2);
        // The fourth upvalue is the result of cacher, left on top by CallCore.
        VelmorNative.PushMeta(L, VelmorNative.IndexInstance, 4);
    }

    /// <summary>Pushes the table at a dotted path from the globals, creating plain tables on the way.</summary>
    void PushPath(IntPtr L, string path, out bool created)
    {
        created = false;
        // Each turn of the loop starts and ends with one table on the stack, the one reached so
        // far. For "A.B" that is the globals, then A, then B.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var part in path.Split('.'))
        {
            PushString(L, part);
            // Raw access keeps the __index of a class table on the way from running, so a type
            // nested under a class is stored as a plain field of its table. A value that is not a
            // table is replaced by a new one.
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                PushString(L, part);
                lua_pushvalue(L, -2);
                // The stack is parent, new table, key, new table, so -4 is the parent.
                lua_rawset(L, -4);
                created = true;
            }
            // Removes the parent from under the child.
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
    }

    /// <summary>Copies into every class the members of its registered base classes that it does not declare itself.</summary>
    public void LinkBases()
    {
        CheckAlive();
        var L = _L;
        foreach (var info in _classes.Values)
        {
            VelmorNative.ClearMembers(info.Members);
            // Goes from the nearest registered base outward, skipping unregistered ones. As
            // Inherit fills gaps and overwrites nothing, for C : B : A an entry copied from B is
            // in place before A's entry of that name is tried.
            for (var b = NearestClass(info.Type.BaseType); b != null; b = NearestClass(b.Type.BaseType))
            {
                Inherit(L, info.Methods, b.Methods);
                Inherit(L, info.Getters, b.Getters, info.Methods); // a method declared lower down hides a base property
                Inherit(L, info.Setters, b.Setters);
                Inherit(L, info.Statics, b.Statics);
                Inherit(L, info.StaticGetters, b.StaticGetters);
                Inherit(L, info.StaticSetters, b.StaticSetters);
            }
        }
    }

    /// <summary>Copies the parent's entries that <paramref name="table"/> lacks, and that are no method in <paramref name="hiding"/>.</summary>
    static void Inherit(IntPtr L, int table, int parent, int hiding = 0)
    {
        // The stack holds table, parent, key throughout, and each branch must leave just the key
        // on top for lua_next. Writes go to table while parent is walked, since adding keys to a
        // table during its own traversal is not allowed.
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        lua_rawgeti(L, LUA_REGISTRYINDEX, parent);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (hiding != 0 && IsMethodIn(L, hiding, -2))
            {
                // Pops the value and keeps the key.
                lua_settop(L, -2);
                continue;
            }
            lua_pushvalue(L, -2);
            // With value and key copy pushed, the destination table is at -5; the lookup replaces
            // the key copy with what the table has.
            if (lua_rawget(L, -5) == LUA_TNIL)
            {
                lua_settop(L, -2);
                // rawset needs key then value on top, and a second key must remain for lua_next,
                // so the key is copied and swapped under the value.
                lua_pushvalue(L, -2);
                lua_rotate(L, -2, 1); // key, value
                lua_rawset(L, -5);
            }
            else lua_settop(L, -3);
        }
        lua_settop(L, -3);
    }

    /// <summary>
    /// Counts an entry as a method when it is a function, and leaves the stack as it was.
    /// </summary>
    static bool IsMethodIn(IntPtr L, int tableRef, int keyIndex)
    {
        // A relative index would point at another slot once the table is pushed.
        int key = lua_absindex(L, keyIndex);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushvalue(L, key);
        bool method = lua_rawget(L, -2) == LUA_TFUNCTION;
        lua_settop(L, -3);
        return method;
    }

    /// <summary>
    /// Tries the type itself, then its base classes; interfaces are not looked at. Gives null when
    /// the chain ends without a match, or at once for null.
    /// </summary>
    ClassInfo? NearestClass(Type? t)
    {
        for (; t != null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var info)) return info;
        return null;
    }

    /// <summary>Whether a type has been registered in this VM.</summary>
    public bool IsRegistered(Type t) => _classes.ContainsKey(t);

    /// <summary>
    /// The unsigned comparison refuses a negative tag along with one past the end, and both give 0.
    /// </summary>
    internal int ValueMeta(int tag) => (uint)tag < (uint)_valueMeta.Length ? _valueMeta[tag] : 0;

    /// <summary>
    /// A registered class or base wins over the list and delegate fallbacks, and plain objects come
    /// last. An unregistered List&lt;int&gt; without a registered base therefore gets the list
    /// metatable.
    /// </summary>
    int MetaFor(Type t)
    {
        if (_metaByType.TryGetValue(t, out var meta)) return meta;
        var info = NearestClass(t);
        if (info != null) meta = info.Meta;
        else if (typeof(IList).IsAssignableFrom(t)) meta = _listMeta;
        else if (typeof(Delegate).IsAssignableFrom(t)) meta = _delegateMeta;
        else meta = _objectMeta;
        _metaByType[t] = meta;
        return meta;
    }

    /// <summary>Pushes the one userdata of an object (made on first push, shared until scripts drop it).</summary>
    internal void PushHandle(IntPtr L, object o, bool identity)
    {
        int id;
        // Without identity the search is skipped, and each push makes a new slot and userdata.
        if (identity && Objects.TryGetId(o, out id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
            // An id can be known while its userdata is gone from the cache table; then both values
            // are popped and a new userdata is made.
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        int meta = MetaFor(o.GetType());
        // the slot exists before anything allocates: a collection may run finalizers in between
        id = Objects.Add(o, identity);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
        var h = (UserdataHeader*)lua_newuserdatauv(L, UserdataHeader.Size, 0);
        // The header is filled before the metatable goes on, because from then on the metamethods,
        // __gc among them, read these fields. Tag 0 marks an object handle, whose Id is looked up
        // in Objects.
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = 0;
        h->Id = id;
        h->Pad = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        // The copy goes into the cache table under the id, which is where the next push of the
        // same object finds it.
        lua_rawseti(L, -3, id);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>The delegate for a script function: the same function and type give the same delegate, so removing a handler works.</summary>
    internal Delegate DelegateFor(Type type, IntPtr L, int idx)
    {
        // The address identifies the function as long as something keeps it from being collected,
        // which the next check relies on.
        var key = (lua_topointer(L, idx), type);
        // A live LuaFunction holds a registry reference, so its function cannot have been
        // collected and its address cannot belong to another. Once that handle is dead the address
        // may be reused, so the entry is passed over and replaced below.
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d)
            && d.Target is LuaDelegateTarget { Function.IsAlive: true }) return d;
        // luaL_ref pops what it references, so it gets a copy and the caller's stack stays as it
        // was.
        lua_pushvalue(L, idx);
        var f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        // A factory found for this delegate type is preferred; otherwise Converter builds the
        // delegate.
        d = (LuaDelegates.Find(type) ?? (fn => Converter.MakeDelegate(type, fn)))(f);
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>
    /// Goes through the function's address rather than the handle, so two LuaFunction handles on
    /// one function share a delegate. The finally pops the pushed value even if the conversion
    /// throws.
    /// </summary>
    internal Delegate DelegateFor(Type type, LuaFunction f)
    {
        var L = _L;
        f.Push(L);
        try { return DelegateFor(type, L, -1); }
        finally { lua_settop(L, -2); }
    }

    /// <summary>Drops cached script delegates that C# no longer holds (done on every scene load).</summary>
    public void PruneDelegates()
    {
        // The keys are gathered into a list first, so the dictionary is not changed while it is
        // being enumerated.
        foreach (var key in _delegates.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
            _delegates.Remove(key);
    }

    /// <summary>
    /// Includes entries whose delegate has been collected but not yet pruned.
    /// </summary>
    internal int CachedDelegateCount => _delegates.Count;

    // ---------------- built-in metatables ----------------

    void InitBuiltins()
    {
        var L = _L;
        _objectMeta = BuiltinMeta(L, "object", null);
        _delegateMeta = BuiltinMeta(L, "delegate", null);
        // Adds __call to the finished metatable, so that scripts can call a delegate like a
        // function.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _delegateMeta);
        PushString(L, "__call");
        VelmorNative.PushGate(L, &DelegateCall, -1);
        lua_rawset(L, -3);
        lua_settop(L, -2);

        _listMeta = BuiltinMeta(L, "list", "list");
    }

    // getmetatable gives scripts false: a finalizer runs with the instruction hook off, so a script must not be
    // able to put its own function in a binding metatable's __gc
    static void HideMeta(IntPtr L)
    {
        PushString(L, "__metatable"); lua_pushboolean(L, 0); lua_rawset(L, -3);
    }

    /// <summary>
    /// Makes a metatable for unregistered types. Its ClassInfo has no static tables and stays out
    /// of _classes, so LinkBases and NearestClass pass it by. The kind "list" adds integer
    /// indexing, length and iteration; other kinds get the uncached member lookup.
    /// </summary>
    int BuiltinMeta(IntPtr L, string name, string? kind)
    {
        var info = new ClassInfo { Type = typeof(object), Name = name, Methods = NewTableRef(L), Getters = NewTableRef(L), Setters = NewTableRef(L) };
        lua_createtable(L, 0, 8);
        PushString(L, "__name"); PushString(L, name); lua_rawset(L, -3);
        PushString(L, "__tostring"); lua_pushcclosure(L, &ToStringMeta, 0); lua_rawset(L, -3);
        PushString(L, "__gc"); lua_pushcclosure(L, &GcMeta, 0); lua_rawset(L, -3);
        HideMeta(L);
        if (kind == "list")
        {
            PushString(L, "__index");
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.Methods);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.Getters);
            PushString(L, name);
            // ListGet travels as the fourth upvalue of IndexList, after methods, getters and name;
            // ListSet is likewise the third of NewIndexList.
            lua_pushcclosure(L, &ListGet, 0);
            VelmorNative.PushMeta(L, VelmorNative.IndexList, 4);
            lua_rawset(L, -3);
            PushString(L, "__newindex");
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.Setters);
            PushString(L, name);
            lua_pushcclosure(L, &ListSet, 0);
            VelmorNative.PushMeta(L, VelmorNative.NewIndexList, 3);
            lua_rawset(L, -3);
            PushString(L, "__len"); lua_pushcclosure(L, &ListLen, 0); lua_rawset(L, -3);
            PushString(L, "__pairs"); PushCoreFunction(L, "listpairs"); lua_rawset(L, -3);
        }
        else
        {
            PushString(L, "__index");
            PushIndex(L, info, cached: false);
            lua_rawset(L, -3);
        }
        int meta = luaL_ref(L, LUA_REGISTRYINDEX);
        // The builder can add members after the metatable is finished because its closures hold
        // these same tables.
        var b = new LuaClassBuilder(this, info);
        if (kind == "list")
        {
            // The number after each callback matches the highest stack slot it reads, with self as
            // 1: Clear has 1, Add 2 and Insert 3.
            b.Getter("Count", &ListLen).Getter("Length", &ListLen)
             .Method("Add", &ListAdd, 2).Method("Insert", &ListInsert, 3).Method("RemoveAt", &ListRemoveAt, 2)
             .Method("Remove", &ListRemove, 2).Method("Clear", &ListClear, 1)
             .Method("Contains", &ListContains, 2).Method("IndexOf", &ListIndexOf, 2);
        }
        return meta;
    }

    /// <summary>
    /// Finds the C# object behind argument 1. The result is null for anything but a userdata with
    /// the expected magic. A stored value is boxed from the bytes after its header, so a change to
    /// the box does not reach the script's copy.
    /// </summary>
    static object? SelfObject(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA) return null;
        var h = (UserdataHeader*)lua_touserdata(L, 1);
        if (h->Magic != UserdataHeader.MagicValue) return null;
        if (h->Tag != 0) return ValueTypes.Get(h->Tag).Box((byte*)h + UserdataHeader.Size);
        return FromPtr(L).Objects.Get(h->Id);
    }

    /// <summary>
    /// Frees the object's slot when its userdata is collected. The state is found through the slot
    /// in the limits block, and when s_states has no entry there the release is skipped. Exceptions
    /// are swallowed, as one that escapes an UnmanagedCallersOnly method ends the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int GcMeta(IntPtr L)
    {
        try
        {
            var h = (UserdataHeader*)lua_touserdata(L, 1);
            if (h != null && h->Magic == UserdataHeader.MagicValue && h->Tag == 0)
                s_states[Sandbox.LuaLimits.Block(L)->Slot]?.Objects.Release(h->Id);
        }
        catch { /* a finalizer has nowhere to report */ }
        return 0;
    }

    /// <summary>
    /// Falls back in steps so that tostring yields a result: "nil" for no object, the type name
    /// when ToString returns null, the exception's type name when it throws, and nil if the text
    /// cannot be pushed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ToStringMeta(IntPtr L)
    {
        string text;
        try
        {
            var o = SelfObject(L);
            text = o is null ? "nil" : o.ToString() ?? o.GetType().FullName!;
        }
        catch (Exception e) { text = e.GetType().Name; }
        try { PushString(L, text); } catch { lua_pushnil(L); }
        return 1;
    }

    /// <summary>
    /// Runs as __call, so the delegate itself is argument 1 and the script's arguments start at 2.
    /// Exceptions become script errors through LuaRuntime.Fail, as in the list callbacks below.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int DelegateCall(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not Delegate d) return LuaRuntime.Fail(L, "attempt to call a non-delegate value");
            var s = FromPtr(L);
            var r = Converter.InvokeDelegate(s, L, d, 2);
            LuaRuntime.PushObject(s, L, r);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    // Lists and arrays are indexed from 1 in scripts, like Lua sequences, so # and ipairs work as expected.
    static bool ListIndex(IntPtr L, IList list, int stackIndex, bool forInsert, out int index, out int error)
    {
        // A false result has two forms: a nonzero error means the index had the wrong type and the
        // caller returns that code, while error 0 means out of range and the caller decides. With
        // 3 items, 1 to 3 give 0 to 2, and forInsert also takes 4, giving 3.
        index = 0; error = 0;
        // The argument number is one less than the stack slot because self is not counted.
        if (!LuaRuntime.IsInteger(L, stackIndex)) { error = LuaRuntime.ArgError(L, stackIndex, stackIndex - 1, "index", "integer"); return false; }
        long k = LuaRuntime.ToInt64(L, stackIndex);
        long max = forInsert ? list.Count + 1 : list.Count;
        // Compared as long before the cast, so a huge script integer cannot wrap into range.
        if (k < 1 || k > max) { index = -1; return false; }
        index = (int)k - 1;
        return true;
    }

    /// <summary>
    /// An index outside the list reads as nil, not an error, which is what ends an ipairs loop.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListGet(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "index", "list");
            if (!ListIndex(L, list, 2, false, out int i, out int err)) { if (err != 0) return err; lua_pushnil(L); return 1; }
            LuaRuntime.PushObject(FromPtr(L), L, list[i]);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Arrays name their element type directly; other lists use the first IList&lt;&gt; interface
    /// found. A list without one, such as ArrayList, takes object.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static Type ElementType(IList list)
    {
        var t = list.GetType();
        if (t.IsArray) return t.GetElementType()!;
        foreach (var it in t.GetInterfaces())
            if (it.IsGenericType && it.GetGenericTypeDefinition() == typeof(IList<>)) return it.GetGenericArguments()[0];
        return typeof(object);
    }

    /// <summary>
    /// Converts to the element type because the list compares and stores boxed values: a boxed long
    /// 1 does not equal a boxed int 1.
    /// </summary>
    static object? Element(IntPtr L, IList list, int idx) => Converter.Convert(FromPtr(L), L, idx, ElementType(list));

    /// <summary>
    /// On a growable list, assigning at Count + 1 appends: with 3 items, index 4 adds and index 5
    /// fails. A fixed-size list stops at Count, so it does not reach Add.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListSet(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "index", "list");
            if (!ListIndex(L, list, 2, !list.IsFixedSize, out int i, out int err))
                return err != 0 ? err : LuaRuntime.Fail(L, $"index {LuaRuntime.ToInt64(L, 2)} out of range (1 to {(list.IsFixedSize ? list.Count : list.Count + 1)})");
            var v = Element(L, list, 3);
            if (i == list.Count) list.Add(v); else list[i] = v;
            return 0;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Serves the # operator as well as the Count and Length getters.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListLen(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Count", "list");
            lua_pushinteger(L, list.Count);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// An array throws from Add, and the catch turns that into a script error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListAdd(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Add", "list");
            list.Add(Element(L, list, 2));
            return 0;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Count + 1 is a valid position and inserts at the end. The value is converted before the list
    /// is touched.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListInsert(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Insert", "list");
            if (!ListIndex(L, list, 2, true, out int i, out int err))
                return err != 0 ? err : LuaRuntime.Fail(L, $"index {LuaRuntime.ToInt64(L, 2)} out of range (1 to {list.Count + 1})");
            list.Insert(i, Element(L, list, 3));
            return 0;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Accepts 1 to Count, so an empty list refuses every index.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListRemoveAt(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "RemoveAt", "list");
            if (!ListIndex(L, list, 2, false, out int i, out int err))
                return err != 0 ? err : LuaRuntime.Fail(L, $"index {LuaRuntime.ToInt64(L, 2)} out of range (1 to {list.Count})");
            list.RemoveAt(i);
            return 0;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListRemove(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Remove", "list");
            var v = Element(L, list, 2);
            // IList.Remove returns nothing, so the search is done here to tell the script whether
            // an item was found; just the first match goes.
            int i = list.IndexOf(v);
            if (i >= 0) list.RemoveAt(i);
            lua_pushboolean(L, i >= 0 ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// On an array this resets the elements to their defaults and keeps the length.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListClear(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Clear", "list");
            list.Clear();
            return 0;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListContains(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "Contains", "list");
            lua_pushboolean(L, list.Contains(Element(L, list, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Gives the 1-based position of the first match, so C# index 0 becomes 1, and -1 when there is
    /// none.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ListIndexOf(IntPtr L)
    {
        try
        {
            if (SelfObject(L) is not IList list) return LuaRuntime.SelfError(L, "IndexOf", "list");
            int i = list.IndexOf(Element(L, list, 2));
            lua_pushinteger(L, i < 0 ? -1 : i + 1);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }
}
