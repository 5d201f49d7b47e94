/*
 * Checks how ResourceManager turns the XML catalog into lookup maps, and what remains of them when
 * a catalog is damaged, missing or read again. File-based tests follow one order: Install writes
 * the catalog under its hashed name, Initialize sets the search paths, and InitResources finds and
 * parses the file; Load runs all three. InitConfig takes the XML text directly and needs no file.
 * Outcomes are read from the manager's maps, from CatalogFormatException and from the captured
 * LogLines. The closing tests turn to the pool of sets and to the AssetBundleInfo record.
 */
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Storage;

namespace VelmorFramework.Tests.Resources;

public class ResourceManagerCatalogTests : FileUtilsFixture
{
    /// <summary>
    /// File size plus retained size gives 1200, 55 and 7 for the three bundles, so a total reveals
    /// which of them were counted. Two entries leave out deps and one has an empty files element,
    /// and both forms are accepted.
    /// </summary>
    const string Catalog = """
        <bundles>
          <bundle>
            <bundleName>ui_login</bundleName>
            <fileSize>1000</fileSize>
            <retainedSize>200</retainedSize>
            <deps><dep>common</dep><dep>fonts</dep></deps>
            <files>
              <file><fileName>Login.png</fileName><assetName>Assets/Res/UI/Login.png</assetName></file>
              <file><fileName>Login.prefab</fileName><assetName>Assets/Res/UI/Login.prefab</assetName></file>
            </files>
          </bundle>
          <bundle>
            <bundleName>common</bundleName>
            <fileSize>50</fileSize>
            <retainedSize>5</retainedSize>
            <files><file><fileName>Atlas.png</fileName><assetName>Assets/Res/Common/Atlas.png</assetName></file></files>
          </bundle>
          <bundle>
            <bundleName>fonts</bundleName>
            <fileSize>7</fileSize>
            <retainedSize>0</retainedSize>
            <files />
          </bundle>
        </bundles>
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees the maps of
    /// another.
    /// </summary>
    readonly ResourceManager _manager = new SceneObject(ManagerName.Game).AddComponent<ResourceManager>();

    void Install(string catalog, string? dir = null) => WriteHashed(dir ?? Streaming, "StreamingAssets.xml", catalog);

    /// <summary>
    /// The file must be in place before InitResources looks for it. Tests that expect a failure
    /// make these calls themselves, so that Assert.Throws wraps InitResources alone.
    /// </summary>
    void Load(string catalog)
    {
        Install(catalog);
        _manager.Initialize("StreamingAssets", null);
        _manager.InitResources();
    }

    [Fact]
    public void Initialize_adds_data_then_write_path_and_calls_back_at_once()
    {
        // The flag is checked right after the call without stepping a frame, which proves that the
        // callback runs synchronously.
        bool called = false;
        _manager.Initialize("StreamingAssets", () => called = true);
        Assert.True(called);
        Assert.Equal([Streaming, Persistent], FileUtils.searchPaths);
        // Initialize also fills the set pool, with two sets.
        Assert.Equal(2, _manager.PooledSetCount);
    }

    [Fact]
    public void Initialize_on_Android_adds_the_obb_path_last()
    {
        // The host has to be switched and given its path before Initialize, which reads them to
        // build the search list.
        var host = UseAndroidHost();
        host.ObbPath = "/obb/harbour";
        _manager.Initialize("StreamingAssets", null);
        Assert.Equal([Streaming, Persistent, "/obb/harbour"], FileUtils.searchPaths);
    }

    [Fact]
    public void Keys_are_asset_names_without_the_resource_prefix()
    {
        Load(Catalog);
        Assert.Equal("ui_login", _manager.GetABName("UI/Login.png"));
        Assert.Equal("common", _manager.GetABName("Common/Atlas.png"));
        // The key for "Assets/Res/UI/Login.png" is "UI/Login.png". Passing the full asset name, or
        // the key in another case, finds nothing: the lookup is exact and returns null, with a
        // warning that repeats the key as it was passed.
        Assert.Null(_manager.GetABName("Assets/Res/UI/Login.png"));
        Assert.Null(_manager.GetABName("ui/login.png"));
        Assert.Contains("WARN 查找资源所在的AssetBundle文件失败 Assets/Res/UI/Login.png", LogLines);
        // Each line is expected exactly once and in this order. The "end" line marks a completed
        // read, which is why the failure tests assert its absence.
        Assert.Equal(["INFO init resourcemanager start", "INFO init resourcemanager end"],
            LogLines.Where(l => l.Contains("resourcemanager")));
    }

    [Fact]
    public void A_record_keeps_sizes_dependencies_and_assets_in_catalog_order()
    {
        Load(Catalog);
        var info = _manager.GetAssetBundleInfo("ui_login")!;
        Assert.Equal("ui_login", info.m_BundleName);
        Assert.Equal((1000, 200), (info.fileSize, info.retainedSize));
        Assert.Equal(["common", "fonts"], info.m_DepList);
        Assert.Equal(["Assets/Res/UI/Login.png", "Assets/Res/UI/Login.prefab"], info.m_AssetNameList);
        Assert.Equal(["Login.png", "Login.prefab"], info.m_FileNameList);
        // Reading the catalog opens no bundle: the record starts with no references, no timers and
        // no AssetBundle.
        Assert.Equal((0, 0, 0f), (info.m_ReferencedCount, info.aliveSeconds, info.ttl));
        Assert.Null(info.m_AssetBundle);

        // An unknown bundle name gives null and a warning, not an exception.
        Assert.Null(_manager.GetAssetBundleInfo("missing"));
        Assert.Contains("WARN 该资源不在StreamingAssets.xml中, abName:missing", LogLines);
    }

    [Fact]
    public void A_bundle_listed_twice_keeps_its_first_sizes_and_collects_the_assets_of_both()
    {
        // The entry, dependency and asset elements are called b, d and f here, unlike in Catalog.
        // The reader accepts any name at those places and insists only on names such as
        // bundleName, files and assetName.
        Load("""
            <bundles>
              <b><bundleName>shared</bundleName><fileSize>10</fileSize><retainedSize>1</retainedSize>
                 <deps><d>base</d></deps>
                 <files><f><fileName>a</fileName><assetName>Assets/Res/A.png</assetName></f></files></b>
              <b><bundleName>base</bundleName><fileSize>3</fileSize><retainedSize>0</retainedSize><files/></b>
              <b><bundleName>shared</bundleName><fileSize>99</fileSize><retainedSize>99</retainedSize>
                 <deps><d>other</d></deps>
                 <files><f><fileName>b</fileName><assetName>Assets/Res/B.png</assetName></f></files></b>
              <b><bundleName>shared</bundleName>
                 <files><f><fileName>c</fileName><assetName>Assets/Res/C.png</assetName></f></files></b>
            </bundles>
            """);
        // The first entry fixes sizes and dependencies, so 99 and "other" are dropped while assets
        // are still added. The third entry has no sizes at all and is accepted because the record
        // already exists; a first entry without them is an error. The map therefore holds two
        // records, shared and base.
        var info = _manager.GetAssetBundleInfo("shared")!;
        Assert.Equal((10, 1), (info.fileSize, info.retainedSize));
        Assert.Equal(["base"], info.m_DepList);
        Assert.Equal(["Assets/Res/A.png", "Assets/Res/B.png", "Assets/Res/C.png"], info.m_AssetNameList);
        Assert.All(["A.png", "B.png", "C.png"], key => Assert.Equal("shared", _manager.GetABName(key)));
        Assert.Equal(2, _manager.m_ABMap.Count);
    }

    [Fact]
    public void The_same_asset_in_a_second_bundle_stops_reading_there()
    {
        Install("""
            <bundles>
              <b><bundleName>one</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize>
                 <files><f><fileName>x</fileName><assetName>Assets/Res/X.png</assetName></f></files></b>
              <b><bundleName>two</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize>
                 <files><f><fileName>y</fileName><assetName>Assets/Res/Y.png</assetName></f>
                        <f><fileName>x</fileName><assetName>Assets/Res/X.png</assetName></f></files></b>
              <b><bundleName>three</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files/></b>
            </bundles>
            """);
        _manager.Initialize("StreamingAssets", null);

        var e = Assert.Throws<CatalogFormatException>(_manager.InitResources);
        // Entries are counted from 1, and the error names the bundle being read, while its message
        // also names the one that already owns the asset.
        Assert.Equal((2, "two"), (e.EntryNumber, e.BundleName));
        Assert.Contains("Assets/Res/X.png", e.Message);
        Assert.Contains("\"one\"", e.Message);
        // Entries take effect as they are read and nothing is rolled back. Y.png precedes the
        // duplicate and stays mapped, whereas "three" is never reached, so code that catches this
        // exception is left with a partly filled catalog.
        Assert.Equal("two", _manager.GetABName("Y.png"));
        Assert.Null(_manager.GetAssetBundleInfo("three"));
        Assert.DoesNotContain("INFO init resourcemanager end", LogLines);
    }

    /// <summary>
    /// Each row pairs a catalog with a fragment of the expected message. A number too large for an
    /// int is reported like "12kb". "Assets/Res" fails because it has 10 characters and the prefix
    /// with its slash has 11. Comments and text are rejected wherever an element must stand, and an
    /// asset repeated inside one bundle is an error just as it is across two. The DOCTYPE row
    /// expects the same error as broken XML.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "<bundles><b>", "not well-formed XML" },
        // Found by the catalog fuzz target: the reader raises ArgumentException for a bad version.
        { "<?xml version=\"2.0\"?><bundles/>", "not well-formed XML" },
        { "<catalog/>", "document element must be <bundles>" },
        { "<bundles><b><fileSize>1</fileSize><retainedSize>0</retainedSize><files/></b></bundles>", "entry 1: <b> has no <bundleName>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize></b></bundles>", "(bundle \"n\"): <b> has no <files>" },
        { "<bundles><b><bundleName>n</bundleName><retainedSize>0</retainedSize><files/></b></bundles>", "<b> has no <fileSize>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><files/></b></bundles>", "<b> has no <retainedSize>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>12kb</fileSize><retainedSize>0</retainedSize><files/></b></bundles>", "<fileSize> \"12kb\" is not an integer" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>99999999999999999999</fileSize><retainedSize>0</retainedSize><files/></b></bundles>", "is not an integer" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files><f><assetName>Assets/Res/A</assetName></f></files></b></bundles>", "<f> has no <fileName>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files><f><fileName>a</fileName></f></files></b></bundles>", "<f> has no <assetName>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files><f><fileName>a</fileName><assetName>Assets/Res</assetName></f></files></b></bundles>", "shorter than the prefix" },
        { "<bundles><!-- note --><b/></bundles>", "entry 1: a Comment node stands where a bundle entry must" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files><!-- x --></files></b></bundles>", "a Comment node stands among <files>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><deps>base</deps><files/></b></bundles>", "a Text node stands among <deps>" },
        { "<bundles><b><bundleName>n</bundleName><fileSize>1</fileSize><retainedSize>0</retainedSize><files><f><fileName>a</fileName><assetName>Assets/Res/A</assetName></f><f><fileName>a</fileName><assetName>Assets/Res/A</assetName></f></files></b></bundles>", "already listed in bundle \"n\"" },
        { "<!DOCTYPE bundles [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><bundles>&x;</bundles>", "not well-formed XML" },
    };

    /// <summary>
    /// Whatever the cause, the failure must surface as the same exception type, with a message that
    /// starts with the catalog's file name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_damaged_catalog_fails_with_the_entry_at_fault(string catalog, string expected)
    {
        Install(catalog);
        _manager.Initialize("StreamingAssets", null);
        var e = Assert.Throws<CatalogFormatException>(_manager.InitResources);
        Assert.StartsWith("StreamingAssets.xml", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("INFO init resourcemanager end", LogLines);
    }

    [Fact]
    public void The_xml_error_keeps_its_line_and_position()
    {
        // The mismatched end tag sits on the third line of this text. The parser's exception is
        // kept as the inner one, and its line number must also reach the outer message.
        Install("<bundles>\n  <b>\n    <bundleName>x</bundle>\n</bundles>");
        _manager.Initialize("StreamingAssets", null);
        var e = Assert.Throws<CatalogFormatException>(_manager.InitResources);
        var xml = Assert.IsType<System.Xml.XmlException>(e.InnerException);
        Assert.Equal(3, xml.LineNumber);
        Assert.Contains("Line 3", e.Message);
    }

    [Fact]
    public void A_missing_catalog_leaves_the_loaded_one_intact()
    {
        Load(Catalog);
        File.Delete(FileUtils.GetFilePath(ResourceManager.CatalogName)!);
        // The path found by the first load may still be cached, and a cached path would hide that
        // the file is gone.
        FileUtils.FILE_PATH_CACHE.Clear();

        _manager.InitResources();

        // A missing file is only logged, and the old maps survive because they are not cleared
        // before a new catalog is found. A damaged file, by contrast, throws.
        Assert.Contains("ERROR can't find StreamingAssets.xml", LogLines);
        Assert.Equal("ui_login", _manager.GetABName("UI/Login.png"));
        Assert.Equal(3, _manager.m_ABMap.Count);
    }

    [Fact]
    public void Before_the_first_read_every_lookup_fails()
    {
        // Initialize alone reads no catalog, so the key is unknown, and unknown keys add 0 to a
        // size.
        _manager.Initialize("StreamingAssets", null);
        Assert.Null(_manager.GetABName("UI/Login.png"));
        Assert.Equal(0, _manager.CalcAssetsSize(["UI/Login.png"]));
    }

    [Fact]
    public void Reading_again_replaces_the_whole_catalog_and_the_group_table()
    {
        Load(Catalog);
        // Planted by hand, because a catalog defines no groups; it shows that a new read empties
        // this table along with the bundle maps.
        _manager.m_GroupAssetBundle["title"] = new() { ["ui_login"] = 1 };
        Install("""
            <bundles><b><bundleName>quay</bundleName><fileSize>5</fileSize><retainedSize>0</retainedSize>
              <files><f><fileName>q</fileName><assetName>Assets/Res/Scenes/Quay.scene</assetName></f></files></b></bundles>
            """);

        _manager.InitResources();

        Assert.Null(_manager.GetABName("UI/Login.png"));
        Assert.Equal("quay", _manager.GetABName("Scenes/Quay.scene"));
        Assert.Equal(["quay"], _manager.m_ABMap.Keys);
        Assert.Empty(_manager.m_GroupAssetBundle);
    }

    [Fact]
    public void A_catalog_in_the_write_path_is_found_after_the_data_path()
    {
        // Only the write path receives a file, so the search has to pass the data path without a
        // hit. The changed bundle name proves which text was read.
        Install(Catalog.Replace("ui_login", "from_write"), Persistent);
        _manager.Initialize("StreamingAssets", null);
        _manager.InitResources();
        Assert.Equal("from_write", _manager.GetABName("UI/Login.png"));
    }

    [Fact]
    public void InitConfig_calls_back_after_building_the_maps()
    {
        string? seen = null;
        // The lookup runs inside the callback, so it can only succeed if the maps are complete by
        // then. Initialize is not needed on this route.
        _manager.InitConfig(Catalog, () => seen = _manager.GetABName("Common/Atlas.png"));
        Assert.Equal("common", seen);
    }

    /// <summary>
    /// Each key adds the file size and retained size of its bundle. Two keys from one bundle count
    /// it twice (1200 + 1200 = 2400), and a key from common adds 55. An unknown key adds nothing.
    /// Dependencies are left out: ui_login needs common and fonts, yet the first case gives 1200
    /// and not 1262.
    /// </summary>
    [Theory]
    [InlineData(new[] { "UI/Login.png" }, 1200)]
    [InlineData(new[] { "UI/Login.png", "UI/Login.prefab" }, 2400)]
    [InlineData(new[] { "UI/Login.png", "Common/Atlas.png" }, 1255)]
    [InlineData(new[] { "UI/Login.png", "Nope.png" }, 1200)]
    [InlineData(new string[0], 0)]
    public void CalcAssetsSize_adds_each_keys_bundle(string[] keys, int expected)
    {
        Load(Catalog);
        Assert.Equal(expected, _manager.CalcAssetsSize(keys));
    }

    [Fact]
    public void CalcAssetsSize_past_the_int_range_overflows()
    {
        // Both numbers fit an int, so parsing succeeds, but their sum 2147484000 is 353 above the
        // largest int. The addition must throw instead of wrapping to a negative size.
        _manager.InitConfig("""
            <bundles><b><bundleName>huge</bundleName><fileSize>2147483000</fileSize><retainedSize>1000</retainedSize>
              <files><f><fileName>h</fileName><assetName>Assets/Res/Huge.bin</assetName></f></files></b></bundles>
            """, null);
        Assert.Throws<OverflowException>(() => _manager.CalcAssetsSize(["Huge.bin"]));
    }

    [Fact]
    public void The_set_pool_hands_out_empty_sets_and_grows_when_walks_nest()
    {
        _manager.InitHashSetPool();
        // Three sets are out at once, more than the two that Initialize pools, so the pool has to
        // create one rather than fail or share.
        var a = _manager.GetHashSet();
        var b = _manager.GetHashSet();
        var c = _manager.GetHashSet();
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        // The returned set comes back as the same instance but empty, so a caller must not go on
        // using a set after returning it.
        a.Add("x");
        _manager.ReturnHashSet(a);
        Assert.Same(a, _manager.GetHashSet());
        Assert.Empty(a);
    }

    [Fact]
    public void SetAssetBundle_unloads_a_replaced_bundle_with_its_objects_and_keeps_the_same_one()
    {
        var info = new AssetBundleInfo("b");
        var first = AssetBundle.LoadFromMemory(new BundleWriter("first").Add("Assets/Res/T.txt", "t").ToBytes(), "first")!;
        var text = first.LoadAsset<TextAsset>("Assets/Res/T.txt");
        info.SetAssetBundle(first);
        // Setting the bundle that is already held must not unload it; the asset load below would
        // fail otherwise.
        info.SetAssetBundle(first);
        Assert.True(first);
        Assert.Equal("t", first.LoadAsset<TextAsset>("Assets/Res/T.txt")!.Text);

        info.SetAssetBundle(AssetBundle.LoadFromMemory(new BundleWriter("second").ToBytes(), "second"));
        // The C# references still exist, so Assert.Null would fail. The engine's own == reports an
        // unloaded object as null, and the text asset loaded from the first bundle goes with it.
        Assert.True(first == null);
        Assert.True(text == null);
    }

    [Fact]
    public void Alive_time_is_given_in_minutes_and_kept_in_seconds()
    {
        var info = new AssetBundleInfo("b");
        // Minutes are multiplied by 60, and a negative value passes through the same way instead
        // of being clamped to 0.
        info.UpdateAliveMinute(3);
        Assert.Equal(180, info.aliveSeconds);
        info.UpdateAliveMinute(-1);
        Assert.Equal(-60, info.aliveSeconds);
    }
}
