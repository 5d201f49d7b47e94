/*
 * Plays the sample game's screens the way a user would and checks what the labels, preferences and
 * rectangles then say. The constructor loads the scripts, StartGame writes the server settings and
 * runs the start-up, and Show switches to a screen through the game's own Lua. Click and the
 * simulated keys drive the controls, while Lua reads or sets script state that has no control.
 * Each input is followed by frames, since it takes effect only when the world is stepped. Two
 * tests open a local TCP listener for the game to connect to.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// The sample game's login, office and settings (game/Lua), run from source through the framework's start-up on a
/// 1280 × 720 screen, driven with the simulated mouse and keyboard.
/// </summary>
public sealed class GameScreensScriptTests : IDisposable
{
    readonly SimulatedInputBackend _input = new();
    readonly StartupWorld _w;

    public GameScreensScriptTests()
    {
        _w = new StartupWorld(1280, 720, input: _input);
        var scripts = Path.Combine(Repository.Root, "game", "Lua");
        // Script names use forward slashes, while GetRelativePath gives the platform's separator,
        // so backslashes are replaced.
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories))
            _w.Script(Path.GetRelativePath(scripts, file).Replace('\\', '/'), File.ReadAllText(file));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The settings file has to be in place before Start. Tests that need a connection pass the
    /// port of their own listener. Two frames follow because Main.lua runs at the end of the first,
    /// and a failed start stops the test here with its exceptions.
    /// </summary>
    void StartGame(int devServerPort = 9)
    {
        Directory.CreateDirectory(_w.Persistent);
        File.WriteAllText(Path.Combine(_w.Persistent, "dev-server.json"), $"{{\"host\": \"127.0.0.1\", \"tcpPort\": {devServerPort}, \"httpPort\": 9}}");
        _w.Start();
        _w.Step(2);
        Assert.True(GameManager.initialize, string.Join("\n", _w.Texts(LogType.Exception)));
    }

    /// <summary>
    /// Runs the code as written, so it needs its own return to give a value; a chunk that returns
    /// nothing gives null.
    /// </summary>
    object? Lua(string code) => _w.Lua.GetLuaState()!.DoString(code, "test").FirstOrDefault();

    /// <summary>
    /// setup is pasted between the require and ShowScreen in the same chunk, so it can use the
    /// local game to prepare what the screen reads while it is built.
    /// </summary>
    void Show(string screen, string setup = "")
    {
        Lua($"local game = require 'Game' {setup} game.ShowScreen('Screens.{screen}')");
        _w.Step(2);
    }

    /// <summary>
    /// Throws with the path in the message, for objects that must exist. Checks that something is
    /// gone call SceneObject.Find directly, which gives null.
    /// </summary>
    static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>The object's rectangle on the screen (the game's canvas has no scaler here, so units are pixels).</summary>
    static Rect OnScreen(SceneObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        // Taking the smallest and largest coordinates makes the result independent of the order of
        // the corners.
        float x0 = corners.Min(c => c.X), y0 = corners.Min(c => c.Y), x1 = corners.Max(c => c.X), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and one starting at 10 give 10 &lt; 10, false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    void Click(SceneObject go)
    {
        var r = OnScreen(go);
        // The mouse counts y from the top and the rectangle from the bottom, so y is turned over:
        // a centre at 600 on a 720 high screen is clicked at 120. Screen.Height is read each time
        // because the settings test changes the window size.
        _input.Click(new Vector2(r.Center.X, Screen.Height - r.Center.Y));
        _w.Step(2);
    }

    [Fact]
    public void The_office_tabs_switch_pages_one_at_a_time()
    {
        StartGame();
        // The courier set here is the one whose pinyin the couriers page shows further down.
        Show("OfficeScreen", "game.courier = { name = '林小港', pinyin = 'LinXiaoGang', session = 7 }");
        var tabs = Enumerable.Range(1, 4).Select(i => Find($"Tab{i}").GetComponent<Toggle>()!).ToArray();
        Assert.Equal(["包裹 Parcels", "聊天 Chat", "信使 Couriers", "宠物 Pets"],
            tabs.Select(t => t.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!.Value));
        Assert.Equal([true, false, false, false], tabs.Select(t => t.IsOn));
        // No content pack in this game: the parcels tab says so.
        Assert.NotNull(SceneObject.Find("NoParcels"));

        Click(tabs[2].SceneObject);
        Assert.Equal([false, false, true, false], tabs.Select(t => t.IsOn));
        // The lookup by name finds nothing any more, so the old page is not merely covered by the
        // new one.
        Assert.Null(SceneObject.Find("NoParcels"));
        var you = Find("CourierPages").GetComponent<PageViewEnhance>()!.GetPage(0)!;
        Assert.Equal("LinXiaoGang", you.Transform.Find("Latin")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
        Click(tabs[2].SceneObject);   // the tab that is on stays on
        Assert.True(tabs[2].IsOn);
        Click(tabs[3].SceneObject);
        Assert.Null(SceneObject.Find("CourierPages"));
        _w.Step(30);   // the carousel snaps its first pet onto the centre and names it
        Assert.Equal("豆子 Bean", Find("PetName").GetComponent<Velmor.Text>()!.Value);
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    [Fact]
    public void The_settings_set_the_sound_managers_preferences_the_music_volume_and_the_window_size()
    {
        StartGame();
        Show("OfficeScreen");
        Click(Find("SettingsButton"));
        var music = Find("MusicVolume").GetComponent<Slider>()!;
        var sound = Find("SoundEffects").GetComponent<Toggle>()!;
        var window = Find("WindowSize").GetComponent<Dropdown>()!;
        var source = Find("GameManager").GetComponent<AudioSource>()!;
        Assert.Equal((8f, true, 0), (music.Value, sound.IsOn, window.Value));

        // a press on the track's left end puts the value there
        var track = OnScreen(music.SceneObject);
        // Two pixels inside the left edge hit the track and still round to 0. The 720 is the
        // height of this world's screen, not yet changed at this point.
        _input.Click(new Vector2(track.XMin + 2, 720 - track.Center.Y));
        _w.Step(2);
        // The default passed to GetInt is the opposite of the expected value here and below, so a
        // preference that was never written fails the check.
        Assert.Equal((0f, 0), (music.Value, Preferences.GetInt(SoundManager.BackSoundKey, 1)));
        music.Value = 5;
        // Level 5 switches the music back on, and the source plays at 5 tenths, 0.5.
        Assert.Equal((1, 0.5f), (Preferences.GetInt(SoundManager.BackSoundKey, 0), source.Volume));
        Assert.Equal("5", Find("Level").GetComponent<Velmor.Text>()!.Value);

        var said = sound.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!;
        Assert.Equal("开 On", said.Value);
        Click(sound.SceneObject);
        Assert.Equal((false, 0), (sound.IsOn, Preferences.GetInt(SoundManager.SoundEffectKey, 1)));
        Assert.Equal("关 Off", said.Value);

        Click(window.SceneObject);
        Assert.True(window.IsExpanded);
        // The open list is an object of its own, found by name; its third entry, index 2, stands
        // for 1920 × 1080.
        Click(Find("Dropdown List").Transform.Find("Content")!.GetChild(2).SceneObject);
        Assert.Equal((2, 1920, 1080), (window.Value, Screen.Width, Screen.Height));

        Click(Find("CloseButton"));
        Assert.Null(SceneObject.Find("Settings"));
        // Opened again, the box and its caption both say the sounds are off.
        Click(Find("SettingsButton"));
        var again = Find("SoundEffects");
        Assert.False(again.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("关 Off", again.Transform.Find("Caption")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    [Theory]
    [InlineData("TitleScreen")]
    [InlineData("OfficeScreen")]
    public void Escape_closes_the_settings_after_the_window_sizes_open_list(string screen)
    {
        StartGame();
        Show(screen);
        Click(Find("SettingsButton"));
        Assert.NotNull(SceneObject.Find("Settings"));
        // With no list open, a single Escape closes the settings.
        _input.Tap(KeyCode.Escape);
        _w.Step(2);
        Assert.Null(SceneObject.Find("Settings"));

        Click(Find("SettingsButton"));
        var window = Find("WindowSize").GetComponent<Dropdown>()!;
        // Now the list is open on top, so it takes two: the first Escape folds the list and leaves
        // the settings, the second closes them.
        Click(window.SceneObject);
        Assert.True(window.IsExpanded);
        _input.Tap(KeyCode.Escape);
        _w.Step(2);
        Assert.False(window.IsExpanded);
        Assert.NotNull(SceneObject.Find("Settings"));
        _input.Tap(KeyCode.Escape);
        _w.Step(2);
        Assert.Null(SceneObject.Find("Settings"));
        Assert.NotNull(SceneObject.Find("SettingsButton"));   // the screen stays
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    [Fact]
    public void The_login_field_takes_pasted_text_and_a_long_pinyin_stays_inside_the_panel()
    {
        StartGame();
        Show("LoginScreen");
        var field = Find("NameField").GetComponent<InputField>()!;
        // The click gives the field the focus, without which the paste would not reach it.
        Click(field.SceneObject);
        Clipboard.Text = "欧阳庄爽霜双庄爽霜双庄爽";
        // Control is held across the frames that handle V and then released, as SetKey would
        // otherwise keep it down.
        _input.SetKey(KeyCode.LeftControl, true);
        _input.Tap(KeyCode.V);
        _w.Step(2);
        _input.SetKey(KeyCode.LeftControl, false);
        _w.Step(2);

        Assert.Equal("欧阳庄爽霜双庄爽霜双庄爽", field.Value);
        var pinyin = Find("Pinyin").GetComponent<Velmor.Text>()!;
        Assert.StartsWith("拼音 Ou Yang Zhuang", pinyin.Value);
        // the drawn glyphs, not only the label's rectangle, stay inside the panel
        var panel = OnScreen(Find("UI/Login/Panel"));
        var verts = pinyin.CachedTextGenerator.Verts;
        Assert.NotEmpty(verts);
        // Glyph positions are local to the label, so they are transformed to the space in which
        // the panel's rectangle is measured.
        float left = verts.Min(v => pinyin.Transform.TransformPoint(v.Position).X), right = verts.Max(v => pinyin.Transform.TransformPoint(v.Position).X);
        Assert.True(panel.XMin <= left && right <= panel.XMax, $"the pinyin runs from {left} to {right}, out of the panel {panel}");
        Assert.True(pinyin.CachedTextGenerator.LineCount >= 2, "the twelve syllables take a second line");
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    /// <summary>
    /// Each Chinese character becomes a syllable of its own, while a run of other characters stays
    /// whole: "Bob林" gives "Bob Lin" and "a中1" gives "a Zhong 1". Blanks at the ends go and
    /// repeated ones shrink to one, so "  王  小 " gives "Wang Xiao".
    /// </summary>
    [Theory]
    [InlineData("林小港", "Lin Xiao Gang")]
    [InlineData("林小港 Lee", "Lin Xiao Gang Lee")]
    [InlineData("Bob林", "Bob Lin")]
    [InlineData("a中1", "a Zhong 1")]
    [InlineData("林·月", "Lin · Yue")]
    [InlineData("  王  小 ", "Wang Xiao")]
    [InlineData("Lee", "Lee")]
    [InlineData("", "")]
    public void Names_read_in_syllables_with_a_space_between_on_the_login_screen_and_for_couriers_met_on_the_chat(string name, string latin)
    {
        StartGame();
        Show("LoginScreen");
        Find("NameField").GetComponent<InputField>()!.Value = name;
        _w.Step();
        Assert.Equal(latin == "" ? "" : "拼音 " + latin, Find("Pinyin").GetComponent<Velmor.Text>()!.Value);
        // The same reading is asked of the roster, but only for names that are not blank. The name
        // is pasted into a quoted Lua string, so test names must not contain a single quote or a
        // backslash.
        if (name.Trim() != "") Assert.Equal(latin, Lua($"return require('Office.Roster').Find('{name}').latin"));
    }

    [Fact]
    public void The_login_field_holds_the_last_login_then_what_was_typed_before_going_back()
    {
        StartGame();
        // Stored before the screen is shown, because the field takes its first value when the
        // screen is built.
        Preferences.SetString("LanternHarbour.CourierName", "林小港");
        Show("LoginScreen");
        var field = Find("NameField").GetComponent<InputField>()!;
        Assert.Equal("林小港", field.Value);
        Assert.Equal("拼音 Lin Xiao Gang", Find("Pinyin").GetComponent<Velmor.Text>()!.Value);

        // From here the stored login and the typed name differ, so the second visit shows which of
        // them wins: the typed one.
        field.Value = "王小雨";
        Click(Find("BackButton"));
        Assert.Null(SceneObject.Find("NameField"));
        Show("LoginScreen");
        Assert.Equal("王小雨", Find("NameField").GetComponent<InputField>()!.Value);
        Assert.Equal("拼音 Wang Xiao Yu", Find("Pinyin").GetComponent<Velmor.Text>()!.Value);
        Assert.Empty(_w.Texts(LogType.Exception));
    }

    /// <summary>
    /// The doubled backslash leaves \n in the text, which Lua turns into a line break when it reads
    /// the quoted string. The null case shows the screen without any content.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("港务处告示 Harbour office notice\\n今晚灯笼节，码头东侧的包裹请在日落前送达。\\nLantern festival tonight: parcels for the east quay must arrive before sunset.")]
    public void The_offline_button_never_lies_over_the_notice(string? notice)
    {
        StartGame();
        Show("LoginScreen", notice is null ? "game.content = nil" : $"game.content = {{ notice = \"{notice}\" }}");
        var button = OnScreen(Find("OfflineButton"));
        var text = LuaHelper.GetChildByName(Find("UI/Login"), "Notice")!.GetComponent<Velmor.Text>()!;
        var lines = text.PreferredHeight;
        var noticeRect = OnScreen(text.SceneObject);
        Assert.False(Overlap(button, noticeRect), $"the button {button} lies over the notice {noticeRect}");
        // The rectangle must also be as high as the wrapped lines need, or the text could run out
        // of it onto the button. One pixel is allowed for rounding.
        Assert.True(noticeRect.Height >= lines - 1, $"the notice's {lines} pixels of lines get {noticeRect.Height}");
    }

    [Fact]
    public void The_title_status_line_is_clear_of_the_water_lines()
    {
        // The title screen is what the game opens with, so no Show is needed.
        StartGame();
        var status = OnScreen(Find("Status"));
        foreach (var line in new[] { "Shimmer", "Shimmer2", "Horizon", "Sea", "Pier" })
            Assert.False(Overlap(status, OnScreen(Find($"UI/Title/{line}"))), $"the status line {status} crosses {line}");
        Assert.False(Overlap(status, OnScreen(Find("StartButton"))));
    }

    [Theory]
    [InlineData("", "Type the courier's name first")]
    [InlineData("   ", "Type the courier's name first")]
    public void A_login_message_stays_through_the_pings_that_follow(string name, string message)
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only once
        // the listener has started.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        StartGame(((IPEndPoint)server.LocalEndpoint).Port);
        Show("LoginScreen");
        // Blocks until a client is there, so it comes after the game has been started with this
        // port and stepped.
        using var peer = server.AcceptTcpClient();
        // The script notices the connection only while frames run, so it gets up to 100 of them
        // and the loop ends early once the state is "connected".
        for (int i = 0; i < 100 && (string?)Lua("return require('Net.CourierLink').state") != "connected"; i++) _w.Step();
        var error = Find("Error").GetComponent<Velmor.Text>()!;
        Assert.Equal("", error.Value);

        Find("NameField").GetComponent<InputField>()!.Value = name;
        Click(Find("LoginButton"));
        _w.Step(2);
        Assert.Contains(message, error.Value);
        for (int ms = 3; ms <= 5; ms++)
        {
            // Stands in for a ping reply by setting the value and calling the link's change
            // callback. It is done three times, with 3, 4 and 5 ms, so the label must end at 5
            // while the error text outlives each refresh.
            Lua($"local Link = require 'Net.CourierLink' Link.pingMs = {ms} Link.onChange(Link)");
            _w.Step(2);
        }
        Assert.Equal($"延迟 Ping: 5 ms", Find("Ping").GetComponent<Velmor.Text>()!.Value);
        Assert.Contains(message, error.Value);
    }

    [Fact]
    public void After_a_disconnect_the_old_ping_is_gone()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        StartGame(((IPEndPoint)server.LocalEndpoint).Port);
        Show("LoginScreen");
        using var peer = server.AcceptTcpClient();
        for (int i = 0; i < 100 && (string?)Lua("return require('Net.CourierLink').state") != "connected"; i++) _w.Step();
        Lua("local Link = require 'Net.CourierLink' Link.pingMs = 42 Link.onChange(Link)");
        var ping = Find("Ping").GetComponent<Velmor.Text>()!;
        // No frame lies between the callback and this check: the callback itself writes the label.
        Assert.Equal("延迟 Ping: 42 ms", ping.Value);

        peer.Client.Shutdown(SocketShutdown.Both);
        peer.Close();
        // Closing a socket reaches the other side in real time, so each of up to 200 frames is
        // followed by a short sleep.
        for (int i = 0; i < 200 && (string?)Lua("return require('Net.CourierLink').state") == "connected"; i++)
        {
            _w.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("closed", Lua("return require('Net.CourierLink').state"));
        Assert.Equal("延迟 Ping: –", ping.Value);
    }
}
