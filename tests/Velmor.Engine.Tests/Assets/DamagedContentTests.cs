/*
 * Damages single assets, manifests and raw ZIP records, then checks the message LoadErrors reports
 * for each. The constructor subscribes to that event and Dispose unsubscribes, so the reported
 * list holds what was raised during one test. Room builds a valid two-asset bundle as the starting
 * point. Faults in an asset's text appear when that asset is loaded, while faults in the manifest
 * or the archive make the open itself return null.
 */
using System.Buffers.Binary;
using System.Text;
using Velmor.Engine.Tests.Fuzz;

namespace Velmor.Engine.Tests.Assets;

/// <summary>
/// Content faults met in the field: each load returns nothing and reports one load error that names the file,
/// instead of throwing a bare exception into the caller (a script) or reading without limit.
/// </summary>
public class DamagedContentTests : EngineTestBase
{
    readonly List<string> reported = new();

    /// <summary>
    /// The event is static and outlives this object, so the handler must be removed in Dispose, or
    /// errors from later tests would still be added to this list.
    /// </summary>
    public DamagedContentTests() => LoadErrors.Reported += OnReported;

    void OnReported(string message) => reported.Add(message);

    public override void Dispose()
    {
        LoadErrors.Reported -= OnReported;
        base.Dispose();
    }

    static BundleWriter Room(string file, string text) => new BundleWriter("room")
        .Add("Assets/Res/Room/Bg.png", BundleFixtures.Png(2, 2))
        .Add("Assets/Res/Room/" + file, text);

    /// <summary>
    /// Each row gives a file name, its damaged text and a fragment the error must contain. Faults
    /// inside prefabs and scenes are located by object path, as in "Lamp/Bulb" for a child.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "Wood.mat", """{"shader": 5}""", "\"shader\" must be a shader name" },
        { "Wood.mat", """{"mainTexture": {"asset": null}}""", "Wood.mat" },
        { "Wood.mat", """{"color": "#12"}""", "Wood.mat" },
        { "Water.shader", """{"name": [1], "renderQueue": 3000}""", "Water.shader" },
        { "Cube.mesh", """{"vertices": null, "triangles": [0]}""", "Cube.mesh" },
        { "Lamp.prefab", """{"root": {"name": "Lamp", "id": 1.5}}""", "Lamp.prefab: object \"Lamp\"" },
        { "Lamp.prefab", """{"root": {"name": "Lamp", "children": [{"name": "Bulb", "active": "yes"}]}}""", "object \"Lamp/Bulb\"" },
        { "Lamp.prefab", """{"root": {"name": "Lamp", "components": [{"type": "Light", "fields": {"Intensity": "bright"}}]}}""", "Lamp.prefab" },
        { "Room.scene", """{"roots": [1]}""", "expected an object, found Number" },
        { "Room.scene", """{"roots": [{"name": "A", "transform": {"position": [0, "up", 0]}}]}""", "Room.scene: object \"A\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_asset_loads_as_nothing_with_an_error_naming_it(string file, string text, string expected)
    {
        // The manifest is intact here, so the bundle must open; the fault belongs to the asset
        // loaded below.
        var bundle = AssetBundle.LoadFromMemory(Room(file, text).ToBytes(), "room.bundle")!;
        Assert.NotNull(bundle);
        var asset = "Assets/Res/Room/" + file;
        if (file.EndsWith(".scene", StringComparison.Ordinal))
        {
            // Scenes are loaded by bare name and not through the bundle, and LoadScene returns
            // nothing to check. Failure shows in the active scene staying the same object.
            var active = Scenes.ActiveScene;
            Scenes.LoadScene("Room");
            Assert.Same(active, Scenes.ActiveScene);
        }
        else Assert.Null(bundle.LoadAsset(asset, typeof(EngineObject)));
        // Exactly one message may contain the expected text, so reporting the same fault twice
        // fails as well.
        var error = Assert.Single(reported, m => m.Contains(expected));
        Assert.Contains(file, error);
    }

    public static TheoryData<string, string> DamagedManifests => new()
    {
        { """{"format": 1, "name": "room", "assets": null}""", "no list of \"assets\"" },
        { """{"format": 1, "name": "room", "assets": [null]}""", "an asset has no name" },
        { """{"format": 1, "name": null, "assets": []}""", "\"name\" is null" },
        { """{"format": 1, "name": "room", "dependencies": [null], "assets": []}""", "\"dependencies\"" },
        { """{"format": 1, "name": "room", "assets": [{"name": "Assets/Res/Room/Bg.png", "type": "Texture2D", "entry": "assets/0.png", "sprites": {"regions": null}}]}""", "no list of regions" },
        { """{"format": 1, "name": "room", "assets": [{"name": "Assets/Res/Room/Bg.png", "type": "Texture2D", "entry": "assets/0.png", "sprites": {"regions": [{"name": "a", "rect": null}]}}]}""", "rectangle of four numbers" },
        { """{"format": 1, "name": "room", "assets": {"a": 1}}""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedManifests))]
    public void A_damaged_manifest_fails_the_open_naming_the_bundle(string manifest, string expected)
    {
        // Starting from a valid bundle and replacing just the manifest text keeps the archive
        // readable, so the error can come from nothing but the manifest.
        var bytes = BundleFuzzTests.ReplaceEntry(Room("Wood.mat", "{}").ToBytes(), BundleManifest.EntryName, _ => manifest);
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "room.bundle"));
        // Without a filter this demands a single report in total, so a fault in the manifest must
        // not set off follow-up errors.
        var error = Assert.Single(reported);
        Assert.StartsWith("asset bundle \"room.bundle\" cannot be read: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_damaged_end_record_fails_the_open_not_a_later_lookup()
    {
        var bytes = Room("Wood.mat", "{}").ToBytes();
        // The end record's count of central directory entries, two bytes, made wrong.
        int end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        // Offset 10 of the end record holds the total entry count, and 999 contradicts the few
        // entries present. ZipArchive reads its directory on first use, so the open has to force
        // that read for the mismatch to surface here.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 10), 999);
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "room.bundle"));
        Assert.StartsWith("asset bundle \"room.bundle\" cannot be read: ", Assert.Single(reported));
    }

    [Fact]
    public void A_manifest_that_claims_a_gibibyte_is_refused_before_it_is_read()
    {
        var bytes = Room("Wood.mat", "{}").ToBytes();
        // The central directory's record of the manifest (the first entry) says 1 GiB unpacked.
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        // In a central directory record the file name starts at offset 46 and the unpacked size is
        // at offset 24. Checking the name first makes sure that the size changed next is the
        // manifest's.
        Assert.Equal(BundleManifest.EntryName, Encoding.ASCII.GetString(bytes, central + 46, BundleManifest.EntryName.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), 1u << 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "room.bundle"));
        Assert.Contains("entry \"manifest.json\" is larger than 16 MiB", Assert.Single(reported));
        // The limit of 64 MiB leaves room above the 16 MiB cap but is far below the claimed 1 GiB,
        // so a buffer sized from the claim would fail the test.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 64 << 20);
    }
}
