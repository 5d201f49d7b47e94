namespace Velmor.Client;

/// <summary>
/// One client per data folder: two would write one game.log and one set of saves over each other. The lock is a
/// file in the persistent folder held open without sharing for as long as the client runs; the system lets go
/// of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "client.lock";
    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock, or throws <see cref="DataFolderInUseException"/> when another client holds it. A
    /// folder where no lock can be made at all (read-only) gives null with a warning: the run goes on unguarded.
    /// </summary>
    public static DataFolderLock? Acquire(string persistentFolder)
    {
        var path = Path.Combine(persistentFolder, FileName);
        try
        {
            Directory.CreateDirectory(persistentFolder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            // For whoever looks at the file: which process holds it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e is not DirectoryNotFoundException && File.Exists(path))
        {
            throw new DataFolderInUseException(
                $"another client is already running on the data folder {persistentFolder} (it holds {FileName}); " +
                "close it first, or give this one its own folder with --data DIR");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Velmor.Client: no lock on the data folder {persistentFolder}: {e.Message}");
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}

internal sealed class DataFolderInUseException(string message) : Exception(message);
