namespace Velmor.Lua.Sandbox;

/// <summary>A file path a script may not use: outside the game's folders, or a write into a read-only one.</summary>
public sealed class ScriptAccessException(string message) : UnauthorizedAccessException(message);

/// <summary>
/// The folders scripts may touch: the persistent data and cache folders to read and write, the streaming assets
/// (and folders the host adds, such as an expansion folder) to read. A path is made absolute against the current
/// directory and every symbolic link in it is followed before it is compared, so neither ".." nor a link leads out;
/// callers then use the resolved path, so what was checked is what is opened.
/// </summary>
public static class ScriptFolders
{
    // Folders the host added, per engine world; a new world starts with none.
    static List<string> s_readOnly => s_readOnlyInWorld.Value;
    static readonly WorldLocal<List<string>> s_readOnlyInWorld = new(() => []);
    static readonly Lock s_lock = new();

    static readonly StringComparison s_compare = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Lets scripts read under <paramref name="folder"/> as well (a folder the host gives, never one a script names).</summary>
    public static void AddReadOnly(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        var full = Path.GetFullPath(folder);
        lock (s_lock) if (!s_readOnly.Contains(full)) s_readOnly.Add(full);
    }

    /// <summary>
    /// The resolved path of <paramref name="path"/> when a script may read it (or, with <paramref name="write"/>,
    /// write, create or remove it); otherwise throws <see cref="ScriptAccessException"/> naming
    /// <paramref name="operation"/> and the path.
    /// </summary>
    public static string Resolve(string? path, bool write, string operation) =>
        TryResolve(path, write, operation, out var full, out var error) ? full : throw new ScriptAccessException(error);

    /// <summary>
    /// <see cref="Resolve"/> when a script is running on this thread (the call comes from a script, directly or
    /// through the framework); the path as given otherwise, for C# callers, which are trusted.
    /// </summary>
    public static string ForScript(string path, bool write, string operation) =>
        LuaState.ScriptRunningOnThisThread ? Resolve(path, write, operation) : path;

    public static bool TryResolve(string? path, bool write, string operation, out string full, out string error)
    {
        full = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            error = $"{operation}: '{path}' is not a file path";
            return false;
        }
        try
        {
            full = Real(path);
            if (Under(full, Application.StreamingAssetsPath) || ExtraReadOnly(full))
            {
                if (!write) { error = ""; return true; }
                error = $"{operation}: '{path}' is in the streaming assets, which scripts may only read";
                return false;
            }
            if (Under(full, Application.PersistentDataPath) || Under(full, Application.TemporaryCachePath))
            {
                error = "";
                return true;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            error = $"{operation}: '{path}' cannot be resolved: {e.Message}";
            return false;
        }
        error = $"{operation}: '{path}' is outside the game's folders (persistent data, cache and streaming assets)";
        return false;
    }

    static bool ExtraReadOnly(string full)
    {
        lock (s_lock)
        {
            foreach (var folder in s_readOnly)
                if (Under(full, folder)) return true;
        }
        return false;
    }

    static bool Under(string full, string folder)
    {
        var root = Real(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return full.Equals(root, s_compare)
            || (full.StartsWith(root, s_compare) && full.Length > root.Length && IsSeparator(full[root.Length]));
    }

    static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    /// <summary>The absolute path with every symbolic link followed; parts that do not exist yet are kept as they are.</summary>
    static string Real(string path, int depth = 0)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (depth >= 40) throw new IOException("too many levels of symbolic links");
                current = Real(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
            }
            else current = next;
        }
        return current;
    }
}
