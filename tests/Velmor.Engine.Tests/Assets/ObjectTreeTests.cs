/*
 * Checks that JSON object trees packed into asset bundles become prefabs and scenes of the engine.
 * The tests pack JSON and small images in memory, load the bytes as bundles, then instantiate a
 * prefab or load a scene and compare the live objects with the JSON. Bundles find each other
 * through the set of loaded ones, so the art bundle must be loaded before a tree that refers to
 * its images is read. Lantern notes each awakening in a static list that outlives a single test,
 * so a test that reads the list clears it first.
 */
namespace Velmor.Engine.Tests.Assets;

/// <summary>A game-side component with the kinds of fields content files set.</summary>
public class Lantern : Behaviour
{
    public float brightness;
    public Color tint;
    public Light? lamp;
    public SceneObject? post;
    public Texture2D? glow;
    public Sprite? icon;
    public List<Vector3> path = new();
    public LanternMode mode;
    public Settings settings = new();
    /// <summary>
    /// Private, so the JSON can set it only because of the attribute; the tests read it back
    /// through Hidden.
    /// </summary>
    [SerializeField] int hidden;
    /// <summary>
    /// Static and therefore shared by all instances and tests. Being static and readonly it is also
    /// no part of what the prefab JSON sets.
    /// </summary>
    public static readonly List<string> Awakened = new();

    public int Hidden => hidden;

    /// <summary>
    /// Records the object's name at the moment of awakening, which is how a test sees whether, when
    /// and under which name an object came alive.
    /// </summary>
    protected override void Awake() => Awakened.Add(SceneObject.Name);

    [Serializable]
    public class Settings
    {
        public int flicker;
        public string label = "";
    }
}

public enum LanternMode { Off, Steady, Flicker }

public class ObjectTreeTests : EngineTestBase
{
    /// <summary>
    /// Covers each kind of field value once. The refs point forward to ids declared further down: 3
    /// is a component on the inactive Bulb, 2 is the object Post, so references can only be
    /// resolved after the whole tree has been built. "hidden" targets the private field.
    /// </summary>
    const string PrefabJson = """
        {
          "root": {
            "id": 1, "name": "Lantern", "tag": "Player", "layer": "UI",
            "transform": {"position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2]},
            "components": [
              {"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {
                "brightness": 0.75, "tint": "#FF8000", "lamp": {"ref": 3}, "post": {"ref": 2},
                "glow": {"asset": "Assets/Res/Art/Glow.png"}, "icon": {"asset": "Assets/Res/Art/Icons.png", "name": "star"},
                "path": [[0, 0, 0], [1, 0, 0]], "mode": "Flicker", "settings": {"flicker": 4, "label": "harbour"}, "hidden": 7
              }}
            ],
            "children": [
              {"id": 2, "name": "Post", "static": true, "transform": {"position": [0, -1, 0]},
               "children": [{"name": "Bulb", "active": false, "components": [{"type": "Light", "id": 3, "fields": {"Intensity": 2.5, "Type": "Point"}}]}]}
            ]
          }
        }
        """;

    /// <summary>
    /// Loads the bundle and leaves it loaded, so callers may ignore the result and still have its
    /// assets found. Icons.png is 4 by 2 pixels, cut into two 2 by 2 sprites, "moon" on the left
    /// and "star" from x = 2.
    /// </summary>
    AssetBundle ArtBundle() => AssetBundle.LoadFromMemory(new BundleWriter("art")
        .Add("Assets/Res/Art/Glow.png", BundleFixtures.Png(2, 2))
        .Add("Assets/Res/Art/Icons.png", BundleFixtures.Png(4, 2), sprites: new SpriteSheet { Regions = { new SpriteRegion { Name = "moon", Rect = [0, 0, 2, 2] }, new SpriteRegion { Name = "star", Rect = [2, 0, 2, 2] } } })
        .ToBytes(), "art")!;

