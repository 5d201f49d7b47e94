/*
 * Generates, as C# source text, the wrapper class through which Lua scripts use one exported type,
 * and a readable listing of what it exposes. Emit walks the type's members, turns methods and
 * operators into candidates whose types can cross to Lua, and appends wrapper functions and
 * registration calls to two builders that it joins at the end. On the way it fills the listing
 * lines, the notes on unexported types and the delegate dictionary handed in by the caller. Emit
 * must therefore run once, before Listing is read. Wrappers return the number of results they
 * leave for Lua and turn exceptions into a Lua failure.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Velmor.Lua.Generator;

/// <summary>One bindable overload: its Lua-visible parameters and how many results it pushes.</summary>
internal sealed class Candidate
{
    public IMethodSymbol Method = null!;
    /// <summary>
    /// In C# order, with out parameters included, since the call and the listing need them. LuaArgs
    /// leaves the out parameters out, because scripts do not pass them.
    /// </summary>
    public List<(IParameterSymbol P, TypeInfo T)> Params = new();
    public TypeInfo? Return;
    public TypeInfo? ParamsElement;           // element type of a trailing params array
    public List<(IParameterSymbol P, TypeInfo T)> LuaArgs => Params.Where(p => p.P.RefKind != RefKind.Out).ToList();
    /// <summary>
    /// For f(int a, out int b, int c = 1, params int[] rest) the Lua arguments are a, c and rest,
    /// Required is 1 and Total is 2. The params array counts in neither.
    /// </summary>
    public int Required => LuaArgs.Count(p => !p.P.HasExplicitDefaultValue && !p.P.IsParams);
    public int Total => LuaArgs.Count(p => !p.P.IsParams);
    /// <summary>
    /// The return value and each out or ref parameter become one Lua result each: bool Try(int a,
    /// out int b) has two.
    /// </summary>
    public int Results => (Return != null ? 1 : 0) + Params.Count(p => p.P.RefKind is RefKind.Out or RefKind.Ref);
    /// <summary>
    /// Overloads that accept the same number of arguments are tried from the lowest sum to the
    /// highest.
    /// </summary>
    public int Rank => LuaArgs.Sum(p => p.T.Rank);
}

/// <summary>Writes the wrappers of one exported type and the builder calls that register them.</summary>
internal sealed class TypeEmitter
{
    const string RT = Code.RT;
    const string Api = "global::Velmor.Lua.Native.LuaApi";
    /// <summary>
    /// Put on each entry function so that native code can call it through a plain cdecl pointer.
    /// Such methods must be static, and no exception may leave them.
    /// </summary>
    const string Attr = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    readonly INamedTypeSymbol _type;
    readonly string _path;
    readonly TypeMap _map;
    readonly ExportSet _exports;
    readonly string _full;
    /// <summary>
    /// This and _isBoxed are never both true, and both are false for classes. An enum is an
    /// unmanaged value type and sets this flag too, so enums must be tested for first, as Emit and
    /// Listing do.
    /// </summary>
    readonly bool _isValue;     // stored inline in its userdata
    readonly bool _isBoxed;     // a struct kept in an object handle
    readonly bool _isEngineObject;
    readonly bool _isComponent;
    readonly bool _isTransform;
    readonly List<string> _api = new();          // member lines of the listing
    /// <summary>
    /// The same line can be added more than once: Action&lt;Foo&gt; reaches Foo both as a type
    /// argument and as a parameter of Invoke.
    /// </summary>
    public readonly List<string> Opaque = new(); // "type\tmember" for unexported types in signatures
    readonly StringBuilder _fns = new();
    readonly StringBuilder _reg = new();
    /// <summary>
    /// Owned by the caller. Use adds to it while members are emitted.
    /// </summary>
    readonly Dictionary<string, INamedTypeSymbol> _delegates;
    /// <summary>
    /// Numbers the wrapper functions, which keeps their names distinct when members share a name or
    /// differ only in characters that Sanitize replaces.
    /// </summary>
    int _counter;

    public TypeEmitter(INamedTypeSymbol type, string path, TypeMap map, ExportSet exports, Dictionary<string, INamedTypeSymbol> delegates)
    {
        _type = type;
        _path = path;
        _map = map;
        _exports = exports;
        _delegates = delegates;
        _full = TypeMap.FullName(type);
        _isValue = type.IsValueType && type.IsUnmanagedType;
        _isBoxed = type.IsValueType && !type.IsUnmanagedType;
        // Starts at the type itself, so Velmor.Component counts as a component and
        // Velmor.Transform as a transform.
        for (var b = type; b != null; b = b.BaseType)
        {
            var name = b.ToDisplayString();
            if (name == "Velmor.EngineObject") _isEngineObject = true;
            if (name == "Velmor.Component") _isComponent = true;
            if (name == "Velmor.Transform") _isTransform = true;
        }
    }

    // ---------------- the listing ----------------

    static readonly SymbolDisplayFormat s_typeFormat = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Omitted,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>The type's block: a header line with its kind, path and nearest exported base, then its members sorted.</summary>
    public string Listing()
    {
        string kind = _type.TypeKind == TypeKind.Enum ? "enum"
            : _isValue ? "value"
            : _isBoxed ? "struct"
            : _type.IsStatic ? "static class"
            : _type.IsAbstract ? "abstract class"
            : "class";
        var sb = new StringBuilder(kind).Append(' ').Append(_path);
        // Skips bases that are not exported and stops at the first that is, the same point where
        // CollectMembers stops gathering members.
        for (var b = _type.BaseType; b != null; b = b.BaseType)
        {
            var basePath = _exports.PathOf(b);
            if (basePath != null) { sb.Append(" : ").Append(basePath); break; }
        }
        sb.Append('\n');
        // Enum members keep their declared order. Other lines are sorted by character code, so the
        // listing depends neither on the order of emission nor on the culture of the machine.
        var lines = _type.TypeKind == TypeKind.Enum ? _api : _api.OrderBy(l => l, System.StringComparer.Ordinal).ToList();
        foreach (var l in lines) sb.Append("  ").Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>A type as the listing shows it; notes it when scripts get it without its members.</summary>
    string Show(TypeInfo t, ITypeSymbol symbol, string member)
    {
        NoteOpaque(symbol, member, 0);
        return symbol.ToDisplayString(s_typeFormat);
    }

    /// <summary>
    /// Walks into array elements, type arguments and delegate signatures to find types that scripts
    /// would receive without an exported wrapper. Types that are neither arrays nor named types,
    /// such as type parameters, are passed over.
    /// </summary>
    void NoteOpaque(ITypeSymbol t, string member, int depth)
    {
        // Bounds the recursion, which a delegate that mentions itself in its own signature would
        // otherwise keep going.
        if (depth > 3) return;
        switch (t)
        {
            case IArrayTypeSymbol a: NoteOpaque(a.ElementType, member, depth + 1); return;
            case INamedTypeSymbol n:
                if (n.IsGenericType)
                    foreach (var arg in n.TypeArguments) NoteOpaque(arg, member, depth + 1);
                if (n.TypeKind == TypeKind.Delegate)
                {
                    var invoke = n.DelegateInvokeMethod;
                    if (invoke == null) return;
                    foreach (var p in invoke.Parameters) NoteOpaque(p.Type, member, depth + 1);
                    if (!invoke.ReturnsVoid) NoteOpaque(invoke.ReturnType, member, depth + 1);
                    return;
                }
                if (n.IsGenericType)
                {
                    // lists and nullables cross as their elements; other generic types reach scripts as plain objects
                    if (n.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T
                        || n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>") return;
                    Opaque.Add(n.OriginalDefinition.ToDisplayString() + "\t" + _path + "." + member);
                    return;
                }
                // Built-in types such as int, string and object, and exported types, need no note.
                if (n.SpecialType != SpecialType.None || _exports.IsExported(n)) return;
                var full = TypeMap.FullName(n);
                if (full is "global::Velmor.Lua.LuaFunction" or "global::Velmor.Lua.LuaTable") return;
                // Trimming the question mark makes Foo and Foo? give the same entry. A member Bar
                // of the path Velmor.Baz adds "Foo", a tab and "Velmor.Baz.Bar".
                Opaque.Add(n.ToDisplayString().TrimEnd('?') + "\t" + _path + "." + member);
                return;
        }
    }

    /// <summary>
    /// Writes the parameters as C# declares them, out parameters included, for example "string
    /// name, out int value, int count = 1". Formatting a type through Show also notes it when it is
    /// opaque, so this has an effect beyond its text.
    /// </summary>
    string Params(Candidate c, string member)
    {
        var parts = new List<string>();
        foreach (var (p, t) in c.Params)
        {
            var text = new StringBuilder();
            if (p.RefKind == RefKind.Out) text.Append("out ");
            else if (p.RefKind == RefKind.Ref) text.Append("ref ");
            if (p.IsParams) text.Append("params ");
            text.Append(Show(t, p.Type, member)).Append(' ').Append(p.Name);
            // Roslyn gives an enum's default as its underlying number, so the number is what is
            // shown. A struct parameter's default value arrives as null and is shown as "null".
            if (p.HasExplicitDefaultValue)
                text.Append(" = ").Append(p.ExplicitDefaultValue == null ? "null"
                    : Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, quoteStrings: true, useHexadecimalNumbers: false));
            parts.Add(text.ToString());
        }
        return string.Join(", ", parts);
    }

    string Returns(Candidate c, string member) => c.Return == null ? "" : ": " + Show(c.Return, c.Method.ReturnType, member);

    public string ClassName => "LuaWrap_" + Sanitize(_path);

    /// <summary>
    /// Velmor.UI.Button becomes Velmor_UI_Button. Class names are built from this alone, so
    /// exported paths must still differ once their punctuation has become underscores.
    /// </summary>
    public static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    public string Emit()
    {
        if (_type.TypeKind == TypeKind.Enum) return EmitEnum();

        // Only unmanaged structs are registered as value types. Structs that hold references take
        // the class route like classes do, and typeof also works for static classes, which cannot
        // be type arguments.
        _reg.AppendLine(_isValue
            ? $"            var b = s.BeginValueType<{_full}>({Code.Literal(_path)});"
            : $"            var b = s.BeginClass(typeof({_full}), {Code.Literal(_path)});");

        var members = CollectMembers();
        EmitConstructors();
        // Static and instance methods of one name get separate wrappers, because an instance
        // wrapper finds self in stack slot 1 and its arguments start at slot 2.
        foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary).GroupBy(m => (m.Name, m.IsStatic)))
            EmitMethodGroup(group.Key.Name, group.Key.IsStatic, group.ToList());
        // Grouped by Lua metamethod, because Lua has one slot for each. Operators without one fall
        // into the group whose key is null and are skipped.
        foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator).GroupBy(m => MetaName(m.Name)))
            if (group.Key != null) EmitOperator(group.Key, group.ToList());
        foreach (var p in members.OfType<IPropertySymbol>()) EmitProperty(p);
        foreach (var f in members.OfType<IFieldSymbol>()) EmitField(f);
        foreach (var e in members.OfType<IEventSymbol>()) EmitEvent(e);

        // The builders are joined only now, when all members have added to both. The class is
        // unsafe because registration takes function addresses and the wrappers work with
        // pointers.
        var sb = new StringBuilder();
        sb.AppendLine($"    internal static unsafe class {ClassName}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static void Register(global::Velmor.Lua.LuaState s)");
        sb.AppendLine("        {");
        sb.Append(_reg);
        sb.AppendLine("        }");
        sb.Append(_fns);
        sb.AppendLine("    }");
        return sb.ToString();
    }

    string EmitEnum()
    {
        // The const filter keeps the named values and leaves out the instance field that stores an
        // enum's number.
        var fields = _type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.DeclaredAccessibility == Accessibility.Public).ToList();
        foreach (var f in fields) _api.Add(f.Name + " = " + f.ConstantValue);
        var names = string.Join(", ", fields.Select(f => Code.Literal(f.Name)));
        // The two arrays match by position, so both come from the same list in the same order. The
        // unchecked cast lets ulong values above long.MaxValue compile; they wrap to negative
        // numbers.
        var values = string.Join(", ", fields.Select(f => $"unchecked((long){TypeMap.FullName(_type)}.{Escape(f.Name)})"));
        return $$"""
    internal static class {{ClassName}}
    {
        public static void Register(global::Velmor.Lua.LuaState s) =>
            s.RegisterEnum({{Code.Literal(_path)}}, new string[] { {{names}} }, new long[] { {{values}} });
    }

""";
    }

    static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

    static bool SyntaxFacts(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

    // ---------------- members ----------------

    bool Visible(ISymbol m) =>
        m.DeclaredAccessibility == Accessibility.Public && !m.IsImplicitlyDeclared
        && !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportSet.HideAttribute
            || (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true));

    /// <summary>Own members plus those of base classes that are not exported themselves (exported bases are chained at run time).</summary>
    List<ISymbol> CollectMembers()
    {
        var result = new List<ISymbol>();
        // The walk goes from the type up to its bases, so the first member with a given key is the
        // most derived one, and later ones are dropped.
        var seen = new HashSet<string>();
        for (var t = _type; t != null; t = t.BaseType)
        {
            // The type itself is exported as well, so it is let through by the first comparison.
            // At an exported base the walk ends altogether, since everything above it is reached
            // through that base's own wrapper.
            if (!SymbolEqualityComparer.Default.Equals(t, _type) && (_exports.IsExported(t) || t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
                break;
            foreach (var m in t.GetMembers())
            {
                if (!Visible(m)) continue;
                // EmitConstructors reads constructors from the type itself, and those of a base
                // cannot create this type.
                if (m is IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.StaticConstructor }) continue;
                // Methods are keyed with their parameter types and staticness so that overloads
                // survive, as in "Add(int, int)" against "Add(float, float)". Other members are
                // keyed by name alone.
                var key = m switch
                {
                    IMethodSymbol ms => ms.Name + "(" + string.Join(",", ms.Parameters.Select(p => p.Type.ToDisplayString())) + ")" + ms.IsStatic,
                    _ => m.Name,
                };
                if (!seen.Add(key)) continue; // hidden or overridden by a more derived member
                result.Add(m);
            }
        }
        return result;
    }

    /// <summary>
    /// Returns null as soon as one part of the signature cannot cross to Lua, which leaves that
    /// overload out of both the wrapper and the listing. The other overloads of the name are not
    /// affected.
    /// </summary>
    Candidate? ToCandidate(IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly || m.IsVararg) return null;
        if (m.IsGenericMethod)
        {
            // bound when every type parameter is the type of an argument and has one class constraint, which stands
            // in for it (Instantiate<T>(T original) takes and returns any EngineObject)
            var args = new List<ITypeSymbol>();
            foreach (var tp in m.TypeParameters)
            {
                // A type parameter with no constraint type, with several, or with an interface as
                // its constraint is refused, since no single class could stand in for it.
                if (tp.ConstraintTypes.Length != 1 || tp.ConstraintTypes[0].TypeKind != TypeKind.Class) return null;
                // The parameter's type must be T itself. A method with only a List<T>, or with no
                // parameters at all, is refused.
                if (!m.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp))) return null;
                args.Add(tp.ConstraintTypes[0]);
            }
            // From here on the parameters and the return type show the constraint types in place
            // of T, so the mapping below needs no generic case. The method still counts as
            // generic, and TypeArgs writes the chosen types into the call.
            m = m.Construct(args.ToArray());
        }
        var c = new Candidate { Method = m };
        foreach (var p in m.Parameters)
        {
            if (p.IsParams)
            {
                // Only a params array is handled, because the wrapper collects the extra arguments
                // in an array. Other params collection types are refused.
                if (!SymbolEqualityComparer.Default.Equals(p, m.Parameters.Last()) || p.Type is not IArrayTypeSymbol arr) return null;
                // The element type tests and reads each extra argument, while the whole array type
                // serves the listing and the rank.
                var elem = _map.Map(arr.ElementType);
                var whole = _map.Map(p.Type);
                if (elem == null || whole == null) return null;
                c.ParamsElement = elem;
                c.Params.Add((p, whole));
                Use(whole);
                continue;
            }
            var t = _map.Map(p.Type);
            if (t == null) return null;
            c.Params.Add((p, t));
            Use(t);
        }
        if (!m.ReturnsVoid)
        {
            c.Return = _map.Map(m.ReturnType);
            if (c.Return == null) return null;
            Use(c.Return);
        }
        return c;
    }

    /// <summary>Notes the delegate types a member uses so that a factory is generated for each.</summary>
    void Use(TypeInfo t)
    {
        // Stored under the type's name, so a delegate used by many members is kept once.
        if (t.Kind == Kind.Delegate && t.Symbol is INamedTypeSymbol d && _map.Bindable(d))
            _delegates[t.Name] = d;
        // Reaches delegates inside arrays, lists and nullables.
        if (t.Element != null) Use(t.Element);
    }

    /// <summary>
    /// For example F3_get_Name. The leading letter is needed because an identifier cannot start
    /// with a digit.
    /// </summary>
    string NewName(string member) => $"F{_counter++}_{Sanitize(member)}";

    // Acquires "self" for instance members; value types are used in place inside their userdata. Methods and getters
    // of objects find it where their native gate or __index left it; setters take it from the stack.
    string SelfCode(string member, string indent, bool fromStack = false)
    {
        var sb = new StringBuilder();
        if (_isValue)
        {
            sb.AppendLine($"{indent}if (!{RT}.IsValue<{_full}>(L, 1)) return {RT}.SelfError(L, {Code.Literal(member)}, {Code.Literal(_type.Name)});");
            // A ref local, so a setter or a mutating method changes the value inside the userdata
            // and not a copy.
            sb.AppendLine($"{indent}ref {_full} self = ref {RT}.ValueRef<{_full}>(L, 1);");
        }
        else if (_isBoxed)
        {
            sb.AppendLine($"{indent}if (!{RT}.IsBoxed<{_full}>(L, 1)) return {RT}.SelfError(L, {Code.Literal(member)}, {Code.Literal(_type.Name)});");
            // self is a local copy of the struct. An assignment to one of its members would be
            // lost, which is why no instance setters are emitted for boxed structs.
            sb.AppendLine($"{indent}var self = {RT}.ToBoxed<{_full}>(L, 1);");
        }
        else
        {
            var self = fromStack ? $"{RT}.ObjectAt(L, 1)" : $"{RT}.Receiver(L)";
            // The pattern also fails for null, so a missing receiver and one of the wrong type
            // give the same error.
            sb.AppendLine($"{indent}if ({self} is not {_full} self) return {RT}.SelfError(L, {Code.Literal(member)}, {Code.Literal(_type.Name)});");
            // The pattern above has ruled out a null reference, so this can only be true through
            // EngineObject's own ==, which is how destroyed objects are recognised. The cast makes
            // sure that operator is the one used.
            if (_isEngineObject)
                sb.AppendLine($"{indent}if ((global::Velmor.EngineObject)self == null) return {RT}.Destroyed(L, self, {Code.Literal(member)});");
        }
        return sb.ToString();
    }

    // The entry only catches: the JIT does not inline native calls inside a try region, so the body, with all its
    // calls into Lua, is a method of its own.
    void Function(string name, string body, string parameters = "global::System.IntPtr L", string arguments = "L")
    {
        // Writes a pair of functions: the entry that native code calls, and the body it delegates
        // to. An exception that left the entry would end the process, so it is handed to Fail,
        // whose result is returned to Lua.
        _fns.AppendLine();
        _fns.AppendLine($"        {Attr}");
        _fns.AppendLine($"        static int {name}({parameters})");
        _fns.AppendLine("        {");
        _fns.AppendLine($"            try {{ return {name}_Body({arguments}); }}");
        _fns.AppendLine($"            catch (global::System.Exception __e) {{ return {RT}.Fail(L, __e); }}");
        _fns.AppendLine("        }");
        _fns.AppendLine();
        // Without this the JIT could inline the body back into the try region and undo the split.
        _fns.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        _fns.AppendLine($"        static int {name}_Body({parameters})");
        _fns.AppendLine("        {");
        // Bodies arrive indented by 16 spaces and lose four of them here. The final line break
        // leaves an empty last piece, which is skipped.
        foreach (var line in body.Split('\n'))
            if (line.Length > 0) _fns.AppendLine(line.StartsWith("    ") ? line.Substring(4) : line);
        _fns.AppendLine("        }");
    }

    enum CallShape { Static, Instance, Constructor }

    /// <summary>The overload dispatch: by argument count, then by the Lua types of the arguments.</summary>
    string Dispatch(List<Candidate> cands, CallShape shape, string member, string display)
    {
        const string I = "                ";
        // self takes stack slot 1 of an instance call, so argument k, counted from zero, is at k +
        // 1 + off: the first argument of an instance method is at 2.
        int off = shape == CallShape.Instance ? 1 : 0;
        var sb = new StringBuilder();
        if (shape == CallShape.Instance) sb.Append(SelfCode(member, I));
        // One overload with a fixed count needs no counting code. EmitMethodGroup registers the
        // same Arity result, and the two must agree, because the wrapper then relies on the count
        // it was registered with. Constructors go on and count their arguments.
        if (Arity(cands, off) >= 0 && shape != CallShape.Constructor)
        {
            // the gate always passes exactly this many arguments
            sb.Append(SingleCall(cands[0], cands[0].Total, shape, I, off, member));
            return sb.ToString();
        }
        sb.AppendLine($"{I}int n = {Api}.lua_gettop(L) - {off};");

        // Lists each overload under every count it accepts, from Required to Total. With f(int a,
        // int b = 0) and f(string s), count 1 holds both and count 2 only the first. The sorted
        // keys keep the generated text in a stable order.
        var fixedCounts = new SortedDictionary<int, List<Candidate>>();
        foreach (var c in cands)
        {
            if (c.ParamsElement != null) continue;
            for (int k = c.Required; k <= c.Total; k++)
            {
                if (!fixedCounts.TryGetValue(k, out var list)) fixedCounts[k] = list = new List<Candidate>();
                list.Add(c);
            }
        }
        var variadic = cands.Where(c => c.ParamsElement != null).ToList();
        foreach (var pair in fixedCounts)
        {
            int count = pair.Key;
            // OrderBy is stable, so overloads of equal rank are tried in the order they were
            // declared.
            var list = pair.Value.OrderBy(c => c.Rank).ToList();
            sb.AppendLine($"{I}if (n == {count})");
            sb.AppendLine($"{I}{{");
            // With a single possible overload a mismatch can name the offending argument. If a
            // variadic overload exists it might still accept the call, so the tests below must be
            // able to fall through.
            if (list.Count == 1 && variadic.Count == 0)
                sb.Append(SingleCall(list[0], count, shape, I + "    ", off, display));
            else
            {
                foreach (var c in list)
                {
                    var args = c.LuaArgs;
                    // Tests that are plain "true" are dropped. For an instance method with (object
                    // a, string b) only the string test at index 3 remains.
                    var tests = Enumerable.Range(0, count).Select(k => Code.OverloadTest(args[k].T, (k + 1 + off).ToString())).Where(t => t != "true").ToList();
                    // There is no else: a matching branch returns, and a failed test falls through
                    // to the next overload, then to the variadic ones, then to the error at the
                    // end. An overload without tests takes every call that reaches it, so the
                    // order by rank matters.
                    sb.AppendLine($"{I}    if ({(tests.Count == 0 ? "true" : string.Join(" && ", tests))})");
                    sb.AppendLine($"{I}    {{");
                    sb.Append(CallCode(c, count, shape, I + "        ", off));
                    sb.AppendLine($"{I}    }}");
                }
            }
            sb.AppendLine($"{I}}}");
        }
        // Variadic overloads come after all fixed counts, so a call that fits an overload without
        // params prefers it, as in C#.
        foreach (var c in variadic.OrderBy(c => c.Rank))
        {
            // The params array is the last Lua argument and is not one of the fixed ones.
            int fixedArgs = c.LuaArgs.Count - 1;
            var args = c.LuaArgs;
            var tests = Enumerable.Range(0, fixedArgs).Select(k => Code.Test(args[k].T, (k + 1 + off).ToString())).Where(t => t != "true").ToList();
            sb.AppendLine($"{I}if (n >= {fixedArgs}{string.Concat(tests.Select(t => " && " + t))})");
            sb.AppendLine($"{I}{{");
            sb.AppendLine($"{I}    bool ok = true;");
            // For an instance method f(string s, params int[] rest) called with three arguments,
            // fixedArgs and off are 1, so this checks slots 3 and 4. The array then has 3 - 1 = 2
            // elements, and element i is read from slot i + 3. With no extra arguments the loop
            // does not run and the array is empty.
            sb.AppendLine($"{I}    for (int i = {fixedArgs + 1 + off}; i <= n + {off}; i++) if (!({Code.Test(c.ParamsElement!, "i")})) {{ ok = false; break; }}");
            sb.AppendLine($"{I}    if (ok)");
            sb.AppendLine($"{I}    {{");
            sb.AppendLine($"{I}        var rest = new {c.ParamsElement!.Name}[n - {fixedArgs}];");
            sb.AppendLine($"{I}        for (int i = 0; i < rest.Length; i++) rest[i] = {Code.Read(c.ParamsElement, $"i + {fixedArgs + 1 + off}")};");
            sb.Append(CallCode(c, fixedArgs, shape, I + "        ", off, "rest"));
            sb.AppendLine($"{I}    }}");
            sb.AppendLine($"{I}}}");
        }
        // Reached only when no branch above has returned.
        sb.AppendLine($"{I}return {RT}.NoOverload(L, {Code.Literal(display)}, {1 + off});");
        return sb.ToString();
    }

    /// <summary>The one overload for this count: each argument checked with its own error message.</summary>
    string SingleCall(Candidate c, int count, CallShape shape, string I, int off, string display)
    {
        var sb = new StringBuilder();
        var args = c.LuaArgs;
        // Maps an argument number to the local that its check has already filled, so CallCode does
        // not read the stack a second time.
        var fused = new Dictionary<int, string>();
        for (int k = 0; k < count; k++)
        {
            var t = args[k].T;
            int idx = k + 1 + off;
            // Passes two positions: the stack slot, which counts self, and the argument number as
            // the caller sees it. The second argument of an instance method is slot 3 and argument
            // 2.
            var err = $"return {RT}.ArgError(L, {idx}, {k + 1}, {Code.Literal(display)}, {Code.Literal(t.Display)});";
            if (t.Kind is Kind.Integer or Kind.Enum or Kind.Number)
            {
                // test and read in one native call
                bool integer = t.Kind != Kind.Number;
                sb.AppendLine($"{I}if (!{RT}.{(integer ? "TryInteger" : "TryNumber")}(L, {idx}, out var v{k})) {err}");
                // Integer casts are unchecked, so a number outside the target type wraps instead
                // of throwing, the same as in Code.Read.
                fused[k] = t.Kind switch
                {
                    Kind.Integer => $"unchecked(({t.Name})v{k})",
                    Kind.Enum => $"({t.Name})v{k}",
                    _ => $"({t.Name})v{k}",
                };
            }
            else if (t.Kind == Kind.Value)
            {
                sb.AppendLine($"{I}if (!{RT}.TryValue<{t.Name}>(L, {idx}, out var v{k})) {err}");
                fused[k] = $"v{k}";
            }
            else if (Code.Test(t, idx.ToString()) != "true")
                sb.AppendLine($"{I}if (!({Code.Test(t, idx.ToString())})) {err}");
        }
        sb.Append(CallCode(c, count, shape, I, off, null, fused));
        return sb.ToString();
    }

    /// <summary>Reads the first <paramref name="count"/> Lua arguments, calls, and pushes the results.</summary>
    string CallCode(Candidate c, int count, CallShape shape, string I, int off, string? paramsArray = null, Dictionary<int, string>? fused = null)
    {
        var sb = new StringBuilder();
        // Lua arguments are counted apart from parameters because an out parameter takes no stack
        // slot. For a static f(out int a, string b), b is parameter 1 but Lua argument 0, so local
        // a1 is read from slot 1, and fused is keyed by 0.
        int argNo = 0;
        var callArgs = new List<string>();
        int luaIndex = 0;
        for (int k = 0; k < c.Params.Count; k++)
        {
            var (p, t) = c.Params[k];
            var local = "a" + k;
            var named = Escape(p.Name) + ": ";
            if (p.RefKind == RefKind.Out)
            {
                // Declares the local inside the call itself. It is pushed as a result further
                // down.
                callArgs.Add($"{named}out var {local}");
                continue;
            }
            if (p.IsParams)
            {
                if (paramsArray != null) callArgs.Add(named + paramsArray);
                continue;
            }
            if (luaIndex >= count) { luaIndex++; continue; } // optional: the compiler fills in the default
            var read = fused != null && fused.TryGetValue(argNo, out var pre) ? pre : Code.Read(t, (luaIndex + 1 + off).ToString());
            argNo++;
            // Each argument gets a local, which a ref parameter needs: the call may change it, and
            // the new value is pushed afterwards.
            sb.AppendLine($"{I}var {local} = {read};");
            callArgs.Add(p.RefKind == RefKind.Ref ? $"{named}ref {local}" : named + local);
            luaIndex++;
        }
        var argList = string.Join(", ", callArgs);
        var m = c.Method;
        // Static methods are called on the class that declares them, which for members gathered by
        // CollectMembers may be an unexported base.
        string call = shape switch
        {
            CallShape.Constructor => $"new {_full}({argList})",
            CallShape.Static => $"{TypeMap.FullName(m.ContainingType)}.{Escape(m.Name)}{TypeArgs(m)}({argList})",
            _ => $"self.{Escape(m.Name)}{TypeArgs(m)}({argList})",
        };
        bool outs = c.Params.Any(p => p.P.RefKind is RefKind.Out or RefKind.Ref);
        // ReturnValue hands back a single value, so it serves only calls whose one result is a
        // value type. With out or ref parameters the results are pushed one by one below.
        if (!outs && (shape == CallShape.Constructor ? _isValue : c.Return is { Kind: Kind.Value }))
        {
            sb.AppendLine($"{I}var r = {call};");
            sb.AppendLine($"{I}return {RT}.ReturnValue(L, r);");
            return sb.ToString();
        }
        if (shape == CallShape.Constructor)
        {
            sb.AppendLine($"{I}var r = {call};");
            sb.AppendLine($"{I}{(_isValue ? $"{RT}.PushValue(L, r);" : $"{RT}.PushObject(L, r);")}");
        }
        else if (c.Return != null)
        {
            sb.AppendLine($"{I}var r = {call};");
            sb.AppendLine($"{I}{Code.Push(c.Return, "r")}");
        }
        else sb.AppendLine($"{I}{call};");
        // The return value has been pushed already, so scripts receive it first and then the out
        // and ref values in parameter order: bool Try(int a, out int b) pushes r, then a1, and
        // returns 2.
        for (int k = 0; k < c.Params.Count; k++)
            if (c.Params[k].P.RefKind is RefKind.Out or RefKind.Ref)
                sb.AppendLine($"{I}{Code.Push(c.Params[k].T, "a" + k)}");
        // A constructor's symbol returns void, so Results would not count the new object.
        int results = shape == CallShape.Constructor ? 1 : c.Results;
        sb.AppendLine($"{I}return {results};");
        return sb.ToString();
    }

    // One result: a value type goes back to the gate, which makes its userdata (see LuaRuntime.ReturnValue).
    static string Return(TypeInfo t, string e) =>
        t.Kind == Kind.Value ? $"return {RT}.ReturnValue(L, {e});" : $"{Code.Push(t, e)} return 1;";

    /// <summary>
    /// Written out because ToCandidate chose the constraint type itself: Instantiate&lt;T&gt;(T
    /// original) is called with EngineObject as its type argument, whatever the script passes.
    /// </summary>
    static string TypeArgs(IMethodSymbol m) =>
        m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(TypeMap.FullName)) + ">" : "";

    /// <summary>How many arguments the gate passes: fixed for one overload without optional parameters, else -1 (all).</summary>
    static int Arity(List<Candidate> cands, int off) =>
        cands.Count == 1 && cands[0].ParamsElement == null && cands[0].Required == cands[0].Total ? cands[0].Total + off : -1;

    /// <summary>Why scripts may not construct this type (components and managers), or null.</summary>
    string? Refusal()
    {
        var instance = _exports.InstanceOf(_type);
        // The manager check comes first, so a component with a configured instance is explained as
        // a manager.
        if (instance != null) return $"{_path} is a manager and cannot be constructed: get it with {instance}";
        if (!_isComponent || _type.IsAbstract) return null;
        // Velmor.Transform sets _isTransform as well, so the exact type must be told apart before
        // its subclasses are handled.
        if (_type.ToDisplayString() == "Velmor.Transform")
            return $"{_path} is a component and cannot be constructed: every scene object has one (go.Transform)";
        if (_isTransform)
            return $"{_path} is a component and cannot be constructed: every scene object has its transform (go.Transform); Velmor.SceneObject(name, typeof({_path})) makes one with a {_type.Name}";
        return $"{_path} is a component and cannot be constructed: use go:AddComponent(typeof({_path}))";
    }

    void EmitConstructors()
    {
        if (_type.IsStatic || _type.IsAbstract || _type.TypeKind == TypeKind.Interface) return;
        var refusal = Refusal();
        if (refusal != null)
        {
            // Registers the reason, so scripts get an explanation, and the listing shows the same
            // text.
            _reg.AppendLine($"            b.Refuse({Code.Literal(refusal)});");
            _api.Add("new: error \"" + refusal + "\"");
            return;
        }
        // The generated call is a plain new with arguments and no initializer, which C# rejects
        // for a type with required members. Such a type gets neither a constructor nor a listing
        // line.
        bool required = _type.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true });
        if (required) return;
        // Unlike Visible, this lets implicitly declared constructors through, so a class that
        // writes none can still be created with its default one.
        var cands = _type.InstanceConstructors
            .Where(c => c.DeclaredAccessibility == Accessibility.Public && !c.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportSet.HideAttribute))
            .Select(ToCandidate).Where(c => c != null).Cast<Candidate>().ToList();
        if (cands.Count == 0) return;
        foreach (var c in cands) _api.Add("new(" + Params(c, "New") + ")");
        var name = NewName("ctor");
        Function(name, Dispatch(cands, CallShape.Constructor, "New", _type.Name));
        // Looks for the first constructor that only copies floats into fields. The ordinary
        // wrapper is registered beside it in either case.
        var fields = _isValue ? cands.Select(c => Fieldwise(c, cands)).FirstOrDefault(f => f != null) : null;
        if (fields == null)
        {
            _reg.AppendLine($"            b.Constructor(&{name}, {Arity(cands, 0)});");
            return;
        }
        // Each offset is the field's distance in bytes from the start of the struct, listed in the
        // order of the constructor's parameters. For Vector3(x, y, z) they are 0, 4 and 8.
        var offsets = string.Join(", ", fields.Select(f => $"(int)((byte*)&__p.{Escape(f.Name)} - (byte*)&__p)"));
        // The extra braces keep __p local to this one registration. It exists only so that field
        // addresses can be taken.
        _reg.AppendLine($"            {{ {_full} __p = default; b.FieldwiseConstructor(&{name}, {Arity(cands, 0)}, sizeof({_full}), new int[] {{ {offsets} }}); }}");
    }

    /// <summary>
    /// Value types whose constructors store each float parameter into the field of its name upper-cased, known from
    /// outside their source: the System.Numerics vectors and quaternion are documented so, and the engine's Color
    /// (another assembly: its source is not in this compilation) does so; tests compare what scripts make with C#.
    /// </summary>
    bool StoresByName() => _type.ToDisplayString() is "System.Numerics.Vector2" or "System.Numerics.Vector3"
        or "System.Numerics.Vector4" or "System.Numerics.Quaternion" or "Velmor.Color";

    /// <summary>
    /// The fields a value type's constructor stores its float parameters into, one each, when that is all it does
    /// and no other overload takes as many arguments (scripts' numbers then become the value without C#), or null.
    /// Our own types in this compilation show it in their source; the others are the ones StoresByName knows.
    /// </summary>
    List<IFieldSymbol>? Fieldwise(Candidate c, List<Candidate> all)
    {
        var ps = c.Method.Parameters;
        int n = ps.Length;
        // Only plain float parameters qualify. A constructor without parameters has nothing to
        // store and is left to the ordinary route.
        if (n == 0 || ps.Any(p => p.Type.SpecialType != SpecialType.System_Single || p.RefKind != RefKind.None || p.IsParams)) return null;
        // If another overload could take n arguments too, numbers alone would not decide between
        // them. With n = 3, an overload with Required 2 and Total 3 is enough to refuse.
        if (all.Any(o => o != c && o.Required <= n && (o.Total >= n || o.ParamsElement != null))) return null;
        var fields = _type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst).ToList();
        // Every instance field must be a float and have its own parameter, so that no part of the
        // value is left unset. Vector3(float value) fails here, with one parameter against three
        // fields.
        if (fields.Count != n || fields.Any(f => f.Type.SpecialType != SpecialType.System_Single)) return null;
        var map = new Dictionary<string, IFieldSymbol>();
        if (StoresByName())
        {
            foreach (var p in ps)
            {
                // Parameter x looks for field X. A single name without a match refuses the whole
                // constructor.
                var f = fields.FirstOrDefault(x => x.Name == p.Name.ToUpperInvariant());
                if (f == null) return null;
                map[p.Name] = f;
            }
        }
        else
        {
            // Needs a constructor with a block body and no call to this or base. Expression
            // bodies, primary constructors and types known only from metadata end here and use the
            // ordinary wrapper.
            if (c.Method.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax() is not Microsoft.CodeAnalysis.CSharp.Syntax.ConstructorDeclarationSyntax { Body: { } body, Initializer: null })
                return null;
            foreach (var st in body.Statements)
            {
                // Each statement must have the form field = parameter. A calculation, a constant
                // or a compound assignment means the constructor does more than copy.
                if (st is not Microsoft.CodeAnalysis.CSharp.Syntax.ExpressionStatementSyntax { Expression: Microsoft.CodeAnalysis.CSharp.Syntax.AssignmentExpressionSyntax a }
                    || !a.IsKind(Microsoft.CodeAnalysis.CSharp.SyntaxKind.SimpleAssignmentExpression)
                    || a.Right is not Microsoft.CodeAnalysis.CSharp.Syntax.IdentifierNameSyntax right) return null;
                // A bare name on the left means a field only when no parameter hides it: in x = x
                // the left side is the parameter and is refused, while this.x = x is accepted.
                string? target = a.Left switch
                {
                    Microsoft.CodeAnalysis.CSharp.Syntax.IdentifierNameSyntax id when ps.All(p => p.Name != id.Identifier.Text) => id.Identifier.Text,
                    Microsoft.CodeAnalysis.CSharp.Syntax.MemberAccessExpressionSyntax { Expression: Microsoft.CodeAnalysis.CSharp.Syntax.ThisExpressionSyntax, Name: Microsoft.CodeAnalysis.CSharp.Syntax.IdentifierNameSyntax m } => m.Identifier.Text,
                    _ => null,
                };
                var field = fields.FirstOrDefault(f => f.Name == target);
                var param = right.Identifier.Text;
                // Refuses targets that are not instance fields, such as properties, sources that
                // are not parameters, and any parameter or field used twice.
                if (field == null || ps.All(p => p.Name != param) || map.ContainsKey(param) || map.ContainsValue(field)) return null;
                map[param] = field;
            }
        }
        // Catches bodies that store too few parameters, such as two assignments for three floats.
        if (map.Count != n || map.Values.Distinct(SymbolEqualityComparer.Default).Count() != n) return null;
        // Returned in parameter order, not in the order of the assignments, because the offsets
        // must line up with the arguments.
        return ps.Select(p => map[p.Name]).ToList();
    }

    void EmitMethodGroup(string member, bool isStatic, List<IMethodSymbol> methods)
    {
        var cands = methods.Select(ToCandidate).Where(c => c != null).Cast<Candidate>().ToList();
        // When no overload can cross to Lua, the name is neither registered nor listed.
        if (cands.Count == 0) return;
        foreach (var c in cands) _api.Add((isStatic ? "static " : "") + "method " + member + "(" + Params(c, member) + ")" + Returns(c, member));
        var name = NewName(member);
        Function(name, Dispatch(cands, isStatic ? CallShape.Static : CallShape.Instance, member, member));
        // self counts as an argument here, so an instance method with one required parameter
        // registers 2. Optional parameters, params or several overloads give -1.
        int arity = Arity(cands, isStatic ? 0 : 1);
        _reg.AppendLine($"            b.{(isStatic ? "StaticMethod" : "Method")}({Code.Literal(member)}, &{name}, {arity});");
    }

    /// <summary>
    /// Operators missing here need no entry or have none in this table: Lua evaluates a &gt; b as b
    /// &lt; a, and a ~= b as the negation of __eq.
    /// </summary>
    static string? MetaName(string op) => op switch
    {
        "op_Addition" => "__add",
        "op_Subtraction" => "__sub",
        "op_Multiply" => "__mul",
        "op_Division" => "__div",
        "op_Modulus" => "__mod",
        "op_UnaryNegation" => "__unm",
        "op_Equality" => "__eq",
        "op_LessThan" => "__lt",
        "op_LessThanOrEqual" => "__le",
        _ => null,
    };

    static string OperatorSymbol(string meta) => meta switch
    {
        "__add" => "+", "__sub" => "-", "__mul" => "*", "__div" => "/", "__mod" => "%",
        "__unm" => "-", "__eq" => "==", "__lt" => "<", _ => "<=",
    };

    void EmitOperator(string meta, List<IMethodSymbol> ops)
    {
        var cands = ops.Select(ToCandidate).Where(c => c != null && c.Return != null).Cast<Candidate>().ToList();
        if (cands.Count == 0) return;
        const string I = "                ";
        var sb = new StringBuilder();
        var op = OperatorSymbol(meta);
        foreach (var c in cands) _api.Add("operator " + op + "(" + Params(c, meta) + ")" + Returns(c, meta));
        // All overloads of the operator share one metamethod, so their operand types are tested in
        // turn. This is how Lua's one __mul serves both vector times number and number times
        // vector.
        foreach (var c in cands.OrderBy(c => c.Rank))
        {
            var args = c.LuaArgs;
            var tests = args.Select((a, k) => Code.Test(a.T, (k + 1).ToString())).Where(t => t != "true").ToList();
            sb.AppendLine($"{I}if ({(tests.Count == 0 ? "true" : string.Join(" && ", tests))})");
            sb.AppendLine($"{I}{{");
            for (int k = 0; k < args.Count; k++) sb.AppendLine($"{I}    var a{k} = {Code.Read(args[k].T, (k + 1).ToString())};");
            // Written as an operator expression because C# does not allow op_ methods to be called
            // by name. For a unary minus only slot 1 is read, although Lua passes a second
            // operand.
            var expr = args.Count == 1 ? $"{op}a0" : $"a0 {op} a1";
            sb.AppendLine($"{I}    var r = {expr};");
            sb.AppendLine($"{I}    {Return(c.Return!, "r")}");
            sb.AppendLine($"{I}}}");
        }
        if (meta == "__eq")
        {
            // __eq must answer for any pair of operands
            sb.AppendLine($"{I}{RT}.Push(L, false);");
            sb.AppendLine($"{I}return 1;");
        }
        else sb.AppendLine($"{I}return {RT}.NoOverload(L, {Code.Literal(_type.Name + " " + op)}, 1);");
        var name = NewName(meta);
        Function(name, sb.ToString());
        _reg.AppendLine($"            b.Operator({Code.Literal(meta)}, &{name});");
    }

    void EmitProperty(IPropertySymbol p)
    {
        if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly) return;
        var t = _map.Map(p.Type);
        if (t == null) return;
        Use(t);
        // The accessors are judged separately, so a public property with a private setter becomes
        // read-only for scripts.
        bool get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // An init accessor can be used only while the object is being created. Instance setters of
        // boxed structs are left out because they would change a copy.
        bool set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(_isBoxed && !p.IsStatic);
        ListAccessors("property", p.Name, p.IsStatic, t, p.Type, get, set);
        EmitAccessors(p.Name, p.IsStatic, t, get, set);
    }

    void EmitField(IFieldSymbol f)
    {
        if (f.IsConst)
        {
            // Numeric and enum constants are registered by naming the C# constant, so the compiler
            // supplies the value; only text is copied into the generated source. The range test
            // covers the integer types from sbyte to ulong. Constants of other types, such as bool
            // or char, are neither registered nor listed.
            if (f.ConstantValue is string str) _reg.AppendLine($"            b.Constant({Code.Literal(f.Name)}, {Code.Literal(str)});");
            else if (f.Type.SpecialType is SpecialType.System_Single or SpecialType.System_Double)
                _reg.AppendLine($"            b.Constant({Code.Literal(f.Name)}, (double){TypeMap.FullName(_type)}.{Escape(f.Name)});");
            else if (f.Type.SpecialType is >= SpecialType.System_SByte and <= SpecialType.System_UInt64 || f.Type.TypeKind == TypeKind.Enum)
                _reg.AppendLine($"            b.Constant({Code.Literal(f.Name)}, unchecked((long){TypeMap.FullName(_type)}.{Escape(f.Name)}));");
            else return;
            // The invariant culture keeps a value such as 1.5 from being listed as 1,5 on some
            // machines.
            _api.Add("const " + f.Name + " = " + (f.ConstantValue is string text
                ? Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(text, quote: true)
                : System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        var t = _map.Map(f.Type);
        if (t == null) return;
        Use(t);
        // The boxed rule is applied here for the listing. EmitAccessors applies it again for the
        // code, so the next call can pass the plain readonly test.
        ListAccessors("field", f.Name, f.IsStatic, t, f.Type, true, !f.IsReadOnly && !(_isBoxed && !f.IsStatic));
        EmitAccessors(f.Name, f.IsStatic, t, true, !f.IsReadOnly);
    }

    void ListAccessors(string kind, string member, bool isStatic, TypeInfo t, ITypeSymbol type, bool get, bool set) =>
        _api.Add((isStatic ? "static " : "") + kind + " " + member + ": " + Show(t, type, member)
            + (get && set ? " (get, set)" : get ? " (get)" : " (set)"));

    void EmitAccessors(string member, bool isStatic, TypeInfo t, bool get, bool set)
    {
        const string I = "                ";
        // Static members are reached through the exported type even when an unexported base
        // declares them, which C# allows.
        var target = isStatic ? TypeMap.FullName(_type) : "self";
        var owner = isStatic ? "Static" : "";
        if (get)
        {
            var sb = new StringBuilder();
            if (!isStatic) sb.Append(SelfCode(member, I));
            sb.AppendLine($"{I}{Return(t, $"{target}.{Escape(member)}")}");
            var name = NewName("get_" + member);
            Function(name, sb.ToString());
            _reg.AppendLine($"            b.{owner}Getter({Code.Literal(member)}, &{name});");
        }
        if (set && !(_isBoxed && !isStatic))
        {
            var sb = new StringBuilder();
            if (!isStatic) sb.Append(SelfCode(member, I, fromStack: true));
            // The new value is at stack slot 2 for static and instance members alike, and it is
            // reported to the script as argument 1.
            var err = $"return {RT}.ArgError(L, 2, 1, {Code.Literal(member)}, {Code.Literal(t.Display)});";
            if (t.Kind == Kind.Value)
            {
                // test and read in one native call
                sb.AppendLine($"{I}if (!{RT}.TryValue<{t.Name}>(L, 2, out var v)) {err}");
                sb.AppendLine($"{I}{target}.{Escape(member)} = v;");
            }
            else
            {
                sb.AppendLine($"{I}if (!({Code.Test(t, "2")})) {err}");
                sb.AppendLine($"{I}{target}.{Escape(member)} = {Code.Read(t, "2")};");
            }
            sb.AppendLine($"{I}return 0;");
            var name = NewName("set_" + member);
            Function(name, sb.ToString());
            // The direct form is used only for value-type members of class instances. Inline
            // values, which have no object handle, and static members keep the plain setter.
            if (t.Kind == Kind.Value && !isStatic && !_isValue && !_isBoxed) EmitDirectSetter(member, t, name);
            else _reg.AppendLine($"            b.{owner}Setter({Code.Literal(member)}, &{name});");
        }
    }

    /// <summary>
    /// An object's value-type property also gets a setter that the native __newindex calls with the object's handle
    /// id and the value's bytes, once it has checked the value's type; the plain setter serves everything else.
    /// </summary>
    void EmitDirectSetter(string member, TypeInfo t, string plain)
    {
        const string I = "                ";
        var sb = new StringBuilder();
        // The object is found by its handle id and not through the stack, so SelfCode does not fit
        // and its two checks are repeated here.
        sb.AppendLine($"{I}if ({RT}.ObjectById(L, id) is not {_full} self) return {RT}.SelfError(L, {Code.Literal(member)}, {Code.Literal(_type.Name)});");
        if (_isEngineObject)
            sb.AppendLine($"{I}if ((global::Velmor.EngineObject)self == null) return {RT}.Destroyed(L, self, {Code.Literal(member)});");
        // Copies the bytes as they lie, with no check of its own, so the pointer must refer to a
        // complete value of this same type.
        sb.AppendLine($"{I}self.{Escape(member)} = *({t.Name}*)value;");
        sb.AppendLine($"{I}return 0;");
        var name = NewName("setv_" + member);
        // Replaces the default parameter list, so the entry and the body both receive the id and
        // the value pointer.
        Function(name, sb.ToString(), "global::System.IntPtr L, int id, byte* value", "L, id, value");
        _reg.AppendLine($"            b.ValueSetter<{t.Name}>({Code.Literal(member)}, &{plain}, &{name});");
    }

    void EmitEvent(IEventSymbol e)
    {
        var t = _map.Map(e.Type);
        // Events whose delegate type does not map to Kind.Delegate are left out entirely.
        if (t == null || t.Kind != Kind.Delegate) return;
        Use(t);
        _api.Add((e.IsStatic ? "static " : "") + "event " + e.Name + ": " + Show(t, e.Type, e.Name) + " (add_" + e.Name + ", remove_" + e.Name + ")");
        const string I = "                ";
        int off = e.IsStatic ? 0 : 1;
        var target = e.IsStatic ? TypeMap.FullName(_type) : "self";
        // Lua has no += for events, so each one appears as two methods: Changed becomes
        // add_Changed and remove_Changed.
        foreach (var (prefix, op) in new[] { ("add_", "+="), ("remove_", "-=") })
        {
            var member = prefix + e.Name;
            var sb = new StringBuilder();
            if (!e.IsStatic) sb.Append(SelfCode(member, I));
            sb.AppendLine($"{I}if (!({Code.Test(t, (1 + off).ToString())})) return {RT}.ArgError(L, {1 + off}, 1, {Code.Literal(member)}, \"function\");");
            // The -= form removes a handler only if it equals one that was added, so removal
            // depends on ToDelegate giving an equal delegate for the same Lua function.
            sb.AppendLine($"{I}{target}.{Escape(e.Name)} {op} {Code.Read(t, (1 + off).ToString())};");
            sb.AppendLine($"{I}return 0;");
            var name = NewName(member);
            Function(name, sb.ToString());
            // The count is fixed: the handler, plus self for an instance event.
            _reg.AppendLine($"            b.{(e.IsStatic ? "StaticMethod" : "Method")}({Code.Literal(member)}, &{name}, {1 + off});");
        }
    }
}
