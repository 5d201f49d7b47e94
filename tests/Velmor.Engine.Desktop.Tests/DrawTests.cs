using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop.Tests;

/// <summary>Drawing through rlgl in a real window (the suite runs under a virtual display).</summary>
public sealed class DrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly RaylibWindow _window;
    private readonly GpuTextures _textures = new();
    private readonly MeshBatch _meshes = new();
    private readonly TriangleBatch _triangles = new();

    public DrawTests()
    {
        TestWorld.Fresh();
        _window = RaylibWindow.Open(W, H, "draw test", resizable: false);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _triangles.Dispose();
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
        _meshes.SetView(View, Proj, Light);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _meshes.Add(Primitives.GetMesh(type), model, new Color(1, 0, 0), _textures.Get(null), lit);
        _meshes.Flush();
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
            var ortho = Projection.Orthographic(0, W, 0, H, -1, 1);
            _meshes.SetView(Matrix4x4.Identity, ortho, Light);
            _triangles.SetMatrices(Matrix4x4.Identity, ortho);
            // A mesh before the text switches program and texture, which must not lose the atlas.
            _meshes.Add(Primitives.GetMesh(PrimitiveType.Quad), Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(300, 230, 0), Color.White, _textures.Get(null), false);
            _meshes.Flush();
            _triangles.Add(gen.Verts.ToArray(), QuadIndices(gen.Verts.Count / 4), Matrix4x4.CreateTranslation(10, 10, 0), Color.White, _textures.Get(font.Texture));
            _triangles.Flush();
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

    /// <summary>Quads of a solid colour at (x, y) with the given side, as the UI writes them (top-left first, clockwise).</summary>
    private static UIVertex[] Quads(params (float X, float Y, float Side, Color32 Color)[] quads) =>
        quads.SelectMany(q => new[]
        {
            new UIVertex(new Vector3(q.X, q.Y + q.Side, 0), q.Color, new Vector2(0, 1)),
            new UIVertex(new Vector3(q.X + q.Side, q.Y + q.Side, 0), q.Color, new Vector2(1, 1)),
            new UIVertex(new Vector3(q.X + q.Side, q.Y, 0), q.Color, new Vector2(1, 0)),
            new UIVertex(new Vector3(q.X, q.Y, 0), q.Color, new Vector2(0, 0)),
        }).ToArray();

    public static TheoryData<int[], int> TextureRuns => new()
    {
        { new[] { 0, 0, 0, 0, 0, 0 }, 1 },   // one texture: one call
        { new[] { 0, 0, 0, 1, 1, 1 }, 2 },   // a change of texture starts a batch
        { new[] { 0, 1, 0, 1, 0, 1 }, 6 },   // alternating textures keep the drawing order
    };

    [Theory]
    [MemberData(nameof(TextureRuns))]
    public void Quads_of_one_texture_share_a_call_and_look_as_drawn_one_by_one(int[] textureOfQuad, int expectedCalls)
    {
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        // Overlapping, half-transparent quads: a wrong order or a lost tint shows in the blend.
        var quads = textureOfQuad.Select((_, i) => (10f + 30 * i, 20f + 10 * i, 60f, new Color32((byte)(40 * i), 200, (byte)(255 - 40 * i), 160))).ToArray();
        var ortho = Projection.Orthographic(0, W, 0, H, -1, 1);
        var tint = new Color(1, 0.5f, 1, 1);
        uint[] ids = [_textures.Get(null), _textures.Get(white)];
        var toWorld = Matrix4x4.CreateTranslation(5, 7, 0);
        byte[] Draw(bool oneByOne) => Frame(() =>
        {
            _triangles.SetMatrices(Matrix4x4.Identity, ortho);
            _triangles.DrawCalls = 0;
            for (int i = 0; i < quads.Length; i++)
            {
                _triangles.Add(Quads(quads[i]), QuadIndices(1), toWorld, tint, ids[textureOfQuad[i]]);
                if (oneByOne) _triangles.Flush();
            }
            _triangles.Flush();
        });
        var separate = Draw(oneByOne: true);
        Assert.Equal(quads.Length, _triangles.DrawCalls);
        var batched = Draw(oneByOne: false);
        Assert.Equal(expectedCalls, _triangles.DrawCalls);
        Assert.Equal(separate, batched);
        // And something was drawn: green halved by the tint, 160/255 of it over the black clear.
        var p = Pixel(batched, 5 + 10 + 5, 7 + 20 + 5);
        Assert.Equal(0, p.R);
        Assert.InRange(p.G, 60, 66);
        EngineObject.DestroyImmediate(white);
    }

    [Fact]
    public void A_draw_bigger_than_one_batch_is_drawn_whole()
    {
        // 20,000 one-pixel quads, row by row (80,000 vertices, more than 16-bit indices reach); the last ones must land too.
        var quads = Enumerable.Range(0, 20_000).Select(i => ((float)(i % W), (float)(i / W), 1f, new Color32(255, 255, 0, 255))).ToArray();
        var pixels = Frame(() =>
        {
            _triangles.SetMatrices(Matrix4x4.Identity, Projection.Orthographic(0, W, 0, H, -1, 1));
            _triangles.Add(Quads(quads), QuadIndices(quads.Length), Matrix4x4.Identity, Color.White, _textures.Get(null));
            _triangles.Flush();
        });
        Assert.Equal((255, 255, 0), ((int, int, int))Pixel(pixels, 1, 1));
        Assert.Equal((255, 255, 0), ((int, int, int))Pixel(pixels, 19_999 % W, 19_999 / W)); // the very last quad
        Assert.Equal((0, 0, 0), ((int, int, int))Pixel(pixels, 19_999 % W + 1, 19_999 / W));  // nothing after it
    }

    [Fact]
    public void Instances_of_one_mesh_share_a_call_and_look_as_drawn_one_by_one()
    {
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var draws = new[]
        {
            (Model: Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(-1.2f, 0, 5), Tint: new Color(1, 0, 0)),
            (Model: Matrix4x4.CreateScale(0.5f, 2, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 0, 6), Tint: new Color(0, 1, 0)),
            (Model: Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(1.2f, 0.3f, 5), Tint: new Color(0.3f, 0.3f, 1)),
        };
        byte[] Draw(bool oneByOne) => Frame(() =>
        {
            _meshes.SetView(View, Proj, Light);
            _meshes.DrawCalls = 0;
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            foreach (var (model, tint) in draws)
            {
                _meshes.Add(cube, model, tint, _textures.Get(null), lit: true);
                if (oneByOne) _meshes.Flush();
            }
            _meshes.Flush();
            Rlgl.DisableDepthTest();
        });
        var separate = Draw(oneByOne: true);
        Assert.Equal(3, _meshes.DrawCalls);
        var instanced = Draw(oneByOne: false);
        Assert.Equal(1, _meshes.DrawCalls);
        Assert.Equal(separate, instanced);
        // Each instance kept its own tint.
        var left = Pixel(instanced, W / 2 - 50, H / 2);
        var right = Pixel(instanced, W / 2 + 50, H / 2);
        Assert.True(left.R > 20 && left.G == 0 && left.B == 0, $"left {left}");
        Assert.True(right.B > right.R && right.B > 20, $"right {right}");
    }

    [Fact]
    public void A_changed_mesh_is_uploaded_again()
    {
        var mesh = new Velmor.Mesh();
        mesh.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var model = Matrix4x4.CreateTranslation(0, 0, 3);
        byte[] Draw() => Frame(() =>
        {
            _meshes.SetView(View, Proj, Light);
            _meshes.Add(mesh, model, Color.White, _textures.Get(null), lit: false);
            _meshes.Flush();
        });
        Assert.Equal((255, 255, 255), ((int, int, int))Pixel(Draw(), W / 2, H / 2));
        // Moved to the left half only: the middle of the screen goes dark.
        mesh.Vertices = [new(-2, -1, 0), new(-2, 1, 0), new(-1, 1, 0), new(-1, -1, 0)];
        Assert.Equal((0, 0, 0), ((int, int, int))Pixel(Draw(), W / 2, H / 2));
        EngineObject.DestroyImmediate(mesh);
    }
}
