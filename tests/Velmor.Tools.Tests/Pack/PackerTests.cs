/*
 * Tests the game packer from three sides: the Packer class, the catalog writer it relies on for
 * resource lookup, and the command line run as a separate process. The constructor writes two
 * small Lua scripts; tests add or delete scripts, run the packer and find its output through
 * Stored, which maps a logical path to the name on disk. What was written is then used the way a
 * client would: bytecode is run, the catalog is parsed and the content list is verified. Source,
 * output and key folders share one temporary root that Dispose deletes.
 */
using System.Diagnostics;
using Velmor.Lua;
using Velmor.Pack;
using VelmorFramework;

namespace Velmor.Tools.Tests.Pack;

public sealed class PackerTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "velmor-pack-" + Guid.NewGuid().ToString("N"));
    readonly string _source;
    readonly string _out;
    /// <summary>
    /// The "keys" folder is not created here, so the command line has to make it along with the
    /// key.
    /// </summary>
    readonly string _keyPath;

    public PackerTests()
    {
        _source = Path.Combine(_root, "game");
        _out = Path.Combine(_root, "out");
        _keyPath = Path.Combine(_root, "keys", "signing.pem");
        Script("Main.lua", "local Title = require 'UI.Title'\nreturn Title.name()");
        Script("UI/Title.lua", "local M = {}\nfunction M.name() return 'Lantern Harbour' end\nfunction M.fail() error('boom') end\nreturn M");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Script(string relative, string text)
    {
        var path = Path.Combine(_source, "Lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    string Stored(string logical) => Path.Combine(_out, FileUtils.Md5Path(logical, ".ast"));

    [Fact]
    public void Writes_every_script_for_both_widths_and_the_catalog_under_their_stored_names()
    {
        var result = new Packer(_source, _out, TestKeys.Signing).Run();

        // Each script appears twice, under Lua and Lua_32, followed by the catalog and finally the
        // content list, which needs the digests of the others. Two scripts give 2 × 2 + 2 = 6
        // files.
        Assert.Equal(
            ["Lua/Main.lua", "Lua_32/Main.lua", "Lua/UI/Title.lua", "Lua_32/UI/Title.lua", "StreamingAssets.xml", "ContentList.txt"],
            result.Written.Select(f => f.LogicalName));
        // The names are written out instead of computed with Stored, so a change to the naming
        // rule fails here even if packer and helper change together.
        Assert.True(File.Exists(Path.Combine(_out, "0d3ddfebcf9c85b56fb284fecc0f88bd.ast")));
        Assert.True(File.Exists(Path.Combine(_out, "b77f300527232e7e490a4969bd7c4374.ast")));
        Assert.True(File.Exists(Path.Combine(_out, "c942e96639794f0a85a41210a14bb29a.ast")));
        Assert.Equal(6, Directory.GetFiles(_out).Length);
        Assert.All(result.Written, f => Assert.Equal(new FileInfo(Path.Combine(_out, f.StoredName)).Length, f.Size));
        Assert.Contains("wrote Lua/Main.lua -> 0d3ddfebcf9c85b56fb284fecc0f88bd.ast (", string.Join("\n", result.Report()));
    }

    [Fact]
    public void Scripts_are_bytecode_that_runs_and_reports_errors_by_script_name()
    {
        new Packer(_source, _out, TestKeys.Signing).Run();
        var main = File.ReadAllBytes(Stored("Lua/Main.lua"));
        // An escape character followed by "Lua" is the header of a compiled chunk; source text
        // would not start this way.
        Assert.Equal("\u001bLua"u8.ToArray(), main[..4]);
        // Both width folders must receive the same bytes, so one compiled form has to serve both.
        Assert.Equal(File.ReadAllBytes(Stored("Lua/UI/Title.lua")), File.ReadAllBytes(Stored("Lua_32/UI/Title.lua")));

        using var lua = new LuaState();
        var title = (LuaTable)lua.DoBuffer(File.ReadAllBytes(Stored("Lua/UI/Title.lua")), "packed")[0]!;
        Assert.Equal("Lantern Harbour", ((LuaFunction)title["name"]!).Call()[0]);
        var e = Assert.Throws<LuaException>(() => ((LuaFunction)title["fail"]!).Call());
        // The buffer was loaded under the name "packed", yet the error names the script and line.
        // That information must come from inside the bytecode, so stripping it when packing would
        // break this.
        Assert.Contains("UI/Title.lua:3:", e.Message);
    }

    [Fact]
    public void A_script_that_does_not_compile_stops_the_packer_with_its_file_and_line_and_writes_nothing()
    {
        Script("UI/Broken.lua", "local a = 1\nlocal b = = 2\n");
        var e = Assert.Throws<PackException>(() => new Packer(_source, _out, TestKeys.Signing).Run());
        Assert.StartsWith(Path.Combine(_source, "Lua", "UI", "Broken.lua") + ":2:", e.Message);
        // All scripts must compile before the output folder is made, so a failure cannot leave a
        // half-written pack.
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void Scripts_removed_from_the_sources_are_removed_from_the_output()
    {
        new Packer(_source, _out, TestKeys.Signing).Run();
        // Main.lua still requires this module, but packing only compiles scripts and does not
        // resolve what they require, so the second run succeeds.
        File.Delete(Path.Combine(_source, "Lua", "UI", "Title.lua"));
        File.WriteAllText(Path.Combine(_out, "keep.txt"), "not ours");

        var result = new Packer(_source, _out, TestKeys.Signing).Run();

        Assert.False(File.Exists(Stored("Lua/UI/Title.lua")));
        // The two stale files are the Lua and Lua_32 copies of the deleted script. The foreign
        // keep.txt must survive, so the packer may not simply empty its output folder.
        Assert.Equal(2, result.RemovedStale.Count);
        Assert.True(File.Exists(Path.Combine(_out, "keep.txt")));
    }

    [Fact]
    public void A_source_without_a_script_folder_is_refused()
    {
        var e = Assert.Throws<PackException>(() => new Packer(Path.Combine(_root, "empty"), _out, TestKeys.Signing).Run());
        Assert.Contains("Lua", e.Message);
    }

    [Fact]
    public void The_catalog_reads_back_through_the_resource_manager()
    {
        // The '&' and the angle brackets are special in XML and must come back unchanged, which
        // checks the escaping on the way out and the reading on the way in.
        var bytes = CatalogWriter.Write([
            new CatalogBundle("ui_title", 1200, 300, ["common", "fonts & co"], [("Title.png", "Assets/Res/UI/Title.png")]),
            new CatalogBundle("common", 10, 0, [], [("Atlas.png", "Assets/Res/Common/Atlas.png"), ("Sfx.wav", "Assets/Res/Common/<Sfx>.wav")]),
        ]);
        var manager = new ResourceManager();
        manager.InitConfig(System.Text.Encoding.UTF8.GetString(bytes), null);

        var info = manager.GetAssetBundleInfo("ui_title")!;
        Assert.Equal((1200L, 300L), (info.fileSize, info.retainedSize));
        Assert.Equal(["common", "fonts & co"], info.m_DepList);
        // Lookups use the path below "Assets/Res/", so the full path given to the writer is
        // shortened somewhere between writing and lookup.
        Assert.Equal("common", manager.GetABName("Common/<Sfx>.wav"));
        Assert.Equal("ui_title", manager.GetABName("UI/Title.png"));
    }

    [Fact]
    public void The_content_list_names_every_other_written_file_with_its_digest_and_verifies_with_the_public_key()
    {
        var result = new Packer(_source, _out, TestKeys.Signing).Run();

        var list = ContentList.Verify(File.ReadAllBytes(Stored(ContentList.FileName)), [TestKeys.Signing]);
        // The list is left out of the comparison because it cannot contain its own digest. Both
        // key sets are sorted, so the order of entries is not tested.
        var others = result.Written.Where(f => f.LogicalName != ContentList.FileName).ToList();
        Assert.Equal(others.Select(f => f.LogicalName).Order(StringComparer.Ordinal), list.Files.Keys.Order(StringComparer.Ordinal));
        Assert.All(others, f => Assert.Null(list.Mismatch(f.LogicalName, File.ReadAllBytes(Path.Combine(_out, f.StoredName)))));
        Assert.Equal(ContentList.Fingerprint(TestKeys.Signing), list.KeyId);
    }

    [Fact]
    public void The_command_line_makes_its_signing_key_once_keeps_it_private_and_exports_the_public_half()
    {
        var (code, stdout, stderr) = RunCli("--source", _source, "--out", _out, "--export-public-key", Path.Combine(_root, "pub.pem"));
        Assert.True(code == 0, stderr);
        Assert.Contains($"created the content signing key {_keyPath}", stdout);
        // Unix file modes do not exist on Windows. Elsewhere the key must be readable and writable
        // by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_keyPath));
        var keys = ContentList.ReadPublicKeys(File.ReadAllText(Path.Combine(_root, "pub.pem")), "pub.pem");
        var first = ContentList.Verify(File.ReadAllBytes(Stored(ContentList.FileName)), keys);

        (code, stdout, _) = RunCli("--source", _source, "--out", _out);
        // The second run must reuse the key found at the same path. A new key would make clients
        // holding the exported public half refuse the pack.
        Assert.Equal(0, code);
        Assert.DoesNotContain("created", stdout);
        Assert.Contains($"signing with key {first.KeyId} ({_keyPath})", stdout);
        // Verify throws when the signature does not fit the keys, so returning at all is the
        // check.
        ContentList.Verify(File.ReadAllBytes(Stored(ContentList.FileName)), keys);

        // A key given with --key wins over the environment's.
        var other = Path.Combine(_root, "other.pem");
        (code, stdout, _) = RunCli("--source", _source, "--out", _out, "--key", other);
        Assert.Equal(0, code);
        Assert.Contains($"created the content signing key {other}", stdout);
        // The pack is now signed with the other key, so the public half exported earlier must no
        // longer verify it.
        Assert.Throws<ContentIntegrityException>(() => ContentList.Verify(File.ReadAllBytes(Stored(ContentList.FileName)), keys));

        File.WriteAllText(other, "not a key");
        (code, _, stderr) = RunCli("--source", _source, "--out", _out, "--key", other);
        // An existing file that is not a key is an error and is not replaced with a new key, since
        // that would destroy whatever the file held.
        Assert.Equal(1, code);
        Assert.Contains($"{other}: not a usable signing key", stderr);
    }

    [Fact]
    public void The_command_line_reports_what_it_wrote_and_fails_on_a_broken_script()
    {
        var (code, stdout, _) = RunCli("--source", _source, "--out", _out);
        Assert.Equal(0, code);
        Assert.Contains("wrote StreamingAssets.xml -> c942e96639794f0a85a41210a14bb29a.ast", stdout);

        Script("Bad.lua", "return )");
        (code, _, var stderr) = RunCli("--source", _source, "--out", _out);
        // Exit code 1 means the pack failed, while 2, checked below by leaving out "--out", means
        // the command line itself was wrong.
        Assert.Equal(1, code);
        Assert.Contains("Bad.lua:1:", stderr);

        (code, _, stderr) = RunCli("--source", _source);
        Assert.Equal(2, code);
        Assert.Contains("usage", stderr);
    }

    /// <summary>Runs the packer with its default key in the test's folder, never the user's own.</summary>
    (int Code, string Stdout, string Stderr) RunCli(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Set in the child's environment only, so the test process and tests running beside it are
        // unaffected.
        psi.Environment[SigningKey.EnvironmentVariable] = _keyPath;
        // The packer's assembly is also the program, so its location is passed to dotnet as the
        // file to run.
        psi.ArgumentList.Add(typeof(Packer).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One pipe is read in the background while the other is read to its end here. Reading them
        // one after the other could hang once the packer fills the pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }
}
