namespace Velmor.Lua;

/// <summary>A script error seen from C#: the Lua message and, when the error was raised while running, the traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner) => LuaTraceback = luaTraceback;

    /// <summary>The script traceback at the point of the error ("stack traceback:\n\t..."), or null.</summary>
    public string? LuaTraceback { get; }

    /// <summary>
    /// The script traceback first, then the C# frames: whatever records an exception's stack (the engine log,
    /// game.log) then shows the script file and line where it went wrong.
    /// </summary>
    public override string? StackTrace =>
        LuaTraceback is null ? base.StackTrace : base.StackTrace is { Length: > 0 } managed ? LuaTraceback + "\n" + managed : LuaTraceback;
}

/// <summary>A chunk that does not compile; the message starts with "chunkname:line:".</summary>
public sealed class LuaSyntaxException(string message) : LuaException(message);
