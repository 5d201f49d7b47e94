/*
 * Checks the navigation mesh that the bundle packer bakes for a scene, by packing a tiny project
 * and loading the resulting bundle again. The constructor writes the meshes, material and bundle
 * list that the scenes share; each test adds Yard.scene, usually from Yard with a settings
 * fragment spliced in. Baked then packs, loads the one bundle and returns the mesh stored beside
 * the scene, or null if there is none. Expected counts and areas follow from the objects in Yard,
 * so a change there must be matched in the Settings rows.
 */
using System.Numerics;
using Velmor;
using Velmor.Pack;

namespace Velmor.Tools.Tests.Pack;

/// <summary>The packer bakes each scene's navigation mesh from its walkable static meshes into the scene's bundle.</summary>
public sealed class NavMeshPackTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance a folder of its own.
    /// </summary>
    readonly string source = Path.Combine(Path.GetTempPath(), "velmor-navpack-" + Guid.NewGuid().ToString("N"));

    public NavMeshPackTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        Write("Lua/Main.lua", "return 1");
        // One bundle covers the whole scenes folder, which is why Baked can insist on a single
        // bundle.
        Write("Assets/bundles.json", """{"bundles": [{"name": "scenes", "folders": ["Assets/Res/Scenes"]}]}""");
        Write("Assets/Res/Scenes/Cube.mesh", """{"primitive": "Cube"}""");
        // A 2 × 2 board facing up, around its origin.
        Write("Assets/Res/Scenes/Board.mesh", """{"vertices": [[-1,0,-1], [-1,0,1], [1,0,-1], [1,0,1]], "triangles": [0, 1, 2, 2, 1, 3]}""");
        // The pixels do not matter here; the material just needs a texture file that can be
        // decoded when the bundle is packed.
        var png = new Texture2D(2, 2);
        Write("Assets/Res/Scenes/Stone.png", png.EncodeToPNG());
        Write("Assets/Res/Scenes/Stone.mat", """{"shader": "Standard", "mainTexture": {"asset": "Assets/Res/Scenes/Stone.png"}}""");
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        try { Directory.Delete(source, true); } catch (IOException) { }
    }

    /// <summary>
    /// Text goes through the byte overload as UTF-8 without a byte order mark.
    /// </summary>
    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A floor, a ramp at 30° within the limit, a wall at 70° beyond it, a cart that is not static, a board on layer 9.</summary>
    static string Yard(string settings = "") => "{ " + settings + """
          "roots": [
            {"name": "Floor", "static": true, "transform": {"scale": [10, 0.2, 10]}, "components": [
              {"type": "MeshFilter", "fields": {"SharedMesh": {"asset": "Assets/Res/Scenes/Cube.mesh"}}},
              {"type": "MeshRenderer", "fields": {"SharedMaterial": {"asset": "Assets/Res/Scenes/Stone.mat"}}},
              {"type": "BoxCollider"}]},
            {"name": "Ramp", "static": true, "transform": {"position": [8, 1, 0], "rotation": [0, 0, 30]}, "components": [
              {"type": "MeshFilter", "fields": {"SharedMesh": {"asset": "Assets/Res/Scenes/Board.mesh"}}},
              {"type": "NavMeshArea", "fields": {"Area": 2}}]},
            {"name": "Wall", "static": true, "transform": {"position": [-8, 1, 0], "rotation": [0, 0, 70]}, "components": [
              {"type": "MeshFilter", "fields": {"SharedMesh": {"asset": "Assets/Res/Scenes/Board.mesh"}}}]},
            {"name": "Cart", "transform": {"position": [0, 3, 0]}, "components": [
              {"type": "MeshFilter", "fields": {"SharedMesh": {"asset": "Assets/Res/Scenes/Board.mesh"}}}]},
            {"name": "Roof", "static": true, "layer": 9, "transform": {"position": [0, 6, 0]}, "components": [
              {"type": "MeshFilter", "fields": {"SharedMesh": {"asset": "Assets/Res/Scenes/Board.mesh"}}}]}
          ]
        }
        """;

    /// <summary>
    /// Packs the project as it stands on disk, so the scene must be written first. It can be called
    /// again after the scene is overwritten.
    /// </summary>
    NavMeshData? Baked()
    {
        var bundle = Assert.Single(BundlePacker.Pack(source));
        var loaded = AssetBundle.LoadFromMemory(bundle.File, "scenes")!;
        try
        {
            // The packer's own asset list and the loaded bundle must agree on whether a mesh
            // exists, also when the answer is no.
            Assert.Equal(bundle.Assets.Contains("Assets/Res/Scenes/Yard.scene.navmesh"), loaded.Contains("Assets/Res/Scenes/Yard.scene.navmesh"));
            // Callers read the mesh after the finally block has unloaded the bundle, so it must
            // outlive the unload; false asks for loaded objects to be kept.
            return loaded.LoadAsset<NavMeshData>("Assets/Res/Scenes/Yard.scene.navmesh");
        }
        finally { loaded.Unload(false); }
    }

    /// <summary>
    /// Each row holds a settings fragment, the triangle count and one area per triangle. Fragments
    /// end in a comma because Yard puts them just before "roots". By default floor, ramp and roof
    /// give 2 + 2 + 2 = 6, with the ramp's pair in area 2. A limit of 75 lets in the 70° wall,
    /// making 8. A limit of 20 drops the 30° ramp, and mask 1 drops the roof on layer 9, leaving
    /// the floor's 2.
    /// </summary>
    public static TheoryData<string, int, byte[]> Settings => new()
    {
        { "", 6, [0, 0, 2, 2, 0, 0] },
        { "\"navMesh\": {\"slopeLimit\": 75},", 8, [0, 0, 2, 2, 0, 0, 0, 0] },
        { "\"navMesh\": {\"slopeLimit\": 20, \"layerMask\": 1},", 2, [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_scene_gets_its_walkable_static_triangles_baked_beside_it(string settings, int triangles, byte[] areas)
    {
        Write("Assets/Res/Scenes/Yard.scene", Yard(settings));
        var data = Baked()!;
        // The floor is a whole cube, yet only the two triangles of its top count: its sides are
        // vertical and its underside faces down. The cart would pass the slope test but is not
        // static.
        Assert.Equal(triangles, data.TriangleCount);
        // Areas follow the order of the objects in the scene, so this also fixes the order in
        // which meshes are baked.
        Assert.Equal(areas, data.Areas);
        // The floor's top face, in world space.
        Assert.Contains(new Vector3(5, 0.1f, 5), data.Vertices.Select(v => new Vector3(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3))));
    }

    [Fact]
    public void A_scene_may_ask_for_no_mesh_and_a_scene_without_walkable_meshes_gets_none()
    {
        // The yard has walkable meshes, so the null result here can only come from the setting.
        // The second scene has no setting and nothing to walk on.
        Write("Assets/Res/Scenes/Yard.scene", Yard("\"navMesh\": false,"));
        Assert.Null(Baked());
        Write("Assets/Res/Scenes/Yard.scene", """{"roots": [{"name": "Camera", "components": [{"type": "Camera"}]}]}""");
        Assert.Null(Baked());
    }

    [Theory]
    [InlineData("\"navMesh\": {\"slopeLimit\": 120},", "\"navMesh.slopeLimit\" must be a number of degrees from 0 to 90")]
    [InlineData("\"navMesh\": {\"agentRadius\": 1},", "\"navMesh.agentRadius\" is not a baking setting")]
    [InlineData("\"navMesh\": 3,", "\"navMesh\" must be false or an object")]
    public void Bad_baking_settings_stop_the_packer_naming_the_scene(string settings, string expected)
    {
        Write("Assets/Res/Scenes/Yard.scene", Yard(settings));
        // The three rows cover a value out of range, an unknown key and a value of the wrong kind.
        // Each must stop the pack instead of falling back to defaults.
        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(source));
        Assert.Contains("Yard.scene", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
