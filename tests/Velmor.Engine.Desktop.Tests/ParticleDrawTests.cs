/*
 * Places single motionless particles in front of a camera, runs two frames in a DesktopHost and
 * compares pixels of the saved screenshot. Still builds each particle system, and the scene has to
 * be ready before the host opens. The blue background tells a missing particle from a drawn one.
 */
using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>Live particles drawn by the window renderer, checked through the screenshot of the last frame.</summary>
public sealed class ParticleDrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-particles-{Guid.NewGuid():N}.png");

    public ParticleDrawTests() => TestWorld.Fresh();

    public void Dispose() => File.Delete(_shot);

    private static ParticleSystem Still(string name, Vector3 position, Color color, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var ps = obj.AddComponent<ParticleSystem>();
        // Rate 0 leaves Emit(1) as the only source, and speed 0 keeps that particle at the
        // object's position.
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 1;
        ps.StartColor = color;
        ps.Emit(1);
        return ps;
    }

    [Fact]
    public void Particles_are_squares_facing_the_camera_and_follow_its_culling_mask()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        // All bits set except bit 4, so the default layer 0 of "Red" is drawn and layer 4 of
        // "Hidden" is not.
        cam.CullingMask = ~(1 << 4);
        Still("Red", new Vector3(0, 0, 5), new Color(1, 0, 0));
        Still("Hidden", new Vector3(1.5f, 0, 5), new Color(0, 1, 0), layer: 4);

        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "particle test")) desktop.Run(2, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));

        // One unit at distance 5 with the 60° field of view is about 42 pixels.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2, H / 2));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2 + 15, H / 2 - 15));
        // The square reaches about 21 pixels from its centre: 15 is inside, 30 is outside.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2 + 30, H / 2));
        // The centre of "Hidden": 1.5 units × 42 pixels is about 62. It would be green if the mask
        // were ignored.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2 + 62, H / 2));
    }
}
