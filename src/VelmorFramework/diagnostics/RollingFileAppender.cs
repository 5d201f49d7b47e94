using System.Globalization;
using System.Text;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Writes log records into "game.log" under the persistent data path's "Log" directory from one background
/// writer. Any thread may hand in records; they are written in the order <see cref="Log"/> took the lock, one
/// flush per record so the file is complete if the process dies. Every run starts with an empty file. When the
/// file reaches <see cref="MaxFileSize"/> it is renamed to "game.1.log", "game.2.log", … (oldest first) and a
/// fresh "game.log" goes on, so no single file grows without bound and no record is lost.
/// </summary>
public class RollingFileAppender : AsyncTask, ILogAppender
{
    public const string TIME_FORMATER = "yyyy-MM-dd hh:mm:ss,fff";
    public const int DefaultMaxFileSize = 10 * 1024 * 1024;
    private const string FileName = "game.log";
    // How long Close waits for the writer to put out what was accepted before it closes the file regardless.
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(10);

    private readonly string logRootPath;
    private readonly int maxFileSize;
    private StreamWriter? streamWriter;
    private FileStream? fileStream;
    private readonly string filePath;
    private List<LogData> writeList = new();
    private List<LogData> waitList = new();
    private readonly object lockObj = new();
    private readonly object fileLock = new();
    private bool stopFlag;
    private readonly Encoding encoding;
    private readonly bool cleanFiles;
    private int rolledFiles;
    private readonly ManualResetEventSlim writerEnded = new(false);
    // Writer thread only: batches fail in a row, and how many records they held.
    private bool failing;
    private long dropped;

    public RollingFileAppender(Encoding encoding, bool cleanFiles)
        : this(Application.PersistentDataPath + "/Log", encoding, cleanFiles, DefaultMaxFileSize)
    {
    }

    internal RollingFileAppender(string logRootPath, Encoding encoding, bool cleanFiles, int maxFileSize)
    {
        if (maxFileSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileSize), maxFileSize, "must be positive");
        this.logRootPath = logRootPath;
        this.maxFileSize = maxFileSize;
        this.encoding = encoding;
        this.cleanFiles = cleanFiles;
        filePath = logRootPath + "/" + FileName;

