using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>Particles inside a scroll view clipped to its mask in the window, checked through the screenshot.</summary>
public sealed class ParticleMaskDrawTests : IDisposable
{
    private const int W = 480, H = 320;
    // The canvas stands 10 in front of the camera; with the 60° field of view one screen pixel is this much world.
    private static readonly float UnitsPerPixel = 2 * 10 * MathF.Tan(MathF.PI / 6) / H;
    private static readonly Color Background = new(0.05f, 0.08f, 0.2f);
    private static readonly Color[] Rows = [new(1, 0.3f, 0.2f), new(1, 0.75f, 0.1f), new(0.3f, 0.9f, 0.4f), new(0.3f, 0.7f, 1), new(0.9f, 0.4f, 1)];
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-particle-mask-{Guid.NewGuid():N}.png");

    public ParticleMaskDrawTests() => TestWorld.Fresh();

    public void Dispose()
    {
        // Kept for a look when asked for.
        if (Environment.GetEnvironmentVariable("VELMOR_KEEP_SHOTS") is { Length: > 0 } dir) File.Copy(_shot, Path.Combine(dir, Path.GetFileName(_shot)), true);
        File.Delete(_shot);
    }

    private static RectTransform Ui(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A scroll view 240 × 120 in the middle of the screen (pixels 120..360 across, 100..220 up) framed by thin bars
    /// outside it; its content holds a grid of still particles, 30 pixels wide every 40, nine across and five down,
    /// and is scrolled 20 pixels up.
    /// </summary>
    private static void Scene()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        var frame = new Color(0.6f, 0.6f, 0.65f);
        foreach (var (at, size) in new[] { (new Vector2(0, 63), new Vector2(250, 4)), (new Vector2(0, -63), new Vector2(250, 4)),
                     (new Vector2(-123, 0), new Vector2(4, 130)), (new Vector2(123, 0), new Vector2(4, 130)) })
            Ui("frame", canvasObject.Transform, at, size).SceneObject.AddComponent<Image>().Color = frame;
        var view = Ui("Parcels", canvasObject.Transform, Vector2.Zero, new Vector2(240, 120));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Ui("Content", view, new Vector2(0, 20), new Vector2(240, 240));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollRect.Movement.Unrestricted;
        for (int row = 0; row < 5; row++)
        for (int column = 0; column < 9; column++)
        {
            var spark = Ui("spark", content, new Vector2(-160 + 40 * column, 80 - 40 * row), new Vector2(10, 10));
            var ps = spark.SceneObject.AddComponent<ParticleSystem>();
            ps.EmissionRate = 0;
            ps.StartSpeed = 0;
            ps.StartSize = 30 * UnitsPerPixel;
            ps.StartColor = Rows[row];
            ps.Emit(1);
        }
        view.SceneObject.AddComponent<UIParticleMask>();
    }

    private static void AssertNear(Color expected, Color32 actual)
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 2 && Math.Abs(e.G - actual.G) <= 2 && Math.Abs(e.B - actual.B) <= 2, $"expected {e}, found {actual}");
    }

    [Fact]
    public void Particles_below_a_mask_draw_only_inside_its_rectangle()
    {
        Scene();
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "particle mask test")) desktop.Run(4, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));

        // Pixels from the bottom left; the particle of column c and row r sits at x 80 + 40c, y 260 − 40r (scrolled up 20).
        Color32 At(int x, int y) => shot.GetPixel32(x, y);
        // whole particles inside
        AssertNear(Rows[2], At(240, 180));
        AssertNear(Rows[3], At(200, 140));
        // particles outside the mask, left and right of it and in the row above it, are not drawn
        AssertNear(Background, At(80, 180));
        AssertNear(Background, At(400, 140));
        AssertNear(Background, At(240, 260));
        // the columns on the mask's side edges are cut there: the inner half shows, the outer half (past the frame bars) does not
        AssertNear(Rows[2], At(124, 180));
        AssertNear(Background, At(110, 180));
        AssertNear(Rows[2], At(356, 180));
        AssertNear(Background, At(370, 180));
        // the row cut by the bottom edge (y 100): its upper half shows, the lower half below the frame bar does not
        AssertNear(Rows[4], At(240, 104));
        AssertNear(Background, At(240, 90));
    }
}
