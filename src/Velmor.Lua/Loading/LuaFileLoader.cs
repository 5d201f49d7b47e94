using System.Runtime.CompilerServices;
using System.Text;

namespace Velmor.Lua.Loading;

/// <summary>
/// Where the VM gets the bytes of a named script, for <c>require</c> and for running a file. The base reads plain
/// files from its search directories; hosts subclass it (packed or hashed scripts) and override <see cref="ReadFile"/>.
/// Constructing a loader makes it the one of the current engine world.
/// </summary>
public class LuaFileLoader
{
    static readonly WorldLocal<StrongBox<LuaFileLoader?>> s_current = new(() => new StrongBox<LuaFileLoader?>());
    readonly List<string> _searchPaths = [];

    public LuaFileLoader() => s_current.Value.Value = this;

    /// <summary>The loader in use; a plain one is made on first use if none was constructed.</summary>
    public static LuaFileLoader Current => s_current.Value.Value ?? new LuaFileLoader();

    /// <summary>Forgets the loader of the current engine world.</summary>
    public static void Reset() => s_current.Value.Value = null;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a directory to look in; <paramref name="front"/> puts it first.</summary>
    public void AddSearchPath(string path, bool front = false)
    {
        path = Path.GetFullPath(path);
        if (_searchPaths.Contains(path)) return;
        if (front) _searchPaths.Insert(0, path); else _searchPaths.Add(path);
    }

    public void RemoveSearchPath(string path) => _searchPaths.Remove(Path.GetFullPath(path));

    /// <summary>The script file name for a name: ".lua" appended when missing.</summary>
    public static string WithExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) || fileName.EndsWith(".bytes", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>The bytes of a script (source or precompiled), or null when there is no such file.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The full path of a script in the search directories, or null. Names are relative and cannot leave those directories.</summary>
    public virtual string? FindFile(string fileName)
    {
        var name = WithExtension(fileName).Replace('\\', '/');
        if (Path.IsPathRooted(name)) return null;
        foreach (var dir in _searchPaths)
        {
            var full = Path.GetFullPath(Path.Combine(dir, name));
            if (!full.StartsWith(dir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text appended to "cannot open" and to require's "module not found": one line per place tried.</summary>
    public virtual string FindFileError(string fileName)
    {
        var name = WithExtension(fileName).Replace('\\', '/');
        var sb = new StringBuilder();
        foreach (var dir in _searchPaths) sb.Append("\n\tno file '").Append(Path.Combine(dir, name).Replace('\\', '/')).Append('\'');
        return sb.ToString();
    }

    /// <summary>The chunk name scripts see in error positions and tracebacks.</summary>
    public virtual string ChunkName(string fileName) => WithExtension(fileName);
}
