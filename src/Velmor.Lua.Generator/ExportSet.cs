using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;

namespace Velmor.Lua.Generator;

/// <summary>Which types are exported, by this assembly or by the assemblies it references.</summary>
internal sealed class ExportSet
{
    public const string ExportAttribute = "Velmor.Lua.LuaExportAttribute";
    public const string ExportTypeAttribute = "Velmor.Lua.LuaExportTypeAttribute";
    public const string HideAttribute = "Velmor.Lua.LuaHideAttribute";

    static readonly ConditionalWeakTable<Compilation, ExportSet> s_cache = new();

    readonly HashSet<ITypeSymbol> _listed = new(SymbolEqualityComparer.Default);

    /// <summary>The types this assembly lists at assembly level, with their script paths.</summary>
    public readonly List<(INamedTypeSymbol Type, string Path)> OwnListed = new();

    public static ExportSet For(Compilation c) => s_cache.GetValue(c, x => new ExportSet(x));

    ExportSet(Compilation c)
    {
        foreach (var a in c.Assembly.GetAttributes())
            if (Listed(a, out var t, out var path)) { _listed.Add(t); OwnListed.Add((t, path)); }
        foreach (var asm in c.SourceModule.ReferencedAssemblySymbols)
            foreach (var a in asm.GetAttributes())
                if (Listed(a, out var t, out _)) _listed.Add(t);
    }

    static bool Listed(AttributeData a, out INamedTypeSymbol type, out string path)
    {
        type = null!;
        path = "";
        if (a.AttributeClass?.ToDisplayString() != ExportTypeAttribute) return false;
        if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) return false;
        type = t;
        path = NamedArg(a, "Name") ?? "Velmor." + t.Name;
        return true;
    }

    static string? NamedArg(AttributeData a, string name) =>
        a.NamedArguments.Where(p => p.Key == name).Select(p => p.Value.Value as string).FirstOrDefault();

    public bool IsExported(ITypeSymbol t) => _listed.Contains(t.OriginalDefinition) || _listed.Contains(t) || HasExportAttribute(t);

    public static bool HasExportAttribute(ISymbol t) => t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute);

    /// <summary>The script path of a type carrying [LuaExport]: its full name, or the Name given.</summary>
    public static string AttributePath(INamedTypeSymbol t)
    {
        var a = t.GetAttributes().First(x => x.AttributeClass?.ToDisplayString() == ExportAttribute);
        var name = NamedArg(a, "Name");
        if (name != null) return name;
        var parts = new List<string>();
        for (ISymbol? s = t; s != null && !(s is INamespaceSymbol { IsGlobalNamespace: true }); s = s.ContainingSymbol)
            parts.Insert(0, s.Name);
        return string.Join(".", parts);
    }
}
