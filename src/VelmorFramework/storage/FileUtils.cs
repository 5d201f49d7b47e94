using System.Security.Cryptography;
using System.Text;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>
/// Where packaged files are found and how they are named on disk: two ordered lists of search directories (assets
/// and scripts), hashed stored names, and a cache of every successful lookup. On Android existence tests and reads
/// go through the host activity, which also reaches files inside the package and its expansion file.
/// </summary>
public static class FileUtils
{
    // Search lists and caches belong to the engine world: the next world starts with none.
    sealed class State
    {
        public List<string> searchPaths = [];
        public List<string> luaSearchPaths = [];
        public IHostActivity? m_ActivityObject;
        public Dictionary<string, string> FILE_PATH_CACHE = [];
        public Dictionary<string, string> LUA_FILE_PATH_CACHE = [];
        public bool m_isUseLuaJit32;
    }

    static readonly WorldLocal<State> state = new(() => new State());

    public static List<string> searchPaths { get => state.Value.searchPaths; set => state.Value.searchPaths = value; }
    public static List<string> luaSearchPaths { get => state.Value.luaSearchPaths; set => state.Value.luaSearchPaths = value; }
    public static IHostActivity? m_ActivityObject { get => state.Value.m_ActivityObject; set => state.Value.m_ActivityObject = value; }
    public static Dictionary<string, string> FILE_PATH_CACHE { get => state.Value.FILE_PATH_CACHE; set => state.Value.FILE_PATH_CACHE = value; }
    public static Dictionary<string, string> LUA_FILE_PATH_CACHE { get => state.Value.LUA_FILE_PATH_CACHE; set => state.Value.LUA_FILE_PATH_CACHE = value; }

    /// <summary>True in a 32-bit host process: scripts are then taken from "Lua_32/" instead of "Lua/".</summary>
    public static bool m_isUseLuaJit32 { get => state.Value.m_isUseLuaJit32; set => state.Value.m_isUseLuaJit32 = value; }

    const string HashedExt = ".ast";

    static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    // ---- names ----

