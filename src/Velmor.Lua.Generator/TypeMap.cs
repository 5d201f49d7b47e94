/*
 * Sorts Roslyn type symbols by how their values cross to Lua, giving a TypeInfo for a type that
 * can cross and null for one that cannot. Map is the way in: it has MapCore choose the kind, then
 * fills in whatever symbol and labels are still missing. Arrays, lists and nullables recurse
 * through Map for their element, so one element that cannot be bound rejects the whole type.
 * Delegates are accepted only if Bindable approves their signature, which it checks through
 * MapShallow.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velmor.Lua.Generator;

/// <summary>How a C# type crosses to and from the Lua stack.</summary>
internal enum Kind
{
    Bool, Integer, Number, String, Bytes, Object, Function, Table, Enum, Delegate, Class, Value, Boxed, Nullable, Array, List,
}

/// <summary>
/// Filled in two steps: MapCore sets the kind, the element and some labels, and Map completes the
/// rest. Object is the one kind without its own case in Rank, so it gets 5 and is tried last among
/// overloads.
/// </summary>
internal sealed class TypeInfo
{
    public Kind Kind;
    public string Name = "";      // fully qualified C# name
    public string Display = "";   // name in error messages
    /// <summary>
    /// Nests to any depth: int?[] becomes Array, whose element is Nullable, whose element is
    /// Integer.
    /// </summary>
    public TypeInfo? Element;     // arrays, lists, nullable
    public ITypeSymbol Symbol = null!;

    /// <summary>Lower is tried first among overloads with the same argument count.</summary>
    public int Rank => Kind switch
    {
        Kind.Value or Kind.Class or Kind.Boxed or Kind.Delegate => 0,
        Kind.Integer or Kind.Enum or Kind.Bool => 1,
        Kind.Number => 2,
        Kind.String or Kind.Bytes or Kind.Function or Kind.Table => 1,
        Kind.Array or Kind.List => 2,
        Kind.Nullable => 3,
        _ => 5,
    };
}

/// <summary>Maps C# types to their crossing kind; null means the member cannot be bound.</summary>
internal sealed class TypeMap
{
    readonly Compilation _compilation;
    /// <summary>
    /// Consulted only for unmanaged structs; its answer decides between Value and Boxed.
    /// </summary>
    readonly System.Func<ITypeSymbol, bool> _isValueExport;

    public TypeMap(Compilation compilation, System.Func<ITypeSymbol, bool> isValueExport)
    {
        _compilation = compilation;
        _isValueExport = isValueExport;
    }

    /// <summary>
    /// Named types come out with a "global::" prefix, which the LuaFunction and LuaTable
    /// comparisons in MapCore rely on, while keyword types stay short, such as "int".
    /// </summary>
    public static string FullName(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public TypeInfo? Map(ITypeSymbol t)
    {
        var info = MapCore(t);
        if (info != null)
        {
            // Set here for every kind, so the branches of MapCore need not do it. An empty Name or
            // Display means no branch chose one, and the symbol's own name is used.
            info.Symbol = t;
            if (info.Name.Length == 0) info.Name = FullName(t);
            if (info.Display.Length == 0) info.Display = t.Name;
        }
        return info;
    }

    /// <summary>
    /// The order of the tests matters: specific shapes are picked out before the broad struct and
    /// class cases at the end, which would otherwise take them.
    /// </summary>
    TypeInfo? MapCore(ITypeSymbol t)
    {
        // These have no form that can be boxed or stored as an ordinary object, or are not yet a
        // definite type.
        if (t.IsRefLikeType || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter
            || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error)
            return null;
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return new TypeInfo { Kind = Kind.Bool, Display = "boolean" };
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Char:
                return new TypeInfo { Kind = Kind.Integer, Display = "integer" };
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return new TypeInfo { Kind = Kind.Number, Display = "number" };
            case SpecialType.System_String: return new TypeInfo { Kind = Kind.String, Display = "string" };
            case SpecialType.System_Object: return new TypeInfo { Kind = Kind.Object, Display = "value" };
            // Void is refused as a value, so Bindable has to test ReturnsVoid before it maps a
            // return type.
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Void:
                return null;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            // A byte array crosses as a Lua string and not as a table, so it must be caught before
            // the general array case.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return new TypeInfo { Kind = Kind.Bytes, Display = "string" };
            var e = Map(arr.ElementType);
            return e == null ? null : new TypeInfo { Kind = Kind.Array, Element = e, Display = "table" };
        }
        var full = FullName(t);
        if (full == "global::Velmor.Lua.LuaFunction") return new TypeInfo { Kind = Kind.Function, Display = "function" };
        if (full == "global::Velmor.Lua.LuaTable") return new TypeInfo { Kind = Kind.Table, Display = "table" };
        if (t is INamedTypeSymbol named)
        {
            // Must precede the struct test, since int? is itself a struct and would end up as
            // Boxed. It borrows the element's label, so int? reads "integer" in messages.
            if (named.IsGenericType && named.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T)
            {
                var e = Map(named.TypeArguments[0]);
                return e == null ? null : new TypeInfo { Kind = Kind.Nullable, Element = e, Display = e.Display, Name = FullName(t) };
            }
            if (named.IsGenericType && named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
            {
                var e = Map(named.TypeArguments[0]);
                return e == null ? null : new TypeInfo { Kind = Kind.List, Element = e, Display = "table" };
            }
            // Open generics cannot be named in generated code outside their declaration, so they
            // are refused before any of the cases below.
            if (named.ContainsTypeParameters()) return null;
            if (named.TypeKind == TypeKind.Enum) return new TypeInfo { Kind = Kind.Enum, Display = "integer" };
            if (named.TypeKind == TypeKind.Delegate)
                return Bindable(named) ? new TypeInfo { Kind = Kind.Delegate, Display = "function" } : null;
            if (named.IsValueType)
            {
                // Both conditions are needed for Value: a struct holding a reference is Boxed
                // without the predicate being asked.
                if (named.IsUnmanagedType && _isValueExport(named)) return new TypeInfo { Kind = Kind.Value };
                return new TypeInfo { Kind = Kind.Boxed };
            }
            // Interfaces arrive here too, as they are reference types.
            if (named.IsReferenceType) return new TypeInfo { Kind = Kind.Class };
        }
        return null;
    }

    /// <summary>A delegate whose invoke can be generated: no by-ref parameters, bindable types.</summary>
    public bool Bindable(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke == null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return false;
        // Any RefKind other than None disqualifies the delegate, so "in" parameters are refused
        // along with ref and out.
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || MapShallow(p.Type) == null)) return false;
        return invoke.ReturnsVoid || MapShallow(invoke.ReturnType) != null;
    }

    // delegates inside delegate signatures go through the runtime conversion; avoid recursion on self-referencing delegates
    TypeInfo? MapShallow(ITypeSymbol t) =>
        t is INamedTypeSymbol { TypeKind: TypeKind.Delegate } ? new TypeInfo { Kind = Kind.Delegate, Symbol = t, Name = FullName(t) } : Map(t);
}

internal static class SymbolExtensions
{
    /// <summary>
    /// Looks through nested arguments and enclosing types: Dictionary&lt;string, List&lt;T&gt;&gt;
    /// is caught by the recursion into List&lt;T&gt;, and a plain Inner declared in Outer&lt;T&gt;
    /// by the check on its containing type.
    /// </summary>
    public static bool ContainsTypeParameters(this INamedTypeSymbol t) =>
        t.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter || (a is INamedTypeSymbol n && n.ContainsTypeParameters()))
        || (t.ContainingType != null && t.ContainingType.ContainsTypeParameters());
}
