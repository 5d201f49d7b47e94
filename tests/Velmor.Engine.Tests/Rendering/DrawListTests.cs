/*
 * Builds small scenes, steps a host that has no window and inspects the draw list the frame
 * produced. The helpers create cameras, canvases, graphics and cubes; Frame runs one step, and
 * Drawn.Of flattens the commands into drawn items with their camera, clip and source object. An
 * item's Index points into the list's array for its kind, such as Meshes, Triangles or Lines,
 * where state, colours and vertices are checked. The tests cover order, clipping, culling, clears
 * and views, and one holds a settled scene to zero allocations.
 */
using Velmor.Engine.Tests;
using Velmor.Tests.UI;

namespace Velmor.Tests.Rendering;

/// <summary>The draw list that step 6 builds on a host without a window (800 × 600).</summary>
public sealed class DrawListTests : EngineTestBase
{
    /// <summary>
    /// Everything a test sets must be in place before this call, because the list shows the scene
    /// as it stood during the step.
    /// </summary>
    private DrawList Frame()
    {
        Host.Step(Dt);
        return Host.DrawList;
    }

    private static Camera NewCamera(string name, Vector3 position)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        // The target is one unit ahead on +Z from wherever the camera stands, so these cameras all
        // look along +Z.
        camera.Transform.LookAt(position + Vector3.UnitZ);
        return camera;
    }

    private static SceneObject NewCanvas(string name, int order, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.RenderMode = mode;
        return obj;
    }

    /// <summary>
    /// Passing false to SetParent keeps the local values instead of the world placement. Size and
    /// offset are set after parenting, and the graphic is added last, onto a finished rectangle.
    /// </summary>
    private static T Element<T>(string name, Transform parent, Vector2 size, Vector2 anchored = default) where T : Graphic, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return obj.AddComponent<T>();
    }

    private static MeshRenderer Cube(string name, Vector3 position, Color? color = null)
    {
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.Name = name;
        cube.Transform.Position = position;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // Without a colour the cube keeps the default opaque material. With one it gets its own
        // unlit material, and an alpha below 1 makes it count as see-through.
        if (color is { } c) renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = c };
        return renderer;
    }

    /// <summary>
    /// Only for lists in which each item comes from a scene object; OnGUI items have no source
    /// component.
    /// </summary>
    private static string[] Names(DrawList list) => Drawn.Of(list).Select(d => d.Object!.Name).ToArray();

    [Fact]
    public void Cameras_come_first_then_canvases_by_sorting_order_and_graphics_in_hierarchy_order()
    {
        NewCamera("Camera", Vector3.Zero);
        Cube("Cube", new Vector3(0, 0, 5));
        // Created first but sorted above the other canvas.
        var front = NewCanvas("Front", 10);
        Element<Image>("F", front.Transform, new Vector2(100, 100)).Color = new Color(0, 1, 0);
        var back = NewCanvas("Back", 0);
        var b1 = Element<Image>("B1", back.Transform, new Vector2(100, 100));
        b1.Color = new Color(1, 0, 0);
        Element<Image>("B2", b1.Transform, new Vector2(10, 10));

        var list = Frame();
        // The cube comes from the camera pass. Back (order 0) precedes Front (order 10) although
        // it was created later, and B2 follows its parent B1.
        Assert.Equal(new[] { "Cube", "B1", "B2", "F" }, Names(list));
        var drawn = Drawn.Of(list);
        Assert.Equal(new[] { DrawCommandKind.Mesh, DrawCommandKind.Geometry, DrawCommandKind.Geometry, DrawCommandKind.Geometry }, drawn.Select(d => d.Kind));
        Assert.NotNull(drawn[0].Camera);
        // Overlay canvases belong to the screen-space view, so their items carry no camera.
        Assert.All(drawn.Skip(1), d => Assert.Null(d.Camera));
        // An image without a sprite samples white and carries its colour in the vertices.
        var red = list.Triangles[drawn[1].Index];
        Assert.Same(Texture2D.WhiteTexture, red.Texture);
        Assert.Equal(DrawState.None, red.State);
        Assert.All(list.VerticesOf(red).ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // One quad is two triangles of three indices.
        Assert.Equal(6, red.IndexCount);
    }

    [Fact]
    public void Masks_clip_what_is_under_them_and_the_clip_ends_with_the_mask()
    {
        var canvas = NewCanvas("Canvas", 0);
        // 200 × 100 in the middle of 800 × 600: x 300..500, y 250..350.
        var viewport = Element<Image>("Viewport", canvas.Transform, new Vector2(200, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Shifted right by 100 and 400 wide, it spans x 300..700, so the part beyond 500 has to be
        // clipped away.
        Element<Image>("Content", viewport.Transform, new Vector2(400, 100), new Vector2(100, 0));
        Element<Image>("After", canvas.Transform, new Vector2(10, 10));

        var list = Frame();
        // Skips the target, clear and view commands that open the frame, to leave only what the
        // canvas adds.
        var kinds = list.Commands.ToArray().Select(c => c.Kind).SkipWhile(k => k != DrawCommandKind.Geometry).ToArray();
        // The mask's own image is drawn before the clip begins, so the mask limits its children
        // and not itself.
        Assert.Equal(new[] { DrawCommandKind.Geometry, DrawCommandKind.Clip, DrawCommandKind.Geometry, DrawCommandKind.NoClip, DrawCommandKind.Geometry }, kinds);
        var clip = Assert.Single(list.Clips.ToArray());
        Assert.True(Rect.MinMaxRect(300, 250, 500, 350).Equals(clip), clip.ToString());
        Assert.Equal(new Rect?[] { null, clip, null }, Drawn.Of(list).Select(d => d.Clip));
    }

    [Fact]
    public void Culled_meshes_are_absent_and_see_through_ones_follow_far_to_near_without_depth_writes()
    {
        var camera = NewCamera("Camera", Vector3.Zero);
        Cube("Opaque", new Vector3(0, 0, 10));
        Cube("Near", new Vector3(1, 0, 5), new Color(1, 1, 1, 0.5f));
        Cube("Far", new Vector3(-1, 0, 8), new Color(1, 1, 1, 0.5f));
        Cube("Behind", new Vector3(0, 0, -5));
        Cube("Water", new Vector3(0, 1, 6)).SceneObject.Layer = LayerMask.NameToLayer("Water");
        // Inverting the mask lets the camera see the other layers, which leaves out only the Water
        // cube.
        camera.CullingMask = ~LayerMask.GetMask("Water");

        var list = Frame();
        // "Opaque" comes first although it is the farthest, at 10. The see-through ones then go
        // from 8 to 5, because blending needs what lies behind to be drawn already.
        Assert.Equal(new[] { "Opaque", "Far", "Near" }, Names(list));
        var meshes = list.Meshes.ToArray();
        Assert.Equal(DrawState.DepthTest | DrawState.DepthWrite | DrawState.CullBackFaces, meshes[0].State);
        // See-through meshes still test depth, so opaque ones hide them, but they write none and
        // so can't hide each other.
        Assert.All(meshes.Skip(1), m => Assert.Equal(DrawState.DepthTest | DrawState.CullBackFaces, m.State));
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 10), meshes[0].Model);
        Assert.Same(Primitives.GetMesh(PrimitiveType.Cube), meshes[0].Mesh);
    }

    [Fact]
    public void A_text_is_one_glyph_run_on_its_fonts_atlas_page()
    {
        var font = TestFonts.Load();
        try
        {
            var canvas = NewCanvas("Canvas", 0);
            var text = Element<Text>("Label", canvas.Transform, new Vector2(300, 50));
            text.Font = font;
            text.Value = "灯A";
            text.Color = new Color(1, 1, 0);

            var list = Frame();
            var run = Assert.Single(Drawn.Of(list));
            Assert.Equal(DrawCommandKind.GlyphRun, run.Kind);
            var draw = list.Triangles[run.Index];
            Assert.Same(font.Texture, draw.Texture);
            Assert.Equal(TextureFormat.Alpha8, draw.Texture!.Format);
            Assert.Equal(text.Transform.LocalToWorldMatrix, draw.ToWorld);
            // Four vertices a character, in the text's colour, pointing into the atlas.
            var vertices = list.VerticesOf(draw).ToArray();
            // The list must carry exactly the vertices the text generated; its placement travels
            // separately in ToWorld.
            Assert.Equal(text.Geometry.Vertices, vertices);
            Assert.Equal(8, vertices.Length);
            Assert.All(vertices, v => Assert.Equal(new Color32(255, 255, 0, 255), v.Color));
            Assert.Contains(vertices, v => v.Uv0 != Vector2.Zero);
        }
        finally
        {
            // The test loaded the font, so it destroys it even when an assertion fails.
            EngineObject.DestroyImmediate(font);
        }
    }

    [Theory]
    [InlineData(CameraClearFlags.Skybox, ClearBuffers.Color | ClearBuffers.Depth)]
    [InlineData(CameraClearFlags.SolidColor, ClearBuffers.Color | ClearBuffers.Depth)]
    [InlineData(CameraClearFlags.Depth, ClearBuffers.Depth)]
    [InlineData(CameraClearFlags.Nothing, ClearBuffers.None)]
    public void A_camera_clears_its_viewport_and_sets_its_view(CameraClearFlags flags, ClearBuffers buffers)
    {
        var camera = NewCamera("Camera", new Vector3(1, 2, 3));
        camera.ClearFlags = flags;
        // The alpha of 0 is deliberate input: the clear below is expected with alpha 1.
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);

        var list = Frame();
        // The right half of the screen: 0.5 × 800 = 400 for both the left edge and the width.
        var area = new PixelRect(400, 0, 400, 600);
        // With Nothing there must be no clear command at all, rather than one with empty buffers.
        if (buffers == ClearBuffers.None) Assert.Empty(list.Clears.ToArray());
        else
        {
            var clear = Assert.Single(list.Clears.ToArray());
            Assert.Equal((area, buffers), (clear.Area, clear.Buffers));
            if ((buffers & ClearBuffers.Color) != 0) Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), clear.Color);
        }
        var view = list.Views[0];
        Assert.Same(camera, view.Camera);
        Assert.Equal(area, view.Viewport);
        Assert.Equal(camera.WorldToCameraMatrix, view.View);
        Assert.Equal(camera.ProjectionMatrix, view.Projection);
        // The screen-space view follows, for the canvases and OnGUI.
        Assert.Equal(new PixelRect(0, 0, 800, 600), list.Views[1].Viewport);
        Assert.Null(list.Views[1].Camera);
    }

    [Fact]
    public void Without_a_camera_the_screen_is_cleared_black()
    {
        var list = Frame();
        // The view is set even with nothing to draw, after the clear.
        Assert.Equal(new[] { DrawCommandKind.Target, DrawCommandKind.Clear, DrawCommandKind.View }, list.Commands.ToArray().Select(c => c.Kind));
        Assert.Null(list.Targets[0]);
        Assert.Equal(new DrawClear(new PixelRect(0, 0, 800, 600), ClearBuffers.Color | ClearBuffers.Depth, Color.Black), list.Clears[0]);
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_by_its_camera_only_and_with_depth()
    {
        NewCamera("First", Vector3.Zero);
        var second = NewCamera("Second", new Vector3(0, 0, -1));
        // The higher depth places this camera after the first, which also has the sign in front of
        // it; only the canvas's WorldCamera keeps the sign out of the first view.
        second.Depth = 1;
        var world = NewCanvas("World", 0, RenderMode.WorldSpace);
        world.GetComponent<Canvas>()!.WorldCamera = second;
        world.Transform.Position = new Vector3(0, 0, 5);
        Element<Image>("Sign", world.Transform, new Vector2(1, 1));

        var sign = Assert.Single(Drawn.Of(Frame()));
        Assert.Same(second, sign.Camera);
        // Unlike an overlay graphic, whose state is None, this one shares depth with the meshes
        // around it.
        Assert.Equal(DrawState.DepthTest | DrawState.DepthWrite, sign.State);
    }

    [Fact]
    public void Particles_are_camera_facing_quads_for_the_cameras_that_see_their_layer()
    {
        var seeing = NewCamera("Seeing", Vector3.Zero);
        // Clears bit 4, the layer the particle object is on, so this camera must add no second
        // item.
        NewCamera("Blind", Vector3.Zero).CullingMask = ~(1 << 4);
        var obj = new SceneObject("Sparks") { Layer = 4 };
        obj.Transform.Position = new Vector3(0, 0, 5);
        var ps = obj.AddComponent<ParticleSystem>();
        // No automatic emission, no speed and a long life leave exactly the one particle from
        // Emit, still in place after the step.
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.StartLifetime = 100;
        ps.StartColor = new Color(1, 0, 0);
        ps.Emit(1);

        var list = Frame();
        var drawn = Assert.Single(Drawn.Of(list));
        Assert.Equal((DrawCommandKind.Particles, (EngineObject)ps, seeing), (drawn.Kind, drawn.Source!, drawn.Camera!));
        // Depth is tested but not written, as for see-through meshes.
        Assert.Equal(DrawState.DepthTest, drawn.State);
        var corners = list.VerticesOf(list.Triangles[drawn.Index]).ToArray();
        var center = ps.WorldPosition(Assert.Single(Particles(ps)));
        // Size 2 reaches 1 to each side of the centre. The corners run clockwise from the top-left
        // as the camera sees them.
        Assert.Equal(new[] { center + new Vector3(-1, 1, 0), center + new Vector3(1, 1, 0), center + new Vector3(1, -1, 0), center + new Vector3(-1, -1, 0) },
            corners.Select(v => v.Position));
        Assert.All(corners, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    public static TheoryData<bool> WorldOrLocal => new() { true, false };

    [Theory]
    [MemberData(nameof(WorldOrLocal))]
    public void A_line_is_a_ribbon_facing_the_camera_with_widths_and_colours_along_its_length(bool worldSpace)
    {
        var seeing = NewCamera("Seeing", Vector3.Zero);
        NewCamera("Blind", Vector3.Zero).CullingMask = ~(1 << 4);
        var obj = new SceneObject("Rope") { Layer = 4 };
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        line.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.5f, 1, 1) };
        line.UseWorldSpace = worldSpace;
        // The same world points either way: in local space the object's offset carries them there.
        var offset = worldSpace ? Vector3.Zero : new Vector3(0, 0, 5);
        obj.Transform.Position = offset;
        line.SetPositions([new Vector3(-1, 0, 5) - offset, new Vector3(0, 0, 5) - offset, new Vector3(1, 0, 5) - offset]);

        var list = Frame();
        var drawn = Assert.Single(Drawn.Of(list));
        Assert.Equal((DrawCommandKind.Line, (EngineObject)line, seeing), (drawn.Kind, drawn.Source!, drawn.Camera!));
        Assert.Equal(DrawState.DepthTest | DrawState.DepthWrite, drawn.State);
        var draw = list.Triangles[drawn.Index];
        // The material's colour travels as a tint and isn't multiplied into the vertex colours,
        // which stay pure red and blue below.
        Assert.Equal(new Color(0.5f, 1, 1), draw.Tint);
        var v = list.VerticesOf(draw).ToArray();
        // Three points give two vertices each, and two segments give two triangles each: 2 × 2 × 3
        // = 12 indices.
        Assert.Equal(6, v.Length);
        Assert.Equal(12, draw.IndexCount);
        // Seen head-on along z, the ribbon spreads in y: half the width each side, 0.2 → 0.4 → 0.6 along the length.
        float[] widths = [0.2f, 0.4f, 0.6f];
        float[] xs = [-1, 0, 1];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(xs[i], v[2 * i].Position.X, 4);
            Assert.Equal(5, v[2 * i].Position.Z, 4);
            Assert.Equal(widths[i], MathF.Abs(v[2 * i].Position.Y - v[2 * i + 1].Position.Y), 4);
            // The two edges cancel out in y, so the ribbon is centred on the line.
            Assert.Equal(0, v[2 * i].Position.Y + v[2 * i + 1].Position.Y, 4);
        }
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[5].Color);
        // Halfway between red and blue each channel is 0.5 × 255 = 127.5, which rounds up to 128.
        Assert.Equal(new Color32(128, 0, 128, 255), v[2].Color);
        // Every index stays inside the ribbon's own vertices.
        Assert.All(list.IndicesOf(draw).ToArray(), i => Assert.InRange(i, 0, 5));
    }

    [Fact]
    public void A_line_from_a_prefab_keeps_its_points_and_widths()
    {
        const string json = """
            {"root": {"name": "Rope", "components": [{"type": "LineRenderer", "fields": {
              "Positions": [[0, 2, 0], [0.5, 1.6, 0], [1, 2, 0]], "UseWorldSpace": false, "StartWidth": 0.05, "EndWidth": 0.1, "EndColor": "#FF0000"}}]}}
            """;
        // The reader yields a template; the checks run on an instance of it, so the values must
        // survive both reading and copying.
        var template = ObjectTreeReader.ReadPrefab(json, "Assets/Res/Rope.prefab", new NoAssets());
        var line = EngineObject.Instantiate(template).GetComponent<LineRenderer>()!;
        Assert.Equal([new Vector3(0, 2, 0), new Vector3(0.5f, 1.6f, 0), new Vector3(1, 2, 0)], line.Positions);
        Assert.Equal((false, 0.05f, 0.1f, new Color(1, 0, 0)), (line.UseWorldSpace, line.StartWidth, line.EndWidth, line.EndColor));
    }

    /// <summary>
    /// The prefab text refers to no assets, so a resolver that finds nothing is enough.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => null;
    }

    [Fact]
    public void A_line_with_fewer_than_two_points_or_out_of_view_draws_nothing()
    {
        NewCamera("Camera", Vector3.Zero);
        var single = new SceneObject("Dot").AddComponent<LineRenderer>();
        // One point makes no segment. Its only valid index is 0, which is why setting index 1
        // below must throw.
        single.PositionCount = 1;
        var behind = new SceneObject("Behind").AddComponent<LineRenderer>();
        behind.SetPositions([new Vector3(-1, 0, -5), new Vector3(1, 0, -5)]);
        Assert.Empty(Drawn.Of(Frame()));
        Assert.Throws<ArgumentOutOfRangeException>(() => single.SetPosition(1, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => single.StartWidth = -1);
    }

    private static Particle[] Particles(ParticleSystem ps)
    {
        // GetParticles fills the array it is handed, so the array is sized to the live count
        // first.
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    /// <summary>
    /// Draws a box with empty text and then a label over the same corner. Font must be set before
    /// the first frame, since OnGUI reads it while the step runs.
    /// </summary>
    private sealed class Hud : Behaviour
    {
        public Font? Font;

        protected override void OnGUI()
        {
            GUI.Box(new Rect(10, 20, 100, 40), "");
            GUI.Label(new Rect(10, 20, 300, 50), "FPS", new GUIStyle { Font = Font, FontSize = 20 });
        }
    }

    [Fact]
    public void OnGUI_is_run_by_the_engine_and_drawn_over_the_canvases()
    {
        var font = TestFonts.Load();
        try
        {
            var canvas = NewCanvas("Canvas", 0);
            Element<Image>("Panel", canvas.Transform, new Vector2(10, 10));
            new SceneObject("Hud").AddComponent<Hud>().Font = font;

            var list = Frame();
            var drawn = Drawn.Of(list);
            // The box's empty text adds no glyph run, so the only run is the label's.
            Assert.Equal(new[] { DrawCommandKind.Geometry, DrawCommandKind.Geometry, DrawCommandKind.GlyphRun }, drawn.Select(d => d.Kind));
            Assert.Equal("Panel", drawn[0].Object!.Name);
            // The box: half-black over its rectangle, counted from the top-left of the screen.
            var box = list.Triangles[drawn[1].Index];
            Assert.Null(box.Source);
            // OnGUI counts y downwards from the top while the list counts upwards, so y = 20
            // becomes 580.
            Assert.Equal(new Vector3(10, 600 - 20, 0), box.ToWorld.Translation);
            var corners = list.VerticesOf(box).ToArray();
            Assert.All(corners, v => Assert.Equal(new Color32(0, 0, 0, 128), v.Color));
            // The third corner is the far one: 100 to the right and 40 down from the box's
            // top-left.
            Assert.Equal(new Vector3(100, -40, 0), corners[2].Position);
            var label = list.Triangles[drawn[2].Index];
            Assert.Same(font.Texture, label.Texture);
            // Three characters of "FPS" with four vertices each.
            Assert.Equal(12, label.VertexCount);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }

    /// <summary>
    /// Sits on the same object as a mesh renderer and counts the callback, which shows that the
    /// measured frames ran user code too.
    /// </summary>
    private sealed class RenderCounter : Behaviour, IWillRenderObjectHandler
    {
        public int Calls;
        public void OnWillRenderObject() => Calls++;
    }

    [Fact]
    public void A_static_scene_allocates_nothing_per_frame()
    {
        var font = TestFonts.Load();
        try
        {
            NewCamera("Camera", Vector3.Zero);
            new SceneObject("Sun").AddComponent<Light>();
            // Integer division lays the cubes out in rows of five, from -2 to 2 across. Each third
            // one is see-through, so both the opaque and the sorted path are measured.
            for (int i = 0; i < 20; i++) Cube("Cube" + i, new Vector3(i % 5 - 2, i / 5 - 2, 8), i % 3 == 0 ? new Color(1, 1, 1, 0.5f) : null);
            var watcher = Cube("Watched", new Vector3(0, 0, 9)).SceneObject.AddComponent<RenderCounter>();
            var canvas = NewCanvas("Canvas", 0);
            canvas.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            var viewport = Element<Image>("Viewport", canvas.Transform, new Vector2(200, 100));
            viewport.SceneObject.AddComponent<Mask>();
            for (int i = 0; i < 20; i++)
            {
                Element<Image>("Image" + i, viewport.Transform, new Vector2(20, 20), new Vector2(i * 10, 0));
                var text = Element<Text>("Text" + i, canvas.Transform, new Vector2(200, 30), new Vector2(0, i * 10));
                text.Font = font;
                text.Value = "静态 " + i;
            }
            var world = NewCanvas("World", 1, RenderMode.WorldSpace);
            world.Transform.Position = new Vector3(0, 0, 6);
            Element<Image>("Sign", world.Transform, new Vector2(1, 1));
            var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
            rope.SetPositions([new Vector3(-1, 0, 7), new Vector3(0, -0.5f, 7), new Vector3(1, 0, 7)]);
            // Warm-up frames take the first-use costs, so that only the steady state is measured.
            for (int i = 0; i < 5; i++) Frame();

            long allocated = Allocations.Of(() =>
            {
                for (int i = 0; i < 30; i++) Frame();
            });

            Assert.Equal(0, allocated);
            // The frames did draw the whole scene, callbacks included.
            Assert.Equal(21, Host.DrawList.Meshes.Length);
            // Five warm-up and thirty measured frames, once per frame for the single camera.
            Assert.Equal(35, watcher.Calls);
            Assert.Equal(20, Drawn.Of(Host.DrawList).Count(d => d.Kind == DrawCommandKind.GlyphRun));
            Assert.Single(Drawn.Of(Host.DrawList), d => d.Kind == DrawCommandKind.Line);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }

    [Fact]
    public void A_debug_ray_is_drawn_in_every_camera_view_for_its_real_time_also_while_the_game_is_paused()
    {
        var left = NewCamera("Left", Vector3.Zero);
        var right = NewCamera("Right", new Vector3(5, 0, 0));
        right.Depth = 1;
        // With the time scale at zero the game clock stands still, so the ray can only expire by
        // real time.
        Time.TimeScale = 0;
        Debug.DrawRay(new Vector3(0, 0, 1), new Vector3(0, 0, 4), Color.Red, 0.25f);
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.Green, 0f, depthTest: false);

        var first = Frame();
        var lines = Drawn.Of(first).Where(d => d.Kind == DrawCommandKind.DebugLine).ToList();
        // Both lines appear in the left view first and then in the right one, whose depth is
        // higher. Within a view they keep the order they were added.
        Assert.Equal([left, left, right, right], lines.Select(d => d.Camera));
        var ray = first.Lines[lines[0].Index];
        // DrawRay takes a direction, not an end point: (0, 0, 1) plus (0, 0, 4) ends at z = 5.
        Assert.Equal((new Vector3(0, 0, 1), new Vector3(0, 0, 5), Color.Red, DrawState.DepthTest), (ray.Start, ray.End, ray.Color, ray.State));
        Assert.Equal(DrawState.None, first.Lines[lines[1].Index].State);

        // 0.2 s: the ray is still there, the line of no duration was shown once
        Assert.Equal(2, Drawn.Of(Frame()).Count(d => d.Kind == DrawCommandKind.DebugLine));
        Assert.DoesNotContain(Drawn.Of(Frame()), d => d.Kind == DrawCommandKind.DebugLine);
        // Expired lines are removed from the store, not merely skipped when drawing.
        Assert.Empty(Debug.Lines);
    }
}
