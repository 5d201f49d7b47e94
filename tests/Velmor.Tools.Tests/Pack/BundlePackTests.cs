/*
 * Checks that Packer turns a source tree into bundles and a catalog from which ResourceManager can
 * load, and that a bad bundle map or reference stops it with a PackException. The constructor
 * writes a small game under a unique temporary root; a test adds or replaces files with Write and
 * then runs Packer into output. The loading tests go on to create an EngineHost on that output,
 * then add and initialise a ResourceManager before they load anything. The engine is reached
 * through statics such as VelmorAppFacade.Instance and Scenes, so TestWorld.Fresh runs before and
 * after each test. The last test packs the repository's sample game instead and steps it from the
 * title to the quay.
 */
using System.Numerics;
using System.Xml.Linq;
using Velmor;
using Velmor.Pack;
using VelmorFramework;

namespace Velmor.Tools.Tests.Pack;

public sealed class BundlePackTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmor-bundles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor only names the output folder and does not create it: a failing pack is
    /// checked by the folder's absence.
    /// </summary>
    readonly string source, output;

    public BundlePackTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        source = Path.Combine(root, "game");
        output = Path.Combine(root, "out");
        Write("Lua/Main.lua", "return 1");
        // Title lies inside UI, so two entries cover it, and the deeper folder wins: Title.prefab
        // goes to ui_title and Icons.png to ui_common. The first line of the map also shows that
        // comments are accepted in it.
        Write("Assets/bundles.json", """
            // which folders go to which bundle
            {"bundles": [
              {"name": "ui_title", "folders": ["Assets/Res/UI/Title"]},
              {"name": "ui_common", "folders": ["Assets/Res/UI"], "aliveMinutes": 2},
              {"name": "audio", "folders": ["Assets/Res/Audio"], "aliveMinutes": -1}
            ]}
            """);
        // The one coloured pixel sits in the right half of the sheet, so the loading test can
        // recognise the texture.
        var png = new Texture2D(4, 2);
        png.SetPixel32(3, 1, new Color32(200, 10, 20, 255));
        Write("Assets/Res/UI/Icons.png", png.EncodeToPNG());
        // Cuts the 4 by 2 sheet into two squares: "coin" covers x 0 and 1, "gem" x 2 and 3.
        Write("Assets/Res/UI/Icons.png.sprites.json", """{"regions": [{"name": "coin", "rect": [0, 0, 2, 2]}, {"name": "gem", "rect": [2, 0, 2, 2]}]}""");
        // The prefab uses a sprite from another bundle, which makes ui_title depend on ui_common.
        Write("Assets/Res/UI/Title/Title.prefab", """
            {"root": {"name": "Title", "components": [
              {"type": "Image", "fields": {"Sprite": {"asset": "Assets/Res/UI/Icons.png", "name": "gem"}}}
            ]}}
            """);
        Write("Assets/Res/Audio/Theme.wav", Wav());
    }

    /// <summary>
    /// Builds the smallest useful sound: mono, 8,000 samples a second, 16 bits, two samples long.
    /// </summary>
    static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size after RIFF counts all that follows it: 4 for WAVE, 8 + 16 for the format chunk
        // and 8 + 4 for the data make 40. The u8 literals are written as bare bytes; a string
        // would get a length in front.
        w.Write("RIFF"u8); w.Write(40); w.Write("WAVE"u8);
        // The derived fields must agree with the rest: 8,000 samples of 2 bytes on one channel
        // make 16,000 bytes a second and 2 bytes a frame.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(4); w.Write((short)100); w.Write((short)-100);
        return ms.ToArray();
    }

    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and replaces an existing file, which is how a test swaps the
    /// constructor's bundle map for its own.
    /// </summary>
    void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        // A file still in use leaves the folder behind without failing the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void Sources_pack_into_hashed_bundles_and_a_catalog_that_the_resource_manager_loads_from()
    {
        var result = new Packer(source, output, TestKeys.Signing).Run();
        Assert.Contains(result.Written, f => f.LogicalName == "ui_title" && f.StoredName == FileUtils.Md5Path("ui_title", ".ast"));

        var catalog = XDocument.Load(Path.Combine(output, FileUtils.Md5Path("StreamingAssets.xml", ".ast")));
        // ToDictionary throws on a repeated key, so this also checks that the catalog lists each
        // bundle once.
        var entries = catalog.Root!.Elements().ToDictionary(e => e.Element("bundleName")!.Value);
        Assert.Equal(["audio", "ui_common", "ui_title"], entries.Keys.Order());
        Assert.Equal(["ui_common"], entries["ui_title"].Element("deps")!.Elements().Select(e => e.Value));
        // A bundle without dependencies has no "deps" element at all, rather than an empty one.
        Assert.Null(entries["ui_common"].Element("deps"));
        long commonSize = new FileInfo(Path.Combine(output, FileUtils.Md5Path("ui_common", ".ast"))).Length;
        Assert.Equal(commonSize.ToString(), entries["ui_common"].Element("fileSize")!.Value);
        // The retained size covers what a bundle pulls in, not the bundle itself: with ui_common
        // as the one dependency it equals that file's size.
        Assert.Equal(commonSize.ToString(), entries["ui_title"].Element("retainedSize")!.Value);
        // The .sprites.json file beside the picture is not listed as an asset of its own.
        Assert.Equal(["Assets/Res/UI/Icons.png"], entries["ui_common"].Descendants("assetName").Select(e => e.Value));

        // The client side: the catalog read from the packed folder, the prefab loaded with its dependency.
        var host = new EngineHost(new EngineHostOptions { StreamingAssetsPath = output, PersistentDataPath = Path.Combine(root, "persistent") });
        Scenes.DontDestroyOnLoad(new SceneObject(ManagerName.Game));
        var manager = VelmorAppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        manager.Initialize("StreamingAssets", null);
        manager.InitResources();
        // The map gives minutes and the manager holds seconds: 2 becomes 120, and -1 becomes -60,
        // which keeps its sign.
        Assert.Equal(120, manager.GetAssetBundleInfo("ui_common")!.aliveSeconds);
        Assert.Equal(-60, manager.GetAssetBundleInfo("audio")!.aliveSeconds);

        // Asset paths are given relative to Assets/Res here, while the map and the prefabs write
        // them in full.
        var template = manager.LoadPrefab("Title", "UI/Title/Title.prefab")!;
        var title = EngineObject.Instantiate(template);
        var sprite = title.GetComponent<Image>()!.Sprite!;
        Assert.Equal("gem", sprite.Name);
        // Read at the same place as in the constructor, so the sprite's texture is the whole sheet
        // and not a cut-out of "gem".
        Assert.Equal(new Color32(200, 10, 20, 255), sprite.Texture.GetPixel32(3, 1));
        // Nothing here loads ui_common directly; the one reference comes from loading ui_title,
        // which depends on it.
        Assert.Equal(1, manager.GetAssetBundleInfo("ui_common")!.m_ReferencedCount);
        var clip = manager.LoadAudio("Audio", "Audio/Theme.wav")!;
        Assert.Equal(2, clip.Samples);
        host.Step(0.1f);
    }

    [Fact]
    public void A_timeline_packs_with_the_bundles_of_the_sounds_it_plays_and_loads_with_them()
    {
        // Placed in ui_title's folder but playing a sound from audio, so the reference crosses a
        // bundle border.
        Write("Assets/Res/UI/Title/Intro.timeline", """
            {"tracks": [{"type": "AudioTrack", "name": "Theme", "clips": [{"name": "Play", "start": 0.5, "duration": 1, "playable": {"clip": {"asset": "Assets/Res/Audio/Theme.wav"}}}]}]}
            """);
        new Packer(source, output, TestKeys.Signing).Run();
        var catalog = XDocument.Load(Path.Combine(output, FileUtils.Md5Path("StreamingAssets.xml", ".ast")));
        var entries = catalog.Root!.Elements().ToDictionary(e => e.Element("bundleName")!.Value);
        // ui_common is still there because of Title.prefab; audio is added by the timeline.
        // Sorted, so the order in the catalog does not matter.
        Assert.Equal(["audio", "ui_common"], entries["ui_title"].Element("deps")!.Elements().Select(e => e.Value).Order());

        new EngineHost(new EngineHostOptions { StreamingAssetsPath = output, PersistentDataPath = Path.Combine(root, "persistent") });
        Scenes.DontDestroyOnLoad(new SceneObject(ManagerName.Game));
        var manager = VelmorAppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        manager.Initialize("StreamingAssets", null);
        manager.InitResources();
        var timeline = manager.LoadTimeline("Title", "UI/Title/Intro.timeline")!;
        var clip = timeline.Tracks[0].Clips[0];
        // The timeline takes its name from the file, as its JSON gives none.
        Assert.Equal(("Intro", "Play", 0.5), (timeline.Name, clip.DisplayName, clip.Start));
        // Two samples, as written by Wav, show that the clip was resolved from the other bundle.
        Assert.Equal(2, ((AudioPlayableAsset)clip.Asset).Clip!.Samples);
    }

    [Theory]
    [InlineData("Assets/Res/Stray/Lost.png", "no bundle of")]
    [InlineData("Assets/Res/UI/Title/Broken.prefab", "refers to the unknown asset \"Assets/Res/UI/Nope.png\"")]
    [InlineData("Assets/Res/UI/Title/Broken.timeline", "refers to the unknown asset \"Assets/Res/UI/Nope.wav\"")]
    public void A_map_that_misses_an_asset_or_a_reference_to_nothing_fails_the_pack_naming_the_file(string file, string expected)
    {
        // The picture itself is valid and fails only because no entry of the map covers
        // Assets/Res/Stray. The other two files lie in a mapped folder and fail for the asset they
        // name.
        if (file.EndsWith(".png")) Write(file, new Texture2D(1, 1).EncodeToPNG());
        else if (file.EndsWith(".timeline"))
            Write(file, """{"tracks": [{"type": "AudioTrack", "name": "Bell", "clips": [{"playable": {"clip": {"asset": "Assets/Res/UI/Nope.wav"}}}]}]}""");
        else Write(file, """{"root": {"name": "B", "components": [{"type": "Image", "fields": {"Sprite": {"asset": "Assets/Res/UI/Nope.png"}}}]}}""");

        var e = Assert.Throws<PackException>(() => new Packer(source, output, TestKeys.Signing).Run());
        // The message must name the file that holds the bad reference, not just the asset that is
        // missing.
        Assert.Contains(Path.Combine(source, file), e.Message);
        Assert.Contains(expected, e.Message);
        Assert.False(Directory.Exists(output)); // nothing written
    }

    /// <summary>
    /// In the second case the folders differ only by a closing slash, so they must be compared as
    /// the same folder. The last case is JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles": [{"name": "a", "folders": ["Assets/Res/UI"]}, {"name": "a", "folders": ["Assets/Res/Audio"]}]}""", "listed twice")]
    [InlineData("""{"bundles": [{"name": "a", "folders": ["Assets/Res/UI"]}, {"name": "b", "folders": ["Assets/Res/UI/"]}]}""", "given to both")]
    [InlineData("""{"bundles": [{"name": "../x", "folders": ["Assets/Res/UI"]}]}""", "not a usable bundle name")]
    [InlineData("""{"bundles": [{"name": "a", "folders": ["Lua"]}]}""", "not below Assets/Res")]
    [InlineData("""{"bundles": [""", "not a valid bundle map")]
    public void A_bad_bundle_map_fails_the_pack_naming_it(string map, string expected)
    {
        Write("Assets/bundles.json", map);
        var e = Assert.Throws<PackException>(() => new Packer(source, output, TestKeys.Signing).Run());
        Assert.Contains("bundles.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_sample_game_shows_its_title_from_bundles_and_the_start_leads_to_the_quay()
    {
        // Takes the repository's game folder as its source, so the small game from the constructor
        // plays no part here; only the output folder is shared.
        new Packer(Path.Combine(RepositoryRoot(), "game"), output, TestKeys.Signing).Run();
        var persistent = Path.Combine(root, "persistent");
        var host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, StreamingAssetsPath = output, PersistentDataPath = persistent });
        new SceneObject("GameManager").AddComponent<Main>();
        // Ten steps of a sixtieth make about a sixth of a second of game time, by which the title
        // must be complete.
        for (int i = 0; i < 10; i++) host.Step(1f / 60);

        Assert.Equal("lantern", SceneObject.Find("Lantern1")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("moon", SceneObject.Find("Moon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("DejaVuSans-Bold", SceneObject.Find("NameLatin")!.GetComponent<Text>()!.Font!.Name);
        var music = SceneObject.Find("GameManager")!.GetComponent<AudioSource>()!;
        Assert.Equal(("Title", true, true), (music.Clip!.Name, music.Loop, music.IsPlaying));

        var lua = VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.GetLuaState()!;
        // Calls the script directly, so the test reaches the quay without the update and login
        // screens and needs no server.
        lua.DoString("require('Game').EnterQuay()");
        var resources = VelmorAppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits for two things, since the title's bundle may be released some steps after the quay
        // becomes the active scene. Running out of time only ends the loop; the checks below then
        // fail.
        while ((Scenes.ActiveScene.Name != "Quay" || resources.GetAssetBundleInfo("ui_title")!.m_AssetBundle is not null) && DateTime.UtcNow < until)
        {
            host.Step(1f / 60);
            // Gives work outside the stepped frames some real time, as the deadline is measured by
            // the clock and not in steps.
            Thread.Sleep(1);
        }

        Assert.Equal("Quay", Scenes.ActiveScene.Name);
        var cam = SceneObject.FindWithTag("MainCamera")!;
        Assert.NotNull(cam.GetComponent<CameraScale>());
        var deck = SceneObject.Find("Deck")!;
        Assert.Equal("Wood", deck.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal(new Vector3(12, 0.3f, 14), deck.Transform.LocalScale);
        // The title's objects went with its scene, unlike the music checked next.
        Assert.Null(SceneObject.Find("Lantern1"));
        Assert.True(music.IsPlaying); // the music stays with the persistent root
        Assert.False(resources.m_GroupAssetBundle.ContainsKey("Title"));
        // Two uses under the quay's group: the scene and the template of the name tags.
        Assert.Equal(2, resources.GetAssetBundleInfo("scene_quay")!.m_ReferencedCount);
        Assert.NotNull(resources.GetAssetBundleInfo("fonts")!.m_AssetBundle); // kept: negative alive time

        host.Quit(); // closes the log writer
        var log = File.ReadAllText(Path.Combine(persistent, "Log", "game.log"));
        Assert.Contains("[rmgr]载入素材 模块名称：[Quay]   资源名称：[scene_quay]", log);
        Assert.Contains("[rmgr]unload group groupName:Title", log);
        Assert.Contains("[rmgr]unload asset assetName:ui_title succ", log);
        Assert.Contains("Lantern Harbour: entered Quay", log);
        // The level stands between two '#' in a log line, so a message that merely contains the
        // word ERROR does not count.
        Assert.DoesNotContain("#ERROR#", log);
    }
}
