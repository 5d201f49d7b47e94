/*
 * Checks the transform hierarchy: axis conventions, conversion between local and world space,
 * parenting, sibling order, path lookup and change hooks. Make builds a transform from local
 * values under an optional parent, and Near compares vectors with a small tolerance, so most tests
 * are a few Make calls followed by hand-worked results. The coordinates are left-handed with Y up
 * and Z forward, so a yaw of 90 degrees turns +Z to +X and +X to -Z. Most expected numbers below
 * rest on that one turn.
 */
namespace Velmor.Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// Absolute tolerance on the length of the difference, for positions, directions and angles in
    /// degrees alike. It absorbs the rounding of float trigonometry.
    /// </summary>
    const float Eps = 1e-4f;

    /// <summary>
    /// A NaN in either vector makes the distance NaN and the comparison false, so a broken result
    /// fails instead of slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The parent is set first with worldPositionStays false, then the local values are written.
    /// All arguments are therefore relative to the parent, or to the world when there is none.
    /// </summary>
    static Transform Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = pos;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// In the last row the roll takes X to Y and Y to -X, and the yaw then takes -X to Z: right is
    /// Y and up is Z. With the yaw first, forward would end up at Y instead of X, so this row pins
    /// the order.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Directions => new()
    {
        // euler, expected forward, right, up (left-handed, Y up, Z forward)
        { new Vector3(0, 0, 0), Vector3.UnitZ, Vector3.UnitX, Mathf.Up },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ, Mathf.Up },
        { new Vector3(90, 0, 0), -Mathf.Up, Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(0, 0, 90), Vector3.UnitZ, Mathf.Up, -Vector3.UnitX },
        { new Vector3(0, 180, 0), -Vector3.UnitZ, -Vector3.UnitX, Mathf.Up },
        // Z first, then X, then Y: roll 90 then yaw 90
        { new Vector3(0, 90, 90), Vector3.UnitX, Mathf.Up, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Euler_angles_give_the_expected_axes(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        var t = Make("t", Vector3.Zero, euler, Vector3.One);
        Near(forward, t.Forward);
        Near(right, t.Right);
        Near(up, t.Up);
    }

    /// <summary>
    /// Angles read back in the 0 to 360 range: 270 must not return as -90. The pitches stay away
    /// from 90 and 270, where yaw and roll turn about the same line and cannot be told apart.
    /// </summary>
    public static TheoryData<Vector3> EulerRoundTrips => new()
    {
        new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 0), new Vector3(350, 10, 300), new Vector3(0, 0, 0),
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Local_euler_angles_read_back_as_set(Vector3 euler)
    {
        var t = Make("t", Vector3.Zero, euler, Vector3.One);
        Near(euler, t.LocalEulerAngles);
    }

    /// <summary>
    /// Scale, then rotation, then position. In the fourth row (0,0,1) scales to (0,0,2), turns to
    /// (2,0,0) and moves to (12,0,0). In the last, rotating first would give (0,1,0), which the X
    /// scale of 2 would leave alone, not (0,2,0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Points => new()
    {
        // parent position, euler, scale, local point, expected world point
        { new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, new Vector3(1, 0, 0), new Vector3(2, 2, 3) },
        { Vector3.Zero, new Vector3(0, 90, 0), Vector3.One, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { Vector3.Zero, Vector3.Zero, new Vector3(2, 3, 4), new Vector3(1, 1, 1), new Vector3(2, 3, 4) },
        { new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2), new Vector3(0, 0, 1), new Vector3(12, 0, 0) },
        // scale applies before rotation
        { Vector3.Zero, new Vector3(0, 0, 90), new Vector3(2, 1, 1), new Vector3(1, 0, 0), new Vector3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_its_inverse(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 local, Vector3 world)
    {
        var t = Make("t", pos, euler, scale);
        Near(world, t.TransformPoint(local));
        Near(local, t.InverseTransformPoint(world));
        // A child placed at the local point sits at the world point.
        var child = Make("c", local, Vector3.Zero, Vector3.One, t);
        Near(world, child.Position);
    }

    [Fact]
    public void Directions_ignore_scale_and_vectors_do_not()
    {
        // The position of (5,5,5) must not show in any result, since directions and vectors are
        // not points. Only the vector calls use the scale: length 1 becomes 2 going out and 0.5
        // coming back.
        var t = Make("t", new Vector3(5, 5, 5), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), t.TransformVector(Vector3.UnitZ));
        Near(new Vector3(0, 0, 0.5f), t.InverseTransformVector(Vector3.UnitX));
    }

    [Fact]
    public void World_values_compose_through_a_chain_and_follow_parent_changes()
    {
        // Worked through: b is 2 along a's forward, which is +X, so 1 + 2 = 3. The scale of b
        // doubles c's offset to 2, giving 5. The yaws add up to 90 + 0 + 90 = 180.
        var a = Make("a", new Vector3(1, 0, 0), new Vector3(0, 90, 0), Vector3.One);
        var b = Make("b", new Vector3(0, 0, 2), Vector3.Zero, new Vector3(2, 2, 2), a);
        var c = Make("c", new Vector3(0, 0, 1), new Vector3(0, 90, 0), Vector3.One, b);
        Near(new Vector3(3, 0, 0), b.Position);
        Near(new Vector3(5, 0, 0), c.Position);
        Near(new Vector3(0, 180, 0), c.EulerAngles);
        Near(new Vector3(2, 2, 2), c.LossyScale);

        a.Position = Vector3.Zero; // moving the root moves the cached world values below it
        Near(new Vector3(4, 0, 0), c.Position);

        // A world position is turned into a local one through the parent. With b now at (2,0,0),
        // the offset (-2,1,0) turns back and halves to a local position of (0,0.5,-1).
        c.Position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), c.Position);
        Near(b.InverseTransformPoint(new Vector3(0, 1, 0)), c.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool worldPositionStays)
    {
        // Keeping world values forces new local ones: the child's scale of 4 under a parent of 2
        // becomes 2 locally. Keeping local values moves the child instead: (1,2,3) doubles to
        // (2,4,6), turns to (6,4,-2) and lands at (16,4,-2).
        var parent = Make("p", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(4, 4, 4));
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Near(new Vector3(0, 45, 0), child.EulerAngles);
            Near(new Vector3(4, 4, 4), child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            Near(new Vector3(4, 4, 4), child.LocalScale);
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }
        Assert.Same(parent, child.Parent);
        Assert.Same(parent, child.Root);
    }

    [Fact]
    public void A_cycle_in_the_hierarchy_is_refused()
    {
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        // Both an ancestor placed under its descendant and an object placed under itself are
        // refused: the parent stays null and each attempt logs one error instead of throwing.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var p = Make("p", Vector3.Zero, Vector3.Zero, Vector3.One);
        var kids = new[] { "a", "b", "c", "d" }.Select(n => Make(n, Vector3.Zero, Vector3.Zero, Vector3.One, p)).ToArray();
        // Reads the live child list on each call, so it shows the order after the latest move.
        string Order() => string.Concat(p.Children.Select(c => c.Name));

        Assert.Equal(2, kids[2].GetSiblingIndex());
        kids[3].SetAsFirstSibling();
        Assert.Equal("dabc", Order());
        kids[3].SetAsLastSibling();
        Assert.Equal("abcd", Order());
        // The index is the place after removal: taking "a" out leaves "bcd", and inserting at 2
        // gives "bcad".
        kids[0].SetSiblingIndex(2);
        Assert.Equal("bcad", Order());
        // An index past the end is clamped to the last place, whereas GetChild below throws for 4
        // when there are four children.
        kids[0].SetSiblingIndex(99);
        Assert.Equal("bcda", Order());
        Assert.Same(kids[1], p.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(4));
    }

    [Fact]
    public void Leaves_keep_their_own_children_through_parenting_copying_and_emptying()
    {
        // Leaves share one empty child list until their first child: nothing may reach it from elsewhere.
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One);
        var kid = Make("kid", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        Assert.Equal((1, 0), (a.ChildCount, b.ChildCount));
        // Copies a together with its child and puts the copy under b. The copy must own a new
        // child, or detaching one tree's child would change the other.
        var copy = EngineObject.Instantiate(a.SceneObject, b).Transform;
        Assert.Equal((1, 1, 1, 0), (a.ChildCount, b.ChildCount, copy.ChildCount, kid.ChildCount));
        Assert.NotSame(kid, copy.GetChild(0));
        // Both trees are emptied in turn, then a gets its child back. If an emptied list were
        // shared, the new child would also show up under copy or kid.
        kid.SetParent(null);
        copy.GetChild(0).SetParent(null);
        Assert.Equal((0, 0, 1), (a.ChildCount, copy.ChildCount, b.ChildCount));
        kid.SetParent(a);
        Assert.Equal((1, 0, 0), (a.ChildCount, copy.ChildCount, kid.ChildCount));
        Assert.Empty(Make("fresh", Vector3.Zero, Vector3.Zero, Vector3.One).Children);
    }

    [Fact]
    public void Find_walks_a_path_and_finds_inactive_children()
    {
        var root = Make("root", Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        a.SceneObject.SetActive(false);
        // Each path segment is matched against direct children only, so "a/b" is found from the
        // root but "b" alone is not. The inactive a does not block the walk.
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.Find("a"));
        Assert.Null(root.Find("a/x"));
        Assert.Null(root.Find("b"));
    }

    /// <summary>
    /// A null up vector leaves the choice to LookAt. In the third row the target minus the origin
    /// is (0,0,-5), so forward is -Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3?, Vector3> LookAts => new()
    {
        // from, target, up, expected forward
        { Vector3.Zero, new Vector3(0, 0, 5), null, Vector3.UnitZ },
        { Vector3.Zero, new Vector3(3, 0, 0), null, Vector3.UnitX },
        { new Vector3(1, 1, 1), new Vector3(1, 1, -4), null, -Vector3.UnitZ },
        { Vector3.Zero, new Vector3(0, 10, 0), null, Mathf.Up }, // straight up: any roll is fine
        { Vector3.Zero, new Vector3(1, 0, 1), Mathf.Up, Vector3.Normalize(new Vector3(1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(LookAts))]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward(Vector3 from, Vector3 target, Vector3? up, Vector3 forward)
    {
        var t = Make("t", from, Vector3.Zero, Vector3.One);
        t.LookAt(target, up);
        Near(forward, t.Forward);
        // The up check is skipped when looking almost straight up or down, because up then lies
        // nearly level and its Y is close to zero.
        if (MathF.Abs(forward.Y) < 0.9f) Assert.True(t.Up.Y > 0.5f);
    }

    [Fact]
    public void Translate_and_Rotate_in_self_and_world_space()
    {
        var t = Make("t", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        // With no space given, the move follows the object's own axes, so one unit forward after
        // the yaw goes along +X. The next call names the world and goes along +Z.
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.Position);

        t.Rotate(new Vector3(90, 0, 0)); // pitch about its own right axis
        Near(-Mathf.Up, t.Forward);
        var w = Make("w", Vector3.Zero, new Vector3(0, 0, 90), Vector3.One);
        // The roll separates the two spaces: a yaw about the world's Y turns forward from +Z to
        // +X, while one about the object's own rolled up axis would turn it to +Y.
        w.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(Vector3.UnitX, w.Forward);

        var orbit = Make("o", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One);
        // The turn moves the position as well: +X swings to -Z around the origin.
        orbit.RotateAround(Vector3.Zero, Mathf.Up, 90);
        Near(new Vector3(0, 0, -1), orbit.Position);
    }

    [Fact]
    public void Matrices_are_inverse_of_each_other()
    {
        // Uneven scale in p above a turned c skews the combined matrix, which is a harder case for
        // the inverse than rotation with uniform scale.
        var p = Make("p", new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(1, 2, 3));
        var c = Make("c", new Vector3(-1, 0, 4), new Vector3(5, 80, 0), new Vector3(0.5f, 1, 1), p);
        var product = c.LocalToWorldMatrix * c.WorldToLocalMatrix;
        Assert.True(Matrix4x4.Identity.Equals(product) || MaxDiff(Matrix4x4.Identity, product) < Eps);
    }

    /// <summary>
    /// Largest absolute difference over the sixteen entries. MathF.Max passes NaN on, so a NaN
    /// entry fails the comparison with Eps.
    /// </summary>
    static float MaxDiff(Matrix4x4 a, Matrix4x4 b)
    {
        float m = 0;
        for (int r = 0; r < 4; r++)
            for (int col = 0; col < 4; col++) m = MathF.Max(m, MathF.Abs(a[r, col] - b[r, col]));
        return m;
    }

    /// <summary>
    /// Counts how often each protected hook is called, so the test can demand exactly one call per
    /// change.
    /// </summary>
    class HookedTransform : Transform
    {
        public int PositionChanges, ParentChanges, ChildChanges;
        protected override void OnLocalPositionChanged() => PositionChanges++;
        protected override void OnParentChanged(Transform? previousParent) => ParentChanges++;
        protected override void OnChildrenChanged() => ChildChanges++;
    }

    [Fact]
    public void A_transform_subclass_given_at_creation_becomes_the_transform_and_gets_its_hooks()
    {
        var o = new SceneObject("ui", typeof(HookedTransform));
        var t = Assert.IsType<HookedTransform>(o.Transform);
        // The subclass takes the place of the plain transform and is not added beside it.
        Assert.Single(o.GetComponents<Transform>());
        var parent = new SceneObject("parent");
        t.Position = new Vector3(1, 0, 0);
        t.SetParent(parent.Transform);
        var child = new SceneObject("child");
        child.Transform.SetParent(t);
        // Still 1 after the reparenting, because the parent sits at its default place and the
        // local position does not change.
        Assert.Equal(1, t.PositionChanges);
        Assert.Equal(1, t.ParentChanges);
        Assert.Equal(1, t.ChildChanges);
        // An object holds one transform, so adding a second throws.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent(typeof(Transform)));
    }
}
