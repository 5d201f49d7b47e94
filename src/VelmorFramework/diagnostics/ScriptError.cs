namespace VelmorFramework;

/// <summary>
/// One script error as the error screen shows it: a title, the Lua message ("file:line: text"), the Lua traceback,
/// where it happened, and, for errors tied to a file (a reload that failed), that file, so a fixed file clears it.
/// </summary>
public sealed record ScriptError(string Title, string Message, string? Traceback, string? Where, string? Source = null)
{
    /// <summary>The whole record as text: what Ctrl+C copies.</summary>
    public string Report =>
        string.Join('\n', new[] { Title, Where, Message, Traceback }.Where(s => !string.IsNullOrEmpty(s)));
}