        PrepareDirectory();
        OpenFile(FileMode.Create);
        MultiThreadManager.Start(this);
    }

    public string FilePath => filePath;
    public string LogRootPath => logRootPath;
    public int MaxFileSize => maxFileSize;

    /// <summary>Queues the record for the writer; after <see cref="Close"/> records are dropped.</summary>
    public void Log(LogData logData)
    {
        lock (lockObj)
        {
            if (stopFlag) return;
            waitList.Add(logData);
            Monitor.PulseAll(lockObj);
        }
    }

    /// <summary>The writer loop. The batch it takes when stopping holds every record accepted before Close.</summary>
    public override void Run()
    {
        try
        {
            while (true)
            {
                bool stopping;
                lock (lockObj)
                {
                    if (waitList.Count == 0 && !stopFlag) Monitor.Wait(lockObj);
                    // Records that arrive while this batch is written wait for the next pass.
                    (writeList, waitList) = (waitList, writeList);
                    stopping = stopFlag;
                }
                try
                {
                    WriteBatch(writeList);
                    if (failing) EngineLog.Log($"game.log: writing again after {dropped} records were lost");
                    failing = false;
                }
                catch (Exception e)
                {
                    // The batch is not retried; the loop goes on. A failure that lasts (a full disk) is said once,
                    // not for every batch, until a write succeeds again.
                    if (!failing)
                    {
                        EngineLog.Log("be close");
                        if (IsDiskFull(e)) EngineLog.LogError($"game.log: the disk is full ({filePath}); log records are lost until there is space again");
                        failing = true;
                        dropped = 0;
                    }
                    dropped += writeList.Count;
                }
                writeList.Clear();
                if (stopping) break;
            }
        }
        finally
        {
            CloseFile();
            writerEnded.Set();
        }
    }

    /// <summary>
    /// Stops the writer after it has written every record accepted so far, then closes the file. Safe from any
    /// thread while the writer works; a second call does nothing.
    /// </summary>
    public override void Close()
    {
        lock (lockObj)
        {
            if (stopFlag) return;
            stopFlag = true;
            Monitor.PulseAll(lockObj);
        }
        if (!writerEnded.Wait(CloseTimeout)) CloseFile();
    }

    public override string ToString() => "RollingFileAppender(" + filePath + ")";

    // ENOSPC is 28 on Linux and macOS; Windows reports ERROR_DISK_FULL (112) or ERROR_HANDLE_DISK_FULL (39).
    private static bool IsDiskFull(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 112 or 39
            : e.HResult == 28);

    private void PrepareDirectory()
    {
        try
        {
            if (File.Exists(filePath))
            {
                if (cleanFiles) EmptyOtherLogFiles();
            }
            else
            {
                Directory.CreateDirectory(logRootPath);
            }
            // Files rolled by an earlier run belong to the game.log that this run starts afresh.
            foreach (var rolled in Directory.EnumerateFiles(logRootPath, "game.*.log"))
            {
                if (IsRolledFile(Path.GetFileName(rolled))) File.Delete(rolled);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot prepare the log directory \"{logRootPath}\": {e.Message}", e);
        }
    }

    private void EmptyOtherLogFiles()
    {
        foreach (var path in Directory.EnumerateFiles(logRootPath))
        {
            if (path.Contains(".log") && !path.Contains(FileName)) new FileStream(path, FileMode.Truncate).Dispose();
        }
    }

    private static bool IsRolledFile(string name) =>
        name.Length > "game..log".Length && int.TryParse(name.AsSpan(5, name.Length - 9), out _);

    private void OpenFile(FileMode mode)
    {
        try
        {
            fileStream = new FileStream(filePath, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot open the log file \"{filePath}\": {e.Message}", e);
        }
        // A new file starts with the encoding's byte-order mark.
        streamWriter = new StreamWriter(fileStream, encoding, 8192);
    }

    private void WriteBatch(List<LogData> batch)
    {
        if (batch.Count == 0) return;
        lock (fileLock)
        {
            Span<char> time = stackalloc char[TIME_FORMATER.Length];
            foreach (var data in batch)
            {
                // A roll replaces the writer, so take the current one for every record.
                var writer = streamWriter ?? throw new ObjectDisposedException(filePath);
                // The time is taken when the line is written, on the 12-hour clock.
                DateTime.Now.TryFormat(time, out int length, TIME_FORMATER, CultureInfo.InvariantCulture);
                writer.Write(time[..length]);
                writer.Write('#');
                writer.Write(data.Tag);
                writer.Write('#');
                writer.Write(data.Log);
                writer.Write('\n');
                if (data.Track != null)
                {
                    writer.Write(data.Track);
                    if (!data.Track.EndsWith('\n')) writer.Write('\n');
                }
                writer.Flush();
                if (fileStream!.Position >= maxFileSize) Roll();
            }
        }
    }

    private void Roll()
    {
        streamWriter!.Dispose();
        streamWriter = null;
        fileStream = null;
        var rolledPath = logRootPath + "/game." + (rolledFiles + 1) + ".log";
        try
        {
            File.Move(filePath, rolledPath, overwrite: true);
            rolledFiles++;
            OpenFile(FileMode.Create);
        }
        catch (IOException)
        {
            // Could not rename: keep writing to the long file rather than lose records.
            OpenFile(FileMode.Append);
        }
    }

    private void CloseFile()
    {
        lock (fileLock)
        {
            try
            {
                streamWriter?.Dispose();
            }
            catch (IOException)
            {
                // Nothing more can be written; the records before were flushed one by one.
            }
            streamWriter = null;
            fileStream = null;
        }
    }
}
