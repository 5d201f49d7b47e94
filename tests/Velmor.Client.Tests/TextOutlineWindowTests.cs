using System.Numerics;
using Velmor.Desktop;
using VelmorFramework;

namespace Velmor.Client.Tests;

/// <summary>An outlined 3D text drawn in a real window (the suite runs under a virtual display).</summary>
public sealed class TextOutlineWindowTests : IDisposable
{
    private readonly string _png = Path.Combine(Path.GetTempPath(), $"velmor-outline-{Guid.NewGuid():N}.png");

    public void Dispose() => File.Delete(_png);

    [Fact]
    public void The_outline_is_drawn_behind_the_text_a_few_pixels_up()
    {
        const int W = 400, H = 160, Step = 4;
        TestWorld.Fresh();
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "outlined text"))
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
            cam.Transform.Position = new Vector3(0, 0, -10);
            var sign = new SceneObject("sign");
            sign.SetActive(false);
            var text = sign.AddComponent<TextMesh>();
            text.Text = "Harbour 码头";
            text.FontSize = 48;
            text.CharacterSize = 0.5f;
            text.Anchor = TextAnchor.MiddleCenter;
            sign.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("UI/Default Font")!);
            var outline = sign.AddComponent<TextOutline>();
            outline.pixelSize = Step;
            outline.outlineColor = new Color(1, 0, 0, 1);
            sign.SetActive(true);
            desktop.Run(frames: 3, screenshotPath: _png);
        }
        if (Environment.GetEnvironmentVariable("VELMOR_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(_png, keep, overwrite: true);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_png)));
        var white = new List<(int X, int Y)>();
        var red = new List<(int X, int Y)>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = shot.GetPixel32(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) white.Add((x, y));
                if (c.R > 200 && c.G < 60 && c.B < 90) red.Add((x, y));
            }
        Assert.True(white.Count > 500, $"{white.Count} text pixels");
        Assert.True(red.Count > 200, $"{red.Count} outline pixels");
        // The text is centred on the object, which the camera sees in the middle of the window.
        Assert.InRange((white.Min(p => p.X) + white.Max(p => p.X)) / 2, W / 2 - 8, W / 2 + 8);
        // The copy is the same text moved up: its top edge is Step pixels above the text's, its side edges match.
        // (Y counts from the bottom in the screenshot's pixels.)
        Assert.InRange(red.Max(p => p.Y) - white.Max(p => p.Y), Step - 1, Step + 1);
        Assert.InRange(red.Min(p => p.X) - white.Min(p => p.X), -1, 1);
        // The text is drawn over the copy: inside a stroke the pixel Step above a text pixel is mostly text again,
        // where a copy drawn on top would show red above nearly every text pixel.
        var redSet = red.ToHashSet();
        float redAbove = white.Count(p => redSet.Contains((p.X, p.Y + Step))) / (float)white.Count;
        Assert.InRange(redAbove, 0.02f, 0.5f);
    }
}
