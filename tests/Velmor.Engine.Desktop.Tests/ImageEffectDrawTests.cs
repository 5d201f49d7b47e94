/*
 * Checks full-screen effects by building a scene, running it in a DesktopHost for a few frames and
 * reading pixels from the PNG the host writes. WhiteSquare gives most tests a high-contrast
 * picture, and RunAndCapture opens the window, runs the frames and loads the file. The scene has
 * to be complete before RunAndCapture is called, because the host is opened and closed inside it.
 * Effects are behaviours on the camera's object that implement IRenderImageHandler and pass the
 * image on with Graphics.Blit. Expected colours are ranges where blending or filtering rounds, and
 * exact where a pixel is fully covered.
 */
using System.Numerics;
using VelmorFramework;

namespace Velmor.Desktop.Tests;

/// <summary>Image effects, render targets and effect shaders in the window, checked through the screenshot of the last frame.</summary>
public sealed class ImageEffectDrawTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"velmor-effects-{Guid.NewGuid():N}.png");

    public ImageEffectDrawTests() => TestWorld.Fresh();

    public void Dispose()
    {
        // Kept for a look when asked for.
        if (Environment.GetEnvironmentVariable("VELMOR_KEEP_SHOTS") is { Length: > 0 } dir) File.Copy(_shot, Path.Combine(dir, Path.GetFileName(_shot)), true);
        // Comes after the optional copy, which needs the file. File.Delete does not throw when the
        // file is absent, so a test that stopped before its screenshot still cleans up.
        File.Delete(_shot);
    }

    private Texture2D RunAndCapture(int frames = 3)
    {
        // The host is disposed before the file is read. A second call in the same test writes to
        // the same path, so the earlier picture must already be loaded.
        using (var desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H }, "effect test")) desktop.Run(frames, _shot);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(_shot)));
        return shot;
    }

    /// <summary>A black background with a white unlit square in the middle.</summary>
    private static Camera WhiteSquare()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        var square = Primitives.CreateObject(PrimitiveType.Cube);
        // Unlit, so the square is pure white with no light in the scene and any grey comes from
        // its edges or an effect.
        square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        square.Transform.Position = new Vector3(0, 0, 5);
        return cam;
    }

    /// <summary>Grey pixels (neither background nor square) along the middle row.</summary>
    private static int GreysAcross(Texture2D shot)
    {
        // The row crosses the square's left and right edges, so the count covers both. Values of
        // exactly 20 or 235 do not count as grey.
        int n = 0;
        for (int x = 0; x < W; x++)
            if (shot.GetPixel32(x, H / 2).R is > 20 and < 235) n++;
        return n;
    }

    [Fact]
    public void The_gaussian_blur_softens_the_edges_of_the_camera_image_on_screen()
    {
        WhiteSquare();
        int sharp = GreysAcross(RunAndCapture());
        // Allows one partly covered pixel at each of the two edges.
        Assert.True(sharp <= 2, $"{sharp} grey pixels without the blur");

        // The constructor's reset covers only the first run; without this one, the unblurred
        // camera and square would still be in the scene.
        TestWorld.Fresh();
        var cam = WhiteSquare();
        var blur = cam.SceneObject.AddComponent<GaussianBlur>();
        blur._Material = GaussianBlur.CreateMaterial();
        blur.downSample = 1;
        blur.BlurRadius = 2;
        blur.iteration = 2;
        var shot = RunAndCapture();
        int soft = GreysAcross(shot);
        // Twelve across two edges is about six grey pixels each, well clear of the two allowed
        // without the blur.
        Assert.True(soft >= 12, $"only {soft} grey pixels with the blur");
        // Still a square: bright in the middle, dark far from it; symmetric edges.
        Assert.True(shot.GetPixel32(W / 2, H / 2).R > 230);
        Assert.True(shot.GetPixel32(5, 5).R < 10);
        int left = 0, right = 0;
        for (int x = 0; x < W / 2; x++) if (shot.GetPixel32(x, H / 2).R > 128) left++;
        for (int x = W / 2; x < W; x++) if (shot.GetPixel32(x, H / 2).R > 128) right++;
        // Moving the square sideways by d pixels changes the difference by 2d: one pixel gives 2
        // and passes, two give 4 and fail.
        Assert.InRange(left - right, -3, 3);
    }

    /// <summary>Mixes the camera's image with a red texture through the cross-fade shader at half weight.</summary>
    private sealed class HalfRed : Behaviour, IRenderImageHandler
    {
        public Material Fade = new(Shader.Find(Shader.CrossFadeName)!);
        private readonly Texture2D _red = new(4, 4);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Sixteen colours fill the 4 × 4 texture. Apply must follow SetPixels for the new
            // pixels to reach the texture the shader samples.
            _red.SetPixels(Enumerable.Repeat(new Color(1, 0, 0), 16).ToArray());
            _red.Apply();
            Fade.SetTexture("_LastTexture", _red);
            Fade.SetFloat("_Duration", 0.5f);
            // A null destination is handed on unchanged; Blit decides where the image goes.
            Graphics.Blit(source, destination, Fade);
        }
    }

    [Fact]
    public void The_cross_fade_mixes_the_image_with_the_last_texture_by_its_duration()
    {
        var cam = WhiteSquare();
        cam.SceneObject.AddComponent<HalfRed>();
        var shot = RunAndCapture();
        var middle = shot.GetPixel32(W / 2, H / 2);   // white and red
        var corner = shot.GetPixel32(5, 5);           // black and red
        // Half of each image: white (255, 255, 255) with red (255, 0, 0) gives about (255, 128,
        // 128), and black with red gives about (128, 0, 0).
        Assert.InRange(middle.R, 250, 255);
        Assert.InRange(middle.G, 120, 135);
        Assert.InRange(corner.R, 120, 135);
        Assert.InRange(corner.G, 0, 3);
    }

    [Fact]
    public void Clip_rect_particles_draw_nothing_outside_their_world_rectangle()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        var obj = new SceneObject("Sparks");
        obj.Transform.Position = new Vector3(0, 0, 5);
        var ps = obj.AddComponent<ParticleSystem>();
        // With no emission and no speed, the single particle from Emit stays centred at x 0.
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.StartColor = new Color(1, 0, 0);
        ps.Material = new Material(Shader.Find(Shader.ClipRectParticlesName)!);
        // Only the right half of the square (world x from 0 to 5) is drawn.
        ps.Material.SetVector("_ClipRect", new Vector4(0, -5, 5, 5));
        ps.Emit(1);

        var shot = RunAndCapture(2);
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(W / 2 + 20, H / 2));
        // The particle is 2 units wide, about 42 pixels to either side of the centre, so without
        // the clip this point would be red too.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(W / 2 - 20, H / 2));
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_shows_on_screen_through_a_blit_of_that_texture()
    {
        var target = new RenderTexture(64, 64);
        var offscreen = WhiteSquare();
        offscreen.TargetTexture = target;
        var screen = new SceneObject("Screen camera").AddComponent<Camera>();
        screen.ClearFlags = CameraClearFlags.SolidColor;
        screen.BackgroundColor = new Color(0, 1, 0);
        // No layer is drawn by this camera, so white on the screen can only have come through the
        // texture.
        screen.CullingMask = 0;
        screen.Depth = 1;
        screen.SceneObject.AddComponent<Overlay>().Texture = target;
        var shot = RunAndCapture();
        // The screen camera's own image is green; the overlay copies the white square from the texture over it.
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel32(W / 2, H / 2));
        // Neither green nor empty: the 64 × 64 texture is stretched over the whole window, corners
        // included.
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(3, 3));
    }

    private sealed class Overlay : Behaviour, IRenderImageHandler
    {
        public RenderTexture? Texture;

        /// <summary>
        /// Ignores the camera's own image, so Texture has to be set before the first frame is
        /// rendered.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(Texture!, destination);
    }
}
