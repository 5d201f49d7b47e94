/*
 * Runs the sample game's Lua title screen against simulated input and checks the scene objects and
 * log lines that come out. The constructor copies the Lua scripts into a StartupWorld before
 * anything starts. Each test then calls StartGame, changes the input or asks the host to quit, and
 * reads text, colours, components or log lines back. The input object is shared with the world, so
 * a change to it shows after a later Step.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>The sample game's own scripts (game/Lua), run from source through the framework's start-up.</summary>
public sealed class TitleScreenScriptTests : IDisposable
{
    readonly SimulatedInputBackend _input = new();
    readonly StartupWorld _w;

    public TitleScreenScriptTests()
    {
        _w = new StartupWorld(1280, 720, input: _input);
        var scripts = Path.Combine(Repository.Root, "game", "Lua");
        // Scripts are registered by their path below game/Lua with forward slashes, so
        // Common\Files.lua on Windows is still found as Common/Files.lua.
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories))
            _w.Script(Path.GetRelativePath(scripts, file).Replace('\\', '/'), File.ReadAllText(file));
    }

    public void Dispose() => _w.Dispose();

    static Velmor.Text TextOf(string name) => SceneObject.Find(name)!.GetComponent<Velmor.Text>()!;

    SceneObject StartGame()
    {
        var root = _w.Start();
        _w.Step(2);
        // Script errors end up in the log, so the failure message lists the logged exceptions to
        // show why start-up did not finish.
        Assert.True(GameManager.initialize, string.Join("\n", _w.Texts(LogType.Exception)));
        return root;
    }

    [Fact]
    public void The_title_screen_shows_both_names_the_button_and_the_version()
    {
        StartGame();
        Assert.Equal("灯笼港", TextOf("NameZh").Value);
        Assert.Equal("Lantern Harbour", TextOf("NameLatin").Value);
        Assert.Equal("版本 Version " + VelmorFramework.Version.CLIENT_VERSION, TextOf("Version").Value);
        Assert.Equal("开始 Start", SceneObject.Find("StartButton")!.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
        Assert.NotNull(SceneObject.Find("Sky")!.GetComponent<Image>());
        Assert.Contains("INFO Lantern Harbour: screen Screens.TitleScreen", _w.LogLines());
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    [Fact]
    public void The_lanterns_are_animated_every_frame_by_a_script_behaviour()
    {
        StartGame();
        var title = SceneObject.Find("Title")!;
        Assert.NotNull(LuaHelper.GetLuaBehaviour(title, "TitleScreen"));
        var lantern = (RectTransform)SceneObject.Find("Lantern3")!.Transform;
        var positions = new List<Vector2>();
        for (int i = 0; i < 5; i++)
        {
            _w.Step(1);
            positions.Add(lantern.AnchoredPosition);
        }
        // Five distinct values from five frames mean that no two samples coincide; a lantern
        // standing still would give one.
        Assert.Equal(5, positions.Distinct().Count());
    }

    [Fact]
    public void The_start_button_lights_up_under_the_mouse_and_starts_on_click()
    {
        StartGame();
        var button = SceneObject.Find("StartButton")!;
        var image = button.GetComponent<Image>()!;
        var rest = image.Color;
        // The button sits at 34% of the height from the bottom, centred; window coordinates start at the top.
        _input.MousePosition = new Vector2(640, 720 - 0.34f * 720);
        // The pointer is now at (640, 475.2): 0.34 * 720 = 244.8 up from the bottom edge, and half
        // of the 1280 width.
        _w.Step(1);
        var hover = image.Color;
        Assert.NotEqual(rest, hover);

        _input.SetMouseButton(0, true);
        // Press and release get a frame each, so the pressed colour can be read between them.
        _w.Step(1);
        Assert.NotEqual(hover, image.Color);
        _input.SetMouseButton(0, false);
        _w.Step(1);

        Assert.Equal(hover, image.Color);
        Assert.Equal("出发 Setting off", button.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
        Assert.StartsWith("信使出发了", TextOf("Status").Value);
        Assert.Contains("INFO Lantern Harbour: start pressed", _w.LogLines());
    }

    [Fact]
    public void F1_switches_the_frame_rate_overlay()
    {
        var root = StartGame();
        _input.SetKey(KeyCode.F1, true);
        _w.Step(1);
        // Letting the key go for a frame makes the second SetKey below a new press rather than the
        // same one still held.
        _input.SetKey(KeyCode.F1, false);
        _w.Step(1);
        Assert.NotNull(root.GetComponent<StatisticsPanel>());

        _input.SetKey(KeyCode.F1, true);
        _w.Step(2);
        Assert.Null(root.GetComponent<StatisticsPanel>());
    }

    [Fact]
    public void The_quit_button_beside_the_settings_ends_the_game()
    {
        StartGame();
        var settings = SceneObject.Find("SettingsButton")!;
        var quit = SceneObject.Find("QuitButton")!;
        Assert.Equal("退出 Quit", quit.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
        var corners = new Vector3[4];
        ((RectTransform)quit.Transform).GetWorldCorners(corners);
        var sc = new Vector3[4];
        ((RectTransform)settings.Transform).GetWorldCorners(sc);
        // Corner 0 supplies the left and lower edges and corner 2 the right and upper ones, so
        // this asks for no overlap, and the mean of the two further down is the middle of the
        // button.
        Assert.True(corners[0].X >= sc[2].X, $"the quit button starts at {corners[0].X}, the settings end at {sc[2].X}");
        // The lower edges are compared to one decimal place, which leaves room for float rounding
        // in the layout.
        Assert.Equal(sc[0].Y, corners[0].Y, 1);
        Assert.False(_w.Host.QuitRequested);

        // The pointer goes by window coordinates, top down.
        var middle = (corners[0] + corners[2]) / 2;
        _input.Click(new Vector2(middle.X, 720 - middle.Y));
        _w.Step(2);
        Assert.True(_w.Host.QuitRequested);
        Assert.Contains("INFO Lantern Harbour: quit pressed", _w.LogLines());
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    [Fact]
    public void Quitting_says_goodbye_from_the_script()
    {
        StartGame();
        _w.Host.Quit();
        // No frame is stepped after Quit, so the script must log its goodbye within that call, and
        // exactly once.
        Assert.Single(_w.LogLines(), l => l == "INFO Lantern Harbour: goodbye");
    }
}
