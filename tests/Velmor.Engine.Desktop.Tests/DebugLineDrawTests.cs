/*
 * Draws one debug ray in a real window and reads the screenshot back to check where it is red and
 * where the blue background remains. The constructor resets the world first, and the camera and
 * the ray are set up before the host is created.
 */
using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>Debug lines drawn by the window renderer, checked through the screenshot of the last frame.</summary>
public sealed class DebugLineDrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-lines-{Guid.NewGuid():N}.png");

    public DebugLineDrawTests() => TestWorld.Fresh();

    public void Dispose() => File.Delete(_shot);

    [Fact]
    public void A_debug_ray_shows_as_a_thin_line_in_the_camera_view()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        // Runs from x = -10 to x = 10, past both edges of the view; the 10 second duration
        // outlasts both frames.
        Debug.DrawRay(new Vector3(-10, 0, 5), new Vector3(20, 0, 0), Color.Red, 10f);

        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "line test")) desktop.Run(2, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));

        var red = new Color32(255, 0, 0, 255);
        // The height is even, so the middle falls between two pixel rows; the line may land on any
        // of rows 119 to 121.
        foreach (int x in new[] { 10, W / 2, W - 10 })
            Assert.Contains(red, Enumerable.Range(H / 2 - 1, 3).Select(y => shot.GetPixel32(x, y)));
        // Background ten pixels above and below the middle shows that the line is thin.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2, H / 2 + 10));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2, H / 2 - 10));
    }
}
