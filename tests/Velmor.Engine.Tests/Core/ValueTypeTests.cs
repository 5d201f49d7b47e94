/*
 * Checks the arithmetic and edge rules of the engine's small value types: colours, rectangles,
 * bounds, rays and angle differences. They need no host or world, so the class does not derive
 * from EngineTestBase.
 */
namespace Velmor.Engine.Tests.Core;

public class ValueTypeTests
{
    [Fact]
    public void Color_arithmetic_lerp_and_conversions()
    {
        var c = new Color(0.2f, 0.4f, 0.6f);
        Assert.Equal(1f, c.A);
        // Scaling includes alpha and does not clamp, so 0.6 becomes 1.2 and alpha becomes 2.
        Assert.Equal(new Color(0.4f, 0.8f, 1.2f, 2f), c * 2);
        Assert.Equal(new Color(0.2f, 0, 0, 0), new Color(0.2f, 0.4f, 0.6f, 1) * new Color(1, 0, 0, 0));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f)); // t is clamped
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.Black, Color.White, 0.5f));
        Color32 c32 = new Color(1, 0.5f, 0, 1);
        // 0.5 * 255 is 127.5, which is rounded to 128 and not cut to 127.
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Assert.Equal("RGBA(0.200, 0.400, 0.600, 1.000)", c.ToString());
        Assert.Equal(Color.Red, Color.HSVToRGB(0, 1, 1));
    }

    /// <summary>
    /// The half-open edges mean that a point on the border between two adjacent rectangles belongs
    /// to just one of them.
    /// </summary>
    public static TheoryData<Rect, Vector2, bool> RectPoints => new()
    {
        { new Rect(0, 0, 10, 5), new Vector2(0, 0), true },      // min edges are inside
        { new Rect(0, 0, 10, 5), new Vector2(10, 2), false },    // max edges are outside
        { new Rect(0, 0, 10, 5), new Vector2(9.9f, 4.9f), true },
        { new Rect(-5, -5, 10, 10), new Vector2(-6, 0), false },
        { new Rect(10, 10, -10, -10), new Vector2(5, 5), true }, // negative sizes are normalised
    };

    [Theory]
    [MemberData(nameof(RectPoints))]
    public void Rect_contains(Rect rect, Vector2 point, bool inside) => Assert.Equal(inside, rect.Contains(point));

    [Fact]
    public void Rect_edges_and_centre()
    {
        var r = new Rect(1, 2, 4, 6);
        Assert.Equal(new Vector2(3, 5), r.Center);
        Assert.Equal(5, r.XMax);
        Assert.Equal(8, r.YMax);
        // Moving the left edge from 1 to 0 while the right stays at 5 widens the rectangle from 4
        // to 5.
        r.XMin = 0; // keeps the right edge
        Assert.Equal(5, r.Width);
        Assert.Equal(5, r.XMax);
        Assert.True(new Rect(0, 0, 2, 2).Overlaps(new Rect(1, 1, 2, 2)));
        // These two share only the edge at x = 1, and touching does not count as overlapping.
        Assert.False(new Rect(0, 0, 1, 1).Overlaps(new Rect(1, 0, 1, 1)));
        Assert.Equal(Rect.MinMaxRect(1, 2, 3, 5), new Rect(1, 2, 2, 3));
    }

    [Fact]
    public void Bounds_contain_encapsulate_and_intersect_rays()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        // The box grows just enough to reach the point: X now runs from -1 to 3, so its centre
        // moves to 1.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        Assert.Equal(new Vector3(1, 0, 0), b.Center);

        // The distance runs to the entry face: from -10 to -1 is 9. A box behind the ray is
        // missed, and a ray starting inside reports 0.
        Assert.True(b.IntersectRay(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out float d));
        Assert.Equal(9, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 5, 0), Vector3.UnitX), out _));
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 0, 0), -Vector3.UnitX), out _));
        Assert.True(b.IntersectRay(new Ray(Vector3.Zero, Mathf.Up), out d));
        Assert.Equal(0, d);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var r = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, r.Direction);
        // The direction of length 10 is reduced to 1, so GetPoint(3) moves three units, not
        // thirty.
        Assert.Equal(new Vector3(1, 0, 3), r.GetPoint(3));
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, and the short way is 340 - 360 = -20. A half
    /// turn comes back as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 90, 0)]
    public void Mathf_delta_angle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 4);
}
