namespace VelmorFramework;

/// <summary>One log record: the message, its level tag and an optional stack trace.</summary>
public class LogData
{
    public string Log { get; set; } = "";
    public string Tag { get; set; } = "";
    public string? Track { get; set; }

    public override string ToString() => Track == null ? Log : Log + "\n" + Track;
}
