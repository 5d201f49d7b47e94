/*
 * Tests the navigation mesh from baking scene geometry, through its stored bytes, to nearest-point
 * queries and loading with a scene. Most of the tests use Yard, a small hand-made mesh whose
 * coordinates and counts the expected values are worked out from, so changing it means changing
 * those too. Queries go through the static NavMesh, which answers only for meshes added to it,
 * either directly or by loading a scene whose bundle holds one.
 */
using Velmor.Engine.Tests;
using Velmor.Engine.Tests.Assets;

namespace Velmor.Tests.Navigation;

public sealed class NavMeshTests : EngineTestBase
{
    /// <summary>Two triangles making the rectangle [x0, x1] × [z0, z1] at height y, facing up.</summary>
    static void Quad(List<Vector3> v, List<int> t, List<byte> areas, float x0, float x1, float z0, float z1, float y, byte area)
    {
        // Indices are relative to the vertices already in the list, so several quads can share the
        // lists. The order (0, 1, 2), (2, 1, 3) makes both normals point to +Y; reversing it would
        // turn the quad face down. Areas are per triangle, hence two entries.
        int i = v.Count;
        v.AddRange([new(x0, y, z0), new(x0, y, z1), new(x1, y, z0), new(x1, y, z1)]);
        t.AddRange([i, i + 1, i + 2, i + 2, i + 1, i + 3]);
        areas.AddRange([area, area]);
    }

    /// <summary>A 10 × 10 floor at y = 0 around the origin (area 0) and a 2 × 2 jetty at y = 1 from x = 20 (area 2).</summary>
    static NavMeshData Yard()
    {
        var (v, t, a) = (new List<Vector3>(), new List<int>(), new List<byte>());
        Quad(v, t, a, -5, 5, -5, 5, 0, 0);
        Quad(v, t, a, 20, 22, -1, 1, 1, 2);
        return new NavMeshData(v.ToArray(), t.ToArray(), a.ToArray());
    }

    /// <summary>
    /// Name, source, maximum distance, area mask and expected point, where null means no hit. The
    /// limit is inclusive: a point on the floor is found with distance 0. With only the floor
    /// allowed, (21, 1.5, 0) skips the jetty 0.5 below it and finds the floor's edge at (5, 0, 0),
    /// about 16.07 away and within 20.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, Vector3?> Samples => new()
    {
        { "above the floor", new Vector3(1, 0.5f, 2), 1, NavMesh.AllAreas, new Vector3(1, 0, 2) },
        { "on the floor", new Vector3(-4, 0, -4), 0, NavMesh.AllAreas, new Vector3(-4, 0, -4) },
        { "beside the edge, near enough", new Vector3(5.6f, 0, 1), 1, NavMesh.AllAreas, new Vector3(5, 0, 1) },
        { "beside a corner", new Vector3(5.3f, 0.4f, -5.0f), 1, NavMesh.AllAreas, new Vector3(5, 0, -5) },
        { "beyond the distance", new Vector3(1, 3, 2), 2.5f, NavMesh.AllAreas, null },
        { "between the two, nearer the jetty", new Vector3(19, 1, 0), 2, NavMesh.AllAreas, new Vector3(20, 1, 0) },
        { "the floor masked out", new Vector3(1, 0.5f, 2), 30, 1 << 2, new Vector3(20, 1, 1) },
        { "only the floor", new Vector3(21, 1.5f, 0), 20, 1 << 0, new Vector3(5, 0, 0) },
        { "an area no triangle has", new Vector3(1, 0.5f, 2), 100, 1 << 5, null },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_point_within_the_distance_on_the_masked_areas(string _, Vector3 source, float maxDistance, int mask, Vector3? expected)
    {
        NavMesh.AddNavMeshData(Yard());
        bool found = NavMesh.SamplePosition(source, out var hit, maxDistance, mask);
        Assert.Equal(expected.HasValue, found);
        Assert.Equal(found, hit.Hit);
        // A miss must leave a zero position, so a caller cannot pick up a stale point.
        if (expected is not { } point)
        {
            Assert.Equal(Vector3.Zero, hit.Position);
            return;
        }
        Assert.Equal(point.X, hit.Position.X, 4);
        Assert.Equal(point.Y, hit.Position.Y, 4);
        Assert.Equal(point.Z, hit.Position.Z, 4);
        Assert.Equal(Vector3.Distance(source, point), hit.Distance, 4);
        // The floor ends at x = 5 and the jetty starts at x = 20, so X alone tells which was hit.
        // Mask holds the area's bit, not its number: area 2 gives 4.
        Assert.Equal(point.X >= 20 ? 1 << 2 : 1 << 0, hit.Mask);
        Assert.Equal(Mathf.Up, hit.Normal);
    }

    [Fact]
    public void The_index_answers_as_a_scan_over_every_triangle_would()
    {
        // A bumpy terrain of 20,000 triangles with four areas, queried from all around it.
        var random = new Random(7);
        int n = 100;
        var v = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v.Add(new Vector3(x, (float)random.NextDouble() * 2, z));
        var t = new List<int>();
        var a = new List<byte>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row has n + 1 vertices, so i + n + 1 is the neighbour in the next row. Both
                // triangles of a cell keep the upward winding of Quad.
                int i = z * (n + 1) + x;
                t.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
                // The first triangle's area changes every 10 cells along X, the second's along Z,
                // so one cell can hold two areas and the mask has to be tested per triangle.
                a.AddRange([(byte)((x / 10) % 4), (byte)((z / 10) % 4)]);
            }
        var data = new NavMeshData(v.ToArray(), t.ToArray(), a.ToArray());
        for (int q = 0; q < 500; q++)
        {
            // X and Z run from -10 to 110 and Y from -3 to 7, around a terrain of 0 to 100 and 0
            // to 2, so queries also come from outside its bounds.
            var p = new Vector3((float)random.NextDouble() * 120 - 10, (float)random.NextDouble() * 10 - 3, (float)random.NextDouble() * 120 - 10);
            float distance = (float)random.NextDouble() * 15;
            int mask = q % 3 == 0 ? NavMesh.AllAreas : 1 << (q % 4);
            bool fast = data.SamplePosition(p, out var h1, distance, mask);
            bool slow = data.SamplePositionByScan(p, out var h2, distance, mask);
            Assert.Equal(slow, fast);
            if (!slow) continue;
            Assert.Equal(h2.Distance, h1.Distance, 4);
            // Two points can be equally near, and the index may visit them in another order than
            // the scan. Different positions are therefore accepted when the distances agree.
            Assert.True(Vector3.Distance(h1.Position, h2.Position) < 1e-3f || MathF.Abs(h1.Distance - h2.Distance) < 1e-5f);
        }
    }

