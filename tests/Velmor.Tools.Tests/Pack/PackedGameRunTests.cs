/*
 * Runs the real client as a child process on the sample game, packed afresh into a temporary
 * folder, and judges it by exit code, game.log, stderr and a screenshot. Most tests follow one
 * path: pack with the test key, perhaps damage a stored file, call RunClient with a frame limit,
 * then read the log under the data folder. RunClient adds the option that makes the client trust
 * the test key. The plain-run test starts the process itself, because it must pass no folder or
 * key.
 */
using System.Diagnostics;
using System.Text;
using Velmor.Pack;

namespace Velmor.Tools.Tests.Pack;

/// <summary>Packs the sample game and runs it in the real client, headless, as a player would start it.</summary>
public sealed class PackedGameRunTests : IDisposable
{
    /// <summary>
    /// Holds the packed game, the client's data folder and the public key file, so a test leaves
    /// nothing in the repository.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("velmor-packed-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so it
    /// works at whatever depth the build output lies. Outside a checkout it throws rather than
    /// returning a wrong folder.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the client as run.sh does, trusting the key the tests pack with.</summary>
    (int Code, string Out, string Err) RunClient(params string[] args)
    {
        // DOTNET_HOST_PATH is set by the dotnet command line to its own executable, so the client
        // runs on the same host as the tests. Without it, "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll"));
        // ArgumentList quotes each argument itself, so paths with spaces arrive whole.
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--content-key");
        start.ArgumentList.Add(TestKeys.PublicKeyFile(_dir));
        using var p = Process.Start(start)!;
        // Both pipes are drained while the client runs. If they were read only after the exit, a
        // full pipe would block the client and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Two minutes is the ceiling for a hung client. The whole process tree is killed so that
        // no child keeps the temporary folder in use.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit");
        }
        // Result waits for each reader to reach the end of its stream, so output written just
        // before the exit is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_packed_game_starts_in_the_client_and_Main_lua_runs()
    {
        var streaming = Path.Combine(_dir, "StreamingAssets");
        var data = Path.Combine(_dir, "data");
        var packed = new Packer(Path.Combine(RepositoryRoot(), "game"), streaming, TestKeys.Signing).Run();
        Assert.Contains(packed.Written, f => f.LogicalName == "Lua/Main.lua");

        // The frame limit makes the client quit by itself; without it the run would last until the
        // timeout.
        var (code, _, err) = RunClient("--headless", "--frames", "120", "--data", data, "--streaming", streaming);
        Assert.True(code == 0, $"exit {code}: {err}");

        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8);
        // A log record has the form prefix#LEVEL#message. Splitting into at most three parts keeps
        // a later '#' inside the message, so "x#INFO#a#b" becomes "INFO a#b". Lines with fewer
        // than two '#' signs, such as the rest of a multi-line message, are dropped.
        var lines = log.Split('\n').Select(l => l.Split('#', 3)).Where(p => p.Length == 3).Select(p => p[1] + " " + p[2].TrimEnd('\r')).ToList();
        string[] expected =
        [
            $"INFO add search path:{streaming}, front:False",
            $"INFO add search path:{Path.Combine(data, "Persistent")}, front:False",
            $"INFO add lua search path:{streaming}, front:False",
            "INFO Lantern Harbour starting, client 1.10.0.1",
            "INFO init resourcemanager start",
            "INFO init resourcemanager end",
            "INFO Lantern Harbour: screen Screens.TitleScreen",
            "INFO Lantern Harbour: goodbye",
        ];
        // In this order, with nothing uncaught in between.
        int at = -1;
        // Each search starts just after the previous match, so other lines may come in between but
        // the order is fixed. A missing line gives -1, which is never greater than "at", so
        // absence and wrong order fail alike.
        foreach (var line in expected)
        {
            int next = lines.IndexOf(line, at + 1);
            Assert.True(next > at, $"\"{line}\" missing or out of order in:\n{log}");
            at = next;
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_screenshot_shows_the_title_screen_drawn_by_the_scripts()
    {
        // The same size goes to the client and into the pixel arithmetic below, so the regions
        // stay in step with the window.
        const int W = 1280, H = 720;
        var streaming = Path.Combine(_dir, "StreamingAssets");
        new Packer(Path.Combine(RepositoryRoot(), "game"), streaming, TestKeys.Signing).Run();
        var png = Path.Combine(_dir, "title.png");

        // There is no "--headless" here, so this test needs a machine that can open a window and
        // draw.
        var (code, _, err) = RunClient("--frames", "120", "--width", $"{W}", "--height", $"{H}",
            "--data", Path.Combine(_dir, "data"), "--streaming", streaming, "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {err}");
        // The window is left to the process's end; the game's quit still reaches the log.
        var log = File.ReadAllText(Path.Combine(_dir, "data", "Persistent", "Log", "game.log"), Encoding.UTF8);
        Assert.Contains("#INFO#Lantern Harbour: goodbye", log);

        // The 1 × 1 size is only a start: LoadImage takes on the size of the PNG, which is then
        // compared with the requested window.
        var shot = new Velmor.Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)));
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // Regions as fractions of the screen, y from the top.
        int Count(float x0, float x1, float y0, float y1, Func<Velmor.Color32, bool> match)
        {
            // Counts matching pixels in a region whose right and bottom edges are excluded. For
            // the name, x runs from 486 up to 793 and y from 216 up to 324. GetPixel32 counts rows
            // from the bottom, so row 0 from the top is read as 719.
            int n = 0;
            for (int y = (int)(y0 * H); y < (int)(y1 * H); y++)
                for (int x = (int)(x0 * W); x < (int)(x1 * W); x++)
                    if (match(shot.GetPixel32(x, H - 1 - y))) n++;
            return n;
        }
        // The colours are ranges and not exact values, which leaves room for blended glyph edges
        // and small rendering differences.
        static bool Gold(Velmor.Color32 c) => c.R > 200 && c.G > 150 && c.B < 140;
        static bool ButtonRed(Velmor.Color32 c) => c.R > 120 && c.G < 70 && c.B < 60;
        static bool Paper(Velmor.Color32 c) => c.R > 200 && c.G > 200 && c.B > 180;
        static bool Sea(Velmor.Color32 c) => c.R < 30 && c.G > 35 && c.G < 70 && c.B > 60 && c.B < 95;

        int name = Count(0.38f, 0.62f, 0.30f, 0.45f, Gold);
        Assert.True(name > 1500, $"{name} gold pixels where 灯笼港 is");
        // The upper bound is 60% of the region: 307.2 × 108 × 0.6, about 19,900 pixels. A solid
        // gold rectangle would pass the lower bound but fail this one.
        Assert.True(name < 0.24f * W * 0.15f * H * 0.6f, "the name is glyphs, not a filled box");
        Assert.True(Count(0.37f, 0.63f, 0.45f, 0.53f, Paper) > 1000, "Lantern Harbour");
        // The region holds 256 × 65 = 16,640 pixels, so about half must be red; the rest is left
        // for the label and the margins.
        Assert.True(Count(0.40f, 0.60f, 0.61f, 0.70f, ButtonRed) > 8000, "the start button");
        Assert.True(Count(0.0f, 0.2f, 0.75f, 0.9f, Sea) > 10000, "the sea");
        Assert.True(Count(0.84f, 1.0f, 0.94f, 0.99f, Paper) + Count(0.84f, 1.0f, 0.94f, 0.99f, c => c.B > 150) > 200, "the version line");
    }

    [Theory]
    [InlineData("a flipped byte in a script", "ERROR Lua/Screens/TitleScreen.lua (", "refused: its SHA-256 differs from the signed content list")]
    [InlineData("a script missing from the list", "ERROR Lua/Screens/TitleScreen.lua (", "refused: it is not in the signed content list")]
    [InlineData("a list signed by another key", "ERROR content list ", "which this client does not trust")]
    public void Content_that_fails_its_list_is_refused_by_name_in_game_log(string fault, string record, string why)
    {
        // The fault text both labels the case and selects the damage below. The first two cases
        // keep a list signed with the trusted key; the third signs the whole pack with a fresh
        // key, while RunClient still offers only the test key.
        var streaming = Path.Combine(_dir, "StreamingAssets");
        var data = Path.Combine(_dir, "data");
        using var otherKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var packed = new Packer(Path.Combine(RepositoryRoot(), "game"), streaming,
            fault == "a list signed by another key" ? otherKey : TestKeys.Signing).Run();
        // Files are stored under a name made from the logical path, so a test has to compute that
        // name to reach one.
        string Stored(string logical) => Path.Combine(streaming, VelmorFramework.FileUtils.Md5Path(logical, ".ast"));
        const string title = "Lua/Screens/TitleScreen.lua";
        if (fault == "a flipped byte in a script")
        {
            var bytes = File.ReadAllBytes(Stored(title));
            // Flipping one bit in the middle keeps the length unchanged, so only the digest can
            // reveal it. A 100-byte script would change at byte 50.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(Stored(title), bytes);
        }
        if (fault == "a script missing from the list")
        {
            // A list made with the right key for other files, as an older pack's would be.
            var files = packed.Written.Where(f => f.LogicalName is not (title or VelmorFramework.ContentList.FileName))
                .Select(f => (f.LogicalName, File.ReadAllBytes(Path.Combine(streaming, f.StoredName))));
            // The script stays on disk and only its entry is missing. The old list is left out of
            // the new one because a list cannot carry its own digest.
            File.WriteAllBytes(Stored(VelmorFramework.ContentList.FileName), VelmorFramework.ContentList.Sign(files, TestKeys.Signing));
        }

        var (code, _, err) = RunClient("--headless", "--frames", "60", "--data", data, "--streaming", streaming);

        // Refused content is reported in the log, not through the exit code.
        Assert.True(code == 0, $"{fault}: exit {code}: {err}");
        // Turning '#' into a space lets the expected "ERROR Lua/…" match the stored
        // "#ERROR#Lua/…".
        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8).Replace('#', ' ');
        Assert.Contains(record, log);
        Assert.Contains(why, log);
        // An untrusted list is reported on stderr as well as in the log.
        if (fault == "a list signed by another key") Assert.Contains(why, err);
        // Refused, so the title screen never ran.
        Assert.DoesNotContain("screen Screens.TitleScreen", log);
    }

    [Fact]
    public void Without_Main_lua_the_client_logs_the_script_error_and_still_quits_cleanly()
    {
        var streaming = Path.Combine(_dir, "empty");
        // The folder exists but is empty, so the client gets a valid search path that holds no
        // script.
        Directory.CreateDirectory(streaming);
        var data = Path.Combine(_dir, "data");

        var (code, _, err) = RunClient("--headless", "--frames", "30", "--data", data, "--streaming", streaming);

        Assert.True(code == 0, $"exit {code}: {err}");
        // The missing pack is only a warning when the folder was named on the command line; the
        // script error that follows is logged and the client still exits with 0.
        Assert.Contains($"warning: no packed game found; looked in {streaming}", err);
        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8);
        Assert.Contains("#ERROR#uncatch error, msg:", log);
        Assert.Contains("cannot open Main.lua: No such file or directory", log);
    }

    [Fact]
    public void A_plain_run_finds_the_game_run_sh_packs_or_says_where_it_looked_and_how_to_pack_and_fails()
    {
        // As the README starts it: no folder named, from some other folder.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        // RunClient is not used because it would add a key option. The working directory is the
        // temporary folder, so the client cannot find the game through the current directory.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll"), "--headless", "--frames", "5" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000));
        var runSh = Path.Combine(RepositoryRoot(), "out", "StreamingAssets");
        // The result depends on whether this checkout has been packed already, so both outcomes
        // are accepted. With a pack, the client must exit with 0 and name that folder; without
        // one, it must exit with 1, list the folders it tried in order and print the packing
        // command.
        if (File.Exists(Path.Combine(runSh, VelmorFramework.FileUtils.Md5Path("Lua/Main.lua", ".ast"))))
        {
            Assert.True(p.ExitCode == 0, err.Result);
            Assert.Contains($"add search path:{runSh}", stdout.Result);
            return;
        }
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"no packed game found; looked in {Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets")}, {runSh}", err.Result);
        Assert.Contains("dotnet run --project tools/Velmor.Pack -- --source game --out DIR", err.Result);
    }

    [Fact]
    public void A_damaged_catalog_shows_the_error_screen_and_game_log_names_it()
    {
        var streaming = Path.Combine(_dir, "StreamingAssets");
        new Packer(Path.Combine(RepositoryRoot(), "game"), streaming, TestKeys.Signing).Run();
        var catalog = Path.Combine(streaming, VelmorFramework.FileUtils.Md5Path("StreamingAssets.xml", ".ast"));
        // Cuts the catalog to its first 200 bytes. Unlike a flipped bit this changes the length,
        // so the refusal quotes the size and not the digest.
        File.WriteAllBytes(catalog, File.ReadAllBytes(catalog)[..200]);
        var data = Path.Combine(_dir, "data");

        var (code, _, err) = RunClient("--headless", "--frames", "60", "--data", data, "--streaming", streaming);

        Assert.True(code == 0, $"exit {code}: {err}");
        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8);
        Assert.Contains("#ERROR#Lantern Harbour: 游戏目录已损坏 The game's catalog is damaged: ", log);
        // The signed content list finds the damage before the XML reader would.
        Assert.Contains("The game's catalog is damaged: StreamingAssets.xml (", log);
        Assert.Contains("refused: it is 200 bytes where the signed content list says", log);
        Assert.DoesNotContain("screen Screens.TitleScreen", log);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_sends_the_log_to_the_console_and_the_game_goes_on()
    {
        var streaming = Path.Combine(_dir, "StreamingAssets");
        new Packer(Path.Combine(RepositoryRoot(), "game"), streaming, TestKeys.Signing).Run();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Persistent"));
        // A plain file takes the name the log folder needs, so creating the folder must fail on
        // each platform, without touching permissions.
        File.WriteAllText(Path.Combine(data, "Persistent", "Log"), "a file where the log folder goes");

        var (code, _, err) = RunClient("--headless", "--frames", "60", "--data", data, "--streaming", streaming);

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("the log goes to the console only", err);
        // On stderr a record carries the log file's name in front, and the title screen's line
        // proves that the game got past the logging failure.
        Assert.Contains("game.log#INFO#Lantern Harbour: screen Screens.TitleScreen", err);
    }
}
