/*
 * Formats a message, puts its level in brackets before it and writes it to standard error, with
 * any exception on the lines below.
 */
namespace VelmorFramework.Network;

/// <summary>The one place where the networking code hands its lines to the framework log.</summary>
internal static class NetLog
{
    /// <summary>
    /// The text always passes through string.Format, even without arguments, so a literal brace
    /// must be doubled.
    /// </summary>
    public static void Info(string fmt, params object?[] args) => Write("INFO", string.Format(fmt, args), null);

    public static void Warn(string fmt, params object?[] args) => Write("WARN", string.Format(fmt, args), null);

    public static void Error(string fmt, params object?[] args) => Write("ERROR", string.Format(fmt, args), null);

    public static void Error(Exception e, string fmt, params object?[] args) => Write("ERROR", string.Format(fmt, args), e);

    private static void Write(string tag, string text, Exception? e)
    {
        Console.Error.WriteLine(e == null ? $"[{tag}] {text}" : $"[{tag}] {text}\n{e}");
    }
}
