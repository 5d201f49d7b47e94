/*
 * Checks the questions that can be put to the physics world: rays, sphere casts, overlaps,
 * penetration, closest points and bounds, along with a 2D group. The 3D tests mostly share the
 * Corridor scene, whose boxes lie along +x with faces at known places, so expected distances can
 * be worked out by subtraction. Queries are often made straight after a change without a step
 * between, which requires them to see the current state of the colliders. The two table-driven
 * tests take their cases from Rays and Changes.
 */
namespace Velmor.Engine.Tests.Physics;

using Physics = Velmor.Physics;

public class QueryTests : PhysicsTestBase
{
    // Along +x at height 1: a trigger at 1.5..2.5, a wall on layer 8 at 4.5..5.5, an "Ignore Raycast" box at 7.5..8.5.
    void Corridor()
    {
        // The floor's top is at 0, so rays along x at height 1 run above it and meet just the
        // three boxes.
        Floor();
        Box("Zone", new Vector3(2, 1, 0), new Vector3(1, 2, 2), trigger: true);
        Box("Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 2), layer: 8);
        Box("Hidden", new Vector3(8, 1, 0), new Vector3(1, 2, 2), layer: 2);
    }

    /// <summary>
    /// The columns are the case name, origin, direction, longest distance, layer mask, the query's
    /// trigger choice, the global trigger switch, the expected collider, or null for a miss, and
    /// its distance. A distance is in world units whatever the direction's length: with (10, 0, 0)
    /// and 4.6, the wall at 4.5 is still reached.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, bool, string?, float> Rays => new()
    {
        { "triggers hit by default", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Zone", 1.5f },
        { "triggers ignored by the query", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Wall", 4.5f },
        { "triggers ignored globally", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "Wall", 4.5f },
        { "triggers hit against the global switch", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "Zone", 1.5f },
        { "mask of layer 8 only", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, 1 << 8, QueryTriggerInteraction.Collide, true, "Wall", 4.5f },
        { "short of the wall", new(0, 1, 0), Vector3.UnitX, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, null, 0 },
        { "just reaching the wall", new(0, 1, 0), Vector3.UnitX, 4.6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Wall", 4.5f },
        { "unnormalised direction", new(0, 1, 0), new(10, 0, 0), 4.6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Wall", 4.5f },
        { "Ignore Raycast is not a default layer", new(6, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, null, 0 },
        { "Ignore Raycast in an explicit mask", new(6, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore, true, "Hidden", 1.5f },
        { "a ray starting inside does not hit that collider", new(5, 1, 0), Vector3.UnitX, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore, true, "Hidden", 2.5f },
        { "down onto the floor", new(0.5f, 5, 0.5f), -Mathf.Up, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Floor", 5f },
        { "zero direction hits nothing", new(0, 1, 0), Vector3.Zero, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide, true, null, 0 },
        { "negative distance hits nothing", new(0, 1, 0), Vector3.UnitX, -1f, Physics.AllLayers, QueryTriggerInteraction.Collide, true, null, 0 },
        { "empty mask hits nothing", new(0, 1, 0), Vector3.UnitX, float.PositiveInfinity, 0, QueryTriggerInteraction.Collide, true, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_honours_layers_triggers_and_distance(string why, Vector3 origin, Vector3 direction, float maxDistance, int mask,
        QueryTriggerInteraction triggers, bool globalTriggers, string? expected, float distance)
    {
        Corridor();
        // The global switch matters just for rows that pass UseGlobal; Ignore and Collide override
        // it.
        Physics.QueriesHitTriggers = globalTriggers;
        bool hit = Physics.Raycast(origin, direction, out var info, maxDistance, mask, triggers);
        Assert.True(hit == (expected is not null), why);
        Assert.Equal(expected, info.Collider?.Name);
        // A miss has no point or normal to check. Leaving here also keeps the zero direction out
        // of Normalize, which would give NaN.
        if (expected is null) return;
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, info.Point);
        // The rays that hit in the table meet their faces head on, so the normal is the reversed
        // direction. A row with a slanted ray would need its own expected normal.
        Assert.Equal(-Vector3.Normalize(direction), info.Normal);
        Assert.Same(info.Collider!.Transform, info.Transform);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_once_nearest_first()
    {
        Corridor();
        // Laid out far to near, so the order is not the creation order.
        var hits = Physics.RaycastAll(new Ray(new Vector3(-1, 1, 0), Vector3.UnitX), 100, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(["Zone", "Wall", "Hidden"], hits.Select(h => h.Collider!.Name));
        // The ray starts at x = -1, so the near faces at 1.5, 4.5 and 7.5 lie 1 further away than
        // their x.
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(4.5f, 1, 0), hits[1].Point);

        // The buffer has room for exactly the two boxes left once triggers are ignored, so it is
        // compared whole.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(new Vector3(-1, 1, 0), Vector3.UnitX), buffer, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(["Wall", "Hidden"], buffer.Select(h => h.Collider!.Name));
        // From x = -1 a length of 2 ends at x = 1, short of the first box.
        Assert.Empty(Physics.RaycastAll(new Ray(new Vector3(-1, 1, 0), Vector3.UnitX), 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Mesh_colliders_are_hit_on_their_triangles_once_per_collider()
    {
        // A ramp from height 0 at x = -2 to height 2 at x = 2, made of two triangles that share the diagonal x = z.
        var mesh = new Mesh
        {
            Vertices = [new(-2, 0, -2), new(2, 2, -2), new(2, 2, 2), new(-2, 0, 2)],
            Triangles = [0, 3, 2, 0, 2, 1],
        };
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 1, 0);
        ramp.AddComponent<MeshCollider>().SharedMesh = mesh;

        // The ramp's height is (x + 2) / 2 plus the object's y of 1. At x = 0.2 that is 2.1, which
        // leaves 7.9 from a start at 10. With z = -0.4 the ray keeps off the diagonal shared by
        // the triangles.
        Assert.True(Physics.Raycast(new Vector3(0.2f, 10, -0.4f), -Mathf.Up, out var hit));
        Assert.Equal(7.9f, hit.Distance, 3);
        var slope = Vector3.Normalize(new Vector3(-1, 2, 0));
        Assert.True(Vector3.Dot(slope, hit.Normal) > 0.999f, $"normal {hit.Normal}");

        // A closed mesh is crossed twice, in and out; the collider is reported once, where the ray enters.
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(10, 1, 0);
        cube.AddComponent<MeshCollider>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Cube);
        // The cube's top is at 1 + 0.5, so the entry is 8.5 below the start; the exit through the
        // bottom would be at 9.5. The off-centre x and z keep the ray away from edges between
        // triangles.
        var all = Physics.RaycastAll(new Vector3(10.1f, 10, 0.2f), -Mathf.Up, 20);
        Assert.Single(all);
        Assert.Equal(8.5f, all[0].Distance, 3);

        // A scaled mesh is scaled in the world.
        ramp.Transform.LocalScale = new Vector3(1, 2, 1);
        // Doubling y turns the height of 1.1 above the object's origin into 2.2. The surface is
        // then at 3.2, and the distance is 6.8.
        Assert.True(Physics.Raycast(new Vector3(0.2f, 10, -0.4f), -Mathf.Up, out hit));
        Assert.Equal(6.8f, hit.Distance, 3);
    }

    /// <summary>
    /// The first column selects a case in the test's switch, so a new row needs a case of the same
    /// name; without one the wall would stay where it is. Where the wall is gone, the ray goes on
    /// to Hidden at 7.5.
    /// </summary>
    public static TheoryData<string, string, float> Changes => new()
    {
        { "moved", "Wall", 2.5f },
        { "disabled", "Hidden", 7.5f },
        { "deactivated", "Hidden", 7.5f },
        { "destroyed", "Hidden", 7.5f },
        { "destroyed at once", "Hidden", 7.5f },
        { "re-enabled", "Wall", 4.5f },
        { "sent beyond the world's reach", "Hidden", 7.5f },
        { "sent away and back", "Wall", 4.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Colliders_follow_their_transform_and_leave_the_world_when_disabled_or_destroyed(string change, string expected, float distance)
    {
        Corridor();
        var wall = SceneObject.Find("Wall")!;
        var box = wall.GetComponent<BoxCollider>()!;
        // Shows that the wall is in the world and hit before the change, so a later miss comes
        // from the change itself.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.Collider!.Name);

        switch (change)
        {
            // No step follows the move, so the query has to pick up the new transform by itself.
            // The near face is then at 3 - 0.5.
            case "moved": wall.Transform.Position = new Vector3(3, 1, 0); break;
            case "disabled": box.Enabled = false; break;
            case "deactivated": wall.SetActive(false); break;
            // Destroy is given a frame to take effect, while DestroyImmediate in the next case is
            // checked without one.
            case "destroyed": EngineObject.Destroy(box); Step(1, FixedDt); break;
            case "destroyed at once": EngineObject.DestroyImmediate(wall); break;
            // The step in between lets the world run without the collider, so that enabling has to
            // bring it back. The case that sends the wall away and back does the same for a
            // position out of reach.
            case "re-enabled": box.Enabled = false; Simulate(); box.Enabled = true; break;
            case "sent beyond the world's reach": wall.Transform.Position = new Vector3(float.MaxValue); break;
            case "sent away and back":
                wall.Transform.Position = new Vector3(float.MaxValue);
                Simulate();
                wall.Transform.Position = new Vector3(5, 1, 0);
                break;
        }
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_casts_overlaps_penetration_closest_points_and_bounds()
    {
        Corridor();
        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out var hit, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.Collider!.Name);
        // The distance is how far the sphere's centre travels: 4.5 to the face less the radius of
        // 0.5. Point is on the wall itself, so it stays at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.X, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.999f, $"normal {hit.Normal}");

        // A single sweep ignores what it starts in; the "all" form reports it first, at distance 0.
        Assert.True(Physics.SphereCast(new Vector3(2, 1, 0), 0.2f, Vector3.UnitX, out hit, 100, Physics.AllLayers));
        Assert.Equal("Wall", hit.Collider!.Name);
        var all = Physics.SphereCastAll(new Vector3(2, 1, 0), 0.2f, Vector3.UnitX, 100, Physics.AllLayers);
        Assert.Equal(["Zone", "Wall", "Hidden"], all.Select(h => h.Collider!.Name));
        Assert.Equal((0f, Vector3.Zero), (all[0].Distance, all[0].Point));

        // Zero length: just what the sphere touches where it is, into a fixed buffer.
        var buffer = new RaycastHit[4];
        // The centre lies on the wall's face and 0.003 above the floor, less than the radius of
        // 0.005, so both are touched. Sorting the names keeps the check free of the order in which
        // they are reported.
        int n = Physics.SphereCastNonAlloc(new Vector3(4.5f, 0.003f, 0), 0.005f, Vector3.UnitX, buffer, 0, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Floor", "Wall"], buffer.Take(n).Select(h => h.Collider!.Name).Order());

        Assert.Equal(["Zone"], Physics.OverlapSphere(new Vector3(2, 1, 0), 0.1f).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(2, 1, 0), 0.1f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        var slots = new Collider[1];
        // The sphere touches Zone, Wall and Floor, but there is one slot, so the count returned is
        // what was written and not what was found.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(3, 1, 0), 2f, slots));

        // Penetration uses the given poses; the helper sphere itself may sit anywhere, even out of the world.
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var sphere = probe.AddComponent<SphereCollider>();
        var wall = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        // The sphere keeps its default radius, so from x = 4.3 it reaches 4.8, which is 0.3 past
        // the face at 4.5. The direction is the way the first collider must go to get free, here
        // -X. From 3.9, in the second call, it reaches 4.4 and does not touch.
        Assert.True(Physics.ComputePenetration(sphere, new Vector3(4.3f, 1, 0), Quaternion.Identity, wall, wall.Transform.Position, wall.Transform.Rotation, out var dir, out float depth));
        Assert.Equal(0.3f, depth, 2);
        Assert.True(Vector3.Dot(dir, -Vector3.UnitX) > 0.999f, $"direction {dir}");
        Assert.False(Physics.ComputePenetration(sphere, new Vector3(3.9f, 1, 0), Quaternion.Identity, wall, wall.Transform.Position, wall.Transform.Rotation, out _, out _));

        AssertClose(new Vector3(4.5f, 1, 0), wall.ClosestPoint(new Vector3(0, 1, 0)));
        // A point inside the box is its own closest point, where one outside, as in the line
        // above, is moved to the surface.
        Assert.Equal(new Vector3(5, 1.2f, 0.3f), wall.ClosestPoint(new Vector3(5, 1.2f, 0.3f)));
        var b = wall.Bounds;
        AssertClose(new Vector3(5, 1, 0), b.Center);
        AssertClose(new Vector3(1, 2, 2), b.Size);
        // A quarter turn about the up axis swaps the x and z extents, so a box of (4, 2, 1) has
        // world bounds of (1, 2, 4). Again no step is run before reading them.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Mathf.Up, MathF.PI / 2);
        wall.Size = new Vector3(4, 2, 1);
        AssertClose(new Vector3(1, 2, 4), wall.Bounds.Size);
        wall.Enabled = false;
        Assert.Equal(default, wall.Bounds);
    }

    [Fact]
    public void A_collider_raycast_sees_that_collider_alone()
    {
        Corridor();
        var zone = SceneObject.Find("Zone")!.GetComponent<BoxCollider>()!;
        var wall = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        var ray = new Ray(new Vector3(10, 1, 0), -Vector3.UnitX);
        // The ray from x = 10 crosses Hidden and Wall before it gets to the zone's far face at
        // 2.5, yet the hit is at 7.5. The query does not skip the zone for being a trigger.
        Assert.True(zone.Raycast(ray, out var hit, 100));
        Assert.Equal((zone, 7.5f), (hit.Collider, MathF.Round(hit.Distance, 3)));
        Assert.Equal(Vector3.UnitX, hit.Normal);
        // The wall's face at 5.5 is 4.5 away, just beyond the length of 4.
        Assert.False(wall.Raycast(ray, out _, 4f));
    }

    [Fact]
    public void Colliders_and_rigidbodies_come_from_prefab_json_and_copies_get_their_own_bodies()
    {
        const string json = """
            {"root": {"name": "Crate", "layer": 8, "components": [
              {"type": "BoxCollider", "fields": {"Center": [0, 0.5, 0], "Size": [1, 1, 1]}},
              {"type": "SphereCollider", "enabled": false, "fields": {"Radius": 3, "IsTrigger": true}},
              {"type": "Rigidbody", "fields": {"Mass": 4, "UseGravity": false, "Constraints": "FreezeRotation"}}
            ]}}
            """;
        var template = ObjectTreeReader.ReadPrefab(json, "Assets/Res/Prefabs/Crate.prefab", new NoAssets());
        // Reading the prefab must not put the template's own colliders into the world; those come
        // with Instantiate.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Mathf.Up, 20));
        var a = EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Mathf.Up, out var hit, 20));
        Assert.Same(a.GetComponent<BoxCollider>(), hit.Collider);
        // The box is centred at 0.5 and 1 high, so its top is at 1, 9 below the start. Checking
        // against each copy's own collider shows that the two do not share a body.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal((4f, false, RigidbodyConstraints.FreezeRotation), (hit.Rigidbody!.Mass, hit.Rigidbody.UseGravity, hit.Rigidbody.Constraints));
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Mathf.Up, out hit, 20));
        Assert.Same(b.GetComponent<BoxCollider>(), hit.Collider);
        // The disabled trigger sphere stays out of the world.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 3, 2.5f), 0.1f));
    }

    [Fact]
    public void Physics2D_point_casts_and_rays_find_boxes_and_circles()
    {
        var panel = new SceneObject("Panel");
        panel.Transform.Position = new Vector3(1, 1, 0);
        panel.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var coin = new SceneObject("Coin") { Layer = 8 };
        coin.Transform.Position = new Vector3(5, 0, 3);
        coin.Transform.LocalScale = new Vector3(2, 1, 1);
        coin.AddComponent<CircleCollider2D>().Radius = 0.5f;

        // A ray with zero direction acts as a point test in 2D, unlike the 3D Raycast, which hits
        // nothing then. The panel covers 0 to 2 on both axes.
        Assert.Equal("Panel", Physics2D.Raycast(new Vector2(1.9f, 0.1f), Vector2.Zero).Collider?.Name);
        // The coin is scaled by 2 in x alone, and its radius grows from 0.5 to 1, so x = 5.9 lies
        // inside its edge at 6. Its z of 3 plays no part.
        Assert.Equal("Coin", Physics2D.Raycast(new Vector2(5.9f, 0), Vector2.Zero).Collider?.Name);
        Assert.False(Physics2D.Raycast(new Vector2(3, 3), Vector2.Zero));
        // The mask holds layer 0 alone and the coin is on layer 8, so the point that hit above now
        // misses.
        Assert.False(Physics2D.Raycast(new Vector2(5.9f, 0), Vector2.Zero, float.PositiveInfinity, 1 << 0));
        Assert.Equal("Panel", Physics2D.OverlapPoint(new Vector2(0.5f, 1.5f))?.Name);

        var hit = Physics2D.Raycast(new Vector2(-5, 1), Vector2.UnitX);
        Assert.Equal(("Panel", 5f, new Vector2(-1, 0)), (hit.Collider?.Name, hit.Distance, hit.Normal));
        hit = Physics2D.Raycast(new Vector2(10, 0), -Vector2.UnitX, 10);
        // The coin's right edge is at x = 6, 4 from the start at 10, so the length of 3.9 tried
        // next falls short.
        Assert.Equal(("Coin", 4f), (hit.Collider?.Name, MathF.Round(hit.Distance, 3)));
        Assert.False(Physics2D.Raycast(new Vector2(10, 0), -Vector2.UnitX, 3.9f));

        panel.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.5f, 1.5f)));
    }

    /// <summary>
    /// Compares the distance between the points with one tolerance, for results that pass through
    /// rotation or the physics shapes and may be off by rounding.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reading a prefab requires a resolver. The JSON here refers to no assets, so finding nothing
    /// is enough.
    /// </summary>
    sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => null;
    }
}
