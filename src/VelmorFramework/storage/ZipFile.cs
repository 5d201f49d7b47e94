using System.IO.Compression;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework;

/// <summary>
/// Extracts a ZIP archive into a folder. <see cref="Run"/> does the work (on the background thread when started with
/// <see cref="UnCompress"/>); scripts watch <see cref="Progress"/>, <see cref="Status"/> and <see cref="Error"/>.
/// </summary>
public sealed class ZipFile : AsyncTask
{
    private const int CopyChunk = 2048;

    private readonly string filePath;
    private readonly string outputPath;
    private volatile bool isStop;
    private int totalFileNum;
    private int fileNum;
    private readonly Action? callback;
    private readonly LuaFunction? scriptCallback;

    private volatile float progress;
    private volatile int status;
    private volatile string? error;
    private long totalFileCount;

    // While the callback runs it sees the state read at the start of its report, so exactly one report shows the
    // end, and Progress, Status and Error always agree with each other.
    private volatile Snapshot? reporting;

    private sealed record Snapshot(float Progress, int Status, string? Error);

    public ZipFile(string filePath, string outputPath, Action? callback)
        : this(filePath, outputPath, callback, null)
    {
    }

    private ZipFile(string filePath, string outputPath, Action? callback, LuaFunction? scriptCallback)
    {
        this.filePath = ScriptFolders.ForScript(filePath, write: false, "ZipUtil.UnCompress");
        this.outputPath = ScriptFolders.ForScript(outputPath, write: true, "ZipUtil.UnCompress");
        this.callback = callback;
        this.scriptCallback = scriptCallback;
    }

    /// <summary>With a script function as the callback; its handle is released after the last report.</summary>
    internal static ZipFile WithScriptCallback(string filePath, string outputPath, LuaFunction callback) =>
        new(filePath, outputPath, () => callback.Call(), callback);

    /// <summary>Fraction done, 0 to 1.</summary>
    public float Progress { get => reporting?.Progress ?? progress; private set => progress = value; }

    /// <summary>0 running or not started, 1 finished (also when stopped), -1 failed.</summary>
    public int Status { get => reporting?.Status ?? status; private set => status = value; }

    public string? Error
    {
        get => reporting is { } shown ? shown.Error : error;
        set
        {
            error = value;
            if (reporting is { } shown) reporting = shown with { Error = value };
        }
    }

    /// <summary>Number of entries in the archive, known once they have been counted.</summary>
    public long TotalFileNum
    {
        get => Interlocked.Read(ref totalFileCount);
        private set => Interlocked.Exchange(ref totalFileCount, value);
    }

    /// <summary>Test seam: runs on the extracting thread after each entry, with the entry's name.</summary>
    internal Action<string>? EntryDone { get; set; }

    /// <summary>
    /// Starts the extraction on a background thread of the multi-thread manager. The callback then runs on the main
    /// thread once per frame while Status is 0, and once more when it has become 1 or -1.
    /// </summary>
    public void UnCompress()
    {
        try
        {
            MultiThreadManager manager = MultiThreadMgr
                ?? throw new InvalidOperationException("the MultiThreadManager is not registered; the extraction cannot start");
            manager.AddAsyncTask(this);
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        if (callback is not null) MultiThreadManager.Post(ReportProgress);
    }

    private void ReportProgress()
    {
        // Status first: the worker writes Progress and Error before it, so they are current once it is seen.
        int seen = status;
        var snapshot = new Snapshot(progress, seen, error);
        bool finished = seen != 0;
        if (!finished) MultiThreadManager.Post(ReportProgress);
        reporting = snapshot;
        try
        {
            callback!();
        }
        finally
        {
            reporting = null;
            if (finished) scriptCallback?.Dispose();
        }
    }

    /// <summary>Asks the extraction to stop after the entry in progress; safe from any thread.</summary>
    public override void Close() => isStop = true;

    /// <summary>The extraction itself. Never throws: failures end in Status -1 with Error set.</summary>
    public override void Run()
    {
        if (string.IsNullOrEmpty(filePath))
        {
            Fail("no such file");
            return;
        }
        try
        {
            Log("Start uncompress");
            string outputFull = Path.GetFullPath(outputPath);
            using (ZipArchive counting = OpenArchive())
            {
                Directory.CreateDirectory(outputFull);
                // Each entry is held to its declared size below, so their sum bounds what the whole archive writes.
                long allowed = ZipSettings.AllowedFor(new FileInfo(filePath).Length);
                long declared = 0;
                foreach (ZipArchiveEntry entry in counting.Entries)
                {
                    totalFileNum++;
                    declared += entry.Length;
                    if (declared > allowed || declared < 0) throw new InvalidDataException(TooLarge(allowed));
                }
                TotalFileNum = totalFileNum;
            }

            using (ZipArchive archive = OpenArchive())
            {
                byte[] buffer = new byte[CopyChunk];
                foreach (ZipArchiveEntry entry in archive.Entries)
                {
                    if (isStop) break;
                    Extract(entry, outputFull, buffer);
                    fileNum++;
                    Progress = (float)fileNum / totalFileNum;
                    EntryDone?.Invoke(entry.FullName);
                }
            }
            Progress = 1f;
            Status = 1;
        }
        catch (Exception e)
        {
            Fail(e.Message);
            Log("uncompress error " + e.Message);
        }
    }

    // Error first, so whoever sees Status -1 also sees why.
    private void Fail(string message)
    {
        Error = message;
        Status = -1;
    }

    private ZipArchive OpenArchive()
    {
        FileStream stream = File.OpenRead(filePath);
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException)
        {
            stream.Dispose();
            throw new InvalidDataException("not standard zip file");
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static string TooLarge(long allowed) =>
        $"the archive unpacks to more than the {allowed} bytes allowed (ZipSettings.MaxExtractedBytes and MaxCompressionRatio)";

    /// <summary>
    /// Writes one entry. The bytes are held to the entry's declared size and CRC-32 while they
    /// are copied; a damaged entry fails the extraction naming it, and its half-written file is removed.
    /// </summary>
    private static void Extract(ZipArchiveEntry entry, string outputFull, byte[] buffer)
    {
        string name = entry.FullName;
        if (name.Length == 0) return;
        Log("uncompress file " + name);
        string target = ZipUtil.TargetOf(outputFull, name);
        bool created = false;
        try
        {
            if (name.EndsWith('/') || name.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                return;
            }
            // The folder of a file comes from its own directory entry, which archives list first.
            if (File.Exists(target)) File.Delete(target);
            long declared = entry.Length;
            long copied = 0;
            uint crc = 0;
            using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyChunk))
            {
                created = true;
                using Stream input = entry.Open();
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    copied += read;
                    if (copied > declared)
                        throw new InvalidDataException($"its data is longer than the {declared} bytes it declares");
                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
            }
            if (copied != declared)
                throw new InvalidDataException($"its data ends after {copied} of the {declared} bytes it declares");
            if (crc != entry.Crc32)
                throw new InvalidDataException($"its data is damaged (CRC-32 {crc:x8}, the archive says {entry.Crc32:x8})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (created)
            {
                try { File.Delete(target); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            throw new IOException($"entry \"{name}\": {e.Message}", e);
        }
    }

    private static void Log(string line) => EngineLog.Log(line);

    public override string ToString() => $"ZipFile({filePath} -> {outputPath})";
}
