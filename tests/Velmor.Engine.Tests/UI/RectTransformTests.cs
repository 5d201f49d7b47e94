/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a
 * rectangle and a local position, and how the results respond when one of the inputs or the parent
 * changes. The constructor builds a parent with a known rectangle, Child hangs a configured
 * transform under it, and the tests compare what they read back with numbers worked out by hand.
 * The theory tables supply the cases; ParentChanges supplies functions, which build their extra
 * objects only when the test calls them. Rectangles are relative to the transform's own pivot,
 * while local positions are relative to the parent's.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a test may resize, move, rotate or
    /// scale this parent without affecting another.
    /// </summary>
    private readonly RectTransform _parent;

    public RectTransformTests()
    {
        TestWorld.Fresh();
        // A 400 × 300 parent centred on its pivot: its rectangle spans (−200, −150) to (200, 150).
        _parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        // With no parent to stretch against, the size delta is the whole size.
        _parent.SizeDelta = new Vector2(400, 300);
    }

    /// <summary>
    /// The anchors are fractions of the parent's rectangle, and anchored is the pivot's offset from
    /// the reference point they define. With equal anchors, sizeDelta is the size itself; with
    /// split anchors it is added to the distance between them.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored)
    {
        var rt = (RectTransform)new SceneObject("Child", typeof(RectTransform)).Transform;
        rt.SetParent(_parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Size is the anchor span plus the size delta, and the rectangle starts at −pivot × size. The
    /// local position is the anchored position added to the point that the pivot picks between the
    /// two anchors. For "top bar" the width is 400 + 0 and the height 0 + 40; the reference point
    /// is (0, 150), so the pivot lands at (0, 140) and the rectangle hangs from y −40 to 0.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // name, anchor min, anchor max, pivot, size delta, anchored position → rect, local position
        { "centred", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 50), V(0, 0), new Rect(-50, -25, 100, 50), V(0, 0) },
        { "bottom-left corner", V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 20), new Rect(0, 0, 100, 50), V(-190, -130) },
        { "stretched with margins", V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0), new Rect(-190, -140, 380, 280), V(0, 0) },
        { "top-right corner", V(1, 1), V(1, 1), V(1, 1), V(50, 50), V(-5, -5), new Rect(-50, -50, 50, 50), V(195, 145) },
        { "top bar", V(0, 1), V(1, 1), V(.5f, 1), V(0, 40), V(0, -10), new Rect(-200, -40, 400, 40), V(0, 140) },
        { "split anchors, pivot at its corner", V(.25f, .25f), V(.75f, .75f), V(0, 0), V(0, 0), V(0, 0), new Rect(0, 0, 200, 150), V(-100, -75) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 anchored, Rect rect, Vector2 local)
    {
        var rt = Child(min, max, pivot, size, anchored);
        Assert.True(rect.Equals(rt.Rect), $"{name}: rect {rt.Rect}");
        Assert.Equal(local, new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        Assert.Equal(anchored, rt.AnchoredPosition);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Setting_the_local_position_moves_the_anchored_position_with_it(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 anchored, Rect rect, Vector2 local)
    {
        var rt = Child(min, max, pivot, size, anchored);
        // The reference point stays put, so a shift of (7, −3) in local position must appear
        // unchanged in the anchored position. Z has no anchor and passes straight through. The
        // rectangle is measured from the pivot and does not change.
        rt.LocalPosition = new Vector3(local.X + 7, local.Y - 3, 5);
        Assert.Equal(anchored + V(7, -3), rt.AnchoredPosition);
        Assert.Equal(new Vector3(anchored.X + 7, anchored.Y - 3, 5), rt.AnchoredPosition3D);
        Assert.True(rect.Equals(rt.Rect), name);
    }

    /// <summary>
    /// Offset min is anchored − pivot × size delta. In the second row that is (30, 0) − (50, 25) =
    /// (−20, −25); in the stretched first row a negative size delta gives a positive inset, 0 + 0.5
    /// × 20 = 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Offsets => new()
    {
        // anchor min, anchor max, pivot, size delta, anchored → offset min, offset max
        { V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0), V(10, 10) },
        { V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 50), V(30, 0), V(-20, -25) },
        { V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 20), V(10, 20) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Offsets_are_the_corners_relative_to_the_anchors(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 anchored, Vector2 offsetMin)
    {
        var rt = Child(min, max, pivot, size, anchored);
        Assert.Equal(offsetMin, rt.OffsetMin);
        Assert.Equal(rt.OffsetMin + rt.SizeDelta, rt.OffsetMax);
    }

    [Fact]
    public void Setting_one_offset_moves_only_that_corner()
    {
        var rt = Child(V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0));
        var corners = new Vector3[4];
        // The offsets start at (10, 10) and (−10, −10). Holding the upper one while the lower
        // becomes (30, 5) means size delta and anchored position both have to change: the size
        // delta becomes (−40, −15).
        rt.OffsetMin = V(30, 5);
        Assert.Equal(V(30, 5), rt.OffsetMin);
        Assert.Equal(V(-10, -10), rt.OffsetMax);
        _parent.GetWorldCorners(corners);
        // Vector3 is a value type, so this copy survives the next call, which overwrites the
        // array.
        var parentBottomLeft = corners[0];
        rt.GetWorldCorners(corners);
        Assert.Equal(parentBottomLeft + new Vector3(30, 5, 0), corners[0]);
        Assert.Equal(new Vector3(190, 140, 0), corners[2]);
        rt.OffsetMax = V(-50, -60);
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(150, 90, 0), corners[2]);
        Assert.Equal(parentBottomLeft + new Vector3(30, 5, 0), corners[0]);
    }

    [Fact]
    public void World_corners_follow_the_parents_position_rotation_and_scale()
    {
        _parent.Position = new Vector3(1000, 500, 0);
        var rt = Child(V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 20));
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run bottom-left, top-left, top-right, bottom-right. The first is the parent's
        // position plus the child's local position: 1000 − 190 and 500 − 130.
        Assert.Equal(new[] { new Vector3(810, 370, 0), new Vector3(810, 420, 0), new Vector3(910, 420, 0), new Vector3(910, 370, 0) }, corners);

        _parent.LocalScale = new Vector3(2, 2, 1);
        _parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rt.GetWorldCorners(corners);
        // Local (−190, −130) scaled by 2 and turned a quarter counter-clockwise: (260, −380).
        AssertNear(new Vector3(1000 + 260, 500 - 380, 0), corners[0]);
    }

    [Fact]
    public void Children_keep_their_anchored_positions_when_the_parent_is_resized()
    {
        var corner = Child(V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 20));
        var stretched = Child(V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0));
        var grandchild = (RectTransform)new SceneObject("Grandchild", typeof(RectTransform)).Transform;
        grandchild.SetParent(stretched, false);
        grandchild.AnchorMin = grandchild.AnchorMax = V(1, 1);
        grandchild.AnchoredPosition = V(-5, -5);

        // Only the width grows, so the left edge moves from −200 to −300 and the corner child's
        // local x becomes −300 + 10. The change must also pass through the stretched child, now
        // 580 wide, to reach the grandchild: 290 − 5 = 285.
        _parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(V(10, 20), corner.AnchoredPosition);
        Assert.Equal(new Vector3(-290, -130, 0), corner.LocalPosition);
        Assert.True(new Rect(-290, -140, 580, 280).Equals(stretched.Rect), stretched.Rect.ToString());
        // The grandchild stays 5 units in from its parent's new top-right corner.
        Assert.Equal(new Vector3(285, 135, 0), grandchild.LocalPosition);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_and_moves_the_rectangle()
    {
        var rt = Child(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 50), V(20, 0));
        // The pivot point stays 20 right of the parent's centre, and the rectangle now extends up
        // and right from it instead of surrounding it, a shift of (50, 25).
        rt.Pivot = V(0, 0);
        Assert.Equal(V(20, 0), rt.AnchoredPosition);
        Assert.True(new Rect(0, 0, 100, 50).Equals(rt.Rect));
    }

    /// <summary>
    /// The inset is measured inwards from the named edge and the size continues inwards from there.
    /// Right gives 200 − 10 = 190 for the far side and 190 − 100 = 90 for the near one.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 100, -190, -90)]
    [InlineData(RectTransform.Edge.Right, 10, 100, 90, 190)]
    [InlineData(RectTransform.Edge.Bottom, 20, 60, -130, -70)]
    [InlineData(RectTransform.Edge.Top, 20, 60, 70, 130)]
    public void Inset_and_size_from_a_parent_edge(RectTransform.Edge edge, float inset, float size, float from, float to)
    {
        var rt = Child(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 100), V(0, 0));
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        var corners = new Vector3[4];
        rt.GetLocalCorners(corners);
        bool horizontal = edge is RectTransform.Edge.Left or RectTransform.Edge.Right;
        // Local corners are relative to the child's pivot. Adding the local position is enough to
        // reach the parent's space because the child is neither rotated nor scaled.
        var min = Vector3.Transform(corners[0], Matrix4x4.CreateTranslation(rt.LocalPosition));
        var max = Vector3.Transform(corners[2], Matrix4x4.CreateTranslation(rt.LocalPosition));
        // Edges in the parent's space, whose rectangle runs −200..200 by −150..150.
        Assert.Equal(from, horizontal ? min.X : min.Y, 3);
        Assert.Equal(to, horizontal ? max.X : max.Y, 3);
    }

    [Fact]
    public void Size_with_current_anchors_sets_the_rect_size_also_when_stretched()
    {
        var rt = Child(V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0));
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        Assert.Equal(250, rt.Rect.Width, 3);
        Assert.Equal(100, rt.Rect.Height, 3);
        // The anchors stay stretched, so the size delta absorbs the difference from the parent:
        // 250 − 400 and 100 − 300.
        Assert.Equal(V(-150, -200), rt.SizeDelta);
    }

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_the_world_corners()
    {
        var rt = Child(V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 20));
        var other = (RectTransform)new SceneObject("Other", typeof(RectTransform)).Transform;
        other.SizeDelta = new Vector2(50, 50);
        other.Position = new Vector3(300, 300, 0);
        var before = new Vector3[4];
        rt.GetWorldCorners(before);
        // The anchors remain at the bottom-left, now of a different parent, so the anchored
        // position has to change for the corners to stay where they are.
        rt.SetParent(other, true);
        var after = new Vector3[4];
        rt.GetWorldCorners(after);
        for (int i = 0; i < 4; i++) AssertNear(before[i], after[i]);
        // Now relative to the other parent's bottom-left (−25, −25): local (−190 − 300, −130 − 300).
        AssertNear(new Vector3(-490 + 25, -430 + 25, 0), new Vector3(rt.AnchoredPosition, 0));
    }

    // Each change reshapes the stretched child's parent (or gives it another one) after the child's rectangle was read.
    public static TheoryData<string, Func<RectTransform, RectTransform, RectTransform>, Vector2> ParentChanges => new()
    {
        { "parent resized", (parent, child) => { parent.SizeDelta = V(200, 100); return child; }, V(180, 80) },
        { "parent sized along one axis", (parent, child) => { parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250); return child; }, V(230, 280) },
        { "grandparent resized", (parent, child) =>
            {
                var grand = Rect("Grand", V(1000, 1000));
                parent.SetParent(grand, false);
                parent.AnchorMin = V(0, 0);
                parent.AnchorMax = V(1, 1);
                parent.SizeDelta = V(0, 0);
                // Reads the rectangle while it is 980 × 980, so a value kept from this moment
                // would show up after the grandparent shrinks.
                _ = child.Rect;
                grand.SizeDelta = V(600, 500);
                return child;
            }, V(580, 480) },
        { "moved under a smaller parent", (_, child) => { child.SetParent(Rect("Other", V(100, 100)), false); return child; }, V(80, 80) },
        { "moved to the root", (_, child) => { child.SetParent(null, false); return child; }, V(-20, -20) },
        { "copied under a smaller parent", (_, child) => (RectTransform)EngineObject.Instantiate(child.SceneObject, Rect("Other", V(100, 100))).Transform, V(80, 80) },
    };

    [Theory]
    [MemberData(nameof(ParentChanges))]
    public void A_stretched_rectangle_follows_every_change_of_its_parent(string name, Func<RectTransform, RectTransform, RectTransform> change, Vector2 size)
    {
        var child = Child(V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -20), V(0, 0));
        Assert.Equal(V(380, 280), new Vector2(child.Rect.Width, child.Rect.Height));
        // The result is measured instead of child because the copying case returns a new
        // transform. At the root there is no parent span left, so the size is the bare size delta,
        // negative as it is.
        var changed = change(_parent, child);
        Assert.True(new Vector2(changed.Rect.Width, changed.Rect.Height) == size, $"{name}: rect {changed.Rect}");
        // Moving it afterwards keeps that rectangle and places the pivot from it.
        changed.AnchoredPosition = V(3, 4);
        Assert.Equal(size, new Vector2(changed.Rect.Width, changed.Rect.Height));
        Assert.Equal(V(3, 4), changed.AnchoredPosition);
    }

    /// <summary>
    /// Makes a parentless transform of the given size. It shares its name with the Rect type:
    /// Rect(...) calls this method, new Rect(...) builds a rectangle.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// For results that pass through rotation or reparenting, where float rounding can defeat an
    /// exact comparison.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
