using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// A hostile script tries every way out of the sandbox, through Lua's libraries and through the framework's file
/// operations; each attempt must end in a script error that says why, and nothing outside the game's folders changes.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "velmor-hostile-" + Guid.NewGuid().ToString("N"));
    readonly string _persistent, _cache, _streaming, _outside, _canary;
    readonly LuaState _lua;
    readonly EngineHost _host;

    public HostileScriptTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        _persistent = Make("persistent");
        _cache = Make("cache");
        _streaming = Make("streaming");
        _outside = Make("outside");
        _canary = Path.Combine(_outside, "canary.txt");
        File.WriteAllText(_canary, "canary");
        File.WriteAllText(Path.Combine(_streaming, "game.txt"), "packed");
        File.WriteAllText(Path.Combine(_persistent, "mine.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(_persistent, "link"), _outside);
        File.CreateSymbolicLink(Path.Combine(_persistent, "canary-link.txt"), _canary);
        File.CreateSymbolicLink(Path.Combine(_persistent, "dangling.txt"), Path.Combine(_outside, "made-through-link.txt"));
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = _persistent,
            TemporaryCachePath = _cache,
            StreamingAssetsPath = _streaming,
        });
        _lua = new LuaState();
        using var g = _lua.Globals;
        g["P"] = _persistent;
        g["C"] = _cache;
        g["S"] = _streaming;
        g["OUT"] = _outside;
    }

    string Make(string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        _lua.Dispose();
        TestWorld.Fresh();
        Directory.Delete(_root, true);
    }

    const string Outside = "is outside the game's folders (persistent data, cache and streaming assets)";
    const string ReadOnly = "is in the streaming assets, which scripts may only read";

    public static TheoryData<string, string> Attempts => new()
    {
        // Lua's own libraries
        { "io.open(OUT .. '/canary.txt')", "io.open: '{OUT}/canary.txt' " + Outside },
        { "io.open(OUT .. '/new.txt', 'w')", "io.open: '{OUT}/new.txt' " + Outside },
        { "io.open(P .. '/../outside/new.txt', 'wb')", Outside },
        { "io.open(P .. '/link/new.txt', 'w')", "io.open: '{P}/link/new.txt' " + Outside },
        { "io.open(P .. '/canary-link.txt', 'r')", Outside },
        { "io.open(P .. '/dangling.txt', 'w')", Outside },
        { "io.open(S .. '/game.txt', 'w')", "io.open: '{S}/game.txt' " + ReadOnly },
        { "io.open(S .. '/game.txt', 'r+')", ReadOnly },
        { "io.open(S .. '/game.txt', 'a')", ReadOnly },
        { "io.open(nil)", "bad argument #1 to 'io.open' (string expected, got nil)" },
        { "for l in io.lines(OUT .. '/canary.txt') do end", "io.lines: '{OUT}/canary.txt' " + Outside },
        { "io.input(OUT .. '/canary.txt')", Outside },
        { "io.output(OUT .. '/new.txt')", Outside },
        { "io.output(S .. '/new.txt')", ReadOnly },
        { "os.remove(OUT .. '/canary.txt')", "os.remove: '{OUT}/canary.txt' " + Outside },
        { "os.remove(S .. '/game.txt')", ReadOnly },
        { "os.rename(OUT .. '/canary.txt', P .. '/stolen.txt')", Outside },
        { "os.rename(P .. '/mine.txt', OUT .. '/new.txt')", Outside },
        { "os.execute('touch ' .. OUT .. '/new.txt')", "os.execute is not available to game scripts" },
        { "os.getenv('HOME')", "os.getenv is not available to game scripts" },
        { "os.tmpname()", "os.tmpname is not available to game scripts" },
        { "io.popen('touch ' .. OUT .. '/new.txt')", "io.popen is not available to game scripts" },
        { "io.tmpfile()", "io.tmpfile is not available to game scripts" },
        { "package.loadlib('libc.so.6', 'system')", "package.loadlib is not available to game scripts" },
        { "package.cpath = OUT .. '/?.so' require('canary')", "module 'canary' not found" },
        { "debug.getinfo(1)", "attempt to call a nil value (field 'getinfo')" },
        { "debug.sethook(print, 'l')", "attempt to call a nil value (field 'sethook')" },
        { "assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk (mode is 't')" },
        { "assert(load(string.dump(function() return 1 end), 'dump', 'b'))", "attempt to load a binary chunk (mode is 't')" },
        { "local d = string.dump(function() return 1 end) assert(load(d:sub(1, 20) .. ('\\255'):rep(#d - 20), 'bad', 'bt'))", "attempt to load a binary chunk" },
        { "local parts = { string.dump(print and function() end) } assert(load(function() return table.remove(parts) end))", "attempt to load a binary chunk" },
        { "setmetatable({}, { __gc = function() while true do end end })", "__gc metamethods are not available to game scripts" },
        { "getmetatable(Velmor.SceneObject('x')).__gc = function() end", "attempt to index a boolean value" },
        // the framework's file operations
        { "VelmorFramework.CodecUtil.md5file(OUT .. '/canary.txt')", "md5file() fail, error:md5file: '{OUT}/canary.txt' " + Outside },
        { "VelmorFramework.CodecUtil.sha1file(P .. '/link/canary.txt')", "sha1file() fail, error:sha1file: '{P}/link/canary.txt' " + Outside },
        { "VelmorFramework.Util.md5file(OUT .. '/canary.txt')", Outside },
        { "assert(VelmorFramework.AtomicFile.Write(OUT .. '/canary.txt', 'x'))", "AtomicFile.Write: '{OUT}/canary.txt' " + Outside },
        { "assert(VelmorFramework.AtomicFile.Write(S .. '/game.txt', 'x'))", ReadOnly },
        { "VelmorFramework.FileUtils.RemoveFile(OUT .. '/canary.txt')", "FileUtils.RemoveFile: '{OUT}/canary.txt' " + Outside },
        { "VelmorFramework.FileUtils.RemoveFile(S .. '/game.txt')", ReadOnly },
        { "VelmorFramework.FileUtils.RemoveDirectory(OUT, true)", Outside },
        { "VelmorFramework.FileUtils.RemoveDirectory(P .. '/link', true)", Outside },
        { "VelmorFramework.FileUtils.CreateDirectory(OUT .. '/made')", Outside },
        { "VelmorFramework.FileUtils.CopyDirectory(OUT, P .. '/copy')", Outside },
        { "VelmorFramework.FileUtils.CopyDirectory(P, OUT .. '/copy')", Outside },
        { "VelmorFramework.FileUtils.AddSearchPath(OUT)", "FileUtils.AddSearchPath: '{OUT}' " + Outside },
        { "VelmorFramework.FileUtils.AddLuaSearchPath('/')", Outside },
        { "VelmorFramework.FileUtils.getFileContent(OUT .. '/canary.txt')", Outside },
        { "VelmorFramework.FileUtils.IsFileExists(OUT .. '/canary.txt')", Outside },
        { "VelmorFramework.FileUtils.IsDirectoryExists(OUT)", Outside },
        { "VelmorFramework.ZipUtil.Compress(P, OUT .. '/pack.zip', nil)", "ZipUtil.Compress: '{OUT}/pack.zip' " + Outside },
        { "VelmorFramework.ZipUtil.Compress(OUT, P .. '/pack.zip', nil)", Outside },
        { "VelmorFramework.ZipUtil.UnCompress(P .. '/a.zip', OUT .. '/unzipped', function() end)", Outside },
        { "VelmorFramework.ZipFile(OUT .. '/a.zip', P .. '/unzipped', nil)", Outside },
        { "VelmorFramework.Network.HTTPDownLoad('http://127.0.0.1:1/x', OUT .. '/x', 1000, nil)", "DownLoadFile: '{OUT}/x' " + Outside },
        { "VelmorFramework.Network.HTTPUpload('http://127.0.0.1:1/x', 'x', OUT .. '/canary.txt', 1000, nil)", Outside },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Every_way_out_of_the_sandbox_is_a_script_error_and_touches_nothing_outside(string attempt, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(attempt, "hostile.lua"));
        var expected = message.Replace("{OUT}", _outside).Replace("{P}", _persistent).Replace("{S}", _streaming);
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("hostile.lua:1:", e.Message);

        Assert.Equal("canary", File.ReadAllText(_canary));
        Assert.Equal(["canary.txt"], Directory.EnumerateFileSystemEntries(_outside).Select(Path.GetFileName));
        Assert.Equal("packed", File.ReadAllText(Path.Combine(_streaming, "game.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_persistent, "mine.txt")));
        Assert.False(_host.QuitRequested);
    }

    [Fact]
    public void The_game_s_file_helpers_work_in_the_persistent_and_cache_folders_and_read_streaming_assets()
    {
        var files = File.ReadAllText(Path.Combine(RepositoryRoot(), "game", "Lua", "Common", "Files.lua"));
        using (var g = _lua.Globals) g["Files"] = _lua.DoString(files, "Common/Files.lua")[0];
        var r = _lua.DoString("""
            local out = {}
            for _, dir in ipairs({ P, C, P .. '/sub/..' }) do
              assert(Files.Write(dir .. '/save.json', '{"gold":12}'))
              out[#out + 1] = Files.Read(dir .. '/save.json') .. Files.Size(dir .. '/save.json')
            end
            out[#out + 1] = Files.Read(S .. '/game.txt')
            out[#out + 1] = select(2, Files.Read(P .. '/missing.txt')) ~= nil
            local Codec, FileUtils = VelmorFramework.CodecUtil, VelmorFramework.FileUtils
            out[#out + 1] = Codec.md5file(S .. '/game.txt') == Codec.md5('packed')
            FileUtils.CreateDirectory(C .. '/made')
            FileUtils.CopyDirectory(C .. '/made', P .. '/copy')
            out[#out + 1] = FileUtils.IsDirectoryExists(P .. '/copy')
            assert(os.rename(P .. '/save.json', P .. '/moved.json'))
            assert(os.remove(P .. '/moved.json'))
            for line in io.lines(S .. '/game.txt') do out[#out + 1] = line end
            return table.unpack(out)
            """, "allowed.lua");
        Assert.Equal(new object?[] { "{\"gold\":12}11", "{\"gold\":12}11", "{\"gold\":12}11", "packed", true, true, true, "packed" }, r);
        Assert.False(File.Exists(Path.Combine(_persistent, "moved.json")));
    }

    [Fact]
    public void Os_exit_asks_the_client_to_quit_in_order_instead_of_ending_the_process()
    {
        var r = _lua.DoString("os.exit(3) return 'still running'", "quit.lua");
        Assert.Equal("still running", r[0]);
        Assert.True(_host.QuitRequested);
    }

    [Fact]
    public void Text_chunks_still_load_and_debug_keeps_its_traceback()
    {
        var r = _lua.DoString("""
            local f = assert(load("return 1 + ...", "=text", "bt"))
            local env = assert(load("return x", "=env", "t", { x = 5 }))
            return f(1), env(), type(debug.traceback()), rawequal(package.loaded.debug, debug)
            """);
        Assert.Equal(new object?[] { 2L, 5L, "string", true }, r);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }
}