    [Fact]
    public void A_prefab_from_a_bundle_is_a_detached_template_whose_copies_point_inside_themselves()
    {
        Lantern.Awakened.Clear();
        var art = ArtBundle();
        // The second argument declares the dependency on "art", where the prefab's glow and icon
        // live.
        var prefabs = AssetBundle.LoadFromMemory(new BundleWriter("prefabs", ["art"]).Add("Assets/Res/Prefabs/Lantern.prefab", PrefabJson).ToBytes(), "prefabs")!;

        var template = prefabs.LoadAsset<SceneObject>("Assets/Res/Prefabs/Lantern.prefab")!;
        Assert.NotNull(template);
        // Loading must not wake the template or put it in the scene. Otherwise the awakening list
        // below would hold a second name and lookups by name could return the template.
        Assert.Empty(Lantern.Awakened);
        Assert.Null(SceneObject.Find("Lantern"));
        Assert.DoesNotContain(template, Scenes.ActiveScene.GetRootObjects());

        var copy = EngineObject.Instantiate(template);
        var lantern = copy.GetComponent<Lantern>()!;
        Assert.Equal(["Lantern(Clone)"], Lantern.Awakened);
        Assert.Equal("Player", copy.Tag);
        // The layer is written by name in the JSON; "UI" resolves to index 5.
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
        Assert.Equal(0.75f, lantern.brightness);
        // Hex channels are divided by 255: FF gives 1, 80 is 128 and gives 128/255, 00 gives 0.
        // Alpha is absent and becomes 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), lantern.tint);
        Assert.Equal(LanternMode.Flicker, lantern.mode);
        Assert.Equal([Vector3.Zero, Vector3.UnitX], lantern.path);
        Assert.Equal((4, "harbour"), (lantern.settings.flicker, lantern.settings.label));
        Assert.Equal(7, lantern.Hidden);

        // References inside the tree lead to the copy's own objects; asset references are shared.
        var post = copy.Transform.Find("Post")!.SceneObject;
        Assert.Same(post, lantern.post);
        Assert.True(post.IsStatic);
        var bulb = post.Transform.Find("Bulb")!.SceneObject;
        Assert.False(bulb.ActiveSelf);
        Assert.Same(bulb.GetComponent<Light>(), lantern.lamp);
        Assert.Equal((2.5f, LightType.Point), (lantern.lamp!.Intensity, lantern.lamp.Type));
        Assert.Same(art.LoadAsset<Texture2D>("Assets/Res/Art/Glow.png"), lantern.glow);
        Assert.Equal("star", lantern.icon!.Name);
        // Guards against a copy whose fields still point into the template, which would break once
        // the template is destroyed.
        Assert.NotSame(template.GetComponent<Lantern>()!.lamp, lantern.lamp);

        // Unloading the prefab bundle with its objects leaves the copies alone.
        prefabs.Unload(true);
        // The local still holds a reference, so this passes only through the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(template == null);
        Assert.True(copy);
    }

    /// <summary>
    /// Each row gives the JSON, the path of the faulty object with names joined by "/", the
    /// offending name, and a phrase of the message. The name's form depends on the fault: a missing
    /// sprite is "asset:sprite", a bad field is "type.field", a dangling reference is the id as
    /// text.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { """{"root": {"name": "A", "children": [{"name": "B", "components": [{"type": "Sprocket"}]}]}}""", "A/B", "Sprocket", "unknown component type" },
        { """{"root": {"name": "A", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {"glow": {"asset": "Assets/Res/Art/Nope.png"}}}]}}""", "A", "Assets/Res/Art/Nope.png", "unknown asset" },
        { """{"root": {"name": "A", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {"icon": {"asset": "Assets/Res/Art/Icons.png", "name": "sun"}}}]}}""", "A", "Assets/Res/Art/Icons.png:sun", "unknown asset" },
        { """{"root": {"name": "A", "children": [{"name": "C", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {"lamp": {"ref": 99}}}]}]}}""", "A/C", "99", "unknown id" },
        { """{"root": {"name": "A", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {"wattage": 3}}]}}""", "A", "Velmor.Engine.Tests.Assets.Lantern.wattage", "no serialised field" },
        { """{"root": {"name": "A", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern", "fields": {"brightness": "bright"}}]}}""", "A", "Velmor.Engine.Tests.Assets.Lantern.brightness", "cannot be read" },
        { """{"root": {"name": "A", "transform": {"type": "Wobble"}}}""", "A", "Wobble", "unknown transform type" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_prefab_fails_its_load_naming_file_object_path_and_name(string json, string path, string name, string problem)
    {
        // Called for its effect: with the art bundle loaded, the "sun" row fails on the sprite
        // name and not on a missing image.
        ArtBundle();
        var ex = Assert.Throws<ObjectTreeException>(() => ObjectTreeReader.ReadPrefab(json, "Assets/Res/Prefabs/Bad.prefab", new BundleLookup()));
        Assert.Equal(("Assets/Res/Prefabs/Bad.prefab", path, name), (ex.File, ex.ObjectPath, ex.FaultName));
        Assert.Contains(problem, ex.Message);

        // Through a bundle the same fault is an error naming the bundle, and the load answers null.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("bad").Add("Assets/Res/Prefabs/Bad.prefab", json).ToBytes(), "bad")!;
        Assert.Null(bundle.LoadAsset<SceneObject>("Assets/Res/Prefabs/Bad.prefab"));
        // Single also proves that one fault is reported once, not again by each layer it passes
        // through.
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains("bundle \"bad\"", error.Condition);
        Assert.Contains($"object \"{path}\"", error.Condition);
        Assert.Contains(name, error.Condition);
    }

    /// <summary>Resolves through the loaded bundles, as a bundle's own loads do.</summary>
    sealed class BundleLookup : IAssetResolver
    {
        /// <summary>
        /// Takes the first loaded bundle containing the asset, then the first of its objects
        /// matching the sub-asset name, or simply the first object when no name is given. Both
        /// misses end in null, which the reader turns into its "unknown asset" fault.
        /// </summary>
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) =>
            AssetBundle.AllLoadedAssetBundles.Where(b => b.Contains(assetName))
                .Select(b => b.LoadAssetWithSubAssets(assetName, wanted).FirstOrDefault(o => subAsset is null || o.Name == subAsset))
                .FirstOrDefault();
    }

