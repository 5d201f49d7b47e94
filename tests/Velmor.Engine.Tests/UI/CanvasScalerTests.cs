/*
 * Checks how a CanvasScaler turns a screen size into a scale factor, and how that factor reaches
 * the canvas rectangle, text measuring and camera projection. The constructor builds an 800×600
 * host with one canvas; each test adds its own scaler to that canvas. Apart from the expand and
 * shrink test, which asks the scaler directly, the tests step the host before reading results,
 * because the frame carries the settings over to the canvas. Sizes in UI units times the scale
 * factor must give pixels, and most checks rest on that relation.
 */
using System.Numerics;
using Velmor.Tests.Rendering;

namespace Velmor.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly SceneObject _canvas;

    public CanvasScalerTests()
    {
        // Screen is static, so a size set by one case is not tied to that case's objects. The
        // world is reset before the host is built, and again in Dispose.
        TestWorld.Fresh();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends() });
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => TestWorld.Fresh();

    // Reference 800×600. Match 0 follows the width, 1 the height, 0.5 the geometric mean of the two.
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 1200, 0.5f, 2f)]
    [InlineData(1600, 1200, 1f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 0.5f, 1.41421f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(400, 1200, 0f, 0.5f)]
    [InlineData(400, 1200, 0.5f, 1f)]
    [InlineData(400, 1200, 1f, 2f)]
    [InlineData(1280, 720, 0.5f, 1.38564f)]
    public void Scale_with_screen_size_matches_width_height_or_between(int width, int height, float match, float scale)
    {
        // The scaler's reference resolution and screen match mode are left at their defaults, so
        // the expected scales depend on those. At 1280×720 the ratios are 1280/800 = 1.6 and
        // 720/600 = 1.2, and match 0.5 gives √(1.6 × 1.2) ≈ 1.38564.
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = match;
        // The size must change before the step, since the canvas's factor and rectangle are read
        // from what that frame worked out.
        Screen.SetSize(width, height);
        _host.Step(0.016f);
        var canvas = _canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas is the screen in UI units, and a stretched panel covers the screen in pixels.
        var rt = (RectTransform)_canvas.Transform;
        Assert.True(Vector2.Distance(new Vector2(width, height) / scale, rt.Rect.Size) < 0.01f, rt.Rect.ToString());
        // Zero size with anchors at opposite corners of the parent makes the panel as large as the
        // canvas. It is made after the step and read without another, so its corners have to
        // follow from the anchors at the time of the call.
        var panel = LayoutTests.Rect("Panel", _canvas.Transform, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Corner 2 is the top right one. For an overlay canvas world units are pixels, so it must
        // lie at (width, height) whatever the scale.
        Assert.True(Vector3.Distance(new Vector3(width, height, 0), corners[2]) < 0.05f, corners[2].ToString());
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1600, 600, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1600, 600, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 400, 1200, 0.5f)]
    public void Expand_and_shrink_take_the_smaller_and_the_larger_scale(CanvasScaler.ScreenMatchMode mode, int width, int height, float scale)
    {
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatch = mode;
        // ScaleFor works from the size passed in, so no frame is needed. For 1600×600 the ratios
        // are 2 and 1: Expand takes 1, Shrink takes 2.
        Assert.Equal(scale, scaler.ScaleFor(new Vector2(width, height)), 4);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_scale_factor_and_a_change_lays_texts_out_again()
    {
        var font = TestFonts.Load();
        try
        {
            var scaler = _canvas.AddComponent<CanvasScaler>();
            // The scale mode is not set, so this relies on constant pixel size being the default.
            // At factor 2 the 800×600 screen becomes 400×300 units.
            scaler.ScaleFactor = 2;
            var label = LayoutTests.Rect("Label", _canvas.Transform, new Vector2(10, 10));
            var text = label.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 15;
            text.Value = "灯塔 lighthouse";
            label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            _host.Step(0.016f);
            Assert.Equal(2f, _canvas.GetComponent<Canvas>()!.ScaleFactor);
            Assert.Equal(new Vector2(400, 300), ((RectTransform)_canvas.Transform).Rect.Size);
            float atTwo = label.Rect.Width;
            // Measured at 2 pixels per unit, as the text is drawn.
            Assert.Equal(new TextGenerator().GetPreferredWidth(text.Value, text.GetGenerationSettings(Vector2.Zero)), atTwo, 3);

            // Only the factor changes, not the text or its font. The label gets its new width only
            // if the change itself makes the text be measured again.
            scaler.ScaleFactor = 3;
            _host.Step(0.016f);
            Assert.Equal(3f, text.GetGenerationSettings(Vector2.Zero).ScaleFactor);
            Assert.Equal(new TextGenerator().GetPreferredWidth(text.Value, text.GetGenerationSettings(Vector2.Zero)), label.Rect.Width, 3);
            // The label's width is in units and its world width in pixels, so at factor 3 they
            // differ by exactly that factor.
            Assert.Equal(3 * label.Rect.Width, WorldWidth(label), 2);
        }
        finally
        {
            // Runs even when an assertion fails, so the font does not outlive the test.
            EngineObject.DestroyImmediate(font);
        }
    }

    /// <summary>
    /// Takes the width from the bottom left and top right corners, which is right only while the
    /// rectangle is not rotated.
    /// </summary>
    private static float WorldWidth(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners[2].X - corners[0].X;
    }

    [Fact]
    public void A_camera_space_canvas_fills_its_cameras_view_at_the_plane_distance_and_takes_its_pointer()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Placed off the origin, so a canvas that ignored the camera's position would miss the
        // screen corners below.
        camera.Transform.Position = new Vector3(0, 1, -5);
        camera.FieldOfView = 60;
        var canvas = _canvas.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // 800/400 and 600/300 are both 2, so the scale is 2 whatever the match setting.
        scaler.ReferenceResolution = new Vector2(400, 300);
        var button = LayoutTests.Rect("Button", _canvas.Transform, new Vector2(100, 50));
        button.SceneObject.AddComponent<Image>();
        _host.Step(0.016f);

        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)_canvas.Transform).Rect.Size);
        // The canvas's corners land on the screen's corners.
        var corners = new Vector3[4];
        ((RectTransform)_canvas.Transform).GetWorldCorners(corners);
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        Assert.True(Vector2.Distance(Vector2.Zero, new Vector2(bottomLeft.X, bottomLeft.Y)) < 0.1f, bottomLeft.ToString());
        Assert.True(Vector2.Distance(new Vector2(800, 600), new Vector2(topRight.X, topRight.Y)) < 0.1f, topRight.ToString());
        // The Z of a screen point is its depth in front of the camera, so it must equal the plane
        // distance.
        Assert.Equal(10, bottomLeft.Z, 2);
        // A point at the button's screen place is inside it for the canvas's event camera; one beside it is not.
        Assert.Same(camera, canvas.EventCamera);
        // The button is 100×50 units at scale 2, so it covers 200×100 pixels round (400, 300): x
        // 300 to 500 and y 250 to 350. (490, 340) is inside, (510, 300) is 10 pixels past the
        // right edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(400 + 90, 300 + 40), canvas.EventCamera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(400 + 110, 300), canvas.EventCamera));

        // The camera draws it, under the meshes in front (depth test, no depth write); without the camera it is an overlay again.
        var drawn = Drawn.Of(_host.DrawList).Single(d => d.Object == button.SceneObject);
        Assert.Same(camera, drawn.Camera);
        Assert.Equal(DrawState.DepthTest, drawn.State);
        // The render mode stays ScreenSpaceCamera; losing the camera alone turns the canvas back
        // into an overlay, once a frame has run.
        canvas.WorldCamera = null;
        _host.Step(0.016f);
        Assert.Null(canvas.EventCamera);
        Assert.Null(Drawn.Of(_host.DrawList).Single(d => d.Object == button.SceneObject).Camera);
        // A null camera makes the test compare screen pixels with world corners directly, which
        // fits an overlay, so the same point hits again.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(400 + 90, 300 + 40), null));
    }
}
