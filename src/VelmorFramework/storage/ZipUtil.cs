using System.IO.Compression;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>Packs the files of a folder into a ZIP archive, and starts background extractions.</summary>
public static class ZipUtil
{
    private const int PackChunk = 4096;

    /// <summary>
    /// Starts extracting filePath into outputPath on a background thread; callback runs on the main thread once per
    /// frame while the extraction runs and once after it has finished or failed.
    /// </summary>
    public static ZipFile UnCompress(string filePath, string outputPath, Action? callback)
    {
        var task = new ZipFile(filePath, outputPath, callback);
        task.UnCompress();
        return task;
    }

    /// <summary>The same with a script function, called without arguments; it reads the task's fields.</summary>
    public static ZipFile UnCompress(string filePath, string outputPath, LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ZipFile task = ZipFile.WithScriptCallback(filePath, outputPath, callback);
        task.UnCompress();
        return task;
    }

    /// <summary>
    /// Packs the files directly inside dir (not its sub-folders) into zipFileName, replacing it. Files whose extension
    /// (with the dot, compared exactly) is in excludeFiles are left out.
    /// </summary>
    public static void Compress(string dir, string zipFileName, string[]? excludeFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        ArgumentException.ThrowIfNullOrEmpty(zipFileName);
        dir = ScriptFolders.ForScript(dir, write: false, "ZipUtil.Compress");
        zipFileName = ScriptFolders.ForScript(zipFileName, write: true, "ZipUtil.Compress");
        string[] files = Directory.GetFiles(dir);
        DateTimeOffset stamp = DateTimeOffset.Now;
        var excluded = excludeFiles is null ? null : new HashSet<string>(excludeFiles, StringComparer.Ordinal);
        string zipFull = Path.GetFullPath(zipFileName);

        bool created = false;
        try
        {
            using var output = new FileStream(zipFileName, FileMode.Create, FileAccess.Write, FileShare.None);
            created = true;
            using var archive = new ZipArchive(output, ZipArchiveMode.Create);
            byte[] buffer = new byte[PackChunk];
            foreach (string file in files)
            {
                if (excluded is not null && excluded.Contains(Path.GetExtension(file))) continue;
                // An archive written into the folder it packs must not swallow an older copy of itself.
                if (PathsEqual(Path.GetFullPath(file), zipFull)) continue;

                // Optimal is zlib level 6 in the base library's deflate.
                ZipArchiveEntry entry = archive.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
                entry.LastWriteTime = stamp;
                using Stream target = entry.Open();
                using FileStream source = File.OpenRead(file);
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0) target.Write(buffer, 0, read);
            }
        }
        catch when (created)
        {
            // A half-written archive looks like a good one to the next reader; leave none behind.
            try { File.Delete(zipFileName); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    internal static bool PathsEqual(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The full path an entry extracts to, or an error naming the entry when its name is absolute or its ".." parts
    /// lead outside outputFull.
    /// </summary>
    internal static string TargetOf(string outputFull, string entryName)
    {
        if (Path.IsPathRooted(entryName) || entryName.StartsWith('/') || entryName.StartsWith('\\'))
            throw new IOException($"entry \"{entryName}\" has an absolute path; nothing was written for it");
        string root = Path.EndsInDirectorySeparator(outputFull) ? outputFull : outputFull + Path.DirectorySeparatorChar;
        string target = Path.GetFullPath(Path.Join(root, entryName));
        bool inside = target.Length >= root.Length
            && PathsEqual(target[..root.Length], root);
        if (!inside)
            throw new IOException($"entry \"{entryName}\" leads outside the output directory; nothing was written for it");
        return target;
    }
}
