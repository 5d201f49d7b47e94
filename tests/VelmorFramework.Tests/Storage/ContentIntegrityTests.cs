/*
 * Packs a small signed game into the streaming folder, damages one part of it, and checks what the
 * loaders then accept or refuse. Pack writes the files and the list and sets the search paths;
 * ContentIntegrity.Require then reads the list and turns the checks on, so it has to run after the
 * packing and before the loads. LoadEverything turns each load into a line of text that the tests
 * compare, and ErrorLog gives the matching log records. ErrorLog closes the log, so it is read
 * after the loads. The last part checks downloaded packs, which bring their own signed list.
 */
using System.Security.Cryptography;
using System.Text;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

/// <summary>
/// A packed game in the streaming folder (two scripts, a bundle, the catalog) with its signed content list, and the
/// client's checks turned on with the signing key's public half. Each case damages one thing as a broken disk, a
/// modder or a foreign packer would, and the file (or everything, for a bad list) must be refused by name.
/// </summary>
public sealed class ContentIntegrityTests : FileUtilsFixture
{
    /// <summary>
    /// Both key pairs are static because the static case tables sign with OtherKey and print its
    /// fingerprint, which must match the one the test sees. Clients here trust Key alone, so
    /// OtherKey stands for a foreign packer.
    /// </summary>
    static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    static readonly ECDsa OtherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    const string Catalog = "<bundles><bundle><bundleName>ui</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize>"
        + "<files><file><fileName>Hello.txt</fileName><assetName>Assets/Res/UI/Hello.txt</assetName></file></files></bundle></bundles>";

    /// <summary>
    /// Keys are logical names, as the signed list records them; on disk each file lies under its
    /// hashed name. Main.lua requires UI.Title, so running the one entry script covers both
    /// scripts. The start report expects "4 files", so adding an entry here changes that
    /// expectation.
    /// </summary>
    readonly Dictionary<string, byte[]> packed = new()
    {
        ["Lua/Main.lua"] = Encoding.UTF8.GetBytes("return require('UI.Title').name"),
        ["Lua/UI/Title.lua"] = Encoding.UTF8.GetBytes("return { name = 'Lantern Harbour' }"),
        ["ui"] = Bundle(),
        [ResourceManager.CatalogName] = Encoding.UTF8.GetBytes(Catalog),
    };

    static byte[] Bundle()
    {
        var w = new BundleWriter("ui", []);
        w.Add("Assets/Res/UI/Hello.txt", "hello");
        return w.ToBytes();
    }

    /// <summary>
    /// The whole logical name is hashed, folders included, so "Lua/UI/Title.lua" lies flat in the
    /// streaming folder with no Lua directory.
    /// </summary>
    string Stored(string logical) => Path.Combine(Streaming, FileUtils.Md5Path(logical, ".ast"));

    /// <summary>Packs the game signed with <see cref="Key"/>, spoils its stored list and returns the list's path.</summary>
    string PackWithSpoiledList(Func<byte[], byte[]> spoil)
    {
        Pack(Key);
        var listPath = Stored(ContentList.FileName);
        // Spoiling comes after signing, so the list was valid until this write and the refusal can
        // only come from the damage.
        File.WriteAllBytes(listPath, spoil(File.ReadAllBytes(listPath)));
        return listPath;
    }

    /// <summary>
    /// Leaves the checks off: a test calls Require itself, after any further damage.
    /// </summary>
    void Pack(ECDsa signWith)
    {
        foreach (var (name, bytes) in packed) File.WriteAllBytes(Stored(name), bytes);
        // Digests are taken from the bytes in memory, not from the disk, so a later change to a
        // stored file no longer matches the list. The list does not name itself.
        File.WriteAllBytes(Stored(ContentList.FileName), ContentList.Sign(packed.Select(p => (p.Key, p.Value)), signWith));
        FileUtils.AddSearchPath(Streaming);
        FileUtils.AddLuaSearchPath(Streaming);
        // The instance is dropped; it is constructed only for what its constructor sets up for
        // script loading.
        new VelmorLuaFileUtils();
    }

