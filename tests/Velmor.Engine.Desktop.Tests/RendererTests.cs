/*
 * Builds small scenes of cameras, meshes and UI objects, runs them in a desktop host, and checks
 * pixels of the saved screenshot, the text of the draw list or the renderer's count of draw calls.
 * Scene objects are not handed to the host, so the constructor calls TestWorld.Fresh before a test
 * builds its own. Canvas and Panel build the UI parts, and RunAndCapture opens the host, draws,
 * closes it and reads the picture back. Pixel rows count upwards like canvas y, so a point (x, y)
 * from a centred panel's middle is sampled at (W / 2 + x, H / 2 + y).
 */
using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>The window renderer on whole scenes, checked through the screenshot of the last frame.</summary>
public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// One canvas unit covers one pixel here and the middle is (160, 120), so a centred panel 100
    /// wide spans x 110 to 210. The sampled points are offsets from that middle and rely on this
    /// scale.
    /// </summary>
    private const int W = 320, H = 240;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// file and none can read a picture left by another.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-renderer-{Guid.NewGuid():N}.png");

    public RendererTests() => TestWorld.Fresh();

    /// <summary>
    /// File.Delete accepts a file that does not exist, which matters for the allocation test: it
    /// takes no screenshot.
    /// </summary>
    public void Dispose() => File.Delete(_shot);

    /// <summary>
    /// The scene has to be built before the call, since the host is created, run and disposed in
    /// here. Anything needed from the live host, such as its draw calls, must therefore be read in
    /// a test that opens the host itself.
    /// </summary>
    private Texture2D RunAndCapture(int frames = 2)
    {
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "renderer test")) desktop.Run(frames, _shot);
        // The 1 × 1 size is only a start: LoadImage puts the decoded picture in its place, and its
        // result is asserted so that a broken file fails here and not at some pixel.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));
        return shot;
    }

    /// <summary>
    /// The RectTransform is asked for at creation because Panel and the tests place children
    /// relative to this object's rectangle.
    /// </summary>
    private static SceneObject Canvas(string name, int order)
    {
        var canvas = new SceneObject(name, typeof(RectTransform));
        canvas.AddComponent<Canvas>().SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// The parent may be any object with a rectangle, not just a canvas: the tests also hang panels
    /// under a mask and under scrolled content. Passing false to SetParent keeps the local values
    /// as they are, and the anchors are left at their default, the parent's centre, from which the
    /// position is measured. The Image is returned so that a caller can add a mask to its object.
    /// </summary>
    private static Image Panel(SceneObject canvas, Color color, Vector2 anchored, Vector2 size)
    {
        var obj = new SceneObject("Panel", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [Fact]
    public void Canvases_draw_over_the_cameras_in_sorting_order_and_graphics_in_hierarchy_order()
    {
        // Red covers x 110 to 210 and green 150 to 250, so they overlap from 150 to 210. The point
        // W / 2 + 20 = 180 lies in that overlap and shows which canvas was drawn last, although
        // the green one was created first.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        // Created first but sorted above the other canvas.
        var front = Canvas("Front", 10);
        Panel(front, new Color(0, 1, 0), new Vector2(40, 0), new Vector2(100, 100));
        var back = Canvas("Back", 0);
        Panel(back, new Color(1, 0, 0), new Vector2(0, 0), new Vector2(100, 100));
        // Within one canvas the later sibling is on top, and half-transparent colours blend.
        Panel(back, new Color(1, 1, 1, 0.5f), new Vector2(-30, 30), new Vector2(20, 20));

        var shot = RunAndCapture();
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(5, 5));            // clear colour
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2 - 30, H / 2 - 20)); // red only
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(W / 2 + 20, H / 2)); // green over red
        var blended = shot.GetPixel32(W / 2 - 30, H / 2 + 30);                           // white half over red
        Assert.Equal(255, blended.R);
        // Half of white over red leaves green at about 0.5 · 255 = 127.5; the range allows for
        // rounding in the blend.
        Assert.InRange(blended.G, 120, 135);
    }

    [Fact]
    public void Two_cameras_share_the_screen_by_their_viewport_rectangles()
    {
        // Each camera clears in its own colour, so a clear that ran past its viewport would show
        // as a wrong colour in the other half.
        var left = new SceneObject("Left").AddComponent<Camera>();
        left.ClearFlags = CameraClearFlags.SolidColor;
        left.BackgroundColor = new Color(1, 0, 0);
        left.Rect = new Rect(0, 0, 0.5f, 1);
        var right = new SceneObject("Right").AddComponent<Camera>();
        right.ClearFlags = CameraClearFlags.SolidColor;
        right.BackgroundColor = new Color(0, 1, 0);
        right.Rect = new Rect(0.5f, 0, 0.5f, 1);
        right.Depth = 1;
        // A white unlit cube straight ahead of the right camera only.
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        cube.Transform.Position = new Vector3(0, 0, 5);
        // With an empty mask the left camera draws no object. Both cameras stand at the origin and
        // look the same way, so without this the cube would also cover the left sample at W / 4.
        left.CullingMask = 0;

        var shot = RunAndCapture();
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 4, H / 2));
        // 3 · W / 4 = 240 is the middle of the right viewport, where a cube straight ahead must
        // appear; the corner sample after it shows that camera's own clear colour beside the cube.
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel32(3 * W / 4, H / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(W - 5, 5));
    }

    /// <summary>A camera with a lit cube and a see-through one, a canvas with a masked image and a text.</summary>
    private static void BuildMixedScene(Font font)
    {
        // The scene mixes an opaque mesh, a half-transparent one, a mask and glyphs so that the
        // compared list holds different kinds of command. It has to come out the same on both
        // calls, so nothing in it may depend on time or chance.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.LookAt(Vector3.UnitZ);
        Primitives.CreateObject(PrimitiveType.Cube).Transform.Position = new Vector3(0, 0, 5);
        var glass = Primitives.CreateObject(PrimitiveType.Sphere);
        glass.Transform.Position = new Vector3(1, 0, 4);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0, 1, 0, 0.5f) };
        var canvas = Canvas("Canvas", 0);
        var viewport = Panel(canvas, new Color(1, 1, 1), Vector2.Zero, new Vector2(100, 60));
        viewport.SceneObject.AddComponent<Mask>();
        Panel(viewport.SceneObject, new Color(1, 0, 0), new Vector2(40, 0), new Vector2(100, 100));
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(200, 40);
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.Value = "灯 Lantern";
    }

    /// <summary>Every command with the payload it carries, as text.</summary>
    private static string Describe(DrawList list)
    {
        // A command holds only a kind and an index; the kind chooses the list that the index
        // points into. The camera object is taken out of the view's text and its name written
        // instead, because the two compared worlds hold different camera objects. Kinds without an
        // arm of their own are read as triangle draws.
        var lines = new List<string>();
        foreach (var cmd in list.Commands)
        {
            lines.Add(cmd.Kind switch
            {
                DrawCommandKind.Target => $"target {list.Targets[cmd.Index]?.Name ?? "screen"}",
                DrawCommandKind.Clear => $"clear {list.Clears[cmd.Index]}",
                DrawCommandKind.View => $"view {list.Views[cmd.Index].Camera?.Name} {list.Views[cmd.Index] with { Camera = null }}",
                DrawCommandKind.Mesh => $"mesh {list.Meshes[cmd.Index].Source?.Name} {list.Meshes[cmd.Index].Model} {list.Meshes[cmd.Index].Tint} {list.Meshes[cmd.Index].State}",
                DrawCommandKind.Clip => $"clip {list.Clips[cmd.Index]}",
                DrawCommandKind.NoClip => "no clip",
                _ => Triangles(list, list.Triangles[cmd.Index], cmd.Kind),
            });
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Writes out the vertices and indices themselves, not just their counts, so a glyph moved by a
    /// fraction already makes the two texts differ.
    /// </summary>
    private static string Triangles(DrawList list, TriangleDraw t, DrawCommandKind kind) =>
        $"{kind} {t.Source?.Name} {t.Texture?.Name} {t.Tint} {t.State} {t.ToWorld} " +
        string.Join(" ", list.VerticesOf(t).ToArray()) + " / " + string.Join(",", list.IndicesOf(t).ToArray());

    [Fact]
    public void The_window_draws_the_same_list_that_a_host_without_a_window_builds()
    {
        var font = Font.FromFile(FontLocator.FindDefault()!.Value.Path);
        var headless = new EngineHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H });
        BuildMixedScene(font);
        // Two steps here stand against the two frames of desktop.Run below, at the same screen
        // size. The list is turned into text before the host quits, so the comparison needs
        // nothing from the first world afterwards.
        for (int i = 0; i < 2; i++) headless.Step(1f / 60f);
        string withoutWindow = Describe(headless.DrawList);
        headless.Quit();

        TestWorld.Fresh();
        // The second scene gets a font loaded after the world was made fresh, not the object used
        // by the first.
        font = Font.FromFile(FontLocator.FindDefault()!.Value.Path);
        string withWindow;
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "renderer test"))
        {
            BuildMixedScene(font);
            desktop.Run(2, _shot);
            withWindow = Describe(desktop.Host.DrawList);
        }

        // Two lists that both lacked the label would be equal too, so its presence is checked
        // before the comparison.
        Assert.Contains("GlyphRun Label", withWindow);
        Assert.Contains("clip", withWindow);
        Assert.Equal(withoutWindow, withWindow);
        // And the window did draw it: the masked red panel is on screen.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));
        // The red panel spans x −10 to 90 from the middle and the mask cuts it at 50 across and 30
        // up, so (30, 20) lies inside both.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2 + 30, H / 2 + 20));
    }

    [Fact]
    public void A_mask_clips_what_is_under_it_on_screen()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        var canvas = Canvas("Canvas", 0);
        var viewport = Panel(canvas, new Color(1, 1, 1), Vector2.Zero, new Vector2(100, 60));
        // The white image still gives the mask its shape but is not drawn itself. The mask reaches
        // 50 across and 30 up from the middle, the content 150 and 100: (45, 25) is just inside,
        // while (60, 0) and (0, 40) lie 10 outside and must show the clear colour.
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewport.Transform, false);
        ((RectTransform)content.Transform).SizeDelta = new Vector2(300, 200);
        content.AddComponent<Image>().Color = new Color(1, 0, 0);

        var shot = RunAndCapture();
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2 + 45, H / 2 + 25));  // inside the mask
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2 + 60, H / 2));       // content cut off
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2, H / 2 + 40));
    }

    [Fact]
    public void A_scrolled_list_is_cut_to_its_viewport()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        var canvas = Canvas("Canvas", 0);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas.AddComponent<GraphicRaycaster>();
        // A 160 × 100 viewport in the middle (screen y 70..170) over a list of ten 40-high rows, red and green by turns.
        var view = new SceneObject("View", typeof(RectTransform));
        view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(160, 100);
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        var rt = (RectTransform)content.Transform;
        // With anchors and pivot at the top left, AnchoredPosition.Y is the distance the content
        // has been scrolled up, which the test reads back below.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(160, 400);
        rt.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < 10; i++)
        {
            // Rows are placed from the content's centre, 200 below its top, so row i has its
            // middle 20 + 40 · i below the top. Row 3 lies at 121 to 159 and row 4 at 161 to 199,
            // with a gap of 2 between them.
            var row = Panel(content, i % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 1, 0), new Vector2(0, 180 - i * 40), new Vector2(150, 38));
            row.SceneObject.Name = "Row" + i;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Horizontal = false;
        // Half-way: the content is 150 up, so the view's top edge is at content y −150, in row 3 (green).
        scroll.VerticalNormalizedPosition = 0.5f;

        var shot = RunAndCapture();
        // The content is 400 high and the view 100, which leaves 300 to scroll, and half of that
        // is 150. It is read after the frames have run, so they must have left the position alone.
        Assert.Equal(150, rt.AnchoredPosition.Y, 3);
        var green = new Color32(0, 255, 0, 255);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        Assert.Equal(green, shot.GetPixel32(W / 2, H / 2 + 45));   // row 3, 5 below the view's top
        Assert.Equal(red, shot.GetPixel32(W / 2, H / 2 + 20));     // row 4
        Assert.Equal(blue, shot.GetPixel32(W / 2, H / 2 + 55));    // row 3 goes on above the view: cut off
        Assert.Equal(blue, shot.GetPixel32(W / 2, H / 2 - 55));    // row 6 below it: cut off
        Assert.Equal(blue, shot.GetPixel32(W / 2 + 78, H / 2));    // beside the rows, inside the view
    }

    [Fact]
    public void A_moving_scene_of_images_text_masks_and_lit_meshes_draws_in_few_calls_and_allocates_nothing_once_warm()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var cubes = new List<Transform>();
        // Whole-number division makes the rows: i % 6 gives x from −2.5 to 2.5 and i / 6 gives y
        // from −2 to 2.
        for (int i = 0; i < 30; i++)
        {
            var cube = Primitives.CreateObject(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(i % 6 - 2.5f, i / 6 - 2f, 8);
            cubes.Add(cube.Transform);
        }
        var canvas = Canvas("UI", 0);
        var images = new List<RectTransform>();
        for (int i = 0; i < 200; i++)
            images.Add((RectTransform)Panel(canvas, new Color(i % 3 / 2f, 0.5f, 1), new Vector2(i % 20 * 15 - 150, i / 20 * 15 - 75), new Vector2(12, 12)).Transform);
        var view = Panel(canvas, Color.White, new Vector2(0, 0), new Vector2(100, 60));
        view.SceneObject.AddComponent<RectMask2D>();
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(view.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(200, 20);
        var text = label.AddComponent<Text>();
        text.Value = "灯笼港 Lantern Harbour";
        string[] texts = ["灯笼港 Lantern Harbour", "第二行 Second line"];

        using var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "renderer test");
        Application.TargetFrameRate = 0;
        // The count lives outside Frames and goes on from call to call, so the measured frames
        // keep moving the scene and do not repeat the warm-up.
        int frame = 0;
        void Frames()
        {
            for (int f = 0; f < 10; f++, frame++)
            {
                // The x wraps within −150 to 149 while y stays in the image's row of twenty. For i
                // = 21 and frame 2: (777 + 6) % 300 − 150 = 33, and y = 1 · 15 − 75 = −60.
                for (int i = 0; i < images.Count; i++) images[i].AnchoredPosition = new Vector2((i * 37 + frame * 3) % 300 - 150, i / 20 * 15 - 75);
                for (int i = 0; i < cubes.Count; i++) cubes[i].Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.1f + i, 0, 0);
                // The text changes on each frame, so laying it out anew is part of what is
                // measured; both strings have already appeared in the warm-up.
                text.Value = texts[frame % 2];
                desktop.RunFrame();
            }
        }
        // Twenty frames run first, so that what is set up once or grows to its size has done so
        // before allocations are counted.
        Frames();
        Frames();
        Assert.Equal(0, Allocations.Of(Frames));
        // The cubes share a mesh and a material: one instanced call; the images and the mask's panel (one texture, no
        // clip) one more; the text inside the mask (its atlas, its clip) the third. Drawn one by one it would be 232.
        Assert.Equal(3, desktop.Renderer.LastDrawCalls);
    }

    [Fact]
    public void Opaque_meshes_of_two_kinds_drawn_in_turn_take_one_call_per_kind_and_keep_their_colours()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        var unlit = Shader.Find("Unlit/Color")!;
        // Cubes and spheres in turn along a row, each with a material of its own colour.
        for (int i = 0; i < 6; i++)
        {
            var obj = Primitives.CreateObject(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere);
            obj.Transform.Position = new Vector3(i * 1.2f - 3f, 0, 6);
            // Six materials must still end in two calls, so the colour cannot be what splits a
            // batch. Blue runs in steps of 0.2, which is 51 in bytes, and tells apart objects of
            // the same kind.
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(unlit) { Color = new Color(i % 2 == 0 ? 1 : 0, i % 2 == 0 ? 0 : 1, i / 5f) };
        }
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "renderer test"))
        {
            desktop.Run(2, _shot);
            Assert.Equal(2, desktop.Renderer.LastDrawCalls);
        }
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));
        // The centre of each: x = W/2 + (i·1.2 − 3) / (6·tan 30° · W/H) · W/2.
        for (int i = 0; i < 6; i++)
        {
            // The 30° is half of a 60° vertical field of view, which the camera has by default. At
            // depth 6 the half height is 3.46 and the half width 4.62, so i = 0 at x = −3 lands on
            // pixel 56 and i = 5 on 264.
            int x = (int)MathF.Round(W / 2f + (i * 1.2f - 3f) / (6 * MathF.Tan(MathF.PI / 6) * W / H) * W / 2);
            var expected = new Color32((byte)(i % 2 == 0 ? 255 : 0), (byte)(i % 2 == 0 ? 0 : 255), (byte)MathF.Round(i / 5f * 255), 255);
            Assert.Equal(expected, shot.GetPixel32(x, H / 2));
        }
    }
}