    /// <summary>
    /// Needs no bundle to be loaded, since the paths are read from the JSON alone. Sprite names are
    /// dropped: the icon is listed as Icons.png, without "star".
    /// </summary>
    [Fact]
    public void Asset_references_are_listed_for_the_packer()
    {
        Assert.Equal(["Assets/Res/Art/Glow.png", "Assets/Res/Art/Icons.png"], ObjectTreeReader.AssetReferences(PrefabJson));
    }

    const string RoomScene = """
        {"roots": [
          {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "fields": {"FieldOfView": 50}}]},
          {"name": "Room", "children": [{"name": "Lamp", "components": [{"type": "Velmor.Engine.Tests.Assets.Lantern"}]}]}
        ]}
        """;

    [Fact]
    public void A_scene_of_a_loaded_bundle_replaces_the_current_scene_by_any_of_its_names()
    {
        Lantern.Awakened.Clear();
        AssetBundle.LoadFromMemory(new BundleWriter("scenes").Add("Assets/Res/Scenes/Room.scene", RoomScene).ToBytes(), "scenes");
        var keep = new SceneObject("GameManager");
        Scenes.DontDestroyOnLoad(keep);
        var old = new SceneObject("Title");

        // The bare name, a partial path and the full path must all find the same scene. Each pass
        // also replaces the scene loaded by the pass before.
        foreach (var name in new[] { "Room", "Scenes/Room.scene", "Assets/Res/Scenes/Room.scene" })
        {
            var op = Scenes.LoadSceneAsync(name);
            Step();
            Assert.True(op.IsDone);
            // The active scene carries the name exactly as requested, not a normalised one.
            Assert.Equal(name, Scenes.ActiveScene.Name);
            // The exact list also shows that GameManager, though kept alive, is not among the new
            // scene's roots.
            Assert.Equal(["Main Camera", "Room"], Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
        }
        Assert.True(old == null);
        Assert.True(keep);
        Assert.Equal(50f, SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!.FieldOfView);
        // One Lamp awakes per load, so three loads give three entries, and no "(Clone)" is added
        // as it is for instantiated prefabs.
        Assert.Equal(["Lamp", "Lamp", "Lamp"], Lantern.Awakened);
    }

    [Fact]
    public void A_damaged_scene_fails_before_the_current_scene_is_replaced()
    {
        AssetBundle.LoadFromMemory(new BundleWriter("scenes").Add("Assets/Res/Scenes/Broken.scene",
            """{"roots": [{"name": "Room", "children": [{"name": "Door", "components": [{"type": "Hinge"}]}]}]}""").ToBytes(), "scenes");
        var old = new SceneObject("Title");

        Scenes.LoadScene("Broken");

        // The old object survives because the tree is checked before anything is torn down.
        // Destroying first would leave the game with no scene after a bad file.
        Assert.True(old);
        var error = Logs.First(l => l.Type == LogType.Error);
        Assert.Contains("Assets/Res/Scenes/Broken.scene", error.Condition);
        Assert.Contains("\"Room/Door\"", error.Condition);
        Assert.Contains("\"Hinge\"", error.Condition);
    }

    [Fact]
    public void Scenes_of_an_unloaded_bundle_are_no_longer_found()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("scenes").Add("Assets/Res/Scenes/Room.scene", RoomScene).ToBytes(), "scenes")!;
        // Checked before unloading too, so that the later false comes from the unload and not from
        // a name that was never found.
        Assert.True(Scenes.Exists("Room"));
        bundle.Unload(true);
        Assert.False(Scenes.Exists("Room"));
    }
}
