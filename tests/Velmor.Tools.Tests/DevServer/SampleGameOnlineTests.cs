/*
 * Packs the sample game and its downloadable content, starts a dev server inside the test process
 * and runs Velmor.Client.dll as a child process against it. InitializeAsync fills the shared
 * fields before a test and DisposeAsync clears up after it; xUnit makes a new instance for each
 * test case, so a case may spoil the served files without putting them back. A test writes a data
 * folder with DataFolder, calls RunClient, which blocks until the client has exited, and then
 * checks the returned log lines with InOrder. Screenshot tests go on to count coloured pixels
 * through PixelCounter, and some tests also read the server's side from _serverLog.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Velmor.DevServer;
using Velmor.Pack;

namespace Velmor.Tools.Tests.DevServer;

/// <summary>
/// The packed sample game run in the real client against a real dev server on free loopback ports. The game's
/// autoplay file plays the screens (start, update check, login) and quits; game.log and the server's log say
/// what happened.
/// </summary>
public sealed class SampleGameOnlineTests : IAsyncLifetime
{
    /// <summary>
    /// Everything a test writes lies below this folder, whose name is unique, so parallel runs do
    /// not meet and one delete removes it all.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("velmor-online-").FullName;
    /// <summary>
    /// Concurrent because the server logs from other threads while the test thread is blocked in
    /// RunClient.
    /// </summary>
    readonly ConcurrentQueue<string> _serverLog = new();
    Velmor.DevServer.DevServer _server = null!;
    string _streaming = null!, _www = null!;
    /// <summary>
    /// Its paths lead to the files the server hands out; the tests of bad content overwrite or
    /// delete them before the client starts.
    /// </summary>
    DevContentResult _pack = null!;

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest folder that holds Velmor.slnx, so the
    /// depth of the build output does not matter.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        // Reached when the climb has passed the drive's root, where Parent is null.
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }

    static string Game => Path.Combine(RepositoryRoot(), "game");

    public async Task InitializeAsync()
    {
        _streaming = Path.Combine(_dir, "StreamingAssets");
        _www = Path.Combine(_dir, "www");
        // Both packers sign with the key whose public half RunClient hands to the client; a pack
        // signed with another key is refused there.
        new Packer(Game, _streaming, TestKeys.Signing).Run();
        _pack = DevContentPacker.Run(Path.Combine(Game, "DevContent"), _www, TestKeys.Signing);
        // Port 0 lets the system pick a free port, so the tests must take the real numbers from
        // _server.TcpPort and _server.HttpPort after the start.
        _server = await Velmor.DevServer.DevServer.StartAsync(new DevServerOptions
        {
            TcpPort = 0, HttpPort = 0, ContentRoot = _www, UploadDir = Path.Combine(_dir, "uploads"), Log = _serverLog.Enqueue,
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer serves from the folder that the next line
        // deletes.
        await _server.DisposeAsync();
        // A file that is still held open leaves the folder behind but does not fail a test that
        // has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A data folder whose persistent part points the game at a server and turns autoplay on.</summary>
    string DataFolder(string name, int tcpPort, int httpPort, string autoplay)
    {
        // The folder is new for each test, so a name has to differ only from the other names under
        // _dir, such as "www" and "uploads".
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(data, "Persistent"));
        // Doubled braces stand for single ones in an interpolated string: ports 5000 and 8080 give
        // {"tcpPort":5000,"httpPort":8080}.
        File.WriteAllText(Path.Combine(data, "Persistent", "dev-server.json"), $"{{\"tcpPort\":{tcpPort},\"httpPort\":{httpPort}}}");
        // Written as it stands, so the caller must pass valid JSON; WriteAllText uses UTF-8, which
        // keeps the Chinese names whole.
        File.WriteAllText(Path.Combine(data, "Persistent", "autoplay.json"), autoplay);
        return data;
    }

    /// <summary>
    /// The spread puts the parts after the fixed folder: "Log", "game.log" gives
    /// data/Persistent/Log/game.log.
    /// </summary>
    string Persistent(string data, params string[] parts) => Path.Combine([data, "Persistent", .. parts]);

    /// <summary>Runs the client headless in real time until the game quits; returns the lines of game.log as "LEVEL message".</summary>
    List<string> RunClient(string data) => RunClient(data, "--headless");

    /// <summary>
    /// A call with the data folder alone binds to the overload above. Options given here replace
    /// "--headless" rather than add to it, which is how the screenshot tests get a window.
    /// </summary>
    List<string> RunClient(string data, params string[] options)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the client runs on
        // the same host as the tests; otherwise "dotnet" is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The client must have been built into the tests' own output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll"));
        // ArgumentList quotes each item itself, so paths with spaces, such as the data folder
        // "bad-other pack", arrive as one argument.
        foreach (var a in options.Concat(["--data", data, "--streaming", _streaming, "--content-key", TestKeys.PublicKeyFile(_dir)])) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained from the start: a child that fills an unread pipe blocks on its
        // next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Killing the whole tree closes the child's end of the pipe, so stdout.Result below
            // completes and its text can go into the message.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not quit: " + stdout.Result);
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        // Read only after the exit, when the client can add nothing more.
        var log = File.ReadAllText(Persistent(data, "Log", "game.log"), Encoding.UTF8);
        // A log line has three fields parted by '#'. The limit of 3 keeps any later '#' in the
        // message: "x#INFO#a#b" becomes "INFO a#b". Lines with fewer than two '#', such as the
        // further lines of a message that spans several, are dropped.
        return log.Split('\n').Select(l => l.Split('#', 3)).Where(parts => parts.Length == 3)
            .Select(parts => parts[1] + " " + parts[2].TrimEnd('\r')).ToList();
    }

    /// <summary>Each pattern matches a later line than the one before (regular expressions over "LEVEL message").</summary>
    static void InOrder(List<string> lines, params string[] patterns)
    {
        // One before the first line, so that the first search starts at 0.
        int at = -1;
        foreach (var pattern in patterns)
        {
            // Takes the earliest match, which leaves the most lines for later patterns, so an
            // order that exists is found. Lines between matches are ignored: patterns A, B over
            // the lines A, x, B move "at" from -1 to 0 to 2. After a match on the last line the
            // search starts at Count, which FindIndex allows and answers with -1.
            int next = lines.FindIndex(at + 1, l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern));
            // A miss gives -1, which is not greater than "at" even for the first pattern.
            Assert.True(next > at, $"no line matching \"{pattern}\" after line {at} in:\n{string.Join("\n", lines)}");
            at = next;
        }
    }

    /// <summary>Counts the pixels of a screenshot that match, over a region in pixels with y from the top.</summary>
    static Func<int, int, int, int, Func<Velmor.Color32, bool>, int> PixelCounter(string png)
    {
        // The 1 by 1 size is only a start; loading the image gives the texture the picture's size,
        // on which the flip below depends.
        var shot = new Velmor.Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)));
        // The picture is decoded once and kept by the returned function, so a test can count many
        // regions cheaply. The upper bounds are excluded: x 345 to 935 is 590 columns.
        return (x0, x1, y0, y1, match) =>
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(shot.GetPixel32(x, shot.Height - 1 - y))) n++;
            return n;
        };
    }

    /// <summary>
    /// The level opens each line that RunClient returns, so a prefix test is enough; warnings pass.
    /// </summary>
    static void NoErrors(List<string> lines) =>
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("FATAL", StringComparison.Ordinal));

    /// <summary>
    /// Two runs share one data folder. The first starts from half a pack and must fetch the rest;
    /// the second starts from what the first installed and must fetch no pack.
    /// </summary>
    [Fact]
    public void The_game_resumes_the_content_download_extracts_it_logs_in_and_pings_then_finds_it_up_to_date()
    {
        string data = DataFolder("online", _server.TcpPort, _server.HttpPort, "{\"name\":\"林小港\",\"quitAfter\":4}");
        // An interrupted earlier run left the first half of the pack.
        byte[] zip = File.ReadAllBytes(_pack.PackPath);
        // Rounds down, so for 101 bytes the partial file holds bytes 0 to 49 and the request must
        // start at byte 50.
        int half = zip.Length / 2;
        // The client resumes only what it finds under the name it gives its own download, so this
        // path has to match that name exactly.
        string partial = Persistent(data, "Downloads", $"content-{_pack.Version}.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, zip[..half]);

        var lines = RunClient(data);

        string v = _pack.Version;
        // The sequence shows that the pack is checked before it is extracted and installed before
        // the game connects. "installed nil" comes from the fresh data folder, which has no
        // content-version.json yet.
        InOrder(lines,
            "^INFO Lantern Harbour: a gull crosses the title \\(4 frames\\)$",
            "^INFO Lantern Harbour: screen Screens.TitleScreen$",
            "^INFO Lantern Harbour: start pressed$",
            $"^INFO Lantern Harbour: checking content version at http://127.0.0.1:{_server.HttpPort}/files/content/version.json$",
            $"^INFO Lantern Harbour: content version {v} on the server, installed nil$",
            $"^INFO Lantern Harbour: downloading content pack {v} from .*, resuming at {half} of {zip.Length} bytes$",
            $"^INFO Lantern Harbour: content pack {v} downloaded, {zip.Length} bytes, digest checked$",
            $"^INFO Lantern Harbour: content pack {v} extracted, 7 entries into ",
            // The login screen connects as it opens, so its line follows the connect's.
            $"^INFO start connect server host:127.0.0.1, port:{_server.TcpPort}, isIPv6:False$",
            "^INFO Lantern Harbour: screen Screens.LoginScreen$",
            "^INFO check network rtn:10000$",
            "^INFO Lantern Harbour: ping \\d+ ms$",
            "^INFO Lantern Harbour: logged in as 林小港 \\(Lin Xiao Gang\\), session \\d+$",
            "^INFO Lantern Harbour: screen Screens.OfficeScreen$",
            "^INFO Lantern Harbour: autoplay quits \\(reached Office\\)$",
            "^INFO Lantern Harbour: goodbye$");
        NoErrors(lines);
        // Logged by the connection as it completes, before or after the screen's line.
        Assert.Single(lines, "INFO connect server succ");

        // The server sent only the missing half, and saw the login and the pings.
        var server = _serverLog.ToArray();
        // The range starts at the first missing byte and has no end, which asks for the rest of
        // the file.
        Assert.Contains(server, l => l.StartsWith($"http GET /files/content/content-{v}.zip range=bytes={half}-", StringComparison.Ordinal));
        Assert.Contains(server, l => l.Contains("<- login ") && l.Contains("server=1/1"));
        // Two or more replies show that pinging goes on after the first answer; the client's log
        // could not show that.
        Assert.True(server.Count(l => l.Contains("-> pong")) >= 2, string.Join("\n", server));
        // Pings go on every few seconds, but only the first reaches the log.
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^INFO Lantern Harbour: ping \\d+ ms$"));
        // The pack is installed where the game reads it, and the download is gone.
        foreach (var file in new[] { "notice.txt", "Notices/tides.txt", "Notices/weather.txt", "Notices/news.txt", "Parcels/parcels.tsv" })
            Assert.Equal(File.ReadAllText(Path.Combine(Game, "DevContent", file)), File.ReadAllText(Persistent(data, "Content", file)));
        Assert.False(File.Exists(partial));
        // The second run reads this version back and reports it as the installed one.
        Assert.Equal(v, JsonNode.Parse(File.ReadAllText(Persistent(data, "content-version.json")))!["version"]!.GetValue<string>());

        // The next start finds the content current and downloads nothing.
        int before = _serverLog.Count;
        lines = RunClient(data);
        InOrder(lines,
            $"^INFO Lantern Harbour: content version {v} on the server, installed {v}$",
            $"^INFO Lantern Harbour: content pack {v} is up to date$",
            "^INFO Lantern Harbour: screen Screens.OfficeScreen$");
        NoErrors(lines);
        Assert.DoesNotContain(_serverLog.Skip(before), l => l.Contains(".zip"));
    }

    [Fact]
    public void From_the_office_the_courier_reaches_the_quay_and_the_title_content_is_released()
    {
        string data = DataFolder("quay", _server.TcpPort, _server.HttpPort, "{\"name\":\"Ada\",\"stopAt\":\"Quay\",\"quitAfter\":2}");

        var lines = RunClient(data);

        // The title's bundle must load first and may go only after the quay has been entered. The
        // fourth pattern names just the bracketed parts of the loading line and skips the Chinese
        // words between them.
        InOrder(lines,
            "^INFO \\[rmgr\\]load asset all moduleName:Title, abName:UI/Title/TitleAtlas.png$",
            "^INFO Lantern Harbour: screen Screens.OfficeScreen$",
            "^INFO Lantern Harbour: to the quay$",
            "^INFO \\[rmgr\\].*\\[Quay\\].*\\[scene_quay\\]",
            "^INFO Lantern Harbour: entered Quay$",
            "^INFO \\[rmgr\\]unload group groupName:Title$",
            "^INFO \\[rmgr\\]unload asset assetName:ui_title succ$",
            "^INFO Lantern Harbour: autoplay quits \\(reached Quay\\)$");
        NoErrors(lines);
        // NoErrors looks at levels only; this catches the text of an unhandled script error logged
        // at any level.
        Assert.DoesNotContain(lines, l => l.Contains("uncatch error"));
    }

    [Fact]
    public void Without_a_server_the_game_says_so_and_stays_on_the_login_screen_with_a_retry()
    {
        // Nothing listens on these ports once FreePort has closed its listener, so connections to
        // them are refused.
        int tcp = FreePort(), http = FreePort();
        string data = DataFolder("offline", tcp, http, "{\"name\":\"林小港\",\"stopAt\":\"Login\",\"quitAfter\":3}");

        var lines = RunClient(data);

        // Both failures are expected as warnings: the failed update must not block the way to the
        // login screen, and the failed connection must leave the game there.
        InOrder(lines,
            "^INFO Lantern Harbour: screen Screens.UpdateScreen$",
            $"^WARN Lantern Harbour: update failed: .*Cannot reach the dev server at http://127.0.0.1:{http} \\(ConnectFailure\\)",
            "^INFO Lantern Harbour: update skipped$",
            "^INFO Lantern Harbour: screen Screens.LoginScreen$",
            $"^WARN Lantern Harbour: cannot reach the dev server at 127.0.0.1:{tcp}$",
            "^INFO Lantern Harbour: autoplay quits \\(reached Login\\)$");
        Assert.DoesNotContain(lines, l => l.Contains("Screens.OfficeScreen"));
        Assert.DoesNotContain(lines, l => l.Contains("uncatch error"));
    }

    [Fact]
    public void A_window_screenshot_of_the_login_screen_shows_the_typed_name_its_pinyin_and_the_connection()
    {
        // The regions below are measured for this window size, so the two must change together.
        const int W = 1280, H = 720;
        string data = DataFolder("window", _server.TcpPort, _server.HttpPort, "{\"name\":\"林小港\",\"stopAt\":\"Login\"}");
        string png = Path.Combine(_dir, "login.png");

        // The autoplay text has no "quitAfter"; the length of the run is given in frames instead.
        var lines = RunClient(data, "--frames", "240", "--width", $"{W}", "--height", $"{H}", "--screenshot", png);

        // The ping line proves that the connection was up during the run, as the check of the
        // connected state needs.
        InOrder(lines, "^INFO Lantern Harbour: screen Screens.LoginScreen$", "^INFO Lantern Harbour: ping \\d+ ms$");
        // Regions in pixels, y from the top.
        var Count = PixelCounter(png);
        static bool Green(Velmor.Color32 c) => c.G > 190 && c.R < 180 && c.B > 110 && c.B < 200;
        static bool Field(Velmor.Color32 c) => c.R < 30 && c.G < 30 && c.B > 30 && c.B < 55;

        // The panel is a column: the field, the pinyin under it (wrapping at the panel's width), then the connection.
        Assert.True(Count(345, 935, 220, 268, Field) > 8000, "the name field's panel");
        Assert.True(Count(350, 470, 225, 264, Paper) > 150, "the typed name in the field");
        Assert.True(Count(500, 780, 278, 310, Gold) > 300, "the pinyin under the field");
        Assert.True(Count(440, 840, 312, 344, Green) > 300, "the connected state");
    }

    [Fact]
    public void A_window_screenshot_of_the_quay_shows_the_courier_the_pet_following_and_the_rope()
    {
        const int W = 1280, H = 720;
        // Walks through the lantern's trigger and stops beside the rope, the pet behind.
        string data = DataFolder("quay-window", _server.TcpPort, _server.HttpPort,
            "{\"name\":\"Ada\",\"stopAt\":\"Quay\",\"walk\":[[-3.5,1.5],[-3.5,5.6],[-2.0,2.6]]}");
        string png = Path.Combine(_dir, "quay.png");

        var lines = RunClient(data, "--frames", "1150", "--width", $"{W}", "--height", $"{H}", "--screenshot", png);

        // The walk ends at (-2.0, 2.6). The pattern accepts -2.0 to -2.9 and 2.0 to 2.9, so a stop
        // at -1.9 fails. The pet's distance must print as less than 4.
        InOrder(lines, "^INFO Lantern Harbour: entered Quay$", "^INFO Lantern Harbour: the lantern swings$",
            "^INFO Lantern Harbour: autoplay walked to -2\\.\\d, 2\\.\\d$", "^INFO Lantern Harbour: the pet is [0-3]\\.\\d from the courier$");
        NoErrors(lines);
        var Count = PixelCounter(png);
        // Compares the channels with each other as well as with a floor, so lit and shaded cloth
        // both count: (40, 70, 100) passes, as 100 is over 40 + 50 and 70 + 25.
        static bool Coat(Velmor.Color32 c) => c.B > 80 && c.B > c.R + 50 && c.B > c.G + 25;
        static bool Fur(Velmor.Color32 c) => c.R > 170 && c.G is > 90 and < 160 && c.B < 90 && c.R - c.G > 50;
        static bool Rope(Velmor.Color32 c) => c.R > 190 && c.G > 165 && c.B is > 100 and < 170;

        // The courier stands to the right of the rope, the crates farther right, the pet below and beside him.
        int coat = Count(560, 720, 220, 440, Coat), fur = Count(400, 880, 300, H, Fur), rope = Count(0, 600, 0, H, Rope);
        // All three counts go into each message, so one failure shows whether the whole picture is
        // off or just one figure.
        string counts = $"coat {coat}, fur {fur}, rope {rope}";
        // The camera trails the courier, so the courier stands in the middle of the picture.
        Assert.True(coat > 2500, "the courier in the middle: " + counts);
        Assert.True(fur > 300, "the pet: " + counts);
        Assert.True(rope > 500, "the rope: " + counts);
    }

    // What a bad version file or pack on the server does: the game names the fault and installs nothing.
    [Fact]
    public void In_the_office_chat_goes_through_the_servers_relay_and_comes_back_as_rows()
    {
        string data = DataFolder("chat", _server.TcpPort, _server.HttpPort,
            "{\"name\":\"林小港\",\"quitAfter\":3,\"office\":{\"tab\":2,\"say\":[\"你好 <u>hello</u>\",\"<color=#F28C7A>second</color>\"]}}");

        var lines = RunClient(data);

        // The same pattern twice demands two separate lines, because each search starts after the
        // last match.
        InOrder(lines, "^INFO Lantern Harbour: screen Screens.OfficeScreen$",
            "^INFO Lantern Harbour: chat from 林小港$", "^INFO Lantern Harbour: chat from 林小港$", "^INFO Lantern Harbour: goodbye$");
        NoErrors(lines);
        var server = _serverLog.ToArray();
        // Two messages in and two out, with a single client connected, show that the relay neither
        // drops nor doubles a message.
        Assert.Equal(2, server.Count(l => l.Contains("<- chat ")));
        Assert.Equal(2, server.Count(l => l.Contains("-> chat ")));
    }

    [Fact]
    public void A_window_screenshot_of_the_office_shows_the_parcel_list_half_scrolled_beside_the_satchel()
    {
        const int W = 1280, H = 720;
        string data = DataFolder("office-window", _server.TcpPort, _server.HttpPort,
            "{\"name\":\"林小港\",\"stopAt\":\"Office\",\"office\":{\"tab\":1,\"scroll\":0.5}}");
        string png = Path.Combine(_dir, "office.png");

        var lines = RunClient(data, "--frames", "420", "--width", $"{W}", "--height", $"{H}", "--screenshot", png);

        InOrder(lines, "^INFO Lantern Harbour: parcel list of 5000 parcels$", "^INFO Lantern Harbour: screen Screens.OfficeScreen$",
            "^INFO Lantern Harbour: parcel list scrolled to P\\d{4}$");
        NoErrors(lines);
        // Set VELMOR_KEEP_SHOT to a file path to keep the picture for a look; the one under _dir
        // is deleted after the test. The copy is made before the pixel checks, so it survives
        // their failure.
        if (Environment.GetEnvironmentVariable("VELMOR_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(png, keep, overwrite: true);
        var Count = PixelCounter(png);
        static bool Stamp(Velmor.Color32 c) => c.R > 160 && c.G < 70 && c.B < 70;
        // The last condition asks for a clear brown: (160, 110, 100) is inside all three ranges
        // but fails, as red leads blue by only 60.
        static bool Parcel(Velmor.Color32 c) => c.R is > 150 and < 230 && c.G is > 100 and < 170 && c.B is > 40 and < 110 && c.R - c.B > 70;

        // Regions in pixels, y from the top: the list on the left, the satchel with its stamps on the right.
        int weights = Count(250, 830, 260, 580, Gold), names = Count(130, 830, 260, 580, Paper);
        int parcels = Count(60, 830, 260, 580, Parcel), stamp = Count(1110, 1190, 300, 380, Stamp);
        string counts = $"weights {weights}, names {names}, parcel icons {parcels}, stamp {stamp}";
        Assert.True(names > 1500, "the parcels' names: " + counts);
        Assert.True(weights > 120, "the weights in gold: " + counts);
        Assert.True(parcels > 3000, "parcel icons: " + counts);
        Assert.True(stamp > 300, "the stamps source: " + counts);
        // Halfway down the 5,000: the window holds the middle lines.
        int first = int.Parse(lines.Single(l => l.StartsWith("INFO Lantern Harbour: parcel list scrolled to P", StringComparison.Ordinal))[^4..]);
        // Half of 5,000 is 2,500. The top line of a window on the middle lies somewhat before
        // that, so the range reaches further down than up.
        Assert.InRange(first, 2300, 2600);
    }

    /// <summary>
    /// Gold and Paper cannot both match a pixel: Gold needs blue below 140 and Paper above 180, so
    /// (230, 210, 120) is Gold and (230, 210, 190) is Paper.
    /// </summary>
    static bool Gold(Velmor.Color32 c) => c.R > 200 && c.G > 150 && c.B < 140;
    static bool Paper(Velmor.Color32 c) => c.R > 200 && c.G > 200 && c.B > 180;
    // The brown dog's light belly and muzzle; no parcel icon has this colour.
    static bool Belly(Velmor.Color32 c) => c.R > 200 && c.G is > 165 and < 195 && c.B is > 120 and < 155;
    // The ginger cat's fur.
    static bool Ginger(Velmor.Color32 c) => c.R > 200 && c.G is > 120 and < 170 && c.B < 90;

    /// <summary>A tab, and what its window shows: regions (x0, x1, y0, y1 from the top) with the least count of matching pixels.</summary>
    public static TheoryData<int, string, (int, int, int, int, string, int)[]> OfficeTabs => new()
    {
        { 2, "the chat rows and the tip beside them", [(60, 830, 260, 540, "paper", 1500), (850, 1210, 390, 450, "muted", 300)] },
        { 3, "the first courier's page with the page marks and the player's ginger cat", [(560, 900, 280, 345, "gold", 600), (560, 720, 555, 578, "gold", 120), (350, 510, 320, 480, "ginger", 4000)] },
        { 4, "the brown dog in the centre of the carousel, named under it", [(540, 740, 290, 500, "belly", 1500), (500, 780, 518, 556, "gold", 400)] },
    };

    [Theory]
    [MemberData(nameof(OfficeTabs))]
    public void A_window_screenshot_of_each_office_tab_shows_its_widgets(int tab, string what, (int, int, int, int, string, int)[] regions)
    {
        // Only {tab} is filled in here; for tab 3 the text ends in "office":{"tab":3}}.
        string data = DataFolder("office-tab" + tab, _server.TcpPort, _server.HttpPort,
            $"{{\"name\":\"林小港\",\"stopAt\":\"Office\",\"office\":{{\"tab\":{tab}}}}}");
        string png = Path.Combine(_dir, $"office-tab{tab}.png");

        var lines = RunClient(data, "--frames", "360", "--width", "1280", "--height", "720", "--screenshot", png);

        InOrder(lines, "^INFO Lantern Harbour: screen Screens.OfficeScreen$");
        NoErrors(lines);
        var count = PixelCounter(png);
        static bool Muted(Velmor.Color32 c) => c.B > 150 && c.B > c.R + 15 && c.G > 130;
        foreach (var (x0, x1, y0, y1, colour, least) in regions)
        {
            // "muted" gets its match from the last arm, so a new colour name in OfficeTabs needs
            // an arm of its own.
            Func<Velmor.Color32, bool> match = colour switch { "gold" => Gold, "paper" => Paper, "belly" => Belly, "ginger" => Ginger, _ => Muted };
            int n = count(x0, x1, y0, y1, match);
            Assert.True(n >= least, $"{what}: {n} {colour} pixels in ({x0}..{x1}, {y0}..{y1}), at least {least}");
        }
    }

    /// <summary>
    /// The first value picks the fault in the test's switch. The second is a regular expression
    /// joined to the end of a longer pattern, so literal brackets and dots in it are escaped.
    /// </summary>
    public static TheoryData<string, string> BadServerContent => new()
    {
        { "md5", "content pack is damaged \\(digest differs\\); retry to download it again" },
        { "pack", "The version file at .* is unusable: bad \"pack\"" },
        { "json", "The version file at .* is unusable: not JSON" },
        { "size", "The version file at .* is unusable: bad \"size\"" },
        // The server is consistent with itself, but the pack is not the one the packer signed.
        { "other pack", "The content pack failed its signature check: content-.*\\.zip \\(.*\\) refused: its SHA-256 differs from the signed content list" },
        { "foreign list", "The content pack failed its signature check: content list .* refused: it is signed by key .*, which this client does not trust" },
        { "unsigned list", "The content pack failed its signature check: content list .* refused: it is not signed" },
        { "no list", "Cannot fetch the pack's signed list .*content-.*\\.list .*HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(BadServerContent))]
    public void A_bad_version_file_or_pack_is_reported_and_nothing_is_installed(string fault, string message)
    {
        // Starts from the packer's valid version file, so most cases differ from good content in
        // one point only.
        var version = JsonNode.Parse(File.ReadAllText(_pack.VersionPath))!.AsObject();
        // "json" has no arm and takes the last one. The false digest is 24 Base64 characters,
        // which decode to 16 bytes, the length of an MD5 digest, so it is well formed and fails
        // only when compared. OtherPack and SpoilList also change files on disk before they return
        // the text to serve.
        string text = fault switch
        {
            "md5" => Replace(version, "md5", "AAAAAAAAAAAAAAAAAAAAAA=="),
            "pack" => Replace(version, "pack", "../../escape.zip"),
            "size" => Replace(version, "size", -5),
            "other pack" => OtherPack(version),
            "foreign list" or "unsigned list" or "no list" => SpoilList(fault, version),
            _ => "<html>not a version</html>",
        };
        File.WriteAllText(_pack.VersionPath, text);
        string data = DataFolder("bad-" + fault, _server.TcpPort, _server.HttpPort, "{\"stopAt\":\"Update\",\"quitAfter\":2}");

        var lines = RunClient(data);

        InOrder(lines, "^WARN Lantern Harbour: update failed: .*" + message);
        // An empty Content folder is allowed; any entry in it counts as installed.
        Assert.False(Directory.Exists(Persistent(data, "Content")) && Directory.EnumerateFileSystemEntries(Persistent(data, "Content")).Any());
        Assert.False(File.Exists(Persistent(data, "content-version.json")));
        // A pack that failed its check is not kept for resuming: it would never become right.
        Assert.Empty(Directory.Exists(Persistent(data, "Downloads")) ? Directory.GetFiles(Persistent(data, "Downloads")) : []);
        Assert.DoesNotContain(lines, l => l.Contains("uncatch error"));
    }

    /// <summary>Serves another archive under the pack's name, with the size and digest that match it.</summary>
    string OtherPack(JsonObject version)
    {
        // Changes the served pack without changing its length, so the "size" in the version file
        // still holds.
        var other = File.ReadAllBytes(_pack.PackPath);
        // Flips one bit in the middle byte, which is sure to change the digests.
        other[other.Length / 2] ^= 0x40;
        File.WriteAllBytes(_pack.PackPath, other);
        // With the MD5 renewed, the plain digest check passes and only the SHA-256 in the signed
        // list can give the pack away.
        return Replace(version, "md5", Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(other)));
    }

    /// <summary>
    /// Spoils only the list file and returns the version text unchanged. The "foreign list" names
    /// the right pack with its right bytes but is signed with a key made on the spot, so the signer
    /// is the only thing wrong with it.
    /// </summary>
    string SpoilList(string fault, JsonObject version)
    {
        var pack = Path.GetFileName(_pack.PackPath);
        if (fault == "no list") File.Delete(_pack.ListPath);
        else if (fault == "foreign list")
            File.WriteAllBytes(_pack.ListPath, VelmorFramework.ContentList.Sign([(pack, File.ReadAllBytes(_pack.PackPath))],
                System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256)));
        else
        {
            var text = File.ReadAllText(_pack.ListPath);
            // Cuts from the last "signature " to the end, so the entries stay and only the
            // signature is lost.
            File.WriteAllText(_pack.ListPath, text[..text.LastIndexOf("signature ", StringComparison.Ordinal)]);
        }
        return version.ToJsonString();
    }

    /// <summary>
    /// Works on a copy, so the caller's object keeps its values. JsonNode converts implicitly from
    /// string and int, which lets callers pass a text or -5.
    /// </summary>
    static string Replace(JsonObject version, string key, JsonNode value)
    {
        var copy = version.DeepClone().AsObject();
        copy[key] = value;
        return copy.ToJsonString();
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Must be read after Start: until the listener is bound, its port is still the 0 that asks
        // for a free one.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