    /// <summary>Lower-case hex MD5 of the UTF-8 bytes of <paramref name="source"/>, then <paramref name="ext"/>.</summary>
    public static string Md5Path(string source, string ext) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source))) + ext;

    /// <summary>The stored name of a file: its own extension kept, or the packaged ".ast".</summary>
    public static string GetFileName(string fileName, bool keepExt) =>
        Md5Path(fileName, keepExt ? Path.GetExtension(fileName) : HashedExt);

    static string ScriptPrefix => m_isUseLuaJit32 ? "Lua_32/" : "Lua/";

    /// <summary>"Lua/" (or "Lua_32/") + name + ".lua" unless the name already ends so.</summary>
    internal static string ScriptRelativePath(string fileName) =>
        ScriptPrefix + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");

    // ---- search ----

    /// <summary>Full path of an asset file, or null when no asset directory holds it.</summary>
    public static string? GetFilePath(string fileName, bool noMd5 = false)
    {
        if (FILE_PATH_CACHE.TryGetValue(fileName, out var cached)) return cached;
        return Resolve(fileName, noMd5 ? fileName : Md5Path(fileName, HashedExt), searchPaths, FILE_PATH_CACHE);
    }

    /// <summary>Full path of a script file, or null when no script directory holds it.</summary>
    public static string? GetLuaFilePath(string fileName, bool noMd5 = false)
    {
        if (LUA_FILE_PATH_CACHE.TryGetValue(fileName, out var cached)) return cached;
        var relative = ScriptRelativePath(fileName);
        return Resolve(fileName, noMd5 ? relative : Md5Path(relative, HashedExt), luaSearchPaths, LUA_FILE_PATH_CACHE);
    }

    // The cache key is the name as the caller gave it; misses are not cached so a later download is found.
    static string? Resolve(string key, string relative, List<string> dirs, Dictionary<string, string> cache)
    {
        foreach (var dir in dirs)
        {
            var full = Path.Combine(dir, relative);
            if (Exists(full))
            {
                cache[key] = full;
                return full;
            }
        }
        return null;
    }

    // Directories a script adds must lie in the game's folders; the files found in them are then read as they are.
    public static void AddSearchPath(string path, bool front = false)
    {
        ScriptFolders.ForScript(path, write: false, "FileUtils.AddSearchPath");
        Log.Instance.infoFormat("add search path:{0}, front:{1}", path, front);
        AddPath(searchPaths, FILE_PATH_CACHE, path, front);
    }

    public static void AddLuaSearchPath(string path, bool front = false)
    {
        ScriptFolders.ForScript(path, write: false, "FileUtils.AddLuaSearchPath");
        Log.Instance.infoFormat("add lua search path:{0}, front:{1}", path, front);
        AddPath(luaSearchPaths, LUA_FILE_PATH_CACHE, path, front);
    }

    // A directory that keeps its place keeps the cache; any move or new entry may change what a name resolves to.
    static void AddPath(List<string> list, Dictionary<string, string> cache, string path, bool front)
    {
        int oldIndex = list.IndexOf(path);
        if (oldIndex >= 0) list.RemoveAt(oldIndex);
        int newIndex;
        if (front) { list.Insert(0, path); newIndex = 0; }
        else { list.Add(path); newIndex = list.Count - 1; }
        if (oldIndex != newIndex) cache.Clear();
    }

    /// <summary>Empties the script path cache (after switching between "Lua/" and "Lua_32/").</summary>
    public static void ClearPathCache() => LUA_FILE_PATH_CACHE.Clear();

    // ---- platform directories ----

    public static string GetDataPath() => Application.StreamingAssetsPath;

    public static string GetWritePath() => Application.PersistentDataPath;

    /// <summary>The host's expansion folder on Android ("" elsewhere); scripts may read in it.</summary>
    public static string GetObbPath()
    {
        if (!OnAndroid) return "";
        var obb = GetActivityObject().Call<string>("getObbPath") ?? "";
        ScriptFolders.AddReadOnly(obb);
        return obb;
    }

    /// <summary>On Android picks the script directory for the host's process width; must run before scripts resolve.</summary>
    public static void CheckLuajitBitCode()
    {
        if (!OnAndroid) return;
        m_isUseLuaJit32 = !GetActivityObject().Call<bool>("isUsing64Bit");
        EngineLog.Log(m_isUseLuaJit32 ? "isUsing jit 32" : "isUsing jit 64");
    }

    public static IHostActivity GetActivityObject() =>
        m_ActivityObject ??= Application.HostActivity
            ?? throw new InvalidOperationException("FileUtils: the platform is Android but no host activity is set");

    // ---- reads ----

    /// <summary>Text of an asset file, or null. With <paramref name="fromLua"/> the name is taken under the script folder.</summary>
    public static string? ReadAllText(string fileName, bool noMd5 = false, bool fromLua = false)
    {
        if (fromLua) fileName = ScriptPrefix + fileName;
        var path = GetFilePath(fileName, noMd5);
        if (path is null) return null;
        return OnAndroid ? GetActivityObject().Call<string>("getFileText", path) : File.ReadAllText(path, Encoding.UTF8);
    }

    public static string? ReadLuaFileText(string fileName)
    {
        var path = GetLuaFilePath(fileName);
        if (path is null) return null;
        return OnAndroid ? GetActivityObject().Call<string>("getFileText", path) : File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>Bytes of a script file, or null; the script loader reads every script through this.</summary>
    public static byte[]? ReadLuaFileBytes(string fileName)
    {
        var path = GetLuaFilePath(fileName);
        return path is null ? null : getFileContent(path);
    }

    /// <summary>Bytes of the file at a full path, without any search.</summary>
    public static byte[] getFileContent(string path)
    {
        path = ScriptFolders.ForScript(path, write: false, "FileUtils.getFileContent");
        return OnAndroid ? GetActivityObject().Call<byte[]>("getFileContent", path) : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The last <paramref name="lines"/> lines of an asset file, last line first, or null when it is not found.
    /// The file may be open for writing elsewhere (a log being written).
    /// </summary>
    public static List<string>? TailRead(string fileName, int lines, bool noMd5 = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lines, 1);
        var path = GetFilePath(fileName, noMd5);
        if (path is null) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return TailReader.Read(stream, lines);
    }

    // ---- existence, creation, copying, removal ----
    // A path from a script outside the game's folders is refused with an error (ScriptAccessException), before the
    // usual handling of failures.

    public static bool IsFileExists(string path) => Exists(ScriptFolders.ForScript(path, write: false, "FileUtils.IsFileExists"));

    static bool Exists(string path)
    {
        try
        {
            return OnAndroid ? GetActivityObject().Call<bool>("isFileExists", path) : File.Exists(path);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool IsDirectoryExists(string path)
    {
        path = ScriptFolders.ForScript(path, write: false, "FileUtils.IsDirectoryExists");
        try { return Directory.Exists(path); }
        catch (Exception) { return false; }
    }

    public static void CreateDirectory(string path)
    {
        path = ScriptFolders.ForScript(path, write: true, "FileUtils.CreateDirectory");
        try { Directory.CreateDirectory(path); }
        catch (Exception) { /* callers test for the directory when they need it */ }
    }

    /// <summary>Copies a directory tree; existing targets are overwritten only with <paramref name="iscover"/>.</summary>
    public static void CopyDirectory(string src, string des, bool iscover = false)
    {
        var from = ScriptFolders.ForScript(src, write: false, "FileUtils.CopyDirectory");
        var to = ScriptFolders.ForScript(des, write: true, "FileUtils.CopyDirectory");
        if (!IsDirectoryExists(from))
        {
            EngineLog.Log(string.Format("CopyDirectory error:{0} is not exists", src));
            return;
        }
        try { CopyTree(from, to, iscover); }
        catch (Exception) { /* a partial copy stays; the caller checks what it needs */ }
    }

    static void CopyTree(string src, string des, bool iscover)
    {
        Directory.CreateDirectory(des);
        foreach (var file in Directory.GetFiles(src))
        {
            var target = Path.Combine(des, Path.GetFileName(file));
            if (iscover || !File.Exists(target)) File.Copy(file, target, iscover);
        }
        foreach (var dir in Directory.GetDirectories(src))
            CopyTree(dir, Path.Combine(des, Path.GetFileName(dir)), iscover);
    }

    public static void RemoveFile(string path)
    {
        var full = ScriptFolders.ForScript(path, write: true, "FileUtils.RemoveFile");
        if (!File.Exists(full))
        {
            EngineLog.Log(string.Format("RemoveFile error:{0} is not exists", path));
            return;
        }
        try { File.Delete(full); }
        catch (Exception e) { EngineLog.LogError(e.Message); }
    }

    public static void RemoveDirectory(string path, bool recursive = false)
    {
        var full = ScriptFolders.ForScript(path, write: true, "FileUtils.RemoveDirectory");
        if (!Directory.Exists(full))
        {
            EngineLog.Log(string.Format("RemoveDirectory error:{0} is not exists", path));
            return;
        }
        try { Directory.Delete(full, recursive); }
        catch (Exception e) { EngineLog.LogError(e.Message); }
    }
}
