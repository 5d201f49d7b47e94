/*
 * Checks scene switching, the fitting of a camera's field of view to the screen, the saving and
 * restoring of a prefab's lightmaps, and the buffer for built-in atlases. A scene test packs JSON
 * into a bundle, loads that bundle through Manager and then asks SceneManager for the scene by its
 * name, stepping frames until the switch is done. The light tests work on the static Lightmaps
 * state, so they set it to known values before they depend on it.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Resources;

public class LoadingScenesAndLightTests : LoadingWorld
{
    const string Room = """
        {"roots": [
          {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "fields": {"FieldOfView": 60}}]},
          {"name": "Floor"}
        ]}
        """;

    SceneManager Scenes_() => VelmorAppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene);

    void RoomBundle(string json)
    {
        // The order matters: the bundle file and its catalog entry must exist before LoadCatalog,
        // and LoadScene needs the catalog to find the bundle by key. That load takes the one use
        // which the first test counts.
        WriteBundleFile("room", new BundleWriter("room").Add("Assets/Res/Scenes/Room.scene", json).ToBytes());
        ListOnly("room", [], "Scenes/Room.scene");
        LoadCatalog();
        Manager.LoadScene("quay", "Scenes/Room.scene");
    }

    [Fact]
    public void Switching_scenes_adds_camera_scaling_to_the_main_camera_and_reports_the_active_scene()
    {
        RoomBundle(Room);
        var manager = Scenes_();
        // Belongs to the scene being left, so its destruction shows that the switch took place.
        var title = new SceneObject("Title");
        // Supplies the number that the recorder writes after "@"; without this call it writes
        // "nil".
        SetFrame();
        manager.LoadSceneAsync("Room", Recorder("loaded"));
        Step(2);

        Assert.Equal("Room", manager.GetActiveScene().Name);
        // The engine's == treats a destroyed object as null. The C# reference itself is still set,
        // so Assert.Null would not do here.
        Assert.True(title == null);
        var cam = SceneObject.FindWithTag("MainCamera")!;
        Assert.Single(cam.GetComponents<CameraScale>());
        Assert.Equal(60f, cam.GetComponent<CameraScale>()!.GetFOV());
        Assert.Equal(["loaded <asset> @0"], Calls());
        Assert.True(SceneObject.Find(ManagerName.Game)); // the root object survives the switch
        Assert.Equal(1, Count("room"));
    }

    [Fact]
    public void A_main_camera_that_already_scales_gets_no_second_component()
    {
        // Replace works only while this text matches the one in Room character for character;
        // otherwise it returns Room unchanged and the scene has no scaling component of its own.
        RoomBundle(Room.Replace("""{"type": "Camera", "fields": {"FieldOfView": 60}}""",
            """{"type": "Camera"}, {"type": "VelmorFramework.CameraScale", "fields": {"forceWidthSuit": false}}"""));
        Scenes_().LoadSceneAsync("Room", null);
        Step(2);
        var scale = Assert.Single(SceneObject.FindWithTag("MainCamera")!.GetComponents<CameraScale>());
        Assert.False(scale.forceWidthSuit);
    }

    /// <summary>
    /// "Nowhere" is a name that no loaded bundle holds, while "Room" is found but contains an
    /// unknown component type. Without a failure callback both end in a log line only.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Room")]
    public void A_scene_that_cannot_be_loaded_calls_nothing_and_keeps_the_current_scene(string name)
    {
        RoomBundle("""{"roots": [{"name": "Floor", "components": [{"type": "Trapdoor"}]}]}""");
        var title = new SceneObject("Title");
        Scenes_().LoadSceneAsync(name, Recorder("loaded"));
        Step(3);
        Assert.Empty(Calls());
        Assert.True(title);
        Assert.Contains(EngineLines, l => l.Contains(name == "Room" ? "\"Trapdoor\"" : "\"Nowhere\""));
    }

    [Theory]
    [InlineData("Nowhere", "Scene \"Nowhere\" cannot be loaded")]
    [InlineData("Room", "Room.scene: object \"Floor\": unknown component type \"Trapdoor\"")]
    public void A_scene_that_cannot_be_loaded_tells_the_failure_callback_the_first_load_error(string name, string reason)
    {
        RoomBundle("""{"roots": [{"name": "Floor", "components": [{"type": "Trapdoor"}]}]}""");
        Scenes_().LoadSceneAsync(name, Recorder("loaded"), Recorder("failed"));
        Step(3);
        // Just one of the two callbacks may run, and it receives the reason as text.
        var call = Assert.Single(Calls());
        Assert.StartsWith("failed ", call);
        Assert.Contains(reason, call);
    }

    /// <summary>
    /// The screen size is part of the host's options, so a test sets up a new host before it
    /// creates a camera.
    /// </summary>
    void ScreenOf(int w, int h) => Host = new EngineHost(new EngineHostOptions
    {
        ScreenWidth = w, ScreenHeight = h, StreamingAssetsPath = Streaming, PersistentDataPath = Persistent,
    });

    /// <summary>
    /// The expected angles keep the width seen on a 1136x640 screen (aspect 1.775): tan(new/2) =
    /// tan(fov/2) * 1.775 / aspect. For 2560x1080 and 60 degrees this is 0.5774 * 1.775 / 2.370 =
    /// 0.4323, the tangent of 23.38 degrees, which doubled gives 46.76.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60, true, 59.92)]   // 1.78: fitted to show the design width
    [InlineData(1136, 640, 60, true, 60.0)]     // the design screen keeps its field of view
    [InlineData(2340, 1080, 60, true, 50.63)]   // 2.17: fitted only when forced
    [InlineData(2340, 1080, 60, false, 60.0)]
    [InlineData(2560, 1080, 60, false, 46.76)]  // 2.37: always fitted
    [InlineData(1024, 768, 40, true, 51.70)]    // 4:3 shows more height
    public void Camera_scale_fits_the_field_of_view_to_the_screen_shape(int w, int h, float fov, bool force, double expected)
    {
        ScreenOf(w, h);
        var obj = new SceneObject("cam");
        // Kept inactive while the field of view and forceWidthSuit are set, so the fit that runs
        // on activation sees the final values.
        obj.SetActive(false);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        var scale = obj.AddComponent<CameraScale>();
        scale.forceWidthSuit = force;
        obj.SetActive(true);
        Assert.Equal(expected, cam.FieldOfView, 1);
        double aspect = (double)w / h;
        // Between aspects 1.89 and 2.2 the fit is left to the force flag; outside that range it is
        // on regardless. 2340x1080 is 2.167 and so optional, 2560x1080 is 2.370 and so fitted even
        // without the flag.
        Assert.Equal(!(aspect > 1.89 && aspect < 2.2) || force, scale.isWidthSuit);
    }

    [Fact]
    public void Set_fov_stores_the_design_value_and_fits_again()
    {
        ScreenOf(2560, 1080);
        var cam = new SceneObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        var scale = cam.SceneObject.AddComponent<CameraScale>();
        scale.SetFOV(60);
        // The design value is stored apart from the camera's angle: GetFOV still answers 60 while
        // the camera itself stands at 46.76.
        Assert.Equal(60f, scale.GetFOV());
        Assert.Equal(46.76, cam.FieldOfView, 1);
    }

    /// <summary>
    /// Builds a "Shed" with one child per flag. Child i gets lightmap index i and an offset of i *
    /// 0.1, so each renderer can be told apart after a restore, and the second child is inactive to
    /// show that hidden parts are covered too.
    /// </summary>
    static (SceneObject Root, MeshRenderer[] Renderers) Template(params bool[] statics)
    {
        var root = new SceneObject("Shed");
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < statics.Length; i++)
        {
            var child = new SceneObject("part" + i, typeof(MeshFilter), typeof(MeshRenderer)) { IsStatic = statics[i] };
            child.Transform.SetParent(root.Transform);
            if (i == 1) child.SetActive(false);
            var r = child.GetComponent<MeshRenderer>()!;
            r.LightmapIndex = i;
            r.LightmapScaleOffset = new(0.5f, 0.5f, i * 0.1f, 0);
            renderers.Add(r);
        }
        root.AddComponent<PrefabLightmapData>();
        return (root, renderers.ToArray());
    }

    static Texture2D Map(string name) => new(2, 2) { Name = name };

    [Fact]
    public void Saved_lighting_restores_only_static_renderers_and_installs_the_recorded_lightmaps()
    {
        var (root, _) = Template(true, true, false);
        Lightmaps.Maps = [new LightmapData { LightmapColor = Map("lm0") }, new LightmapData { LightmapColor = Map("lm1") }];
        var data = root.GetComponent<PrefabLightmapData>()!;
        data.SaveLightmap();
        Assert.Equal(3, data.rendererList!.Length);
        // A renderer that is not static keeps its place in the list as null, so the entries still
        // line up with the renderers.
        Assert.Null(data.rendererList[2]);
        Assert.Equal(["lm0", "lm1"], data.lightmapTexs!.Select(t => t!.Name));

        // Clearing the maps, changing the mode and resetting the copy's renderers makes sure that
        // whatever is found afterwards was put there by LoadLightmap.
        Lightmaps.Maps = [];
        Lightmaps.Mode = LightmapsMode.CombinedDirectional;
        var copy = EngineObject.Instantiate(root);
        // The argument includes inactive objects; without it part1 would be missing from the
        // result.
        var renderers = copy.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var r in renderers) { r.LightmapIndex = -1; r.LightmapScaleOffset = new(1, 1, 0, 0); }

        copy.GetComponent<PrefabLightmapData>()!.LoadLightmap();

        // The third renderer was not static, so it keeps the -1 set above.
        Assert.Equal([0, 1, -1], renderers.Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.1f, 0), renderers[1].LightmapScaleOffset);
        Assert.Equal(LightmapsMode.NonDirectional, Lightmaps.Mode);
        Assert.Equal(["lm0", "lm1"], Lightmaps.Maps.Select(m => m.LightmapColor!.Name));
    }

    [Fact]
    public void Loading_two_templates_in_a_row_leaves_only_the_second_ones_lightmaps()
    {
        var (a, _) = Template(true);
        var (b, _) = Template(true);
        a.GetComponent<PrefabLightmapData>()!.lightmapTexs = [Map("a0"), Map("a1")];
        Lightmaps.Maps = [new LightmapData { LightmapColor = Map("b0") }];
        a.GetComponent<PrefabLightmapData>()!.SaveLightmap();
        // SaveLightmap records the maps installed at that moment, here b0, so a's own textures
        // have to be put back after it.
        a.GetComponent<PrefabLightmapData>()!.lightmapTexs = [Map("a0"), Map("a1")];
        b.GetComponent<PrefabLightmapData>()!.SaveLightmap();

        a.GetComponent<PrefabLightmapData>()!.LoadLightmap();
        b.GetComponent<PrefabLightmapData>()!.LoadLightmap();
        // LoadLightmap replaces the installed maps. If it appended, a0 and a1 would still stand
        // before b0.
        Assert.Equal(["b0"], Lightmaps.Maps.Select(m => m.LightmapColor!.Name));

        b.GetComponent<PrefabLightmapData>()!.UnloadLightmap();
        Assert.Empty(Lightmaps.Maps);
    }

    [Fact]
    public void Missing_recorded_lighting_is_reported_and_textures_missing_stop_after_the_renderers()
    {
        var (empty, _) = Template(true);
        // Nothing was saved on this template, so loading only logs a line with the object's name.
        empty.GetComponent<PrefabLightmapData>()!.LoadLightmap();
        Assert.Contains(EngineLines, l => l == "Shed 的 光照信息为空");

        var (root, renderers) = Template(true);
        Lightmaps.Maps = [];
        var data = root.GetComponent<PrefabLightmapData>()!;
        data.SaveLightmap();
        // 9 differs from the saved index 0, so the load has to write the renderer for the check
        // below to hold. The scene's map stays, since no textures were recorded to replace it.
        renderers[0].LightmapIndex = 9;
        Lightmaps.Maps = [new LightmapData { LightmapColor = Map("scene") }];
        data.LoadLightmap();
        Assert.Equal(0, renderers[0].LightmapIndex);
        Assert.Contains(EngineLines, l => l == "lightmapTexs不存在！");
        Assert.Equal(["scene"], Lightmaps.Maps.Select(m => m.LightmapColor!.Name));
    }

    [Fact]
    public void Built_in_atlases_are_loaded_once_per_path_until_deleted()
    {
        var res = Path.Combine(Application.DataPath, "Resources", "Atlas");
        Directory.CreateDirectory(res);
        File.WriteAllBytes(Path.Combine(res, "Icons.png"), Png(4, 2));
        // The JSON beside the image names its regions; without it there would be no "coin" or
        // "gem" to look up.
        File.WriteAllText(Path.Combine(res, "Icons.png.sprites.json"), """{"regions": [{"name": "coin", "rect": [0, 0, 2, 2]}, {"name": "gem", "rect": [2, 0, 2, 2]}]}""");
        var reads = 0;
        BuiltinResources.FileLoaded += _ => reads++;
        var textures = new SceneObject("ui").AddComponent<TextureManager>();

        Assert.Equal("coin", textures.LoadAtlasSprite("Atlas/Icons", "coin")!.Name);
        Assert.Equal("gem", textures.LoadAtlasSprite("Atlas/Icons", "gem")!.Name);
        Assert.Null(textures.LoadAtlasSprite("Atlas/Icons", "star"));
        Assert.Null(textures.LoadAtlasSprite("Atlas/Icons", "star"));
        // Four lookups cost one read. The two that fail do not read the atlas again, though each
        // logs its own line.
        Assert.Equal(1, reads);
        Assert.Equal(2, EngineLines.Count(l => l == "图片名:star;在图集中找不到"));
        Assert.Same(TextureManager.m_pMainObject, textures.SceneObject);

        textures.DeleteAtlas("Atlas/Icons");
        Assert.Null(textures.FindSpriteFormBuffer("Atlas/Icons", "coin"));
        // DeleteAtlas empties the manager's buffer, and this call lets the built-in resources drop
        // the unused atlas as well. Only then does the next lookup read the file a second time.
        BuiltinResources.UnloadUnusedAssets();
        Assert.Equal("coin", textures.LoadAtlasSprite("Atlas/Icons", "coin")!.Name);
        Assert.Equal(2, reads);
    }
}
