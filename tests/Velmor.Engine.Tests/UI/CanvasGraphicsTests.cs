/*
 * Checks canvas layout, the meshes that images and texts build, and the draw list made from them,
 * in an 800 by 600 host. The constructor prepares a fresh world, host, font and canvas for each
 * test, and Element hangs graphics below that canvas. Some tests read Geometry directly, which
 * brings the mesh up to date without a frame; others step the host and then inspect the draw list,
 * the call counts or the log. Text tests assign the shared font themselves, or make it the
 * default.
 */
using System.Numerics;
using Velmor.Tests.Rendering;

namespace Velmor.Tests.UI;

public sealed class CanvasGraphicsTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly SceneObject _canvas;
    private readonly Font _font;

    public CanvasGraphicsTests()
    {
        TestWorld.Fresh();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends() });
        _font = TestFonts.Load();
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// No frame follows a test, so the font is destroyed at once and not left for a later update.
    /// </summary>
    public void Dispose() => EngineObject.DestroyImmediate(_font);

    /// <summary>
    /// Creates a graphic below the given parent, or below the canvas when none is given. The object
    /// is made with a RectTransform so that the cast holds, and the size is set before the graphic
    /// is added, so it starts out with its final rectangle.
    /// </summary>
    private T Element<T>(string name, Vector2 size, Transform? parent = null) where T : Graphic, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent ?? _canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Smallest rectangle around the vertex positions. It needs at least one vertex, as Min and Max
    /// throw on an empty sequence; tests that expect an empty mesh compare the vertex count
    /// instead.
    /// </summary>
    private static Rect Bounds(VertexHelper vh)
    {
        var v = vh.Vertices;
        float x0 = v.Min(p => p.Position.X), x1 = v.Max(p => p.Position.X), y0 = v.Min(p => p.Position.Y), y1 = v.Max(p => p.Position.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void A_screen_space_canvas_covers_the_screen_and_follows_its_size()
    {
        var rt = (RectTransform)_canvas.Transform;
        var panel = Element<Image>("Panel", Vector2.Zero);
        var prt = panel.RectTransform;
        // Anchors at the two opposite corners with a size delta of zero make the panel as large as
        // the canvas, so its corners show the canvas's extent.
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        _host.Step(0.016f);
        // The rectangle is relative to the canvas's centre, which sits at (400, 300). World
        // positions are thus screen pixels with the origin at the bottom-left.
        Assert.True(new Rect(-400, -300, 800, 600).Equals(rt.Rect), rt.Rect.ToString());
        Assert.Equal(new Vector3(400, 300, 0), rt.Position);
        Screen.SetSize(1024, 768);
        // The canvas takes on the new screen size during a step, so the corners are read after it.
        _host.Step(0.016f);
        var corners = new Vector3[4];
        prt.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(1024, 768, 0), corners[2]);
    }

    [Fact]
    public void A_canvas_scaler_scales_with_the_screen()
    {
        var scaler = _canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // 800 / 400 and 600 / 300 both give 2, so the factor is the same whether width or height
        // decides. The canvas then measures 400 by 300 of its own units.
        scaler.ReferenceResolution = new Vector2(400, 300);
        _host.Step(0.016f);
        var canvas = _canvas.GetComponent<Canvas>()!;
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)_canvas.Transform).SizeDelta);
        // A 100-unit element is 200 pixels wide on screen.
        var image = Element<Image>("I", new Vector2(100, 100));
        var corners = new Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        Assert.Equal(200f, corners[2].X - corners[0].X, 3);
    }

    [Fact]
    public void A_plain_image_is_one_quad_over_its_rectangle_in_its_colour()
    {
        var image = Element<Image>("I", new Vector2(120, 40));
        image.Color = new Color(1, 0, 0, 0.5f);
        var vh = image.Geometry;
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(6, vh.CurrentIndexCount);
        // The rectangle is centred on the element: 120 by 40 reaches 60 and 20 to either side. An
        // alpha of 0.5 becomes 127.5 of 255, rounded up to 128.
        Assert.True(new Rect(-60, -20, 120, 40).Equals(Bounds(vh)));
        Assert.All(vh.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
        // Changing the colour or the size rebuilds it.
        image.Color = Color.Green;
        Assert.Equal(new Color32(0, 255, 0, 255), image.Geometry.Vertices[0].Color);
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        Assert.True(new Rect(-5, -5, 10, 10).Equals(Bounds(image.Geometry)));
    }

    [Fact]
    public void An_image_samples_its_sprites_part_of_the_texture()
    {
        var tex = new Texture2D(64, 32);
        var image = Element<Image>("I", new Vector2(50, 50));
        // In U the sprite spans 16 / 64 = 0.25 to 48 / 64 = 0.75, in V 8 / 32 = 0.25 to 24 / 32 =
        // 0.75. The top-left vertex has the larger V, so V grows upwards.
        image.Sprite = Sprite.Create(tex, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        var v = image.Geometry.Vertices;
        Assert.Same(tex, image.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.75f), v[0].Uv0);  // top-left
        Assert.Equal(new Vector2(0.75f, 0.25f), v[2].Uv0);  // bottom-right
        // The sprite is 2:1, so inside a 50 by 50 element it keeps the full width and half the
        // height: 50 by 25, centred.
        image.PreserveAspect = true;
        Assert.True(new Rect(-25, -12.5f, 50, 25).Equals(Bounds(image.Geometry)), Bounds(image.Geometry).ToString());
        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var tex = new Texture2D(30, 30);
        var image = Element<Image>("I", new Vector2(200, 100));
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        var v = image.Geometry.Vertices;
        // Nine quads of four vertices, with none shared between neighbours.
        Assert.Equal(9 * 4, v.Count);
        // The bottom-left corner quad is 10 × 10 and maps to the sprite's 10-pixel border.
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The element runs from -100 to 100 and the borders keep their 10 units, so the cuts lie
        // at -90 and 90 and the middle takes the other 180.
        Assert.Equal(new[] { -100f, -90f, 90f, 100f }, xs);
        // Inner corner of the bottom-left quad: 10 units in from (-100, -50), sampled at 10 / 30
        // of the texture in both directions.
        Assert.Contains(v, p => p.Position == new Vector3(-90, -40, 0) && Math.Abs(p.Uv0.X - 1 / 3f) < 1e-5f && Math.Abs(p.Uv0.Y - 1 / 3f) < 1e-5f);
    }

    /// <summary>
    /// The last four numbers are the left, bottom, right and top of the visible half of a 100 by
    /// 100 element. Origin 0 fills from the left or the bottom, origin 1 from the right or the top.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0, -50, -50, 0, 50)]
    [InlineData(Image.FillMethodKind.Horizontal, 1, 0, -50, 50, 50)]
    [InlineData(Image.FillMethodKind.Vertical, 0, -50, -50, 50, 0)]
    [InlineData(Image.FillMethodKind.Vertical, 1, -50, 0, 50, 50)]
    public void A_filled_image_shows_its_fill_amount(Image.FillMethodKind method, int origin, float x0, float y0, float x1, float y1)
    {
        var image = Element<Image>("I", new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        Assert.True(Rect.MinMaxRect(x0, y0, x1, y1).Equals(Bounds(image.Geometry)), Bounds(image.Geometry).ToString());
        // An empty fill must give no vertices at all, not a quad without width.
        image.FillAmount = 0;
        Assert.Equal(0, image.Geometry.CurrentVertCount);
    }

    [Fact]
    public void A_text_element_lays_out_with_its_settings_and_reports_preferred_sizes()
    {
        var text = Element<Text>("T", new Vector2(120, 200));
        text.Font = _font;
        text.FontSize = 20;
        text.Value = "港口 harbour lanterns";
        using var reference = new TestFonts.Reference();
        // The preferred width is that of the text on a single line, although the element is just
        // 120 wide and wraps it.
        Assert.Equal(reference.Width(text.Value, 20), text.PreferredWidth, 2);
        // Wrapped at 120 units the text takes more than one line.
        Assert.True(text.PreferredHeight > 1.5f * reference.LineHeight(20), $"{text.PreferredHeight}");
        // Each character has four vertices, spaces included: 19 characters make 76, wrapped or
        // not.
        Assert.Equal(4 * text.Value.Length, text.Geometry.CurrentVertCount);
        Assert.Same(_font.Texture, text.MainTexture);
        text.Value = "ab";
        Assert.Equal(8, text.Geometry.CurrentVertCount);
        text.Value = "";
        Assert.Equal(0, text.Geometry.CurrentVertCount);
    }

    [Fact]
    public void Text_without_a_font_of_its_own_uses_the_default_font()
    {
        Font.Default = _font;
        var text = Element<Text>("T", new Vector2(300, 50));
        text.Value = "默认";
        // Two characters make eight vertices, which shows that glyphs were laid out although the
        // text was given no font.
        Assert.Equal(8, text.Geometry.CurrentVertCount);
        Assert.Same(_font.Texture, text.MainTexture);
    }

    [Fact]
    public void Graphics_are_drawn_in_hierarchy_order_and_the_pass_survives_a_broken_one()
    {
        var a = Element<Image>("A", new Vector2(10, 10));
        var broken = Element<Broken>("Broken", new Vector2(10, 10));
        // A child of A made after Broken, so creation order and hierarchy order differ. Drawing
        // goes to a parent, then its children, then the next sibling: A, B, Broken, C.
        var b = Element<Image>("B", new Vector2(10, 10), a.Transform);
        var c = Element<Image>("C", new Vector2(10, 10));
        var logged = new List<LogType>();
        // Subscribed before the step, as the broken graphic throws while the frame is built.
        EngineLog.MessageReceived += (_, _, type) => logged.Add(type);
        _host.Step(0.016f);
        var order = Drawn.Of(_host.DrawList).Select(g => g.Object!.Name).ToArray();
        Assert.Equal(new[] { "A", "B", "C" }, order);
        // Broken holds depth 2 although it draws nothing, so C has depth 3 and not 2.
        Assert.Equal((0, 1, 3), (a.Depth, b.Depth, c.Depth));
        Assert.Contains(LogType.Exception, logged);
    }

    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("broken graphic");
    }

    [Fact]
    public void OnGUI_runs_in_the_windowless_renderer_and_its_labels_last_one_frame()
    {
        var gui = new SceneObject("Gui").AddComponent<FpsLabel>();
        _host.Step(0.016f);
        _host.Step(0.016f);
        Assert.Equal(2, gui.Calls);
        // Two frames issued two labels, yet one command is left: the list starts anew with each
        // frame.
        var label = Assert.Single(GUI.Commands);
        Assert.Equal("FPS:60.0", label.Text);
        Assert.Equal(30, label.Style.FontSize);
    }

    private sealed class FpsLabel : Behaviour
    {
        public int Calls;
        private readonly GUIStyle _style = new() { FontSize = 30, Normal = new GUIStyleState { TextColor = Color.Red } };

        protected override void OnGUI()
        {
            Calls++;
            GUI.Label(new Rect(10, 30, 300, 50), "FPS:60.0", _style);
        }
    }

    [Fact]
    public void An_instantiated_element_has_its_own_geometry_and_rect()
    {
        var text = Element<Text>("Label", new Vector2(200, 40));
        text.Font = _font;
        text.Value = "原件 original";
        var rt = text.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(120, -30);
        // Reading the geometry here builds the source's mesh before it is copied, so a mesh shared
        // by the two would show up below.
        Assert.Equal(4 * text.Value.Length, text.Geometry.CurrentVertCount);

        var copy = EngineObject.Instantiate(text.SceneObject, _canvas.Transform).GetComponent<Text>()!;
        Assert.Equal(text.Value, copy.Value);
        Assert.Equal(new Vector2(120, -30), copy.RectTransform.AnchoredPosition);
        Assert.Equal(rt.AnchorMin, copy.RectTransform.AnchorMin);
        copy.Value = "copy";
        // The copy's four characters give 16 vertices, while the source must keep the 44 of its 11
        // characters.
        Assert.Equal(16, copy.Geometry.CurrentVertCount);
        Assert.Equal(4 * text.Value.Length, text.Geometry.CurrentVertCount);
        Assert.NotSame(text.CachedTextGenerator, copy.CachedTextGenerator);
    }

    /// <summary>A text that counts its layouts.</summary>
    private sealed class CountingText : Text
    {
        public int Layouts;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Counts mesh rebuilds; the base call still does the real layout, so the text draws
            // like any other.
            Layouts++;
            base.OnPopulateMesh(vh);
        }
    }

    [Fact]
    public void Changing_a_text_lays_out_that_text_only_and_setting_what_it_has_lays_out_nothing()
    {
        // ToArray makes the three elements once. Left as a lazy query, each later pass over texts
        // would create new ones.
        var texts = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Element<CountingText>("Line" + i, new Vector2(300, 30));
            t.Font = _font;
            t.Value = "港口 harbour " + i;
            return t;
        }).ToArray();
        _host.Step(0.1f);
        // Font and value were set one after the other, yet they cost one layout: changes are
        // gathered until the mesh is needed.
        Assert.All(texts, t => Assert.Equal(1, t.Layouts));

        texts[1].Value = "灯塔 lantern";
        _host.Step(0.1f);
        Assert.Equal([1, 2, 1], texts.Select(t => t.Layouts));
        var drawn = _host.DrawList.Triangles.ToArray().Single(d => ReferenceEquals(d.Source, texts[1]));
        Assert.Equal(4 * "灯塔 lantern".Length, drawn.VertexCount);
        // The draw list holds the generator's vertices unchanged, so the drawn text is the newly
        // laid out one.
        Assert.Equal(texts[1].CachedTextGenerator.Verts, _host.DrawList.VerticesOf(drawn).ToArray());

        foreach (var t in texts)
        {
            // Assigning a value that is already there must not mark the text as changed; the
            // counts after the next step prove it for these properties.
            t.Value = t.Value;
            t.Font = _font;
            t.FontSize = t.FontSize;
            t.FontStyle = t.FontStyle;
            t.LineSpacing = t.LineSpacing;
            t.SupportRichText = t.SupportRichText;
            t.Alignment = t.Alignment;
            t.HorizontalOverflow = t.HorizontalOverflow;
            t.VerticalOverflow = t.VerticalOverflow;
        }
        _host.Step(0.1f);
        Assert.Equal([1, 2, 1], texts.Select(t => t.Layouts));
        // Now two real changes, one in each text that has had a single layout. The middle text is
        // left alone and stays at 2.
        texts[2].Alignment = TextAnchor.UpperRight;
        texts[0].FontSize = 20;
        _host.Step(0.1f);
        Assert.Equal([2, 2, 2], texts.Select(t => t.Layouts));
    }

    [Fact]
    public void Two_hundred_lines_of_latin_and_chinese_changed_every_frame_allocate_nothing_once_warm()
    {
        // Latin and Chinese words are mixed so that both kinds of glyph pass through the warmed-up
        // path.
        string[] words = ["lantern", "灯塔", "harbour", "码头", "parcel", "信件", "courier", "黎明"];
        var lines = new Text[200];
        var values = new string[200][];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = Element<Text>("Line" + i, new Vector2(390, 20));
            ((RectTransform)lines[i].Transform).AnchoredPosition = new Vector2(i / 40 * 160 - 400, 290 - i % 40 * 14);
            lines[i].Font = _font;
            lines[i].FontSize = 12;
            // Four texts per line, built ahead so that making strings does not count as
            // allocation. They have 4 to 7 words, and the number v at the end makes the four
            // differ from one another.
            values[i] = Enumerable.Range(0, 4).Select(v => string.Join(' ', Enumerable.Range(0, 4 + (i + v) % 4).Select(w => words[(i + v * 3 + w) % words.Length])) + " " + v).ToArray();
        }
        void Frame(int f)
        {
            // f & 3 cycles through the four texts, so each line really changes in every frame.
            for (int i = 0; i < lines.Length; i++) lines[i].Value = values[i][f & 3];
            _host.Step(0.1f);
        }
        // Eight frames show each of the four texts twice, so glyphs and buffers are in place
        // before allocations are measured.
        for (int f = 0; f < 8; f++) Frame(f);
        Assert.Equal(0, Allocations.Of(() => { for (int f = 0; f < 20; f++) Frame(f); }));
        // The frames really drew the changed lines.
        Assert.Equal(200, _host.DrawList.Triangles.Length);
        Assert.Equal(4 * values[7][19 & 3].Length, _host.DrawList.Triangles[7].VertexCount);
    }
}
