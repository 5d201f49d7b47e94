using System.Collections.Concurrent;

namespace Velmor.Lua.Scripts;

/// <summary>The VM's own Lua sources, embedded in the assembly from the .lua files next to this one.</summary>
internal static class LuaScripts
{
    static readonly ConcurrentDictionary<string, byte[]> s_cache = new();

    /// <summary>The bytes of Scripts/<paramref name="fileName"/>.</summary>
    public static byte[] Read(string fileName) => s_cache.GetOrAdd(fileName, static name =>
    {
        using var stream = typeof(LuaScripts).Assembly.GetManifestResourceStream("Velmor.Lua.Scripts." + name)
            ?? throw new InvalidOperationException($"the script resource {name} is missing from Velmor.Lua");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    });
}
