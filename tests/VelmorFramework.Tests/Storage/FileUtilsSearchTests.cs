/*
 * Checks how FileUtils turns a logical name into a path: the name is hashed, joined to each search
 * path in order, and the first existing file is cached and returned. Assets and scripts have
 * separate directory lists and separate caches, and script names also get a Lua or Lua_32 folder,
 * chosen by m_isUseLuaJit32. Since cached paths are not tested again, many tests are about when a
 * cache is dropped and when it is kept. The read helpers at the end rely on the same lookup.
 */
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

public class FileUtilsSearchTests : FileUtilsFixture
{
    /// <summary>
    /// The extension is put after the 32 hex digits just as it is given, so an empty one leaves the
    /// bare hash.
    /// </summary>
    [Theory]
    [InlineData("StreamingAssets.xml", ".ast", "c942e96639794f0a85a41210a14bb29a.ast")]
    [InlineData("Lua/Main.lua", ".ast", "0d3ddfebcf9c85b56fb284fecc0f88bd.ast")]
    [InlineData("Lua_32/Main.lua", ".ast", "b77f300527232e7e490a4969bd7c4374.ast")]
    [InlineData("", "", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5Path_hashes_the_utf8_bytes_in_lower_case_hex(string source, string ext, string expected) =>
        Assert.Equal(expected, FileUtils.Md5Path(source, ext));

    /// <summary>
    /// Case, backslash, a "." segment and a trailing space each give another hash. Packer and
    /// caller must therefore spell a name identically, or the file is not found.
    /// </summary>
    [Theory]
    [InlineData("lua/Main.lua")]
    [InlineData("Lua\\Main.lua")]
    [InlineData("Lua/./Main.lua")]
    [InlineData("Lua/Main.lua ")]
    public void Md5Path_does_not_normalise_the_name(string variant) =>
        Assert.NotEqual(FileUtils.Md5Path("Lua/Main.lua", ".ast"), FileUtils.Md5Path(variant, ".ast"));

    /// <summary>
    /// Without keepExt the stored name ends in .ast whatever the asset is; with it, the name's own
    /// extension follows the hash, or nothing if it has none.
    /// </summary>
    [Theory]
    [InlineData("UI/Login.png", true, ".png")]
    [InlineData("UI/Login.png", false, ".ast")]
    [InlineData("noext", true, "")]
    public void GetFileName_keeps_the_extension_only_when_asked(string name, bool keepExt, string ext) =>
        Assert.Equal(FileUtils.Md5Path(name, ext), FileUtils.GetFileName(name, keepExt));

    /// <summary>
    /// The file lies in the second and third directories, so the order in which the paths were
    /// added picks the second.
    /// </summary>
    [Fact]
    public void GetFilePath_returns_the_first_directory_holding_the_hashed_name_and_then_the_cached_path()
    {
        var first = Dir("a");
        var second = Dir("b");
        var third = Dir("c");
        WriteHashed(third, "StreamingAssets.xml", "c");
        var hit = WriteHashed(second, "StreamingAssets.xml", "b");
        FileUtils.AddSearchPath(first);
        FileUtils.AddSearchPath(second);
        FileUtils.AddSearchPath(third);

        Assert.Equal(hit, FileUtils.GetFilePath("StreamingAssets.xml"));
        Assert.Equal(Path.Combine(second, "c942e96639794f0a85a41210a14bb29a.ast"), hit);

        // A cached path is returned without any existence test, even after the file went away.
        File.Delete(hit);
        Assert.Equal(hit, FileUtils.GetFilePath("StreamingAssets.xml"));
    }

    /// <summary>
    /// The null of the first lookup is not remembered, so no cache has to be cleared once the file
    /// arrives.
    /// </summary>
    [Fact]
    public void A_miss_is_not_cached_so_a_file_that_appears_later_is_found()
    {
        var dir = Dir("a");
        FileUtils.AddSearchPath(dir);
        Assert.Null(FileUtils.GetFilePath("late.vpak"));
        var path = WriteHashed(dir, "late.vpak", "x");
        Assert.Equal(path, FileUtils.GetFilePath("late.vpak"));
    }

    /// <summary>
    /// The first lookup of a name decides. Here the hashed file is cached under "data.txt", so the
    /// second call returns it too, although it asks for the plain name and a plain file exists.
    /// </summary>
    [Fact]
    public void The_noMd5_flag_is_not_part_of_the_cache_key()
    {
        var dir = Dir("a");
        var hashed = WriteHashed(dir, "data.txt", "hashed");
        Write(dir, "data.txt", "plain");
        FileUtils.AddSearchPath(dir);

        Assert.Equal(hashed, FileUtils.GetFilePath("data.txt", false));
        Assert.Equal(hashed, FileUtils.GetFilePath("data.txt", true));
    }

    [Fact]
    public void NoMd5_uses_the_relative_path_itself_with_sub_directories()
    {
        var dir = Dir("a");
        var path = Write(dir, "sub/inner/data.txt", "plain");
        FileUtils.AddSearchPath(dir);
        Assert.Equal(Path.Combine(dir, "sub/inner/data.txt"), FileUtils.GetFilePath("sub/inner/data.txt", true));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Path.Combine drops its first part when the second is rooted, so the search directory plays
    /// no part. This needs the noMd5 flag, as a hashed name is not rooted.
    /// </summary>
    [Fact]
    public void An_absolute_relative_name_replaces_the_directory()
    {
        var outside = Write(Dir("elsewhere"), "x.txt", "x");
        FileUtils.AddSearchPath(Dir("a"));
        Assert.Equal(outside, FileUtils.GetFilePath(outside, true));
    }

    /// <summary>
    /// The .lua extension is added when it is missing, so both spellings lead to the hash of
    /// "Lua/Main.lua". The cache key is the name as passed, which gives two entries for one file.
    /// The keys are sorted because a dictionary promises no order.
    /// </summary>
    [Fact]
    public void Script_names_with_and_without_the_extension_find_the_same_file_under_separate_keys()
    {
        var dir = Dir("lua");
        var path = WriteHashed(dir, "Lua/Main.lua", "print(1)");
        FileUtils.AddLuaSearchPath(dir);

        Assert.Equal(path, FileUtils.GetLuaFilePath("Main"));
        Assert.Equal(path, FileUtils.GetLuaFilePath("Main.lua"));
        Assert.Equal(["Main", "Main.lua"], FileUtils.LUA_FILE_PATH_CACHE.Keys.Order());
        Assert.Empty(FileUtils.FILE_PATH_CACHE);
    }

    /// <summary>
    /// The script exists, but only in a directory registered for assets, so the lookup must give
    /// null.
    /// </summary>
    [Fact]
    public void Script_lookup_uses_the_script_directories_only()
    {
        var assets = Dir("assets");
        WriteHashed(assets, "Lua/Main.lua", "print(1)");
        FileUtils.AddSearchPath(assets);
        Assert.Null(FileUtils.GetLuaFilePath("Main"));
    }

    [Fact]
    public void Switching_to_32_bit_scripts_needs_ClearPathCache()
    {
        var dir = Dir("lua");
        var wide = WriteHashed(dir, "Lua/Main.lua", "64");
        var narrow = WriteHashed(dir, "Lua_32/Main.lua", "32");
        FileUtils.AddLuaSearchPath(dir);

        Assert.Equal(wide, FileUtils.GetLuaFilePath("Main"));
        // Setting the flag alone changes nothing for a name already looked up: path and text still
        // come from the cached 64-bit file until ClearPathCache runs.
        FileUtils.m_isUseLuaJit32 = true;
        Assert.Equal(wide, FileUtils.GetLuaFilePath("Main"));
        Assert.Equal("64", FileUtils.ReadLuaFileText("Main"));

        FileUtils.ClearPathCache();
        Assert.Equal(narrow, FileUtils.GetLuaFilePath("Main"));
        Assert.Equal("32", FileUtils.ReadLuaFileText("Main"));
    }

    /// <summary>
    /// Only the script cache is emptied, so an asset found earlier keeps its entry.
    /// </summary>
    [Fact]
    public void ClearPathCache_leaves_the_asset_cache()
    {
        var dir = Dir("a");
        WriteHashed(dir, "StreamingAssets.xml", "x");
        FileUtils.AddSearchPath(dir);
        FileUtils.GetFilePath("StreamingAssets.xml");
        FileUtils.ClearPathCache();
        Assert.Single(FileUtils.FILE_PATH_CACHE);
    }

    /// <summary>
    /// The cache goes exactly when the list changes, because a new order could change which
    /// directory wins. Adding "p" at the back of p, q moves it and gives q, p, so cached paths are
    /// dropped; adding it at the front leaves it where it was, and they stay. With a single entry,
    /// front and back are the same place.
    /// </summary>
    public static TheoryData<string[], string, bool, string[], bool> ReAddCases => new()
    {
        // existing list, path, front, resulting list, cache kept
        { ["p", "q"], "p", true, ["p", "q"], true },
        { ["p", "q"], "p", false, ["q", "p"], false },
        { ["p", "q"], "q", false, ["p", "q"], true },
        { ["p", "q"], "q", true, ["q", "p"], false },
        { ["p"], "p", false, ["p"], true },
        { ["p", "q"], "r", false, ["p", "q", "r"], false },
        { ["p", "q"], "r", true, ["r", "p", "q"], false },
    };

    [Theory]
    [MemberData(nameof(ReAddCases))]
    public void Adding_a_search_path_clears_the_cache_only_when_the_path_moves_or_is_new(
        string[] existing, string path, bool front, string[] expected, bool cacheKept)
    {
        foreach (var p in existing)
        {
            FileUtils.AddSearchPath(p);
            FileUtils.AddLuaSearchPath(p);
        }
        // The markers go in after the setup calls, since adding a new path clears the cache and
        // would remove them.
        FileUtils.FILE_PATH_CACHE["k"] = "v";
        FileUtils.LUA_FILE_PATH_CACHE["k"] = "v";

        FileUtils.AddSearchPath(path, front);
        Assert.Equal(expected, FileUtils.searchPaths);
        Assert.Equal(cacheKept, FileUtils.FILE_PATH_CACHE.ContainsKey("k"));
        // Changing the asset paths must leave the script cache alone, so this is checked before
        // the script paths are changed.
        Assert.True(FileUtils.LUA_FILE_PATH_CACHE.ContainsKey("k"));

        FileUtils.AddLuaSearchPath(path, front);
        Assert.Equal(expected, FileUtils.luaSearchPaths);
        Assert.Equal(cacheKept, FileUtils.LUA_FILE_PATH_CACHE.ContainsKey("k"));
    }

    /// <summary>
    /// A trailing slash or another letter case makes a separate entry, even where both name the
    /// same folder on disk.
    /// </summary>
    [Fact]
    public void Search_paths_are_compared_exactly()
    {
        FileUtils.AddSearchPath("/data/x");
        FileUtils.AddSearchPath("/data/x/");
        FileUtils.AddSearchPath("/Data/x");
        Assert.Equal(["/data/x", "/data/x/", "/Data/x"], FileUtils.searchPaths);
    }

    /// <summary>
    /// The second call leaves out the flag, which shows that a path goes to the back by default.
    /// </summary>
    [Fact]
    public void Adding_a_path_logs_it_with_the_flag()
    {
        FileUtils.AddSearchPath("/data/a", true);
        FileUtils.AddLuaSearchPath("/data/b");
        Assert.Contains("INFO add search path:/data/a, front:True", LogLines);
        Assert.Contains("INFO add lua search path:/data/b, front:False", LogLines);
    }

    /// <summary>
    /// With fromLua the script folder is put before the name, but the search runs over the asset
    /// directories. Without it the same name hashes differently and is not found.
    /// </summary>
    [Fact]
    public void ReadAllText_from_lua_looks_under_the_script_folder_in_the_asset_directories()
    {
        var assets = Dir("assets");
        WriteHashed(assets, "Lua/Data/config.json", "{\"a\":1}");
        WriteHashed(assets, "Lua_32/Data/config.json", "{\"a\":32}");
        FileUtils.AddSearchPath(assets);

        Assert.Equal("{\"a\":1}", FileUtils.ReadAllText("Data/config.json", false, true));
        Assert.Null(FileUtils.ReadAllText("Data/config.json"));
        // Unlike the script lookup, this read follows the flag at once, with no call to
        // ClearPathCache.
        FileUtils.m_isUseLuaJit32 = true;
        Assert.Equal("{\"a\":32}", FileUtils.ReadAllText("Data/config.json", fromLua: true));
    }

    /// <summary>
    /// A name that cannot be found gives null from each of these readers instead of an exception,
    /// so callers must test for it.
    /// </summary>
    [Fact]
    public void Reads_return_null_for_missing_files()
    {
        FileUtils.AddSearchPath(Dir("a"));
        FileUtils.AddLuaSearchPath(Dir("b"));
        Assert.Null(FileUtils.ReadAllText("missing.txt"));
        Assert.Null(FileUtils.ReadLuaFileText("Missing"));
        Assert.Null(FileUtils.ReadLuaFileBytes("Missing"));
        Assert.Null(FileUtils.TailRead("missing.txt", 3));
    }

    /// <summary>
    /// The fixture starts a Linux player by default, so no host activity is needed: the obb path is
    /// empty and the 32-bit flag stays off.
    /// </summary>
    [Fact]
    public void Desktop_has_no_obb_path_and_CheckLuajitBitCode_keeps_64_bit_scripts()
    {
        Assert.Equal("", FileUtils.GetObbPath());
        FileUtils.CheckLuajitBitCode();
        Assert.False(FileUtils.m_isUseLuaJit32);
    }
}
