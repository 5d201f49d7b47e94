/*
 * Builds pieces of C# source text for moving a value between C# and the Lua stack, chosen by the
 * kind of its type. Tests and reads are expressions over a stack index given as text, and pushes
 * are whole statements. The emitted code expects a variable L in scope, and reads belong after a
 * passed test of the same kind. Nullable types recurse into their element type.
 */
namespace Velmor.Lua.Generator;

/// <summary>The C# snippets that test, read and push one value of a kind on the Lua stack.</summary>
internal static class Code
{
    public const string RT = "global::Velmor.Lua.Binding.LuaRuntime";

    /// <summary>
    /// The index is text so that it can be a number or a variable of the emitted code, such as "2"
    /// or "i". Kind.Object accepts anything and yields the plain text "true", which callers compare
    /// against to leave the test out. Class and Nullable also accept nil. The last arm serves
    /// arrays and lists, and looks only at whether the value is a list.
    /// </summary>
    public static string Test(TypeInfo t, string i) => t.Kind switch
    {
        Kind.Bool => $"{RT}.IsBoolean(L, {i})",
        Kind.Integer or Kind.Enum => $"{RT}.IsInteger(L, {i})",
        Kind.Number => $"{RT}.IsNumber(L, {i})",
        Kind.String or Kind.Bytes => $"{RT}.IsString(L, {i})",
        Kind.Object => "true",
        Kind.Function => $"{RT}.IsFunction(L, {i})",
        Kind.Table => $"{RT}.IsTable(L, {i})",
        Kind.Delegate => $"{RT}.IsDelegate<{t.Name}>(L, {i})",
        Kind.Class => $"({RT}.IsNil(L, {i}) || {RT}.ObjectAt(L, {i}) is {t.Name})",
        Kind.Value => $"{RT}.IsValue<{t.Name}>(L, {i})",
        Kind.Boxed => $"{RT}.IsBoxed<{t.Name}>(L, {i})",
        Kind.Nullable => $"({RT}.IsNil(L, {i}) || {Test(t.Element!, i)})",
        _ => $"{RT}.IsList(L, {i})",
    };

    /// <summary>
    /// The test that picks one overload among several: a list's first element must fit too, so a table of texts
    /// and a table of objects reach different overloads.
    /// </summary>
    public static string OverloadTest(TypeInfo t, string i)
    {
        if (t.Kind is not (Kind.Array or Kind.List) || t.Element is null) return Test(t, i);
        // The test is written against "e", the index parameter of the emitted lambda. When the
        // element accepts anything there is nothing more to check, and the plain list test is
        // enough.
        var element = Test(t.Element, "e");
        return element == "true" ? Test(t, i) : $"{RT}.IsListOf(L, {i}, static (L, e) => {element})";
    }

    /// <summary>
    /// Integers are cast unchecked, so a Lua integer outside the target's range wraps: 300 read as
    /// a byte gives 44. Nullable reads cast both branches, which gives the conditional expression
    /// its type.
    /// </summary>
    public static string Read(TypeInfo t, string i) => t.Kind switch
    {
        Kind.Bool => $"{RT}.ToBoolean(L, {i})",
        Kind.Integer => $"unchecked(({t.Name}){RT}.ToInt64(L, {i}))",
        Kind.Number => $"({t.Name}){RT}.ToNumber(L, {i})",
        Kind.String => $"{RT}.ToStr(L, {i})",
        Kind.Bytes => $"{RT}.ToBytes(L, {i})",
        Kind.Object => $"{RT}.ToObject(global::Velmor.Lua.LuaState.FromPtr(L), L, {i})",
        Kind.Function => $"{RT}.ToFunction(L, {i})",
        Kind.Table => $"{RT}.ToTable(L, {i})",
        Kind.Enum => $"{RT}.ToEnum<{t.Name}>(L, {i})",
        Kind.Delegate => $"{RT}.ToDelegate<{t.Name}>(L, {i})",
        Kind.Class => $"({RT}.ObjectAt(L, {i}) as {t.Name})",
        Kind.Value => $"{RT}.ToValue<{t.Name}>(L, {i})",
        Kind.Boxed => $"{RT}.ToBoxed<{t.Name}>(L, {i})",
        Kind.Nullable => $"({RT}.IsNil(L, {i}) ? ({t.Name})null : ({t.Name})({Read(t.Element!, i)}))",
        Kind.Array => $"{RT}.ToArray<{t.Element!.Name}>(L, {i})",
        _ => $"{RT}.ToList<{t.Element!.Name}>(L, {i})",
    };

    /// <summary>
    /// The casts pick the overload of the runtime's Push. A nullable is stored in a local first, so
    /// the expression is evaluated once, and the braces keep that local out of the surrounding
    /// scope. Kinds without an arm of their own, such as Class, Boxed, Array and List, go through
    /// PushObject.
    /// </summary>
    public static string Push(TypeInfo t, string e) => t.Kind switch
    {
        Kind.Bool => $"{RT}.Push(L, {e});",
        Kind.Integer => $"{RT}.Push(L, unchecked((long)({e})));",
        Kind.Number => $"{RT}.Push(L, (double)({e}));",
        Kind.String => $"{RT}.Push(L, (string)({e}));",
        Kind.Bytes => $"{RT}.Push(L, (byte[])({e}));",
        Kind.Function or Kind.Table => $"{RT}.Push(L, (global::Velmor.Lua.LuaRef)({e}));",
        Kind.Enum => $"{RT}.PushEnum(L, {e});",
        Kind.Value => $"{RT}.PushValue(L, {e});",
        Kind.Nullable => $"{{ var __n = {e}; if (__n.HasValue) {{ {Push(t.Element!, "__n.Value")} }} else {RT}.PushNil(L); }}",
        _ => $"{RT}.PushObject(L, {e});",
    };

    /// <summary>
    /// Backslashes must be doubled first, or the ones added before quotes would be doubled too.
    /// Nothing else is escaped, so the text must not contain line breaks.
    /// </summary>
    public static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
