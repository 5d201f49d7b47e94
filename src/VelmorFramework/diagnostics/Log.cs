using Velmor.Lua;
using System.Collections;
using System.Text;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// The logging entry point of the framework and the scripts. Accepted records go to the log file, are echoed to
/// the engine console when <see cref="LogConsole"/> is set, and errors notify the script's error interceptor on
/// the main thread. Callable from any thread. Uncaught engine exceptions and failed assertions are recorded too.
/// </summary>
public class Log
{
    public const int DEBUG = 0;
    public const int INFO = 1;
    public const int WARNING = 2;
    public const int ERROR = 3;
    public const int FATAL = 4;

    private const string TagDebug = "DEBUG";
    private const string TagInfo = "INFO";
    private const string TagWarn = "WARN";
    private const string TagError = "ERROR";
    private const string TagFatal = "FATAL";

    // One log per engine world; ending the world closes its file.
    private static readonly WorldLocal<Slot> slot = new(() => new Slot());

    private readonly ILogAppender logAppender;
    private Action<string>? errorLogCallFunc;
    private MultiThreadManager? multiThreadMgr;

    static Log()
    {
        // Whatever Log accepted reaches the file even when the process ends without an orderly quit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseInstance();
    }

    private Log()
    {
        LogLevel = INFO;
        LogConsole = AppConst.LogConsole;
        logAppender = OpenAppender();
        EngineLog.MessageReceived += EngineLogCallback;
        LoadErrors.Reported += LoadErrorCallback;
    }