    /// <summary>
    /// Inverts one bit and keeps the length. On an ASCII letter it swaps the case: 'L' (0x4C)
    /// becomes 'l' (0x6C). A second flip at the same place would restore the file.
    /// </summary>
    static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>What the game loads: a script, a module it requires, the catalog, the bundle; each result or its error.</summary>
    List<string> LoadEverything()
    {
        // Each load has its own outcome, so one refusal does not hide the others and the result
        // has three lines in a fixed order.
        var results = new List<string>();
        using var lua = new LuaState();
        try { results.Add("Main.lua: " + lua.DoFile("Main.lua")[0]); }
        catch (Exception e) { results.Add("Main.lua failed: " + e.Message); }
        // Only the integrity exception becomes a result; any other error from the catalog fails
        // the test.
        try { new ResourceManager().InitResources(); results.Add("catalog read"); }
        catch (ContentIntegrityException e) { results.Add("catalog failed: " + e.Message); }
        // A refused bundle shows as null, not as an exception, so its reason can be found only in
        // the log.
        var bundle = new AssetLoader().LoadAsset("ui");
        results.Add(bundle is null ? "bundle refused" : "bundle opened");
        bundle?.Unload(true);
        return results;
    }

    string ErrorLog() => string.Join("\n", LogLines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)));

    /// <summary>
    /// Null from Require means the list was accepted. The report is matched by its start only, up
    /// to the key's fingerprint.
    /// </summary>
    [Fact]
    public void Untouched_packed_content_loads_and_the_list_is_reported_at_start()
    {
        Pack(Key);
        Assert.Null(ContentIntegrity.Require([Key]));

        Assert.Equal(["Main.lua: Lantern Harbour", "catalog read", "bundle opened"], LoadEverything());
        Assert.Equal("", ErrorLog());
        Assert.Contains(LogLines, l => l.StartsWith($"INFO content list {ContentIntegrity.ListPath}: 4 files, signed by key {ContentList.Fingerprint(Key)}", StringComparison.Ordinal));
    }

    /// <summary>
    /// A damaged required script surfaces inside the failure of Main.lua, so its words are looked
    /// for anywhere in that line. The bundle case can name no file here, because the loader returns
    /// null without a message.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // case, what the test damages, the load that must fail and the words that must name it
        { "a flipped byte in a required script", "Lua/UI/Title.lua", "Lua/UI/Title.lua (" },
        { "a flipped byte in the entry script", "Lua/Main.lua", "failed: Lua/Main.lua (" },
        { "a flipped byte in a bundle", "ui", "bundle refused" },
        { "a flipped byte in the catalog", ResourceManager.CatalogName, "catalog failed: StreamingAssets.xml (" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_with_a_flipped_byte_is_refused_by_name_and_the_rest_still_loads(string @case, string damaged, string failure)
    {
        Pack(Key);
        // For Title.lua the length is 35, so byte 17 flips: the 'L' of "Lantern". The script stays
        // valid Lua, so only the digest check can make it fail.
        Flip(Stored(damaged), packed[damaged].Length / 2);
        ContentIntegrity.Require([Key]);

        var results = LoadEverything();

        Assert.True(results.Count(r => r.Contains(failure, StringComparison.Ordinal)) == 1, $"{@case}: {string.Join(" | ", results)}");
        // Of three results one is refused, so exactly two must be successes.
        Assert.Equal(2, results.Count(r => r is "catalog read" or "bundle opened" || r.StartsWith("Main.lua: ", StringComparison.Ordinal)));
        Assert.Contains($"ERROR {damaged} ({Stored(damaged)}) refused: its SHA-256 differs from the signed content list", ErrorLog());
    }

    /// <summary>
    /// The extra script is written after Pack and under its proper hashed name, so the search finds
    /// it and only its absence from the list can refuse it.
    /// </summary>
    [Fact]
    public void A_script_that_is_not_in_the_list_is_refused_even_when_it_lies_beside_the_listed_ones()
    {
        Pack(Key);
        File.WriteAllText(Stored("Lua/Extra.lua"), "return 1");
        ContentIntegrity.Require([Key]);
        using var lua = new LuaState();

        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("return require 'Extra'"));

        Assert.Contains("Lua/Extra.lua (", e.Message);
        Assert.Contains("refused: it is not in the signed content list", e.Message);
        Assert.Contains("Lua/Extra.lua", ErrorLog());
    }

    /// <summary>
    /// Each row turns a valid list into a bad one and gives the words that must follow "refused: ".
    /// The two edits replace text with text of the same length and form, so the list still parses
    /// and only the signature can reveal them. The first row is a well-formed list with a matching
    /// signature, but from a key the client was not given.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadLists => new()
    {
        { "signed by another key", _ => ContentList.Sign([("Lua/Main.lua", [1])], OtherKey), $"it is signed by key {ContentList.Fingerprint(OtherKey)}, which this client does not trust" },
        { "unsigned", list => list[..SignatureStart(list)], "it is not signed" },
        { "a name changed after signing", list => Edit(list, " Lua/Main.lua\n", " Lua/Main.lub\n"), "its signature does not match its content" },
        { "a digest changed after signing", list => Edit(list, "\n" + Hex("Lua/Main.lua"), "\n" + Hex("Lua/UI/Title.lua")), "its signature does not match its content" },
        { "cut short", list => list[..^10], "it is cut short" },
        { "not a list", _ => "<bundles/>"u8.ToArray(), "it does not begin with \"velmor-content-list 1\"" },
    };

    /// <summary>
    /// ASCII decoding gives one character per byte, so the text index is also the byte index. The
    /// last match is taken because the signature closes the list. Without a match the -1 makes the
    /// callers' slice throw.
    /// </summary>
    static int SignatureStart(byte[] list) => Encoding.ASCII.GetString(list).LastIndexOf("signature ", StringComparison.Ordinal);

    /// <summary>
    /// Repeats the script texts of the packed table, which a static member cannot reach; the two
    /// must stay the same. Names other than Lua/Main.lua get the digest of Title.lua.
    /// </summary>
    static string Hex(string logical) => logical switch
    {
        "Lua/Main.lua" => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("return require('UI.Title').name"))),
        _ => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("return { name = 'Lantern Harbour' }"))),
    };

    static byte[] Edit(byte[] list, string from, string to)
    {
        var text = Encoding.UTF8.GetString(list);
        // Guards the case itself: if the text were absent, Replace would return the list unchanged
        // and the test would run with a good list.
        Assert.Contains(from, text);
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    }

    /// <summary>
    /// The packed files are intact here, yet all three loads must fail, since no digest from a
    /// refused list counts. The error log is read last because the loads write the refusals it is
    /// searched for.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_list_is_reported_at_start_and_nothing_packed_loads(string @case, Func<byte[], byte[]> spoil, string why)
    {
        var listPath = PackWithSpoiledList(spoil);

        var error = ContentIntegrity.Require([Key]);

        Assert.NotNull(error);
        Assert.Contains($"content list {listPath} (ContentList.txt) refused: {why}", error);
        Assert.All(LoadEverything(), r => Assert.True(r.Contains("refused") || r.Contains("failed"), $"{@case}: {r}"));
        Assert.Contains("Lua/Main.lua (", ErrorLog());
        Assert.Contains("ui (", ErrorLog());
    }

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_list_read_ahead_on_a_worker_is_reported_at_start_as_when_read_there(string @case, Func<byte[], byte[]> spoil, string why)
    {
        var listPath = PackWithSpoiledList(spoil);

        // Waiting on the result makes the worker finish before Require takes it. A bad list must
        // not throw on the worker; its error travels in the result and comes out of Require.
        var ahead = Task.Run(() => ContentIntegrity.ReadListAhead(Streaming, [Key])).Result;
        var error = ContentIntegrity.Require(ahead);

        Assert.NotNull(error);
        Assert.Contains($"content list {listPath} (ContentList.txt) refused: {why}", error);
        Assert.All(LoadEverything(), r => Assert.True(r.Contains("refused") || r.Contains("failed"), $"{@case}: {r}"));
    }

    [Fact]
    public void A_list_read_ahead_is_used_for_its_own_folder_only()
    {
        Pack(Key);
        // Read ahead for the folder the game is in: the checks use it.
        var good = ContentIntegrity.ReadListAhead(Streaming, [Key]);
        // With the file gone, a null answer from Require shows that it used the list read ahead
        // and did not go back to the disk.
        File.Delete(Stored(ContentList.FileName));
        Assert.Null(ContentIntegrity.Require(good));
        Assert.Equal(["Main.lua: Lantern Harbour", "catalog read", "bundle opened"], LoadEverything());

        // Read ahead for another folder: the game's own list is read, and it is gone now.
        var elsewhere = ContentIntegrity.ReadListAhead(Path.Combine(Streaming, "old"), [Key]);
        Assert.Contains("it is missing; pack the game with Velmor.Pack", ContentIntegrity.Require(elsewhere));
    }

    [Fact]
    public void A_missing_list_refuses_everything_and_says_how_to_make_one()
    {
        Pack(Key);
        File.Delete(Stored(ContentList.FileName));

        Assert.Contains("it is missing; pack the game with Velmor.Pack", ContentIntegrity.Require([Key]));
        Assert.DoesNotContain("catalog read", LoadEverything());
    }

    /// <summary>
    /// Signed by a key no client here trusts and altered as well, the game still loads. The flip
    /// hits index 17, the 'L' after the opening quote, so the title reads "lantern Harbour" and
    /// proves that the changed byte was really used.
    /// </summary>
    [Fact]
    public void Without_Require_nothing_is_checked()
    {
        Pack(OtherKey);
        Flip(Stored("Lua/UI/Title.lua"), "return { name = '".Length);

        Assert.False(ContentIntegrity.IsRequired);
        Assert.Equal(["Main.lua: lantern Harbour", "catalog read", "bundle opened"], LoadEverything());
    }

    // ---- downloaded content packs ----

    string Download(string name, byte[] bytes) { var p = Path.Combine(Persistent, name); File.WriteAllBytes(p, bytes); return p; }

    /// <summary>
    /// A null refusal means the pack must be accepted. The case names also steer the test body,
    /// which compares them as strings, so a renamed case must be renamed there too, or it silently
    /// runs undamaged.
    /// </summary>
    public static TheoryData<string, string?> Downloads => new()
    {
        { "the pack the list names", null },
        { "a flipped byte", "its SHA-256 differs from the signed content list" },
        { "another pack name", "it is not in the signed content list" },
        { "signed by another key", "which this client does not trust" },
        { "unsigned", "it is not signed" },
        { "no list", "it is missing" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_downloaded_pack_is_checked_against_its_signed_list_before_extraction(string @case, string? refusal)
    {
        // No game is packed here, so the error Require returns is ignored; the call is needed for
        // the trusted key and for turning the checks on.
        ContentIntegrity.Require([Key]);
        // The cast keeps the low eight bits, so index 37 gives 259, stored as 3.
        byte[] pack = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];
        var list = ContentList.Sign([("content-1.zip", pack)], @case == "signed by another key" ? OtherKey : Key);
        if (@case == "unsigned") list = list[..SignatureStart(list)];
        var listPath = @case == "no list" ? Path.Combine(Persistent, "none.list") : Download("content-1.list", list);
        // Done after signing, so the list holds the digest of the unchanged pack.
        if (@case == "a flipped byte") pack[4000] ^= 1;
        var packPath = Download("download.zip", pack);

        // The list is searched for the name passed here, not for the file's own name: the pack
        // lies on disk as download.zip but was signed as content-1.zip.
        var why = ContentIntegrity.CheckDownload(listPath, @case == "another pack name" ? "content-2.zip" : "content-1.zip", packPath);

        if (refusal is null) Assert.Null(why);
        else
        {
            Assert.NotNull(why);
            Assert.Contains(refusal, why);
            // The reason returned to the caller must also stand in the log, word for word.
            Assert.Contains(why, ErrorLog());
        }
    }
}