    /// <summary>A flat quad 2 × 2 around its origin, facing up, as a mesh.</summary>
    static Mesh Board()
    {
        var mesh = new Mesh { Name = "Board" };
        mesh.SetGeometry([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, -1), new(1, 0, 1)], [], [], [0, 1, 2, 2, 1, 3]);
        return mesh;
    }

    static SceneObject Piece(string name, Mesh mesh, Vector3 position, float tiltDegrees, bool isStatic = true, int? area = null)
    {
        var o = new SceneObject(name) { IsStatic = isStatic };
        o.Transform.Position = position;
        // Turning about Z by the tilt leans the normal away from up by the same angle, so its Y is
        // the cosine of the tilt. This is the angle the slope limit is compared with.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        if (area is { } a) o.AddComponent<NavMeshArea>().Area = a;
        return o;
    }

    [Fact]
    public void Baking_keeps_the_walkable_static_triangles_with_their_areas()
    {
        // Each piece tests one rule: the ramp at 30 degrees is under the limit of 45, the wall at
        // 60 is over it, the cart is not static, the fence is marked not walkable and the hidden
        // piece is inactive.
        var board = Board();
        var floor = Primitives.CreateObject(PrimitiveType.Cube);
        floor.IsStatic = true;
        floor.Transform.LocalScale = new Vector3(10, 0.2f, 10);
        var ramp = Piece("Ramp", board, new Vector3(8, 1, 0), 30, area: NavMesh.JumpArea);
        var wall = Piece("Wall", board, new Vector3(-8, 1, 0), 60);
        var cart = Piece("Cart", board, new Vector3(0, 3, 0), 0, isStatic: false);
        var fence = Piece("Fence", board, new Vector3(0, 4, 0), 0, area: NavMesh.NotWalkableArea);
        // A child without an area of its own takes its parent's.
        var step = Piece("Step", board, new Vector3(8, 2, 3), 0);
        step.Transform.SetParent(ramp.Transform, true);
        var hidden = Piece("Hidden", board, new Vector3(0, 5, 0), 0);
        hidden.SetActive(false);

        // The step is not in the list; it is reached as a child of the ramp.
        var data = NavMeshBaker.Bake([floor, ramp, wall, cart, fence, hidden], new NavMeshBuildSettings { SlopeLimit = 45 });
        // The cube's top (its sides and bottom face elsewhere), the ramp and the step; not the wall beyond the limit.
        Assert.Equal(6, data.TriangleCount);
        // Two triangles each from floor, ramp and step, in that order; the step's 2 is the ramp's
        // jump area.
        Assert.Equal([0, 0, 2, 2, 2, 2], data.Areas);
        // The first six indices are the floor's two triangles, so their highest index + 1 is the
        // number of vertices to check. The cube is 0.2 high around y = 0, which puts its top at
        // 0.1.
        var y = data.Vertices.Take(data.Triangles.Take(6).Max() + 1).Select(p => p.Y).Distinct();
        Assert.Equal([0.1f], y.Select(f => MathF.Round(f, 4)));

        NavMesh.AddNavMeshData(data);
        // Above the ramp's middle the nearest point is on the ramp itself, along its normal.
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 2, 0), out var hit, 2, 1 << NavMesh.JumpArea));
        // The source is 1 straight above the ramp's middle, so the distance along the normal is
        // cos 30° = 0.866, less than the vertical gap.
        Assert.Equal(MathF.Cos(30 * MathF.PI / 180), hit.Distance, 3);
        Assert.Equal(MathF.Cos(30 * MathF.PI / 180), hit.Normal.Y, 3);
        // Near the wall there is nothing to stand on.
        Assert.False(NavMesh.SamplePosition(new Vector3(-8, 1.2f, 0), out _, 0.5f, NavMesh.AllAreas));

        // A steeper limit takes the wall too.
        Assert.Equal(8, NavMeshBaker.Bake([floor, ramp, wall], new NavMeshBuildSettings { SlopeLimit = 61 }).TriangleCount);
    }

    [Fact]
    public void The_stored_form_round_trips()
    {
        var data = Yard();
        var copy = NavMeshData.FromBytes(data.ToBytes(), "Assets/Res/Yard.scene.navmesh");
        Assert.Equal(data.Vertices, copy.Vertices);
        Assert.Equal(data.Triangles, copy.Triangles);
        Assert.Equal(data.Areas, copy.Areas);
    }

    /// <summary>
    /// Offsets follow the stored layout: the version at byte 4, vertices of 12 bytes from byte 16,
    /// then the indices, with the areas last. For Yard the first index is at 16 + 8 * 12 = 112.
    /// Cutting 5 bytes removes more than the 4 areas, so the counts in the header no longer match
    /// the length.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut short", b => b[..^5], "says 8 vertices and 4 triangles but holds" },
        { "not one", b => [.. "PNG!"u8, .. b[4..]], "not a navigation mesh" },
        { "a later version", b => { b[4] = 9; return b; }, "version 9 is not supported" },
        { "an index past the vertices", b => { b[16 + 8 * 12] = 200; return b; }, "index 200 is outside the 8 vertices" },
        { "an area past 31", b => { b[^1] = 40; return b; }, "area 40 is not below 32" },
        { "empty", b => [], "not a navigation mesh" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_stored_form_is_refused_naming_the_asset(string _, Func<byte[], byte[]> damage, string expected)
    {
        // Yard is built anew for each case, so a damage function may write into the bytes it is
        // given.
        var e = Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(damage(Yard().ToBytes()), "Assets/Res/Yard.scene.navmesh"));
        Assert.StartsWith("Assets/Res/Yard.scene.navmesh: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_scene_brings_the_mesh_of_its_bundle_while_it_is_loaded()
    {
        // The mesh is tied to its scene by name alone: the scene's path plus the extension. Office
        // has no such entry, so loading it must leave no mesh behind.
        AssetBundle.LoadFromMemory(new BundleWriter("yard")
            .Add("Assets/Res/Yard.scene", """{"roots": [{"name": "Ground"}]}""")
            .Add("Assets/Res/Yard.scene" + NavMeshData.Extension, Yard().ToBytes())
            .Add("Assets/Res/Office.scene", """{"roots": [{"name": "Desk"}]}""")
            .ToBytes(), "yard");
        Scenes.LoadScene("Yard");
        Assert.Equal(1, NavMesh.Count);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 1, 0), out var hit, 2, NavMesh.AllAreas));
        Assert.Equal(Vector3.Zero, hit.Position);

        Scenes.LoadScene("Office");
        Assert.Equal(0, NavMesh.Count);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 1, 0), out _, 2, NavMesh.AllAreas));
    }

    [Fact]
    public void A_damaged_mesh_in_the_bundle_is_reported_and_the_scene_loads_without_it()
    {
        AssetBundle.LoadFromMemory(new BundleWriter("yard")
            .Add("Assets/Res/Yard.scene", """{"roots": [{"name": "Ground"}]}""")
            .Add("Assets/Res/Yard.scene" + NavMeshData.Extension, [1, 2, 3])
            .ToBytes(), "yard");
        // Three bytes cannot hold the header, so reading the mesh fails. That must end as a logged
        // error and not as an exception out of LoadScene, with the scene's objects still created.
        Scenes.LoadScene("Yard");
        Assert.True(SceneObject.Find("Ground"));
        Assert.Equal(0, NavMesh.Count);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Condition.Contains("Yard.scene.navmesh: not a navigation mesh"));
    }
}
