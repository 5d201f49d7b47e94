using Velmor;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>
/// Replaces a file so that it is always either the old or the new content, whatever happens during the write:
/// the bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is renamed over the
/// old one. Every failure is returned with the old file untouched.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file; a leftover from a killed write is replaced by the next one.</summary>
    public const string TempSuffix = ".tmp";

    // A full disk makes every later write fail the same way: it is logged once, until a write succeeds again.
    private static bool diskFullLogged { get => diskFullLoggedInWorld.Value; set => diskFullLoggedInWorld.Value = value; }
    private static readonly WorldValue<bool> diskFullLoggedInWorld = new(false);

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of <paramref name="path"/>. True on success; otherwise
    /// false with <paramref name="error"/> saying why ("… the disk is full" when it is), and the old file is as it was.
    /// </summary>
    public static bool Write(string path, byte[] data, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "cannot write a file without a path";
            return false;
        }
        ArgumentNullException.ThrowIfNull(data);
        string temp;
        try
        {
            // Scripts write only under the game's writable folders.
            path = ScriptFolders.ForScript(path, write: true, "AtomicFile.Write");
            temp = path + TempSuffix;
        }
        catch (ScriptAccessException e)
        {
            error = e.Message;
            return false;
        }
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(data);
                // fsync: the new bytes are on the disk before the name points at them.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            diskFullLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            bool full = IsDiskFull(e);
            error = full ? $"cannot write {path}: the disk is full" : $"cannot write {path}: {e.Message}";
            if (!full) EngineLog.LogWarning(error);
            else if (!diskFullLogged)
            {
                diskFullLogged = true;
                EngineLog.LogError(error + " (later writes that fail for the same reason are not logged)");
            }
            return false;
        }
    }

    /// <summary>The same for text, written as UTF-8.</summary>
    [LuaHide]
    public static bool Write(string path, string text, out string? error) =>
        Write(path, System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), out error);

    /// <summary>ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(Exception e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 112 or 39 : code == 28;
    }
}
