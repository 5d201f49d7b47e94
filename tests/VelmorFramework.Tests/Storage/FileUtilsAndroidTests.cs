/*
 * Runs FileUtils with the platform set to Android, where file existence, reads, the obb path and
 * the process width come from the host activity. Most tests first call UseAndroidHost, which
 * starts an Android engine host and installs a ScriptedHost that answers from the real file system
 * and records each call. They then compare the answers of FileUtils with those records, to show
 * which operations cross to the host and which stay local. Script and asset lookups need their
 * search paths added first.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

public class FileUtilsAndroidTests : FileUtilsFixture
{
    [Fact]
    public void Existence_tests_go_through_the_host_and_a_cached_path_costs_no_host_call()
    {
        var host = UseAndroidHost();
        var first = Dir("a");
        var second = Dir("b");
        var hit = WriteHashed(second, "StreamingAssets.xml", "<bundles/>");
        FileUtils.AddSearchPath(first);
        FileUtils.AddSearchPath(second);

        Assert.Equal(hit, FileUtils.GetFilePath("StreamingAssets.xml"));
        // One existence call goes out per directory, in the order the paths were added, and the
        // search stops at the hit.
        Assert.Equal(
            [Path.Combine(first, "c942e96639794f0a85a41210a14bb29a.ast"), hit],
            host.Calls.Where(c => c.Method == "isFileExists").Select(c => (string)c.Args[0]));

        // Clearing the record makes the second lookup stand alone: an empty list then proves that
        // the answer came from the path cache.
        host.Calls.Clear();
        Assert.Equal(hit, FileUtils.GetFilePath("StreamingAssets.xml"));
        Assert.Empty(host.Calls);
    }

    /// <summary>
    /// The file exists in both directories and the host throws only for the first one. Finding the
    /// second copy shows that the exception was taken as "not there" and did not end the search.
    /// </summary>
    [Fact]
    public void A_failing_existence_call_counts_as_missing_and_the_search_goes_on()
    {
        var host = UseAndroidHost();
        var broken = Dir("broken");
        var good = Dir("good");
        WriteHashed(broken, "x.vpak", "1");
        var hit = WriteHashed(good, "x.vpak", "2");
        host.FailExistenceFor = p => p.StartsWith(broken, StringComparison.Ordinal);
        FileUtils.AddSearchPath(broken);
        FileUtils.AddSearchPath(good);

        Assert.False(FileUtils.IsFileExists(Path.Combine(broken, FileUtils.Md5Path("x.vpak", ".ast"))));
        Assert.Equal(hit, FileUtils.GetFilePath("x.vpak"));
    }

    /// <summary>
    /// ScriptedHost puts "host:" before text it returns, which marks text that came through it.
    /// Bytes come back unmarked, so those reads are proved by the recorded calls: two in all, one
    /// for the script and one for the asset.
    /// </summary>
    [Fact]
    public void Reads_use_the_host_text_and_content_calls()
    {
        var host = UseAndroidHost();
        var dir = Dir("a");
        var asset = WriteHashed(dir, "notes.txt", "asset text");
        var script = WriteHashed(dir, "Lua/Main.lua", "print('hi')");
        FileUtils.AddSearchPath(dir);
        FileUtils.AddLuaSearchPath(dir);

        Assert.Equal("host:asset text", FileUtils.ReadAllText("notes.txt"));
        Assert.Equal("host:print('hi')", FileUtils.ReadLuaFileText("Main"));
        Assert.Equal("print('hi')"u8.ToArray(), FileUtils.ReadLuaFileBytes("Main"));
        Assert.Equal("asset text"u8.ToArray(), FileUtils.getFileContent(asset));
        Assert.Equal(asset, host.Calls.Single(c => c.Method == "getFileText" && (string)c.Args[0] == asset).Args[0]);
        Assert.Equal(2, host.CountOf("getFileContent"));
        Assert.Contains(host.Calls, c => c.Method == "getFileContent" && (string)c.Args[0] == script);
    }

    /// <summary>
    /// Unlike an existence test, a failed read is not turned into null. FailReads leaves existence
    /// calls working, so the path is found and the exception comes from the read itself.
    /// </summary>
    [Fact]
    public void A_failing_host_read_reaches_the_caller()
    {
        var host = UseAndroidHost();
        var dir = Dir("a");
        WriteHashed(dir, "notes.txt", "x");
        WriteHashed(dir, "Lua/Main.lua", "x");
        FileUtils.AddSearchPath(dir);
        FileUtils.AddLuaSearchPath(dir);
        host.FailReads = true;

        Assert.Throws<IOException>(() => FileUtils.ReadAllText("notes.txt"));
        Assert.Throws<IOException>(() => FileUtils.ReadLuaFileBytes("Main"));
    }

    /// <summary>
    /// The 32-bit flag is the inverse of the host's isUsing64Bit answer.
    /// </summary>
    [Theory]
    [InlineData(true, false, "isUsing jit 64")]
    [InlineData(false, true, "isUsing jit 32")]
    public void CheckLuajitBitCode_follows_the_host_process_width(bool is64, bool use32, string line)
    {
        var host = UseAndroidHost();
        host.Is64Bit = is64;
        FileUtils.CheckLuajitBitCode();
        Assert.Equal(use32, FileUtils.m_isUseLuaJit32);
        Assert.Contains(line, EngineLines);
    }

    [Fact]
    public void Thirty_two_bit_hosts_resolve_scripts_under_Lua_32()
    {
        var host = UseAndroidHost();
        host.Is64Bit = false;
        var dir = Dir("flat");
        WriteHashed(dir, "Lua/Main.lua", "64");
        var narrow = WriteHashed(dir, "Lua_32/Main.lua", "32");
        // Must run before the first lookup: it sets the flag that picks the Lua_32 folder, and a
        // path found earlier would stay cached. Both variants exist, so the flag alone decides.
        FileUtils.CheckLuajitBitCode();
        FileUtils.AddLuaSearchPath(dir);
        Assert.Equal(narrow, FileUtils.GetLuaFilePath("Main"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/storage/obb/com.velmor.harbour")]
    public void GetObbPath_is_the_host_answer(string obb)
    {
        var host = UseAndroidHost();
        host.ObbPath = obb;
        Assert.Equal(obb, FileUtils.GetObbPath());
    }

    /// <summary>
    /// Once fetched, the activity outlives a change of Application.HostActivity, and later calls
    /// still go to the first one. A test that swaps hosts therefore depends on the fixture's fresh
    /// statics.
    /// </summary>
    [Fact]
    public void The_activity_is_fetched_once_and_kept()
    {
        var first = UseAndroidHost();
        Assert.Same(first, FileUtils.GetActivityObject());
        Application.HostActivity = new ScriptedHost();
        Assert.Same(first, FileUtils.GetActivityObject());
        FileUtils.GetObbPath();
        Assert.Equal(1, first.CountOf("getObbPath"));
    }

    [Fact]
    public void Android_without_a_host_activity_fails_clearly_except_in_existence_tests()
    {
        UseAndroidHost();
        // Has to come before any FileUtils call, because an activity already fetched would be kept
        // and the missing one never noticed.
        Application.HostActivity = null;
        Assert.False(FileUtils.IsFileExists("/any"));
        var e = Assert.Throws<InvalidOperationException>(() => FileUtils.GetObbPath());
        Assert.Contains("host activity", e.Message);
    }

    [Fact]
    public void Directory_tests_and_removal_use_the_file_system_on_Android_too()
    {
        var host = UseAndroidHost();
        var dir = Dir("d");
        var file = Write(dir, "f.txt", "x");
        Assert.True(FileUtils.IsDirectoryExists(dir));
        FileUtils.RemoveFile(file);
        Assert.False(File.Exists(file));
        // Neither the directory test nor the removal, with whatever existence test it makes, may
        // reach the host.
        Assert.Empty(host.Calls);
    }
}
