using System.Numerics;
using Velmor.Desktop;

namespace Velmor.Desktop.Tests;

public sealed class DrawTests
{
    [Fact]
    public void Lit_cube_and_glyphs_reach_the_screen()
    {
        EngineReset.ResetAll();
        using var window = RaylibWindow.Open(320, 240, "draw test", resizable: false);
        using var textures = new GpuTextures();
        var font = Font.FromFile(FontLocator.FindDefault()!.Value.Path);
        var gen = new TextGenerator();
        gen.Populate("灯A", new TextGenerationSettings { Font = font, FontSize = 40, GenerationExtents = new Vector2(200, 60), Pivot = Vector2.Zero });
        for (int frame = 0; frame < 3; frame++)
        {
            window.BeginFrame();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(10, 20, 30, 255));
            var view = Matrix4x4.CreateTranslation(0, 0, 5) * Matrix4x4.CreateScale(1, 1, -1);
            Draw.SetMatrices(view, Projection.Perspective(60, 320f / 240f, 0.3f, 100f));
            Raylib_cs.Rlgl.EnableDepthTest();
            var model = Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.4f, 0);
            Draw.Mesh(Primitives.GetMesh(PrimitiveType.Cube), model, new Color(1, 0.5f, 0.2f), 0, true,
                new Lighting(Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.2f)));
            Draw.SetMatrices(Matrix4x4.Identity, Projection.Orthographic(0, 320, 0, 240, -1, 1));
            Raylib_cs.Rlgl.DisableDepthTest();
            Draw.Quads(gen.Verts, Matrix4x4.CreateTranslation(10, 10, 0), Color.White, textures.Get(font.Texture));
            if (frame == 2) window.SaveScreenshot("/tmp/shots/draw.png");
            window.EndFrame();
        }
    }
}
