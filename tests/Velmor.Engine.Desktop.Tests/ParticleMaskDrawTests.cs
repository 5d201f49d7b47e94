using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>Particles and meshes inside a scroll view clipped to its mask in the window, checked through the screenshot.</summary>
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

    /// <summary>The camera and a canvas 10 in front of it, one canvas unit to a screen pixel.</summary>
    private static Transform CameraAndCanvas()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        return canvasObject.Transform;
    }

    /// <summary>
    /// A scroll view 240 × 120 in the middle of the screen (pixels 120..360 across, 100..220 up) framed by thin bars
    /// outside it; its content holds a grid of still particles, 30 pixels wide every 40, nine across and five down,
    /// and is scrolled 20 pixels up.
    /// </summary>
    private static void Scene()
    {
        var canvas = CameraAndCanvas();
        var frame = new Color(0.6f, 0.6f, 0.65f);
        foreach (var (at, size) in new[] { (new Vector2(0, 63), new Vector2(250, 4)), (new Vector2(0, -63), new Vector2(250, 4)),
                     (new Vector2(-123, 0), new Vector2(4, 130)), (new Vector2(123, 0), new Vector2(4, 130)) })
            Ui("frame", canvas, at, size).SceneObject.AddComponent<Image>().Color = frame;
        var view = Ui("Parcels", canvas, Vector2.Zero, new Vector2(240, 120));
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

    /// <summary>
    /// A quad under a view's content: <paramref name="size"/> pixels wide and high, centred <paramref name="at"/>
    /// pixels from the content's centre, on the canvas plane.
    /// </summary>
    private static void Quad(Transform content, Vector2 at, Vector2 size, Color color)
    {
        var quad = Primitives.CreateObject(PrimitiveType.Quad);
        quad.Transform.SetParent(content, false);
        quad.Transform.LocalPosition = new Vector3(at, 0);
        quad.Transform.LocalScale = new Vector3(size, 1);
        quad.GetComponent<MeshRenderer>()!.Material.Color = color;
    }

    private static Transform MaskedView(Transform canvas, Vector2 at, Vector2 size)
    {
        var view = Ui("View", canvas, at, size);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Ui("Content", view, Vector2.Zero, size);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        return content;
    }

    private Texture2D RunAndCapture()
    {
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "particle mask test")) desktop.Run(4, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));
        return shot;
    }

    private static readonly Color Red = new(1, 0.2f, 0.1f), Green = new(0.2f, 0.9f, 0.3f), Blue = new(0.2f, 0.4f, 1);

    // Pixels (from the bottom left) around the view at x 120..359, y 100..219: inside, on each edge, one past each edge,
    // far outside. The quad is 400 × 200, centred on the view, so it crosses every edge.
    public static TheoryData<int, int, bool> MeshPixels => new()
    {
        { 240, 160, true }, { 130, 110, true }, { 350, 210, true },
        { 120, 160, true }, { 119, 160, false },
        { 359, 160, true }, { 360, 160, false },
        { 240, 100, true }, { 240, 99, false },
        { 240, 219, true }, { 240, 220, false },
        { 60, 160, false }, { 420, 160, false }, { 240, 70, false }, { 240, 250, false },
    };

    [Theory]
    [MemberData(nameof(MeshPixels))]
    public void A_mesh_below_a_mask_draws_only_inside_its_rectangle(int x, int y, bool inside)
    {
        var canvas = CameraAndCanvas();
        var content = MaskedView(canvas, Vector2.Zero, new Vector2(240, 120));
        Quad(content, Vector2.Zero, new Vector2(400, 200), Red);
        content.Parent!.SceneObject.AddComponent<UIParticleMask>();

        var shot = RunAndCapture();
        AssertNear(inside ? Red : Background, shot.GetPixel32(x, y));
    }

    [Fact]
    public void Meshes_below_two_masks_and_one_unmasked_each_keep_their_own_clip()
    {
        // Two views side by side (pixels 40..200 and 280..440 across, 120..200 up), each with a quad of the same mesh
        // as wide as the screen in a band of its own; a third quad of that mesh, under no mask, lies across the top.
        var canvas = CameraAndCanvas();
        var left = MaskedView(canvas, new Vector2(-120, 0), new Vector2(160, 80));
        var right = MaskedView(canvas, new Vector2(120, 0), new Vector2(160, 80));
        Quad(left, new Vector2(120, 20), new Vector2(480, 30), Red);
        // See-through: drawn after the opaque ones, still clipped.
        Quad(right, new Vector2(-120, -20), new Vector2(480, 30), new Color(Green.R, Green.G, Green.B, 0.5f));
        left.Parent!.SceneObject.AddComponent<UIParticleMask>();
        right.Parent!.SceneObject.AddComponent<UIParticleMask>();
        var free = Primitives.CreateObject(PrimitiveType.Quad);
        free.Transform.SetParent(canvas, false);
        free.Transform.LocalPosition = new Vector3(0, 130, 0);
        free.Transform.LocalScale = new Vector3(480, 20, 1);
        free.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Blue };

        var shot = RunAndCapture();
        Color32 At(int x, int y) => shot.GetPixel32(x, y);
        // the red band (y 165..195) inside the left view, cut at its right edge and absent over the right view
        AssertNear(Red, At(120, 180));
        AssertNear(Red, At(199, 180));
        AssertNear(Background, At(200, 180));
        AssertNear(Background, At(360, 180));
        AssertNear(Background, At(20, 180));
        // the half-green band (y 125..155) inside the right view only
        var half = Color.Lerp(Background, Green, 0.5f);
        AssertNear(half, At(360, 140));
        AssertNear(half, At(280, 140));
        AssertNear(Background, At(279, 140));
        AssertNear(Background, At(120, 140));
        AssertNear(Background, At(460, 140));
        // the unmasked band (y 280..300) whole, from one side of the screen to the other
        AssertNear(Blue, At(2, 290));
        AssertNear(Blue, At(240, 290));
        AssertNear(Blue, At(477, 290));
    }
}
