using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>A line renderer drawn by the window renderer, checked through the screenshot of the last frame.</summary>
public sealed class LineDrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-line-{Guid.NewGuid():N}.png");

    public LineDrawTests() => TestWorld.Fresh();

    public void Dispose() => File.Delete(_shot);

    [Fact]
    public void A_line_is_a_ribbon_of_its_width_and_colours_across_the_view()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        var line = new SceneObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 0, 5), new Vector3(3, 0, 5)]);
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = new Color(1, 0, 0);

        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "line test")) desktop.Run(2, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));

        // Half a unit at distance 5 with the 60° field of view is about 21 pixels; the line spans about ±125 pixels.
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        Assert.Equal(red, shot.GetPixel32(W / 2, H / 2));
        Assert.Equal(red, shot.GetPixel32(W / 2 + 100, H / 2 + 8));
        Assert.Equal(red, shot.GetPixel32(W / 2 - 100, H / 2 - 8));
        Assert.Equal(blue, shot.GetPixel32(W / 2, H / 2 + 20));
        Assert.Equal(blue, shot.GetPixel32(W / 2 + 140, H / 2));
    }
}
