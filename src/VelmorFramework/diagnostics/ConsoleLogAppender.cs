namespace VelmorFramework;

/// <summary>Where the log goes when its file cannot be opened: standard error, one line per record as in the file.</summary>
public sealed class ConsoleLogAppender : ILogAppender
{
    private readonly object gate = new();

    public void Log(LogData logData)
    {
        lock (gate)
        {
            try
            {
                Console.Error.WriteLine($"game.log#{logData.Tag}#{logData.Log}");
                if (logData.Track != null) Console.Error.WriteLine(logData.Track.TrimEnd('\n'));
            }
            catch (IOException)
            {
                // No console either: the record is lost, the game goes on.
            }
        }
    }
}
