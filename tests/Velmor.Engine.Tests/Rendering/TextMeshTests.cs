/*
 * Checks 3D text at two levels. The layout tests read PixelBounds and Vertices straight from a
 * TextMesh, with no frame rendered. The drawing tests place a camera at the origin, step the host
 * one frame and inspect the draw list it leaves behind, so the camera, texts and materials must
 * exist before the step. NewText and NewCamera build the scene for both kinds, and the font size
 * of 20 set there is what the expected numbers rest on.
 */
using Velmor.Engine.Tests;
using Velmor.Tests.UI;

namespace Velmor.Tests.Rendering;

/// <summary>3D texts: where their glyphs sit around the object, when they are laid out again, and how they are drawn.</summary>
public sealed class TextMeshTests : EngineTestBase
{
    private readonly Font _font = TestFonts.Load();

    /// <summary>
    /// The MeshRenderer is fetched without having been added here, so this relies on adding a
    /// TextMesh bringing one along. With no material passed, the renderer keeps whatever it already
    /// has.
    /// </summary>
    private TextMesh NewText(string text, Vector3 position = default, Material? material = null)
    {
        var obj = new SceneObject("Text " + text);
        obj.Transform.Position = position;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Font = _font;
        mesh.FontSize = 20;
        mesh.Text = text;
        if (material is not null) obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return mesh;
    }

