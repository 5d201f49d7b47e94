/*
 * Exercises the Lua-facing world helpers (ray casts, the pointer test over UI, screen captures) by
 * running small script chunks inside a simulated world and checking what comes back. A test builds
 * its scene objects, steps the world so that a frame passes, and then calls the helper through Run
 * or DoString. Where the pointer matters it is moved first and the world stepped again before the
 * helper is asked. The capture tests swap the default world for one with its own screen size, and
 * one of them supplies a fake screen that counts its reads.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>The helpers that ask the world: ray casts, the pointer over the UI, screen captures.</summary>
public sealed class LuaHelperWorldTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the capture tests dispose this world and put another in its place;
    /// Dispose then releases whichever one is current.
    /// </summary>
    ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    static SceneObject Box(string name, float z, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        // The cube is one unit wide and centred on its position, so a ray from the origin meets
        // its face half a unit early: a box at z = 4 is hit at distance 3.5.
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }

    // Along +z from the origin: "Ignore Raycast" at 2, the default layer at 4, "Water" at 6, layer 31 at 8.
    void Corridor()
    {
        Box("Hidden", 2, 2);
        Box("Near", 4, 0);
        Box("Pond", 6, 4);
        Box("Far", 8, 31);
        _w.Step();
    }

    /// <summary>
    /// Callers append their own statement directly to this prefix, so the trailing space has to
    /// stay.
    /// </summary>
    const string Forward = "local ray = V.Ray(V.Vector3.Zero, V.Vector3(0, 0, 1)) ";

    [Theory]
    [InlineData("NoSuchLayer", "Far")]        // −1 modulo 32 selects layer 31
    [InlineData("Water", "Pond")]
    [InlineData("Default", "Near")]
    [InlineData("Ignore Raycast", "Hidden")]  // an explicit layer is cast against even when default casts skip it
    public void RaycastRayWithMask_casts_against_the_one_named_layer(string layer, string expected)
    {
        Corridor();
        // The boxes stand in one line, so reaching "Far" at 8 proves that the three nearer boxes
        // were left out by the mask.
        Assert.Equal(expected, _w.Run(Forward + $"return H.RaycastRayWithMask(ray, '{layer}').Collider.Name"));
    }

    [Fact]
    public void RaycastRay_hits_within_its_distance_and_shows_a_red_ray_for_one_second()
    {
        Corridor();
        // Three results are compared here, so the chunk goes to DoString directly and has to
        // declare H and V itself.
        var r = _w.Lua.DoString("local H, V = VelmorFramework.LuaHelper, Velmor " + Forward + """
            local short, long = H.RaycastRay(ray, 3), H.RaycastRay(ray, 10)
            return short.Collider, long.Collider.Name, long.Distance
            """, "test");
        Assert.Equal([null, "Near", 3.5], r);

        var lines = Velmor.Debug.Lines.Select(l => (l.Start, l.End, l.Color)).ToList();
        // The drawn line has the full length asked for, whether or not something was hit: the
        // second ends at 10 although its hit is at 3.5.
        Assert.Equal([(Vector3.Zero, new Vector3(0, 0, 3), Color.Red), (Vector3.Zero, new Vector3(0, 0, 10), Color.Red)], lines);
        // Expiry is bracketed, not pinned to a frame: both lines are still there after 55 frames
        // and gone after 65.
        _w.Step(55);
        Assert.Equal(2, Velmor.Debug.Lines.Count);
        _w.Step(10);
        Assert.Empty(Velmor.Debug.Lines);
    }

    [Fact]
    public void Raycast2D_finds_the_2D_collider_under_the_pointer()
    {
        var cam = new SceneObject("gui camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var stamp = new SceneObject("Stamp");
        stamp.Transform.Position = new Vector3(2, 1, 0);
        stamp.AddComponent<BoxCollider2D>().Size = Vector2.One;
        _w.Lua.Globals["cam"] = cam;

        var over = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        // Screen points count up from the bottom while the simulated mouse counts down from the
        // top, hence the subtraction from the height of 600.
        _w.MouseAt(over.X, 600 - over.Y);
        _w.Step();
        Assert.Equal("Stamp", _w.Run("return H.Raycast2D(cam).Collider.Name"));
        _w.MouseAt(5, 5);
        _w.Step();
        Assert.Null(_w.Run("return H.Raycast2D(cam).Collider"));
    }

    [Fact]
    public void CheckRayOverObject_tells_whether_the_pointer_is_over_a_UI_graphic()
    {
        Assert.Equal(false, _w.Run("return H.CheckRayOverObject()"));   // no event system at all
        var canvas = new SceneObject("hud", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("button", typeof(RectTransform));
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(100, 50);
        button.AddComponent<Image>();
        new SceneObject("events").AddComponent<EventSystem>();

        // The middle of the 800 × 600 screen, where the 100 × 50 button sits; (20, 20) below is
        // well outside it.
        _w.MouseAt(400, 300);
        _w.Step();
        Assert.Equal(true, _w.Run("return H.CheckRayOverObject()"));
        _w.MouseAt(20, 20);
        _w.Step();
        Assert.Equal(false, _w.Run("return H.CheckRayOverObject()"));
    }

    /// <summary>A screen whose bottom row is red and the rest blue.</summary>
    sealed class TwoToneScreen(int width, int height) : IScreenCapture
    {
        public int Reads;

        public (byte[] Pixels, int Width, int Height) ReadFrame()
        {
            Reads++;
            var pixels = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
                for (int x = 0; x < width; x++)
                {
                    // Four bytes to a pixel, row after row: in a 40 × 30 frame the bottom row
                    // starts at 29 × 40 × 4 = 4640.
                    int i = (row * width + x) * 4;
                    bool bottom = row == height - 1;   // rows come top first
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = bottom ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
                }
            return (pixels, width, height);
        }
    }

    [Fact]
    public void CaptureCamera_hands_over_the_finished_screen_at_the_end_of_the_frame()
    {
        _w.Dispose();
        var screen = new TwoToneScreen(40, 30);
        _w = new ScriptWorld(40, 30, screen: screen);
        // shot is a global so that the later chunks can read what the callback stored.
        _w.Run("shot = nil H.CaptureCamera(function(sprite) shot = sprite end)");
        Assert.Null(_w.Run("return shot"));
        Assert.Equal(0, screen.Reads);

        _w.Step();
        // Texture rows count from the bottom, the frame's from the top. Red at y = 0 and blue at y
        // = 29 therefore show that the picture was turned over on the way.
        var r = _w.Lua.DoString("""
            local t = shot.Texture
            local low, high = t:GetPixel32(0, 0), t:GetPixel32(0, 29)
            return shot.Rect.Width, shot.Rect.Height, shot.Pivot.X + shot.Pivot.Y, t.Format, low.R, low.B, high.R, high.B
            """, "test");
        Assert.Equal([40.0, 30.0, 0.0, (long)TextureFormat.RGB24, 255L, 0L, 0L, 255L], r);
        Assert.Equal(1, screen.Reads);
    }

    [Fact]
    public void Headless_captures_are_the_screens_size_and_share_one_capture_object()
    {
        _w.Dispose();
        _w = new ScriptWorld(1080, 1920);
        // The second call passes no callback; it must neither raise an exception nor add to sizes,
        // which ends with a single entry.
        _w.Run("sizes = {} H.CaptureCamera(function(s) sizes[#sizes + 1] = s.Rect.Width .. 'x' .. s.Rect.Height end) H.CaptureCamera(nil)");
        var first = ScreenshotHelper.Instance;
        _w.Step(2);
        VelmorFramework.ScreenshotHelper.iCapture(null);
        _w.Step(2);

        Assert.Equal("1080.0x1920.0", _w.Run("return table.concat(sizes, ',')"));
        Assert.Same(first, ScreenshotHelper.Instance);
        Assert.Equal("[ScreenshotHelper]", first.SceneObject.Name);
        Assert.Single(EngineObject.FindObjectsOfType<ScreenshotHelper>());
        Assert.Empty(_w.Lines(LogType.Exception));
    }
}
