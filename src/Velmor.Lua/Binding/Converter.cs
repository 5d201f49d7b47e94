/*
 * Converts between Lua stack values and .NET types known only at run time, using reflection.
 * Convert reads a stack slot, handling byte strings, functions and tables itself and passing the
 * rest to ChangeType, which works on a value already taken off the stack. CanConvert answers
 * beforehand whether a slot suits a type. MakeDelegate compiles a delegate that forwards to
 * DynamicTarget.Run, which calls the script function and converts its first result with
 * ChangeType; InvokeDelegate goes the other way, from script arguments to a C# delegate.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using static Velmor.Lua.Native.LuaApi;
using System.Diagnostics.CodeAnalysis;

namespace Velmor.Lua.Binding;

/// <summary>
/// Conversion of a script value to a runtime-known type: list elements, generic reads, delegates called from
/// scripts. Generated wrappers do not come here for their own argument types.
/// </summary>
internal static unsafe class Converter
{
    /// <summary>
    /// Judges a table by its outer type alone: any table passes for an array or list, and Convert
    /// may still throw on one of its elements.
    /// </summary>
    public static bool CanConvert(LuaState s, IntPtr L, int i, Type t)
    {
        int lt = lua_type(L, i);
        var u = Nullable.GetUnderlyingType(t);
        // A missing argument has a type code below nil, so both are covered. They suit reference
        // types and nullables, but not a plain int.
        if (lt <= LUA_TNIL) return !t.IsValueType || u != null;
        t = u ?? t;
        if (t == typeof(object)) return true;
        if (t == typeof(bool)) return lt == LUA_TBOOLEAN;
        if (t.IsEnum || IsIntegral(t)) return LuaRuntime.IsInteger(L, i);
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return lt == LUA_TNUMBER;
        if (t == typeof(string) || t == typeof(byte[])) return lt == LUA_TSTRING;
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE;
        // No early refusal for other Lua types here, because a C# delegate held by the script can
        // still match through ToObject below.
        if (typeof(Delegate).IsAssignableFrom(t) && lt == LUA_TFUNCTION) return true;
        if (lt == LUA_TTABLE && (t.IsArray || IsList(t))) return true;
        var o = LuaRuntime.ToObject(s, L, i);
        return t.IsInstanceOfType(o);
    }

    /// <summary>
    /// Enums are not matched, as their Type differs from that of their underlying integer; callers
    /// test IsEnum separately.
    /// </summary>
    static bool IsIntegral(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char);

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The value at <paramref name="i"/> as a <paramref name="t"/>; throws InvalidCastException with the types when it cannot be.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    public static object? Convert(LuaState s, IntPtr L, int i, Type t)
    {
        int lt = lua_type(L, i);
        // Null comes back even when t is a plain value type, so a caller that needs a value must
        // supply the default itself, as InvokeDelegate does.
        if (lt <= LUA_TNIL) return null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Has to happen before the fallback, since ChangeType has no way from a string to a byte
        // array.
        if (u == typeof(byte[]) && lt == LUA_TSTRING) return LuaRuntime.ToBytes(L, i);
        if (typeof(Delegate).IsAssignableFrom(u) && lt == LUA_TFUNCTION) return s.DelegateFor(u, L, i);
        if (lt == LUA_TTABLE && (u.IsArray || IsList(u)))
        {
            var elem = u.IsArray ? u.GetElementType()! : u.GetGenericArguments()[0];
            // The raw length ignores any __len metamethod; an empty table gives 0 and so an empty
            // array or list.
            int n = (int)lua_rawlen(L, i);
            // Lists are gathered in an array first as well: SetValue turns a null into the element
            // type's default, so a nil in a List<int> arrives as 0 where adding null would throw.
            var arr = Array.CreateInstance(elem, n);
            for (int k = 0; k < n; k++)
            {
                // Lua counts from 1, so slot 0 takes the table's entry 1.
                lua_rawgeti(L, i, k + 1);
                arr.SetValue(Convert(s, L, -1, elem), k);
                // Pops the element. This must happen before i is used again, because a nested
                // table is converted with i = -1, which names that table only while nothing lies
                // above it.
                lua_settop(L, -2);
            }
            if (u.IsArray) return arr;
            // Here n is the capacity; the list starts empty.
            var list = (IList)Activator.CreateInstance(u, n)!;
            foreach (var x in arr) list.Add(x);
            return list;
        }
        return ChangeType(LuaRuntime.ToObject(s, L, i), t);
    }

    public static object? ChangeType(object? v, Type t)
    {
        if (v is null) return null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Comes first so that a value already of the right type, or any value for an object
        // target, passes through unchanged.
        if (u.IsInstanceOfType(v)) return v;
        // Enums need their own branch because IsPrimitive is false for them.
        if (u.IsEnum && v is long or double) return Enum.ToObject(u, System.Convert.ToInt64(v));
        if (v is long or double && u.IsPrimitive)
        {
            // For an integral target 3.0 becomes 3, while 3.5 and NaN are refused here. A whole
            // number outside the range, such as 300 for a byte, gets past this test and makes
            // ChangeType throw OverflowException.
            if (v is double d && IsIntegral(u) && d != Math.Floor(d)) throw new InvalidCastException("number has no integer representation");
            return System.Convert.ChangeType(v, u, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(u)) return f.State.DelegateFor(u, f);
        throw new InvalidCastException($"{u.Name} expected, got {v.GetType().Name}");
    }

    /// <summary>A delegate of any type over a script function, for types no generated factory covers.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A fallback for delegate types that no generated factory covers; ahead of time the expression is interpreted.")]
    public static Delegate MakeDelegate(Type delegateType, LuaFunction f)
    {
        // For Func<int, string> the compiled body amounts to a => (string)target.Run(new object[]
        // { (object)a }).
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        var target = new DynamicTarget(f, invoke.ReturnType);
        Expression body = Expression.Call(Expression.Constant(target), typeof(DynamicTarget).GetMethod(nameof(DynamicTarget.Run))!, args);
        // Run returns object, so the result is unboxed or cast to the return type. Unboxing null
        // to a plain value type would throw, which is why Run replaces null with a default. A void
        // delegate discards the result.
        body = invoke.ReturnType == typeof(void) ? Expression.Block(typeof(void), body) : Expression.Convert(body, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }

    /// <summary>
    /// The compiled delegate refers to this object through Expression.Constant, so it lives at
    /// least as long as the delegate.
    /// </summary>
    sealed class DynamicTarget(LuaFunction f, Type returnType) : LuaDelegateTarget(f)
    {
        [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
        public object? Run(object?[] args)
        {
            var r = Function.Call(args);
            if (returnType == typeof(void)) return null;
            // Only the first result counts. A script that returns nothing, or nil, yields 0 for an
            // int delegate and null for a string one.
            var v = r.Length > 0 ? ChangeType(r[0], returnType) : null;
            return v ?? (returnType.IsValueType ? Activator.CreateInstance(returnType) : null);
        }
    }

    /// <summary>Calls a C# delegate from a script with its arguments converted (__call of a delegate value).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    public static object? InvokeDelegate(LuaState s, IntPtr L, Delegate d, int firstArg)
    {
        var ps = d.GetType().GetMethod("Invoke")!.GetParameters();
        var args = new object?[ps.Length];
        // The delegate's parameter list sets the count: surplus script arguments are ignored, and
        // missing ones read as nil and become the parameter type's default.
        for (int k = 0; k < ps.Length; k++)
        {
            var v = Convert(s, L, firstArg + k, ps[k].ParameterType);
            args[k] = v ?? (ps[k].ParameterType.IsValueType ? Activator.CreateInstance(ps[k].ParameterType) : null);
        }
        // Returns null for a void delegate. An exception thrown inside the delegate arrives
        // wrapped in a TargetInvocationException.
        return d.DynamicInvoke(args);
    }
}
