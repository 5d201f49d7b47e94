/*
 * Runs short Lua chunks in a real LuaState and compares the first value they return with the
 * expected .NET value. xUnit builds a new instance for each test, so globals and temporary files
 * do not carry over. The packing test also builds an engine host, because the folders a script may
 * touch depend on the host's paths.
 */
using Velmor.Lua;

namespace VelmorFramework.Tests.Storage;

/// <summary>Scripts reach the codec, ZIP and pinyin helpers through the generated binding.</summary>
public sealed class ScriptAccessTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly TempDir tmp = new();

    public void Dispose()
    {
        lua.Dispose();
        tmp.Dispose();
        Velmor.TestWorld.Fresh();
    }

    private object? Eval(string code) => lua.DoString(code, "test")[0];

    /// <summary>
    /// Lua integers arrive as long, hence 16L: an int would not equal the boxed result.
    /// </summary>
    [Theory]
    [InlineData("""return VelmorFramework.CodecUtil.AESDecrypt(VelmorFramework.CodecUtil.AESEncrypt("金币=120", "k"), "k")""", "金币=120")]
    [InlineData("""return VelmorFramework.CodecUtil.AESEncrypt("hello", "abc", false)""", "Xs0Fazqf/SVxkeyz/PJySg==")]
    [InlineData("""return VelmorFramework.CodecUtil.md5("") .. VelmorFramework.CodecUtil.sha1("")""", "1B2M2Y8AsgTpgAmY7PhCfg==2jmj7l5rSw0yVb/vlWAYkK/YBwk=")]
    [InlineData("""return #VelmorFramework.CodecUtil.getBaseKey(7)""", 16L)]
    [InlineData("""return VelmorFramework.ConvertHzToPz_Gb2312.Convert("灯笼港")""", "DengLongGang")]
    public void Codec_and_pinyin_calls(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void A_wrong_key_raises_a_script_error()
    {
        // The script encrypts and decrypts in one chunk, so the key is the only thing that
        // differs, and the .NET failure has to surface as a LuaException.
        var e = Assert.Throws<LuaException>(() => Eval("""
            local C = VelmorFramework.CodecUtil
            return C.AESDecrypt(C.AESEncrypt("secret text", "right key"), "wrong key")
            """));
        Assert.Contains("AESDecrypt() fail", e.Message);
    }

    [Fact]
    public void Scripts_pack_and_unpack_a_folder()
    {
        // scripts reach only the game's folders: the temporary folder is the cache folder here
        _ = new Velmor.EngineHost(new Velmor.EngineHostOptions { TemporaryCachePath = tmp.Path });
        Directory.CreateDirectory(tmp["src"]);
        File.WriteAllText(tmp["src/a.txt"], "alpha");
        File.WriteAllText(tmp["src/a.meta"], "skip me");
        using (LuaTable globals = lua.Globals)
        {
            // Passing paths as globals keeps them out of the Lua source, where a backslash would
            // start an escape.
            globals["src"] = tmp["src"];
            globals["zip"] = tmp["pack.zip"];
            globals["out"] = tmp["out"];
        }

        object? status = Eval("""
            VelmorFramework.ZipUtil.Compress(src, zip, { ".meta" })
            local task = VelmorFramework.ZipFile(zip, out, nil)
            task:Run()
            return task.Status .. " " .. task.Progress .. " " .. task.TotalFileNum
            """);

        // Status 1, progress 1.0 (Lua prints a whole float with its ".0") and one file, since
        // a.meta was excluded when packing.
        Assert.Equal("1 1.0 1", status);
        Assert.Equal(["a.txt"], Directory.GetFiles(tmp["out"]).Select(Path.GetFileName));
    }
}