    /// <summary>
    /// The camera stays at the origin and looks along +Z, so a positive z in these tests is in
    /// front of it and a negative z is behind.
    /// </summary>
    private static Camera NewCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LookAt(Vector3.UnitZ);
        return camera;
    }

    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // Which fraction of the block's width lies left of the object, and which of its height lies below it.
        { TextAnchor.UpperLeft, 0, 1 },
        { TextAnchor.UpperCenter, 0.5f, 1 },
        { TextAnchor.UpperRight, 1, 1 },
        { TextAnchor.MiddleLeft, 0, 0.5f },
        { TextAnchor.MiddleCenter, 0.5f, 0.5f },
        { TextAnchor.MiddleRight, 1, 0.5f },
        { TextAnchor.LowerLeft, 0, 0 },
        { TextAnchor.LowerCenter, 0.5f, 0 },
        { TextAnchor.LowerRight, 1, 0 },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void The_anchor_is_the_point_of_the_text_block_at_the_object(TextAnchor anchor, float left, float below)
    {
        // Y grows upward and the object is at 0,0 of the block. For UpperCenter the block runs
        // from -0.5 to +0.5 of its width and from minus its full height up to 0.
        var text = NewText("Harbour\n码头");
        text.Anchor = anchor;
        var b = text.PixelBounds;
        // Empty bounds would satisfy both equalities below as 0 = 0, so the block must first prove
        // to have a real size.
        Assert.True(b.Width > 40 && b.Height > 40, $"bounds {b}");
        Assert.Equal(-left * b.Width, b.XMin, 0.01f);
        Assert.Equal(-below * b.Height, b.YMin, 0.01f);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void The_alignment_places_the_shorter_line_inside_the_block(TextAlignment alignment, float share)
    {
        var text = NewText("lantern keeper\nsea");
        text.Anchor = TextAnchor.UpperCenter;
        text.Alignment = alignment;
        var block = text.PixelBounds;
        var verts = text.Vertices;
        // Left edge of "s" (character 15) against the block: the room beside the short line is split by the alignment.
        float shortWidth = new TextGenerator().GetPreferredWidth("sea", new TextGenerationSettings { Font = _font, FontSize = 20 });
        // Four vertices belong to each character, the line break included. "lantern keeper" takes
        // characters 0 to 13 and the break 14, so "s" starts at vertex 60.
        float sLeft = verts[4 * 15].Position.X;
        var gen = new TextGenerator();
        // A glyph's quad need not begin exactly where its line begins. Laying out "s" alone from a
        // left edge of 0 measures that offset, which is then subtracted so that line starts are
        // compared.
        gen.Populate("s", new TextGenerationSettings { Font = _font, FontSize = 20, Pivot = Vector2.Zero, TextAnchor = TextAnchor.UpperLeft });
        float bearing = gen.Verts[0].Position.X;
        Assert.Equal(block.XMin + share * (block.Width - shortWidth), sLeft - bearing, 0.5f);
        Assert.Equal(4 * "lantern keeper\nsea".Length, verts.Count);
    }

    [Fact]
    public void Glyphs_are_laid_out_again_only_after_a_change()
    {
        var text = NewText("parcel");
        // The position is a struct and is copied here, so it still holds the first layout after
        // the mesh has been laid out anew.
        var first = text.Vertices[0].Position;
        // Two reads without a change in between must return the very same list, which shows the
        // second read built nothing.
        Assert.Same(text.Vertices, text.Vertices);
        float width = text.PixelBounds.Width;
        text.FontSize = 40;
        Assert.True(text.PixelBounds.Width > 1.8f * width, "a larger size is laid out again");
        text.Text = "parcels";
        Assert.Equal(4 * 7, text.Vertices.Count);
        text.FontSize = 20;
        text.Text = "parcel";
        Assert.Equal(first, text.Vertices[0].Position);
        // A tab advances the given number of spaces.
        text.Text = "a\tb";
        // Vertex 8 is the first of "b": "a" owns 0 to 3 and the tab 4 to 7.
        float four = text.Vertices[8].Position.X;
        text.TabSize = 8;
        Assert.True(text.Vertices[8].Position.X > four + 10, "a wider tab moves what follows it");
    }

    [Fact]
    public void A_3d_text_is_a_world_space_glyph_run_sized_by_character_size_and_tinted_by_its_material()
    {
        NewCamera();
        var material = new Material(Shader.Find("UI/Default Font")!) { Color = new Color(1, 0.5f, 0, 1) };
        var text = NewText("Dawn", new Vector3(1, 2, 10), material);
        text.CharacterSize = 0.5f;
        text.OffsetZ = -0.25f;
        text.Color = new Color(0, 0, 1, 1);
        Host.Step(Dt);
        var list = Host.DrawList;
        var run = Assert.Single(Drawn.Of(list), d => d.Kind == DrawCommandKind.GlyphRun);
        Assert.Same(text, run.Source);
        Assert.NotNull(run.Camera);
        var t = list.Triangles[run.Index];
        Assert.Equal(DrawState.DepthTest, t.State);
        Assert.Same(_font.Texture, t.Texture);
        // The two colours travel separately: the material's orange arrives as the tint of the
        // draw, while the text's own blue is written into the vertices.
        Assert.Equal(material.Color, t.Tint);
        Assert.Equal(4 * 4, t.VertexCount);
        Assert.All(list.VerticesOf(t).ToArray(), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        // One font pixel is 0.05 units at character size 0.5; the glyphs hang below and right of the object, pushed toward the camera.
        var corner = Vector3.Transform(new Vector3(100, -20, 0), t.ToWorld);
        // Traced: 100 × 0.05 = 5 to the right of x 1, 20 × 0.05 = 1 below y 2, and z 10 - 0.25 =
        // 9.75.
        Assert.Equal(new Vector3(1 + 5, 2 - 1, 9.75f), corner);
        Assert.True(text.SceneObject.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void See_through_draws_go_by_render_queue_before_distance()
    {
        NewCamera();
        var shader = Shader.Find("UI/Default Font")!;
        var front = NewText("front", new Vector3(0, 0, 5), new Material(shader) { RenderQueue = 3000 });
        var behind = NewText("behind", new Vector3(0, 0, 4), new Material(shader) { RenderQueue = 2999 });
        var far = NewText("far", new Vector3(0, 0, 20), new Material(shader) { RenderQueue = 3000 });
        var glass = Primitives.CreateObject(PrimitiveType.Cube);
        glass.Name = "glass";
        glass.Transform.Position = new Vector3(0, 0, 8);
        // No queue is set for the glass. Its expected place between the texts at 20 and 5 depends
        // on its shader's queue matching their 3000.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
        Host.Step(Dt);
        var names = Drawn.Of(Host.DrawList).Select(d => d.Object!.Name).ToArray();
        // The lower queue first although it is nearest; then the rest far to near.
        Assert.Equal(new[] { behind.Name, far.Name, "glass", front.Name }, names);
    }

    [Fact]
    public void A_text_without_characters_or_outside_the_view_draws_nothing()
    {
        NewCamera();
        // Two separate reasons for drawing nothing share one frame: a text with no glyphs in front
        // of the camera, and a text with glyphs at z -10.
        NewText("");
        NewText("behind the camera", new Vector3(0, 0, -10));
        Host.Step(Dt);
        Assert.DoesNotContain(Drawn.Of(Host.DrawList), d => d.Kind == DrawCommandKind.GlyphRun);
    }
}
