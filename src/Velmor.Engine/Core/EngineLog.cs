using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velmor;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine log: console output and the <see cref="MessageReceived"/> event, which is raised on the main
/// thread (entries from other threads are delivered at the start of the next frame).
/// </summary>
public static class EngineLog
{
    sealed class State
    {
        public readonly ConcurrentQueue<(string Condition, string StackTrace, LogType Type)> fromOtherThreads = new();
        public int mainThreadId;
        public int depth;
        public Action<string, string, LogType>? messageReceived;
        public Action<Exception, EngineObject?>? exceptionLogged;
        public bool consoleOutput = true, stackTraceForLogs;
    }

    static readonly WorldLocal<State> state = new(() => new State());
    static State S => state.Value;

    /// <summary>(condition, stack trace, type) for every entry.</summary>
    public static event Action<string, string, LogType>? MessageReceived
    {
        add => S.messageReceived += value;
        remove => S.messageReceived -= value;
    }

    /// <summary>
    /// The exception behind every Exception entry logged on the main thread, with the object it came from (an error
    /// screen wants the exception itself, not its text). Raised after <see cref="MessageReceived"/>.
    /// </summary>
    public static event Action<Exception, EngineObject?>? ExceptionLogged
    {
        add => S.exceptionLogged += value;
        remove => S.exceptionLogged -= value;
    }

    /// <summary>Whether entries are written to the console (stdout for logs, stderr for the rest).</summary>
    public static bool ConsoleOutput { get => S.consoleOutput; set => S.consoleOutput = value; }

    /// <summary>
    /// Whether plain log and warning entries carry a stack trace (method names only). Off by default: a trace costs
    /// far more than the entry itself, and busy loggers (an extraction logs every entry) would pay it per line.
    /// Errors, assertions and exceptions always carry one with file and line.
    /// </summary>
    public static bool StackTraceForLogs { get => S.stackTraceForLogs; set => S.stackTraceForLogs = value; }

    public static void Log(object? message) => Write(LogType.Log, Text(message), null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, Text(message), context);
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, Text(message), context);
    public static void LogError(object? message) => Write(LogType.Error, Text(message), null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, Text(message), context);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null);

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }

    public static void Assert(bool condition, object? message, EngineObject? context)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : Text(message), context);
    }

    /// <summary>An Exception entry: "Type: message" and the exception's stack trace, inner exceptions included.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string condition = $"{exception.GetType().FullName}: {exception.Message}";
        if (context is not null && !ReferenceEquals(context, null)) condition += $" (in {context.GetType().Name} on \"{SafeName(context)}\")";
        Emit(condition, ExceptionTrace(exception), LogType.Exception);
        var s = S;
        if (s.exceptionLogged is null || s.depth > 0) return;
        if (s.mainThreadId != 0 && Environment.CurrentManagedThreadId != s.mainThreadId) return;
        s.depth++;
        try { s.exceptionLogged(exception, context); }
        catch (Exception e)
        {
            if (s.consoleOutput) Console.Error.WriteLine($"[Exception] exception handler failed: {e}");
        }
        finally { s.depth--; }
    }

    static string SafeName(EngineObject o)
    {
        try { return o.Name; }
        catch (InvalidOperationException) { return ""; }
    }

    static string ExceptionTrace(Exception e)
    {
        var sb = new StringBuilder();
        sb.Append(e.StackTrace);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            sb.Append('\n').Append("Rethrow as ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message).Append('\n');
            sb.Append(inner.StackTrace);
        }
        return sb.ToString();
    }

    static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    static void Write(LogType type, string condition, EngineObject? context)
    {
        bool plain = type is LogType.Log or LogType.Warning;
        string trace = plain && !StackTraceForLogs ? "" : new StackTrace(2, fNeedFileInfo: !plain).ToString();
        Emit(condition, trace, type);
    }

    static void Emit(string condition, string stackTrace, LogType type)
    {
        var s = S;
        if (s.consoleOutput) WriteConsole(condition, stackTrace, type);
        if (s.messageReceived is null) return;
        if (s.mainThreadId != 0 && Environment.CurrentManagedThreadId != s.mainThreadId)
        {
            s.fromOtherThreads.Enqueue((condition, stackTrace, type));
            return;
        }
        Raise(s, condition, stackTrace, type);
    }

    static void Raise(State s, string condition, string stackTrace, LogType type)
    {
        // A handler that logs on every entry would otherwise recurse without end.
        if (s.depth > 4) return;
        s.depth++;
        try
        {
            s.messageReceived?.Invoke(condition, stackTrace, type);
        }
        catch (Exception e)
        {
            if (s.consoleOutput) Console.Error.WriteLine($"[Exception] log handler failed: {e}");
        }
        finally
        {
            s.depth--;
        }
    }

    static void WriteConsole(string condition, string stackTrace, LogType type)
    {
        try
        {
            if (type == LogType.Log)
            {
                Console.Out.WriteLine(condition);
                return;
            }
            var err = Console.Error;
            err.WriteLine($"[{type}] {condition}");
            if (type is LogType.Exception or LogType.Error or LogType.Assert && stackTrace.Length > 0) err.WriteLine(stackTrace);
        }
        catch (IOException)
        {
            // A closed console must not take the game down.
        }
    }

    /// <summary>Delivers entries logged on other threads; the host calls this at the start of each frame.</summary>
    internal static void DispatchPending()
    {
        var s = S;
        while (s.fromOtherThreads.TryDequeue(out var entry))
            Raise(s, entry.Condition, entry.StackTrace, entry.Type);
    }

    /// <summary>Marks the calling thread as the main thread.</summary>
    internal static void SetMainThread() => S.mainThreadId = Environment.CurrentManagedThreadId;
}
