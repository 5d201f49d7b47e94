using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Binding;

/// <summary>The header of every userdata the binding makes. Objects carry a handle id; values carry their bytes after it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const int MagicValue = 0x566C4D72;
    public const int Size = 16;
    public int Magic;
    public int Tag; // 0: object handle; otherwise the value type's tag
    public int Id;
    public int Pad;
}

/// <summary>Tag of a value type that crosses as a copy (its bytes live in the userdata).</summary>
public static class ValueTag<T> where T : unmanaged
{
    public static int Id;
}

/// <summary>
/// Reading and pushing script values: the calls the generated wrappers are made of. Nothing here raises a Lua error;
/// the type tests return false and the wrappers hand back an error through <see cref="Fail(IntPtr, string)"/>.
/// </summary>
public static unsafe class LuaRuntime
{
    // ---------------- errors ----------------

    /// <summary>Returns the error sentinel and a message; the native gate (or a list's Lua closure) raises it at the caller's line.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.Sentinel);
        LuaState.PushString(L, message);
        return 2;
    }

    public static int Fail(IntPtr L, Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is LuaException le) return Fail(L, le.Message);
        LuaState.FromPtr(L).PendingException = e;
        return Fail(L, $"{e.GetType().FullName}: {e.Message}");
    }

    public static int ArgError(IntPtr L, int stackIndex, int argNumber, string member, string expected) =>
        Fail(L, $"bad argument #{argNumber} to '{member}' ({expected} expected, got {TypeNameAt(L, stackIndex)})");

    public static int SelfError(IntPtr L, string member, string expected) =>
        Fail(L, $"calling '{member}' on bad self ({expected} expected, got {TypeNameAt(L, 1)})");

    public static int Destroyed(IntPtr L, object self, string member) =>
        Fail(L, $"cannot access '{member}': the {self.GetType().Name} has been destroyed");

    /// <summary>No overload takes the given arguments: lists the Lua types that were passed.</summary>
    public static int NoOverload(IntPtr L, string member, int firstArg)
    {
        int top = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = firstArg; i <= top; i++)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(TypeNameAt(L, i));
        }
        return Fail(L, $"no overload of '{member}' takes ({sb})");
    }

    /// <summary>The Lua type name, or the C# type name for a bound object or value.</summary>
    public static string TypeNameAt(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            var h = (UserdataHeader*)lua_touserdata(L, idx);
            if (h->Magic == UserdataHeader.MagicValue)
            {
                if (h->Tag != 0) return ValueTypes.Get(h->Tag).Type.Name;
                var o = LuaState.FromPtr(L).Objects.Get(h->Id);
                if (o != null) return o.GetType().Name;
            }
        }
        return LuaState.TypeName(t <= LUA_TNIL ? LUA_TNIL : t); // a missing argument is nil to the callee
    }

    // ---------------- type tests ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;

    /// <summary>A number with an exact integer value (3 and 3.0, not 3.5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(IntPtr L, int i)
    {
        if (lua_isinteger(L, i) != 0) return true;
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        int ok;
        lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>Test and read in one call; like Lua's own functions this takes numeric strings too.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(IntPtr L, int i, out long v)
    {
        int ok;
        v = lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr L, int i, out double v)
    {
        int ok;
        v = lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t <= LUA_TNIL; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsTable(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t <= LUA_TNIL; }
    public static bool IsAny(IntPtr L, int i) => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static UserdataHeader* Header(IntPtr L, int i) => (UserdataHeader*)Native.VelmorNative.Header(L, i);

    /// <summary>A bound object of type T, or nil.</summary>
    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        if (lua_type(L, i) <= LUA_TNIL) return true;
        var h = Header(L, i);
        return h != null && h->Tag == 0 && LuaState.FromPtr(L).Objects.Get(h->Id) is T;
    }

    public static bool IsValue<T>(IntPtr L, int i) where T : unmanaged
    {
        var h = Header(L, i);
        return h != null && h->Tag == ValueTag<T>.Id && h->Tag != 0;
    }

    /// <summary>A struct that is not stored inline crosses boxed in an object handle.</summary>
    public static bool IsBoxed<T>(IntPtr L, int i) where T : struct
    {
        var h = Header(L, i);
        if (h == null) return false;
        if (h->Tag != 0) return ValueTypes.Get(h->Tag).Type == typeof(T); // stored inline by another assembly's export
        return LuaState.FromPtr(L).Objects.Get(h->Id) is T;
    }

    public static bool IsDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION || t <= LUA_TNIL) return true;
        var h = Header(L, i);
        return h != null && h->Tag == 0 && LuaState.FromPtr(L).Objects.Get(h->Id) is T;
    }

    /// <summary>A table (converted element by element) or a bound array or list.</summary>
    public static bool IsList(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE || t <= LUA_TNIL) return true;
        var h = Header(L, i);
        return h != null && h->Tag == 0 && LuaState.FromPtr(L).Objects.Get(h->Id) is IList;
    }

    /// <summary>
    /// A list whose elements fit <paramref name="element"/>, judged by the first one (an empty table fits any list);
    /// the test gets the element's absolute stack index.
    /// </summary>
    public static bool IsListOf(IntPtr L, int i, Func<IntPtr, int, bool> element)
    {
        if (lua_type(L, i) != LUA_TTABLE) return IsList(L, i);
        if (lua_rawgeti(L, i, 1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            return true;
        }
        bool fits = element(L, lua_gettop(L));
        lua_settop(L, -2);
        return fits;
    }

    // ---------------- readers (after the test passed) ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static long ToInt64(IntPtr L, int i) => lua_tointegerx(L, i, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int ToInt32(IntPtr L, int i) => (int)lua_tointegerx(L, i, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double ToNumber(IntPtr L, int i) => lua_tonumberx(L, i, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool ToBoolean(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    public static string? ToStr(IntPtr L, int i)
    {
        if (lua_type(L, i) <= LUA_TNIL) return null;
        nuint len;
        var p = lua_tolstring(L, i, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int i)
    {
        if (lua_type(L, i) <= LUA_TNIL) return null;
        nuint len;
        var p = lua_tolstring(L, i, &len);
        if (p == null) return null;
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ToObject<T>(IntPtr L, int i) where T : class
    {
        var h = Header(L, i);
        return h == null ? null : LuaState.FromPtr(L).Objects.Get(h->Id) as T;
    }

    /// <summary>
    /// The bound object at <paramref name="i"/>, or null. Generated code tests its type itself: a cast in non-generic
    /// code is much cheaper than one inside a generic method shared by all reference types.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr L, int i)
    {
        var h = Header(L, i);
        if (h == null || h->Tag != 0) return null;
        return LuaState.FromPtr(L).Objects.Get(h->Id);
    }

    /// <summary>
    /// The object an instance method or getter is called on, or null. Its native gate or the object's method cache
    /// left the header in the VM's block (a getter's first argument is then the cache, not the object); a null
    /// there means the first argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Receiver(IntPtr L)
    {
        var b = Sandbox.LuaLimits.Block(L);
        var h = (UserdataHeader*)b->Self;
        if (h == null) h = Header(L, 1);
        if (h == null || h->Tag != 0) return null;
        return LuaState.FromBlock(b).Objects.Get(h->Id);
    }

    /// <summary>The object behind a handle id that the native side read from an object's userdata.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectById(IntPtr L, int id) => LuaState.FromPtr(L).Objects.Get(id);

    /// <summary>The receiver of an instance call; false when it is not a T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(IntPtr L, out T self) where T : class
    {
        var h = Header(L, 1);
        if (h != null && h->Tag == 0 && LuaState.FromPtr(L).Objects.Get(h->Id) is T t) { self = t; return true; }
        self = null!;
        return false;
    }

    /// <summary>Test and read of a value type in one call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryValue<T>(IntPtr L, int i, out T v) where T : unmanaged
    {
        var h = Header(L, i);
        if (h != null && h->Tag == ValueTag<T>.Id && h->Tag != 0)
        {
            v = *(T*)((byte*)h + UserdataHeader.Size);
            return true;
        }
        v = default;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ToValue<T>(IntPtr L, int i) where T : unmanaged => *(T*)((byte*)lua_touserdata(L, i) + UserdataHeader.Size);

    /// <summary>The value's bytes in the userdata itself, so that methods and setters change it in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T ValueRef<T>(IntPtr L, int i) where T : unmanaged => ref *(T*)((byte*)lua_touserdata(L, i) + UserdataHeader.Size);

    public static bool TrySelfValue<T>(IntPtr L) where T : unmanaged => IsValue<T>(L, 1);

    public static T ToBoxed<T>(IntPtr L, int i) where T : struct
    {
        var h = Header(L, i);
        if (h->Tag != 0) return (T)ValueTypes.Get(h->Tag).Box((byte*)h + UserdataHeader.Size);
        return (T)LuaState.FromPtr(L).Objects.Get(h->Id)!;
    }

    public static LuaFunction? ToFunction(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TFUNCTION) return null;
        lua_pushvalue(L, i);
        return new LuaFunction(LuaState.FromPtr(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? ToTable(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return null;
        lua_pushvalue(L, i);
        return new LuaTable(LuaState.FromPtr(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static T? ToDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        var s = LuaState.FromPtr(L);
        if (t == LUA_TFUNCTION) return (T)s.DelegateFor(typeof(T), L, i);
        return ToObject<T>(L, i);
    }

    public static T ToEnum<T>(IntPtr L, int i) where T : unmanaged, Enum
    {
        long v = lua_tointegerx(L, i, null);
        return Unsafe.As<long, T>(ref v); // little-endian: the low bytes come first
    }

    public static T[]? ToArray<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE)
        {
            var s = LuaState.FromPtr(L);
            int n = (int)lua_rawlen(L, i);
            var arr = new T[n];
            for (int k = 0; k < n; k++)
            {
                lua_rawgeti(L, i, k + 1);
                arr[k] = Read<T>(s, L, -1)!;
                lua_settop(L, -2);
            }
            return arr;
        }
        var o = ToObject<object>(L, i);
        return o switch
        {
            T[] a => a,
            IEnumerable<T> e => e.ToArray(),
            _ => null,
        };
    }

    public static List<T>? ToList<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE) return [.. ToArray<T>(L, i)!];
        var o = ToObject<object>(L, i);
        return o switch
        {
            List<T> l => l,
            IEnumerable<T> e => [.. e],
            _ => null,
        };
    }

    /// <summary>Whether the value can become a T (used for element types and generic reads).</summary>
    public static bool CanRead<T>(IntPtr L, int i) => Converter.CanConvert(LuaState.FromPtr(L), L, i, typeof(T));

    /// <summary>Any script value as a T, converting numbers, strings, functions (to delegates) and tables (to arrays and lists).</summary>
    public static T? Read<T>(LuaState s, IntPtr L, int i)
    {
        if (typeof(T) == typeof(int)) { int v = (int)lua_tointegerx(L, i, null); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = lua_tointegerx(L, i, null); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumberx(L, i, null); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumberx(L, i, null); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)ToStr(L, i);
        var o = Converter.Convert(s, L, i, typeof(T));
        return o is null ? default : (T)o;
    }

    // ---------------- pushers ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNil(IntPtr L) => lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, int v) => lua_pushinteger(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, long v) => lua_pushinteger(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void Push(IntPtr L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else LuaState.PushString(L, v);
    }

    public static void Push(IntPtr L, byte[]? v)
    {
        if (v is null) { lua_pushnil(L); return; }
        fixed (byte* p = v) lua_pushlstring(L, p, (nuint)v.Length);
    }

    public static void Push(IntPtr L, LuaRef? r)
    {
        if (r is null) lua_pushnil(L);
        else r.Push(L);
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : unmanaged, Enum
    {
        long x = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
        lua_pushinteger(L, x);
    }

    /// <summary>What a callback returns when <see cref="ReturnValue"/> left its one result in the VM's block.</summary>
    public const int ReturnsValue = -2;

    /// <summary>
    /// Returns one value type as a callback's only result: the native gate that called the callback makes the
    /// userdata, so C# does not cross into C again for it. Only for callbacks that a gate calls (the generated ones).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReturnValue<T>(IntPtr L, in T v) where T : unmanaged
    {
        var b = Sandbox.LuaLimits.Block(L);
        int meta = LuaState.FromPtr(L).ValueMeta(ValueTag<T>.Id);
        if (meta == 0 || sizeof(T) > Sandbox.VmBlock.ValueBytes)
        {
            PushValue(L, v);
            return 1;
        }
        b->ValueTag = ValueTag<T>.Id;
        b->ValueSize = sizeof(T);
        b->ValueMeta = meta;
        *(T*)b->Value = v;
        return ReturnsValue;
    }

    /// <summary>Pushes a value type as a new userdata (a copy).</summary>
    public static void PushValue<T>(IntPtr L, in T v) where T : unmanaged
    {
        var s = LuaState.FromPtr(L);
        int meta = s.ValueMeta(ValueTag<T>.Id);
        if (meta == 0) { PushObject(s, L, v); return; }
        var h = (UserdataHeader*)lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = ValueTag<T>.Id;
        h->Id = 0;
        *(T*)((byte*)h + UserdataHeader.Size) = v;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(IntPtr L, object? o) => PushObject(LuaState.FromPtr(L), L, o);

    /// <summary>Pushes any C# value: primitives and strings as Lua values, objects as their one userdata.</summary>
    public static void PushObject(LuaState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string str: LuaState.PushString(L, str); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case byte[] bytes: Push(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case uint u: lua_pushinteger(L, u); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ulong ul: lua_pushinteger(L, (long)ul); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, System.Convert.ToInt64(e)); return;
            case Delegate del when del.Target is LuaDelegateTarget t && t.Function.State == s && t.Function.IsAlive:
                t.Function.Push(L); return;
        }
        var type = o.GetType();
        if (type.IsValueType && ValueTypes.TryGet(type, out var vt) && s.ValueMeta(vt.Tag) != 0)
        {
            vt.PushBoxed(L, o);
            return;
        }
        s.PushHandle(L, o, identity: !type.IsValueType);
    }

    /// <summary>Pushes a T without boxing for the primitive types.</summary>
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        PushObject(s, L, v);
    }

    /// <summary>Dynamic read of any value: integers as long, other numbers as double, tables and functions as handles.</summary>
    public static object? ToObject(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, i) != 0) return lua_tointegerx(L, i, null);
                return lua_tonumberx(L, i, null);
            case LUA_TSTRING: return ToStr(L, i);
            case LUA_TTABLE: return ToTable(L, i);
            case LUA_TFUNCTION: return ToFunction(L, i);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, i);
            case LUA_TUSERDATA:
                var h = Header(L, i);
                if (h == null) return null;
                if (h->Tag != 0) return ValueTypes.Get(h->Tag).Box((byte*)h + UserdataHeader.Size);
                return s.Objects.Get(h->Id);
            default: return null;
        }
    }
}
