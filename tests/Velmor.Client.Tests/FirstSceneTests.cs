/*
 * Builds the client's first scene inside the test process and checks its objects, canvas size,
 * title text and cube. The constructor resets the world, creates a host, loads the scene and steps
 * one frame, so each test begins with a scene that has already run once. The canvas test repeats
 * that sequence with a host of its own, as the window size is fixed in the host's options.
 */
using System.Numerics;

namespace Velmor.Client.Tests;

public sealed class FirstSceneTests
{
    private readonly EngineHost _host;

    public FirstSceneTests()
    {
        TestWorld.Fresh();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, Backends = TestWorld.Backends() });
        Scenes.Register(FirstScene.Name, FirstScene.Build);
        Scenes.LoadScene(FirstScene.Name);
        _host.Step(1f / 60f);
    }

    [Fact]
    public void It_has_a_persistent_GameManager_a_main_camera_and_a_canvas_with_events()
    {
        var gm = SceneObject.Find("GameManager");
        Assert.NotNull(gm);
        Assert.True(gm!.ActiveInHierarchy);
        Assert.NotNull(Camera.Main);
        Assert.Equal("MainCamera", Camera.Main!.Tag);
        var canvas = SceneObject.Find("UI")!.GetComponent<Canvas>()!;
        Assert.True(canvas.IsRootCanvas);
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());
        Assert.NotNull(EventSystem.Current);

        // Loading another scene keeps the root object and drops the rest.
        Scenes.Register("Other", _ => new SceneObject("Other thing"));
        Scenes.LoadScene("Other");
        _host.Step(1f / 60f);
        Assert.True(SceneObject.Find("GameManager"));
        Assert.Null(SceneObject.Find("TitleScreen"));
    }

    /// <summary>
    /// The expected sizes follow from dividing the window by the smaller of width/1280 and
    /// height/720. For 1000 × 640 those are 0.78125 and about 0.889, so the height becomes 640 /
    /// 0.78125 = 819.2 units; for 1600 × 900 both are 1.25, which gives 1280 × 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1000, 640, 1280, 819.2f)]   // narrower: the width decides, the height gains
    [InlineData(1920, 720, 1920, 720)]      // wider: the height decides
    [InlineData(1600, 900, 1280, 720)]      // the reference shape, bigger: scaled up
    public void The_canvas_keeps_at_least_the_layouts_size_in_a_window_of_any_shape(int width, int height, float unitsWide, float unitsHigh)
    {
        TestWorld.Fresh();
        var host = new EngineHost(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height, Backends = TestWorld.Backends() });
        Scenes.Register(FirstScene.Name, FirstScene.Build);
        Scenes.LoadScene(FirstScene.Name);
        host.Step(1f / 60f);
        var rect = ((RectTransform)SceneObject.Find("UI")!.Transform).Rect;
        Assert.Equal(unitsWide, rect.Width, 1);
        Assert.Equal(unitsHigh, rect.Height, 1);
    }

    [Fact]
    public void The_title_shows_Chinese_and_Latin_text_and_the_font_draws_every_character()
    {
        var title = SceneObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Contains(title.Value, c => c >= 0x4E00 && c <= 0x9FFF);
        Assert.Contains(title.Value, char.IsAsciiLetter);
        var font = Font.Default;
        Assert.All(title.Value.Where(c => c != ' '), c => Assert.True(font.Face.HasGlyph(c), $"no glyph for {c}"));
        // Four vertices per character, spaces included, although the glyph check above skips
        // spaces: a title of 10 characters needs 40.
        Assert.Equal(4 * title.Value.Length, title.CachedTextGenerator.VertexCount);
        // It fits on one line at the top of the screen.
        Assert.Single(title.CachedTextGenerator.Lines);
        var corners = new Vector3[4];
        title.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left one and y grows upwards, so even the bottom edge of the title
        // must lie above the middle, 360.
        Assert.True(corners[0].Y > 720 / 2, $"title bottom at {corners[0].Y}");
    }

    [Fact]
    public void The_cube_is_lit_and_turns_slowly()
    {
        var cube = SceneObject.Find("TitleCube")!;
        Assert.True(cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.IsLit);
        var before = cube.Transform.Rotation;
        for (int i = 0; i < 60; i++) _host.Step(1f / 60f);
        // The angle between two orientations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding slightly above
        // 1 would make Acos return NaN. A dot product of 0.966 gives about 30 degrees.
        float degrees = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, cube.Transform.Rotation)), 0, 1)) * 180 / MathF.PI;
        // The 60 steps make one second of game time, so this allows a speed of 10 to 60 degrees
        // per second.
        Assert.InRange(degrees, 10, 60);
        Assert.True(Camera.Main!.WorldToViewportPoint(cube.Transform.Position) is { X: > 0.3f and < 0.7f, Y: > 0.2f and < 0.7f, Z: > 0 });
    }
}
