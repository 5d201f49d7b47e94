using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmor;

/// <summary>Start-up work on behaviour types that a host can do ahead, on a worker thread.</summary>
public static class BehaviourTypes
{
    /// <summary>
    /// Finds which per-frame methods each behaviour type of the assemblies overrides, which otherwise happens by
    /// reflection when the first object of a type is made; a host runs it on a worker while its window opens, so the
    /// first scene finds it done. Any thread may call it, also while behaviours are being made.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The shipping build roots the assemblies that hold behaviours (src/Velmor.Client/Velmor.Client.csproj): their types are all kept.")]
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
                if (type is { IsAbstract: false, ContainsGenericParameters: false } && type.IsSubclassOf(typeof(Behaviour)))
                    BehaviourPhaseCache.For(type);
            }
        }
    }
}
