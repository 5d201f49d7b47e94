using System.Collections.Concurrent;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>
/// Resolves the component type names that content files use: a full name ("Velmor.Camera",
/// "VelmorFramework.CameraScale") or, for the engine's own types, the short name ("Camera"); and looks at component
/// types ahead of their first use (<see cref="Prepare"/>).
/// </summary>
public static class ComponentTypes
{
    /// <summary>
    /// Looks at each component type of the assemblies as adding the first one of it would: whether it can be made,
    /// the components it requires, whether it may be added twice, and for a behaviour which per-frame methods it
    /// overrides. All of that is reflection; a host runs it on a worker while its window opens, so the first scene
    /// finds it done. Any thread may call it, also while components are being added.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The shipping build roots the assemblies that hold components (src/Velmor.Client/Velmor.Client.csproj): their types are all kept.")]
    public static void Prepare(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type is not { IsAbstract: false, ContainsGenericParameters: false } || !type.IsSubclassOf(typeof(Component))) continue;
                ComponentFactory.Prepare(type);
                if (type.IsSubclassOf(typeof(Behaviour))) BehaviourPhaseCache.For(type);
            }
        }
    }

    static readonly ConcurrentDictionary<string, Type> cache = new(StringComparer.Ordinal);

    /// <summary>The component type of that name, or null. Misses are not remembered: an assembly may load later.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        if (found is not null) cache[name] = found;
        return found;
    }

    /// <summary>
    /// A concrete type below <paramref name="baseType"/> with a parameterless constructor, named as components are
    /// (timeline tracks and clips), or null.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    public static Type? FindSubtype(string name, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        if (string.IsNullOrEmpty(name)) return null;
        var found = Search(name, baseType);
        return found?.GetConstructor(Type.EmptyTypes) is null ? null : found;
    }

    static Type? Search(string name) => Search(name, typeof(Component));

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static Type? Search(string name, Type baseType)
    {
        var engine = typeof(Component).Assembly;
        var own = engine.GetType(name) ?? engine.GetType("Velmor." + name);
        if (Fits(own, baseType)) return own;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly == engine) continue;
            Type? t;
            try { t = assembly.GetType(name); }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException) { continue; }
            if (Fits(t, baseType)) return t;
        }
        return null;
    }

    static bool Fits(Type? t, Type baseType) => t is not null && baseType.IsAssignableFrom(t) && !t.IsAbstract;

    /// <summary>The name a writer uses for a type: short for engine types, full otherwise.</summary>
    public static string NameOf(Type type) =>
        type.Assembly == typeof(Component).Assembly && type.Namespace == "Velmor" ? type.Name : type.FullName!;
}
