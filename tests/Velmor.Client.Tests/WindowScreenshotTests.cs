namespace Velmor.Client.Tests;

/// <summary>The client in a real window (the suite runs under a virtual display), checked through its screenshot.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Texture2D Load(string png, int width, int height)
    {
        TestWorld.Fresh();
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>Pixels that match in a region given as fractions of the screen, y from the top.</summary>
    private static int CountPixels(Texture2D shot, float x0, float x1, float y0, float y1, Func<Color32, bool> match)
    {
        int w = shot.Width, h = shot.Height, n = 0;
        for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
            for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
                if (match(shot.GetPixel32(x, h - 1 - y))) n++;
        return n;
    }

    [Fact]
    public void The_screenshot_shows_the_title_in_both_scripts_and_the_lit_cube()
    {
        const int W = 960, H = 540;
        string png = Path.Combine(_dir, "window.png");
        var (code, _, err) = ClientRunTests.RunClient("--frames", "20", "--width", $"{W}", "--height", $"{H}", "--data", Path.Combine(_dir, "data"), "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {err}");

        var shot = Load(png, W, H);
        int Count(float x0, float x1, float y0, float y1, Func<Color32, bool> match) => CountPixels(shot, x0, x1, y0, y1, match);
        static bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Orange(Color32 c) => c.R > 120 && c.G > 40 && c.G < c.R - 40 && c.B < c.G;

        // The title band: Chinese characters on its left, Latin letters on its right.
        int chinese = Count(0.24f, 0.39f, 0.08f, 0.22f, White);
        int latin = Count(0.40f, 0.75f, 0.08f, 0.22f, White);
        Assert.True(chinese > 300, $"{chinese} white pixels where the Chinese title is");
        Assert.True(latin > 600, $"{latin} white pixels where the Latin title is");
        // Glyphs, not filled boxes: the band is mostly background.
        Assert.True(Count(0.24f, 0.75f, 0.08f, 0.22f, White) < 0.45f * (0.51f * W) * (0.14f * H));
        // The cube in the middle, with faces of different brightness.
        Assert.True(Count(0.35f, 0.65f, 0.3f, 0.8f, Orange) > 3000, "no orange cube in the middle");
        var shades = new HashSet<int>();
        for (int y = (int)(0.3f * H); y < (int)(0.8f * H); y += 4)
            for (int x = (int)(0.35f * W); x < (int)(0.65f * W); x += 4)
                if (shot.GetPixel32(x, H - 1 - y) is var c && Orange(c)) shades.Add(c.R / 24);
        Assert.True(shades.Count >= 2, "the cube's faces are all lit alike");
        // The background is the camera's clear colour.
        Assert.Equal(new Color32(18, 26, 41, 255), shot.GetPixel32(5, 5));
    }

    [Fact]
    public void An_error_in_an_update_handler_shows_the_error_screen_over_the_running_game()
    {
        const int W = 960, H = 540;
        string game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "Lua"));
        File.WriteAllText(Path.Combine(game, "Lua", "Main.lua"), """
            -- An update handler that breaks after a few frames, every frame from then on.
            local frames = 0
            local function weigh(parcel) return parcel.weight end
            local function load(parcels) return weigh(parcels[1]) + 1 end
            UpdateBeat:Add(function()
              frames = frames + 1
              if frames > 3 then load({}) end
            end)
            """);
        string png = Path.Combine(_dir, "error.png");
        var (code, _, err) = ClientRunTests.RunClient("--frames", "20", "--width", $"{W}", "--height", $"{H}", "--data", Path.Combine(_dir, "data"),
            "--dev", game, "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {err}");

        var shot = Load(png, W, H);
        int Count(float x0, float x1, float y0, float y1, Func<Color32, bool> match) => CountPixels(shot, x0, x1, y0, y1, match);
        static bool Red(Color32 c) => c.R > 180 && c.G < 140 && c.B < 140;
        static bool Light(Color32 c) => c.R > 180 && c.G > 180 && c.B > 160;
        static bool Gold(Color32 c) => c.R > 150 && c.G > 110 && c.B < 110 && c.R > c.B + 60;
        static bool Orange(Color32 c) => c.R > 120 && c.G > 40 && c.G < c.R - 40 && c.B < c.G;

        // The red bar along the top and the red title under it.
        Assert.True(Count(0, 1, 0, 0.008f, Red) > 0.9f * W * 0.008f * H, "no red bar along the top");
        Assert.True(Count(0.03f, 0.4f, 0.04f, 0.11f, Red) > 150, "no red title");
        // The message in light letters below the place it happened, the traceback, and the key line in gold at the bottom.
        Assert.True(Count(0.03f, 0.9f, 0.15f, 0.21f, Light) > 250, "no message");
        Assert.True(Count(0.03f, 0.3f, 0.22f, 0.34f, c => c.R > 150 && c.G > 150) > 250, "no traceback");
        Assert.True(Count(0.03f, 0.9f, 0.88f, 0.97f, Gold) > 300, "no key line");
        // The game goes on behind it, darkened: the title cube shows only dimly.
        Assert.True(Count(0.35f, 0.65f, 0.3f, 0.8f, Orange) < 200, "the game is not covered");
        Assert.True(shot.GetPixel32(5, H / 2) is { R: < 40, G: < 40, B: < 40 }, "the backdrop is not dark");
    }
}