    /// <summary>The log file; when it cannot be opened (a read-only or full disk), the console, and the game goes on.</summary>
    private static ILogAppender OpenAppender()
    {
        try
        {
            return new RollingFileAppender(new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), false);
        }
        catch (IOException e)
        {
            var console = new ConsoleLogAppender();
            console.Log(new LogData { Tag = TagError, Log = e.Message + "; the log goes to the console only" });
            return console;
        }
    }

    /// <summary>
    /// The log of the current engine world, created on first use. When its file cannot be opened it writes to the
    /// console instead.
    /// </summary>
    public static Log Instance => slot.Value.Log ?? slot.Value.Create();

    public int LogLevel { get; set; }
    public bool LogConsole { get; set; }

    internal ILogAppender Appender => logAppender;

    /// <summary>Sets the script function called with the text of every error record; null clears it.</summary>
    public void SetErrorLogCallFunc(Action<string>? errorLogInterceptor) => errorLogCallFunc = errorLogInterceptor;

    public void debug(object? log)
    {
        if (LogLevel <= DEBUG) Append(TagDebug, Text(log), null, Echo.None);
    }

    public void debugFormat(string fmt, params object?[] args)
    {
        if (LogLevel <= DEBUG) Append(TagDebug, string.Format(fmt, args), null, Echo.None);
    }

    public void info(object? log)
    {
        if (LogLevel <= INFO) Append(TagInfo, Text(log), null, Echo.Log);
    }

    public void infoFormat(string fmt, params object?[] args)
    {
        if (LogLevel <= INFO) Append(TagInfo, string.Format(fmt, args), null, Echo.Log);
    }

    public void warn(object? log)
    {
        if (LogLevel <= WARNING) Append(TagWarn, Text(log), null, Echo.Warning);
    }

    public void warnFormat(string fmt, params object?[] args)
    {
        if (LogLevel <= WARNING) Append(TagWarn, string.Format(fmt, args), null, Echo.Warning);
    }

    public void warn(object? log, string? track)
    {
        if (LogLevel <= WARNING) Append(TagWarn, Text(log), track, Echo.Warning);
    }

    public void warnFormatWithTrack(string fmt, string? track, params object?[] args)
    {
        if (LogLevel <= WARNING) Append(TagWarn, string.Format(fmt, args), track, Echo.Warning);
    }

    public void warn(object? log, Exception e)
    {
        if (LogLevel <= WARNING) Append(TagWarn, Text(log), GetExceptionTrack(e), Echo.Warning);
    }

    public void warnFormat(string fmt, Exception e, params object?[] args)
    {
        if (LogLevel <= WARNING) Append(TagWarn, string.Format(fmt, args), GetExceptionTrack(e), Echo.Warning);
    }

    public void error(object? log)
    {
        if (LogLevel <= ERROR) Append(TagError, Text(log), null, Echo.Error);
    }

    public void errorFormat(string fmt, params object?[] args)
    {
        if (LogLevel <= ERROR) Append(TagError, string.Format(fmt, args), null, Echo.Error);
    }

    public void error(object? log, string? track)
    {
        if (LogLevel <= ERROR) Append(TagError, Text(log), track, Echo.Error);
    }

    public void errorFormatWithTrack(string fmt, string? track, params object?[] args)
    {
        if (LogLevel <= ERROR) Append(TagError, string.Format(fmt, args), track, Echo.Error);
    }

    public void error(object? log, Exception e)
    {
        if (LogLevel <= ERROR) Append(TagError, Text(log), GetExceptionTrack(e), Echo.Error);
    }

    public void errorFormat(string fmt, Exception e, params object?[] args)
    {
        if (LogLevel <= ERROR) Append(TagError, string.Format(fmt, args), GetExceptionTrack(e), Echo.Error);
    }

    // Fatal records pass whatever the level is.
    public void fatal(object? log) => Append(TagFatal, Text(log), null, Echo.Error);

    public void fatalFormat(string fmt, params object?[] args) =>
        Append(TagFatal, string.Format(fmt, args), null, Echo.Error);

    public void fatal(object? log, string? track) => Append(TagFatal, Text(log), track, Echo.Error);

    public void fatalFormatWithTrack(string fmt, string? track, params object?[] args) =>
        Append(TagFatal, string.Format(fmt, args), track, Echo.Error);

    public void fatal(object? log, Exception e) => Append(TagFatal, Text(log), GetExceptionTrack(e), Echo.Error);

    public void fatalFormat(string fmt, Exception e, params object?[] args) =>
        Append(TagFatal, string.Format(fmt, args), GetExceptionTrack(e), Echo.Error);

    public static string GetExceptionTrack(Exception e) => ExtractAllStackTrace(e, null, 1);

    /// <summary>Every exception of the chain in turn, numbered #1, #2, …, separated by an empty line.</summary>
    public static string ExtractAllStackTrace(Exception exception, string? lastStackTrace, int exCount)
    {
        var text = new StringBuilder(lastStackTrace ?? "");
        text.AppendFormat("#{0}: {1}\n{2}", exCount, exception.Message, exception.StackTrace);
        if (exception.Data.Count > 0)
        {
            text.Append("\n    Data: ");
            foreach (DictionaryEntry entry in exception.Data) text.AppendFormat("\n\t{0}: {1}", entry.Key, entry.Value);
        }
        return exception.InnerException != null
            ? ExtractAllStackTrace(exception.InnerException, text + "\n\n", exCount + 1)
            : text.ToString();
    }

    /// <summary>Records the engine's uncaught exceptions and failed assertions, whatever the level is.</summary>
    private void EngineLogCallback(string condition, string stackTrack, LogType logType)
    {
        if (logType != LogType.Exception && logType != LogType.Assert) return;
        var data = new LogData
        {
            Tag = TagError,
            Log = string.Format("uncatch error, msg:{0}, type:{1}", condition, logType),
            Track = stackTrack,
        };
        logAppender.Log(data);
        // A plain log entry, so the echo does not come back here.
        if (LogConsole) EngineLog.Log(data.ToString());
        CallErrorLogInterceptor(data);
    }

    /// <summary>
    /// Records every content load failure that the engine reports (a damaged bundle, asset, scene or font), so the
    /// player's log shows it; the engine has already written it to the console.
    /// </summary>
    private void LoadErrorCallback(string message)
    {
        var data = new LogData { Tag = TagError, Log = message };
        logAppender.Log(data);
        CallErrorLogInterceptor(data);
    }

    private enum Echo { None, Log, Warning, Error }

    // A missing message is written as "null" so the record still shows where it came from.
    private static string Text(object? log) => log?.ToString() ?? "null";

    private void Append(string tag, string message, string? track, Echo echo)
    {
        var data = new LogData { Tag = tag, Log = message, Track = track };
        logAppender.Log(data);
        // A console appender prints the record already.
        if (LogConsole && logAppender is not ConsoleLogAppender)
        {
            switch (echo)
            {
                case Echo.Log: EngineLog.Log(data.ToString()); break;
                case Echo.Warning: EngineLog.LogWarning(data.ToString()); break;
                case Echo.Error: EngineLog.LogError(data.ToString()); break;
            }
        }
        if (tag == TagError || tag == TagFatal) CallErrorLogInterceptor(data);
    }

    /// <summary>
    /// Hands the record to the script interceptor at the next main-thread drain, never from inside the logging
    /// call; the function set at drain time is the one called.
    /// </summary>
    private void CallErrorLogInterceptor(LogData data)
    {
        if (errorLogCallFunc == null) return;
        if (multiThreadMgr == null) multiThreadMgr = FindMultiThreadManager();
        if (multiThreadMgr == null) return;
        var text = data.ToString();
        multiThreadMgr.RunOnMainThread(() => errorLogCallFunc?.Invoke(text));
    }

    // The registry only changes during start-up on the main thread, so a read from a logging thread is safe.
    private static MultiThreadManager? FindMultiThreadManager() => Managers.MultiThread;

    /// <summary>Writes out what the current world's log accepted and closes its file; later records are dropped.</summary>
    internal static void CloseInstance() => (slot.Value.Log?.logAppender as RollingFileAppender)?.Close();

    /// <summary>Where a world keeps its log: made on first use, closed and forgotten when the world ends.</summary>
    private sealed class Slot : IDisposable
    {
        private volatile Log? log;

        public Log? Log => log;

        public Log Create()
        {
            // Threads that log during start-up must not build two writers on the same file.
            lock (this) return log ??= new Log();
        }

        public void Dispose()
        {
            Log? current;
            lock (this)
            {
                current = log;
                log = null;
            }
            if (current == null) return;
            EngineLog.MessageReceived -= current.EngineLogCallback;
            LoadErrors.Reported -= current.LoadErrorCallback;
            (current.logAppender as RollingFileAppender)?.Close();
        }
    }
}
