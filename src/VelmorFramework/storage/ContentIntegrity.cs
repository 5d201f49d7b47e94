using System.Security.Cryptography;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Holds packed content to its signed list. Once a host calls <see cref="Require"/> with the keys it trusts, the
/// packed game's list is read and checked at once, and every packed script, bundle and the catalog is checked
/// against it before it is loaded; a file that fails is refused with an error in game.log naming it. Without
/// <see cref="Require"/> (tools, tests of single parts) nothing is checked. Downloaded content packs are checked
/// with <see cref="CheckDownload"/> before they are extracted.
/// </summary>
public static class ContentIntegrity
{
    sealed class State
    {
        public bool Required;
        public List<ECDsa> Keys = [];
        public ContentList? List;
        public string? ListError;
        public bool ListRead;
        public ListAhead? Ahead;
        public readonly Lock Gate = new();
    }

    /// <summary>The packed game's list read and checked off the main thread, for <see cref="Require(ListAhead)"/>.</summary>
    public sealed class ListAhead
    {
        internal ListAhead(string path, IReadOnlyList<ECDsa> keys, ContentList? list, string? error)
        {
            Path = path;
            Keys = keys;
            List = list;
            Error = error;
        }

        internal string Path { get; }
        /// <summary>The keys the list was checked with.</summary>
        public IReadOnlyList<ECDsa> Keys { get; }
        internal ContentList? List { get; }
        internal string? Error { get; }
    }

    static readonly WorldLocal<State> state = new(() => new State());

    /// <summary>True once the host asked for checks; every packed file is then checked before it is loaded.</summary>
    public static bool IsRequired => state.Value.Required;

    /// <summary>
    /// Turns the checks on with the public keys the host trusts, and reads the packed game's list now, so a bad list
    /// is reported at start. Returns null when the list is good, else the error that was logged.
    /// </summary>
    [LuaHide]
    public static string? Require(IEnumerable<ECDsa> trustedKeys) => Require(trustedKeys, null);

    /// <summary>
    /// <see cref="Require(IEnumerable{ECDsa})"/> with the keys and the list that <see cref="ReadListAhead"/> read; the
    /// list is read again only when the packed game is not in that folder any more.
    /// </summary>
    [LuaHide]
    public static string? Require(ListAhead ahead)
    {
        ArgumentNullException.ThrowIfNull(ahead);
        return Require(ahead.Keys, ahead);
    }

    static string? Require(IEnumerable<ECDsa> trustedKeys, ListAhead? ahead)
    {
        var s = state.Value;
        lock (s.Gate)
        {
            s.Required = true;
            s.Keys = [.. trustedKeys];
            s.ListRead = false;
            s.List = null;
            s.ListError = null;
            s.Ahead = ahead;
        }
        return List(out var error) is null ? error : null;
    }

    /// <summary>
    /// Reads and checks the list of the packed game in <paramref name="streamingAssets"/> with the keys, on any thread
    /// and without touching the engine, for <see cref="Require(ListAhead)"/>: a host does it while its window opens.
    /// </summary>
    [LuaHide]
    public static ListAhead ReadListAhead(string streamingAssets, IEnumerable<ECDsa> trustedKeys)
    {
        ECDsa[] keys = [.. trustedKeys];
        var path = ListIn(streamingAssets);
        try { return new ListAhead(path, keys, ReadList(path, keys), null); }
        catch (ContentIntegrityException e) { return new ListAhead(path, keys, null, e.Message); }
    }

    /// <summary>The stored path of the packed game's list, in the streaming-assets folder.</summary>
    [LuaHide]
    public static string ListPath => ListIn(FileUtils.GetDataPath());

    static string ListIn(string streamingAssets) => Path.Combine(streamingAssets, FileUtils.Md5Path(ContentList.FileName, ".ast"));

    static ContentList? List(out string? error)
    {
        var s = state.Value;
        lock (s.Gate)
        {
            if (!s.ListRead)
            {
                s.ListRead = true;
                var path = ListPath;
                var ahead = s.Ahead;
                s.Ahead = null;
                try
                {
                    if (ahead is not null && ahead.Path == path)
                        s.List = ahead.List ?? throw new ContentIntegrityException(ahead.Error!);
                    else s.List = ReadList(path, s.Keys);
                    Log.Instance.infoFormat("content list {0}: {1} files, signed by key {2}", path, s.List.Files.Count, s.List.KeyId);
                }
                catch (ContentIntegrityException e)
                {
                    s.ListError = $"content list {path} ({ContentList.FileName}) refused: {e.Message}";
                    Report(s.ListError);
                }
            }
            error = s.ListError;
            return s.List;
        }
    }

    static ContentList ReadList(string path, IReadOnlyList<ECDsa> keys)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > ContentList.MaxBytes) throw new ContentIntegrityException($"it is {stream.Length} bytes, larger than a content list can be");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException) { throw new ContentIntegrityException("it is missing; pack the game with Velmor.Pack, which writes and signs it"); }
        catch (DirectoryNotFoundException) { throw new ContentIntegrityException("it is missing (no such folder)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentIntegrityException($"it cannot be read ({e.Message})"); }
        return ContentList.Verify(bytes, keys);
    }

    /// <summary>Throws <see cref="ContentIntegrityException"/> (logged) unless the bytes are what the list says for the file.</summary>
    [LuaHide]
    public static void Check(string logicalName, string path, ReadOnlySpan<byte> bytes)
    {
        if (!IsRequired) return;
        var list = List(out var error);
        var why = list is null ? "the content list could not be checked: " + error : list.Mismatch(logicalName, bytes);
        if (why is not null) throw Refuse(logicalName, path, why);
    }

    /// <summary>
    /// The check a bundle file's bytes must pass before it is opened, or null when nothing is checked. The function
    /// answers null when the stream is what the list says, else the logged error.
    /// </summary>
    [LuaHide]
    public static Func<Stream, string?>? BundleCheck(string logicalName, string path)
    {
        if (!IsRequired) return null;
        return stream =>
        {
            var list = List(out var error);
            var why = list is null ? "the content list could not be checked: " + error : list.Mismatch(logicalName, stream);
            return why is null ? null : Refuse(logicalName, path, why).Message;
        };
    }

    static ContentIntegrityException Refuse(string logicalName, string path, string why)
    {
        var message = $"{logicalName} ({path}) refused: {why}";
        Report(message);
        return new ContentIntegrityException(message);
    }

    // game.log is where a player's report comes from; the console is the fallback when it cannot be opened.
    static void Report(string message)
    {
        try { Log.Instance.error(message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogError(message); }
    }

    /// <summary>
    /// Checks a downloaded file against a downloaded signed list before it is used: the list must be signed by a
    /// trusted key and name <paramref name="name"/> with the file's SHA-256 and size. Returns null when both pass,
    /// else why not (also logged). Scripts call it before extracting a content pack.
    /// </summary>
    public static string? CheckDownload(string listPath, string name, string path)
    {
        var keys = state.Value.Keys;
        string? why;
        try
        {
            var list = ReadList(listPath, keys);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            why = list.Mismatch(name, stream);
            if (why is null) return null;
            why = $"{name} ({path}) refused: {why} {listPath}";
        }
        catch (ContentIntegrityException e) { why = $"content list {listPath} refused: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = $"{name} ({path}) refused: it cannot be read ({e.Message})"; }
        Report(why);
        return why;
    }
}
