namespace VelmorFramework;

public interface ILogAppender
{
    /// <summary>Accepts a record from any thread.</summary>
    void Log(LogData logData);
}
