/*
 * Checks how a camera converts between world, viewport and screen points, and how the main camera
 * is chosen. The constructor gives each test a fresh world and an 800 × 600 host, so the expected
 * pixels can be worked out by hand from the field of view and the 4:3 aspect. One table of points
 * drives both the forward conversion and its inverse. Screen points count from the bottom-left,
 * with z holding the distance along the view direction.
 */
using System.Numerics;

namespace Velmor.Tests.Rendering;

public sealed class CameraTests
{
    private const float T30 = 0.57735026f; // tan 30°, half of a 60° field of view

    public CameraTests()
    {
        TestWorld.Fresh();
        // The host isn't kept: creating it is enough for the cameras to find the screen size.
        _ = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600 });
    }

    private static Camera NewCamera(Vector3 position, Vector3 lookAt, bool orthographic = false)
    {
        var obj = new SceneObject("Camera");
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The position must be set before LookAt, which turns the object from where it stands
        // towards the target.
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// At distance 10 the perspective view reaches 10 × T30 ≈ 5.77 up and 4/3 of that, ≈ 7.70,
    /// sideways. "right is +X" uses half the half-width at distance 5, so it lands at 400 + 200 =
    /// 600. The orthographic rows rest on a half-height of 5: y = -2.5 is half of it downwards,
    /// giving 300 - 150 = 150 at whatever distance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3> WorldToScreen => new()
    {
        // name, camera position, looks at, orthographic, world point → screen point (x, y from bottom-left, z = distance)
        { "straight ahead", Vector3.Zero, Vector3.UnitZ, false, new Vector3(0, 0, 10), new Vector3(400, 300, 10) },
        { "top edge of the view", Vector3.Zero, Vector3.UnitZ, false, new Vector3(0, 10 * T30, 10), new Vector3(400, 600, 10) },
        { "bottom-left corner", Vector3.Zero, Vector3.UnitZ, false, new Vector3(-10 * T30 * 4 / 3, -10 * T30, 10), new Vector3(0, 0, 10) },
        { "right is +X", Vector3.Zero, Vector3.UnitZ, false, new Vector3(5 * T30 * 4 / 3 / 2, 0, 5), new Vector3(600, 300, 5) },
        { "camera moved back", new Vector3(0, 0, -10), Vector3.Zero, false, Vector3.Zero, new Vector3(400, 300, 10) },
        { "looking along +X", Vector3.Zero, Vector3.UnitX, false, new Vector3(4, 0, 0), new Vector3(400, 300, 4) },
        { "looking along +X, left is +Z", Vector3.Zero, Vector3.UnitX, false, new Vector3(4, 0, 4 * T30 * 4 / 3), new Vector3(0, 300, 4) },
        { "orthographic top-right", Vector3.Zero, Vector3.UnitZ, true, new Vector3(5 * 4f / 3, 5, 3), new Vector3(800, 600, 3) },
        { "orthographic ignores distance", Vector3.Zero, Vector3.UnitZ, true, new Vector3(0, -2.5f, 50), new Vector3(400, 150, 50) },
    };

    [Theory]
    [MemberData(nameof(WorldToScreen))]
    public void World_to_screen(string name, Vector3 position, Vector3 lookAt, bool ortho, Vector3 world, Vector3 screen)
    {
        var cam = NewCamera(position, lookAt, ortho);
        AssertNear(screen, cam.WorldToScreenPoint(world), 0.01f, name);
        // The viewport point is the screen point divided by the screen size, with z left as the
        // distance.
        AssertNear(new Vector3(screen.X / 800, screen.Y / 600, screen.Z), cam.WorldToViewportPoint(world), 1e-4f, name);
    }

    [Theory]
    [MemberData(nameof(WorldToScreen))]
    public void Screen_to_world_inverts_world_to_screen(string name, Vector3 position, Vector3 lookAt, bool ortho, Vector3 world, Vector3 screen)
    {
        var cam = NewCamera(position, lookAt, ortho);
        AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f, name);
        // Goes through viewport space as well, so both routes back must agree with the same world
        // point.
        AssertNear(world, cam.ViewportToWorldPoint(cam.ScreenToViewportPoint(screen)), 1e-3f, name);
    }

    /// <summary>
    /// The expected centre is (x + w/2) × 800 and (y + h/2) × 600. In the last row that is 0.5 ×
    /// 800 = 400 and 0.75 × 600 = 450.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 200f, 300f)]   // left half of the screen
    [InlineData(0.5f, 0f, 0.5f, 1f, 600f, 300f)] // right half
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 400f, 450f)]
    public void The_viewport_rectangle_moves_screen_points(float x, float y, float w, float h, float centerX, float centerY)
    {
        var cam = NewCamera(Vector3.Zero, Vector3.UnitZ);
        cam.Rect = new Rect(x, y, w, h);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 7));
        AssertNear(new Vector3(centerX, centerY, 7), p, 0.01f, "centre");
        // The aspect follows the camera's own rectangle, not the screen: half the width at full
        // height gives 400/600 ≈ 0.667.
        Assert.Equal(800 * w / (600 * h), cam.Aspect, 4);
    }

    [Fact]
    public void A_screen_ray_starts_on_the_near_plane_and_points_through_the_pixel()
    {
        var cam = NewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        // The ray begins at the near plane, not at the camera, so the near distance is added to
        // the camera's z.
        AssertNear(new Vector3(0, 0, -10 + cam.NearClipPlane), ray.Origin, 1e-4f, "origin");
        AssertNear(Vector3.UnitZ, ray.Direction, 1e-4f, "direction");
        var corner = cam.ScreenPointToRay(new Vector3(800, 600, 0));
        // The corner pixel's direction is half the view's width and height at distance 1,
        // normalised.
        AssertNear(Vector3.Normalize(new Vector3(T30 * 4 / 3, T30, 1)), corner.Direction, 1e-4f, "corner");
    }

    [Fact]
    public void A_projection_set_by_hand_is_used_until_reset()
    {
        var cam = NewCamera(Vector3.Zero, Vector3.UnitZ);
        var standard = cam.ProjectionMatrix;
        cam.ProjectionMatrix = Projection.Orthographic(-4, 4, -3, 3, 0.3f, 100);
        Assert.True(cam.HasCustomProjection);
        // The box spans -4..4 by -3..3, so (4, 3) is its top-right corner. The z result is still
        // the distance 20, not a projected depth.
        AssertNear(new Vector3(800, 600, 20), cam.WorldToScreenPoint(new Vector3(4, 3, 20)), 0.01f, "custom");
        // Field of view changes do not touch a projection set by hand.
        cam.FieldOfView = 90;
        AssertNear(new Vector3(800, 600, 20), cam.WorldToScreenPoint(new Vector3(4, 3, 20)), 0.01f, "custom kept");
        cam.ResetProjectionMatrix();
        // The field of view was changed to 90 meanwhile, so it has to go back to 60 before the
        // matrix can equal the first one.
        cam.FieldOfView = 60;
        Assert.False(cam.HasCustomProjection);
        Assert.Equal(standard, cam.ProjectionMatrix);
    }

    [Fact]
    public void The_perspective_matrix_maps_the_clip_planes_to_minus_one_and_one()
    {
        var m = Projection.Perspective(60, 4f / 3, 0.5f, 50f);
        // View space looks down -Z, so the near plane lies at z = -0.5 and the far plane at z =
        // -50.
        Assert.Equal(-1f, Projection.ToNdc(new Vector3(0, 0, -0.5f), m, out _).Z, 4);
        Assert.Equal(1f, Projection.ToNdc(new Vector3(0, 0, -50f), m, out _).Z, 4);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        var other = NewCamera(Vector3.Zero, Vector3.UnitZ);
        // A camera without the tag is no fallback, even when it is the only one.
        Assert.Null(Camera.Main);
        var main = NewCamera(Vector3.Zero, Vector3.UnitZ);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The inactive camera has left the list, which leaves one entry.
        Assert.Same(other, Camera.AllCameras.Single());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
