using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;

namespace Velmor.Lua.Generator;

/// <summary>Which types are exported, by this assembly's export list or by the lists of the assemblies it references.</summary>
internal sealed class ExportSet
{
    public const string ExportTypeAttribute = "Velmor.Lua.LuaExportTypeAttribute";
    public const string HideAttribute = "Velmor.Lua.LuaHideAttribute";

    static readonly ConditionalWeakTable<Compilation, ExportSet> s_cache = new();

    readonly Dictionary<ITypeSymbol, (string Path, string? Instance)> _listed = new(SymbolEqualityComparer.Default);

    /// <summary>The types this assembly lists, with their script paths.</summary>
    public readonly List<(INamedTypeSymbol Type, string Path)> OwnListed = new();

    public static ExportSet For(Compilation c) => s_cache.GetValue(c, x => new ExportSet(x));

    ExportSet(Compilation c)
    {
        foreach (var a in c.Assembly.GetAttributes())
            if (Listed(a, out var t, out var path, out var instance))
            {
                if (_listed.ContainsKey(t)) continue;
                _listed[t] = (path, instance);
                OwnListed.Add((t, path));
            }
        foreach (var asm in c.SourceModule.ReferencedAssemblySymbols)
            foreach (var a in asm.GetAttributes())
                if (Listed(a, out var t, out var path, out var instance) && !_listed.ContainsKey(t)) _listed[t] = (path, instance);
    }

    static bool Listed(AttributeData a, out INamedTypeSymbol type, out string path, out string? instance)
    {
        type = null!;
        path = "";
        instance = null;
        if (a.AttributeClass?.ToDisplayString() != ExportTypeAttribute) return false;
        if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) return false;
        type = t;
        path = NamedArg(a, "Name") ?? DefaultPath(t);
        instance = NamedArg(a, "Instance");
        return true;
    }

    static string? NamedArg(AttributeData a, string name) =>
        a.NamedArguments.Where(p => p.Key == name).Select(p => p.Value.Value as string).FirstOrDefault();

    public bool IsExported(ITypeSymbol t) => _listed.ContainsKey(t.OriginalDefinition) || _listed.ContainsKey(t);

    /// <summary>The script path of an exported type, or null.</summary>
    public string? PathOf(ITypeSymbol t) => _listed.TryGetValue(t, out var e) ? e.Path : null;

    /// <summary>How scripts get the one instance of a manager type, or null for other types.</summary>
    public string? InstanceOf(ITypeSymbol t) => _listed.TryGetValue(t, out var e) ? e.Instance : null;

    /// <summary>The full name (namespaces and containing types); types outside the Velmor namespaces go under "Velmor.".</summary>
    static string DefaultPath(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (ISymbol? s = t; s != null && !(s is INamespaceSymbol { IsGlobalNamespace: true }); s = s.ContainingSymbol)
            parts.Insert(0, s.Name);
        return parts[0].StartsWith("Velmor") ? string.Join(".", parts) : "Velmor." + t.Name;
    }
}
