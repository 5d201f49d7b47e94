/*
 * Draws one LinkImageText line in a DesktopHost window, saves a screenshot and judges the layout
 * by its pixels. The scene is built once the host exists, and the picture is read back after the
 * host is disposed. Pixels are sorted into link blue, icon red and plain white; their counts show
 * that each part was drawn, and their extents give the icon's size, the order of link and icon,
 * and the underline.
 */
using System.Numerics;
using Velmor.Desktop;
using VelmorFramework;

namespace Velmor.Client.Tests;

/// <summary>A chat line with a link and an inline icon, drawn in a real window (the suite runs under a virtual display).</summary>
public sealed class LinkImageTextWindowTests : IDisposable
{
    private readonly string _png = Path.Combine(Path.GetTempPath(), $"velmor-chatline-{Guid.NewGuid():N}.png");

    public void Dispose() => File.Delete(_png);

    [Fact]
    public void The_link_is_drawn_underlined_in_its_colour_and_the_icon_over_its_placeholder()
    {
        const int W = 480, H = 120;
        TestWorld.Fresh();
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "chat line"))
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.07f, 0.1f, 0.16f);
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var line = new SceneObject("chat", typeof(RectTransform));
            line.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)line.Transform).SizeDelta = new Vector2(440, 60);
            // The icon the quad tag names, already among the children: no resource manager needed.
            var icon = new SceneObject("icon", typeof(RectTransform));
            icon.Transform.SetParent(line.Transform, false);
            ((RectTransform)icon.Transform).SizeDelta = new Vector2(32, 32);
            var red = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) red.SetPixel32(x, y, new Color32(230, 40, 40, 255));
            red.Apply();
            var sprite = Sprite.Create(red, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            sprite.Name = "stamp";
            icon.AddComponent<Image>().Sprite = sprite;
            var chat = line.AddComponent<LinkImageText>();
            chat.FontSize = 24;
            chat.Color = Color.White;
            // The link colour #40A0FF is (64, 160, 255), which the blue test below is built
            // around, and the quad's size of 32 matches the icon's SizeDelta.
            chat.UpdateText("Wren: see <color=#40A0FF><a href=card>the card</a></color> <quad name=stamp size=32 width=1 /> now");
            desktop.Run(frames: 3, screenshotPath: _png);
            Assert.Equal(["card"], chat.HrefInfos.Select(h => h.name));
        }
        // Copied before the pixel checks, so the picture survives a failing run; Dispose deletes
        // the temporary one.
        if (Environment.GetEnvironmentVariable("VELMOR_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(_png, keep, overwrite: true);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_png)));
        Assert.Equal((W, H), (shot.Width, shot.Height));
        var blue = new List<(int X, int Y)>();
        var redPixels = new List<(int X, int Y)>();
        int white = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = shot.GetPixel32(x, y);
                // The three colour tests exclude one another, and the background, about (18, 26,
                // 41), meets none of them. Edge pixels blended far towards the background drop out
                // too, so the limits below leave room for lost pixels.
                if (c.B > 180 && c.R < 120 && c.G > 110 && c.G < 200) blue.Add((x, y));
                if (c.R > 200 && c.G < 80 && c.B < 80) redPixels.Add((x, y));
                if (c.R > 200 && c.G > 200 && c.B > 200) white++;
            }
        Assert.True(white > 100, $"{white} white pixels of the plain text");
        // 70 % of the 1024 icon pixels, so at least 717 must be red.
        Assert.True(redPixels.Count > 0.7f * 32 * 32, $"{redPixels.Count} icon pixels");
        // A 32 × 32 icon, right of the link.
        int iconLeft = redPixels.Min(p => p.X), iconRight = redPixels.Max(p => p.X);
        // The + 1 counts both end columns: red from x = 100 to x = 131 is 32 wide.
        Assert.InRange(iconRight - iconLeft + 1, 30, 34);
        Assert.InRange(redPixels.Max(p => p.Y) - redPixels.Min(p => p.Y) + 1, 30, 34);
        Assert.True(blue.Count > 150, $"{blue.Count} link-coloured pixels");
        Assert.True(blue.Max(p => p.X) < iconLeft, "the link lies left of the icon");
        // The underline: one row (y from the bottom) with link colour along most of the link's width.
        int linkLeft = blue.Min(p => p.X), linkRight = blue.Max(p => p.X);
        // Letters leave gaps in a row of pixels, so only an underline can fill over 80 % of the
        // link's width: for a link spanning 100 pixels, more than 80 in one row.
        int longestRow = blue.GroupBy(p => p.Y).Max(g => g.Count());
        Assert.True(longestRow > 0.8f * (linkRight - linkLeft), $"longest link-coloured row {longestRow} of {linkRight - linkLeft}");
    }
}
