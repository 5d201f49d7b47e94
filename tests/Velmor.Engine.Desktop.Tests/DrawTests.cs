using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop.Tests;

/// <summary>Drawing through rlgl in a real window (the suite runs under a virtual display).</summary>
public sealed class DrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly RaylibWindow _window;
    private readonly GpuTextures _textures = new();

    public DrawTests()
    {
        TestWorld.Fresh();
        _window = RaylibWindow.Open(W, H, "draw test", resizable: false);
    }

    public void Dispose()
    {
        _textures.Dispose();
        _window.Dispose();
    }

    /// <summary>Draws one frame and returns its pixels, top row first.</summary>
    private byte[] Frame(Action draw)
    {
        _window.BeginFrame();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        draw();
        var pixels = _window.ReadPixelsTopDown(out int w, out int h);
        _window.EndFrame();
        Assert.Equal((W, H), (w, h));
        return pixels;
    }

    private static (byte R, byte G, byte B) Pixel(byte[] topDown, int x, int yFromBottom)
    {
        int i = ((H - 1 - yFromBottom) * W + x) * 4;
        return (topDown[i], topDown[i + 1], topDown[i + 2]);
    }

    // A camera at the origin looking along +Z: camera space mirrors Z.
    private static readonly Matrix4x4 View = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Matrix4x4 Proj = Projection.Perspective(60, (float)W / H, 0.3f, 100f);
    private static readonly Lighting Light = new(Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.One, new Vector3(0.1f));

    private void Mesh(PrimitiveType type, Matrix4x4 model, bool lit)
    {
        Draw.SetMatrices(View, Proj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Draw.Mesh(Primitives.GetMesh(type), model, new Color(1, 0, 0), _textures.Get(null), lit, Light);
        Draw.Flush();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Two triangles per glyph quad, as the engine's draw list has them.</summary>
    private static int[] QuadIndices(int quads) =>
        Enumerable.Range(0, quads).SelectMany(q => new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }).ToArray();

    [Theory]
    [InlineData(0f, true)]     // the quad faces −Z, towards the camera
    [InlineData(180f, false)]  // turned away: culled
    public void Front_faces_are_drawn_and_back_faces_culled(float yawDegrees, bool visible)
    {
        var model = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(0, 0, 3);
        var pixels = Frame(() => Mesh(PrimitiveType.Quad, model, lit: false));
        var center = Pixel(pixels, W / 2, H / 2);
        Assert.Equal(visible ? (255, 0, 0) : (0, 0, 0), ((int)center.R, (int)center.G, (int)center.B));
    }

    [Fact]
    public void A_face_turned_to_the_light_is_brighter_than_one_turned_away()
    {
        // Light falls down and away from the camera: the cube's top is lit, its front only partly.
        var model = Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0, 0, 4);
        var pixels = Frame(() => Mesh(PrimitiveType.Cube, model, lit: true));
        var top = Pixel(pixels, W / 2, H / 2 + 30);
        var front = Pixel(pixels, W / 2, H / 2 - 25);
        Assert.True(top.R > 200, $"top {top}");
        Assert.True(front.R > 20 && front.R < top.R - 60, $"front {front} top {top}");
    }

    [Fact]
    public void Glyphs_sample_the_atlas_instead_of_filling_their_boxes()
    {
        var font = Font.FromFile(FontLocator.FindDefault()!.Value.Path);
        var gen = new TextGenerator();
        gen.Populate("灯A", new TextGenerationSettings { Font = font, FontSize = 64, GenerationExtents = new Vector2(300, 100), Pivot = Vector2.Zero });
        var pixels = Frame(() =>
        {
            Draw.SetMatrices(Matrix4x4.Identity, Projection.Orthographic(0, W, 0, H, -1, 1));
            // A mesh before the text switches mode and texture, which must not lose the atlas.
            Draw.Mesh(Primitives.GetMesh(PrimitiveType.Quad), Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(300, 230, 0), Color.White, _textures.Get(null), false, Light);
            Draw.Triangles(gen.Verts.ToArray(), QuadIndices(gen.Verts.Count / 4), Matrix4x4.CreateTranslation(10, 10, 0), Color.White, _textures.Get(font.Texture));
            Draw.Flush();
        });
        // Inside the glyph boxes part of the pixels are ink and part background.
        int ink = 0, total = 0;
        var v = gen.Verts;
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            var tl = v[q].Position; var br = v[q + 2].Position;
            for (int y = (int)br.Y + 10; y < (int)tl.Y + 10; y++)
                for (int x = (int)tl.X + 10; x < (int)br.X + 10; x++)
                {
                    total++;
                    if (Pixel(pixels, x, y).R > 128) ink++;
                }
        }
        Assert.True(total > 500, $"glyph boxes cover {total} pixels");
        Assert.InRange(ink / (float)total, 0.1f, 0.7f);
        EngineObject.DestroyImmediate(font);
    }
}
