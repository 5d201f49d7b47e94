/*
 * Checks that scripts run from their sources in development mode, and when an uncaught script
 * error brings up the error overlay. The sample game runs in a separate process through
 * ClientRunTests.RunClient and is judged by its output and log. The overlay test starts ClientApp
 * inside the test process, since it has to read ErrorOverlay.Current and listen to EngineLog,
 * which are out of reach in a child process.
 */
namespace Velmor.Client.Tests;

/// <summary>The client's development mode and its error screen, from the command line and the settings file.</summary>
public sealed class DevModeRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-dev-").FullName;

    public void Dispose()
    {
        TestWorld.Fresh();
        Directory.Delete(_dir, recursive: true);
    }

    internal static string RepositoryGame()
    {
        // Climbs from the test binaries to the nearest folder holding Velmor.slnx, so the depth of
        // the build output does not matter as long as it lies inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_game_runs_from_its_sources_in_development_mode()
    {
        string data = Path.Combine(_dir, "data");
        var (code, stdout, err) = ClientRunTests.RunClient("--headless", "--frames", "30", "--data", data, "--dev", RepositoryGame());
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains($"development mode: scripts from {Path.Combine(RepositoryGame(), "Lua")}, reloaded when they change", err);
        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"));
        Assert.Contains($"add lua search path:{RepositoryGame()}, front:False", log);
        Assert.Contains("Lantern Harbour: screen Screens.TitleScreen", log);
        Assert.DoesNotContain("uncatch error", log);
    }

    /// <summary>
    /// The last row is JSON that breaks off: the client must still start, keep the overlay hidden
    /// and log that the settings file is left out.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--error-screen" }, null, true)]
    [InlineData(new string[0], "{\"errorScreen\": true}", true)]
    [InlineData(new string[0], "{\"errorScreen\": false}", false)]
    [InlineData(new string[0], "[1, 2", false)]
    public void A_packed_game_shows_the_error_screen_only_when_an_option_or_the_settings_file_asks(string[] extra, string? settings, bool shown)
    {
        // Nothing is packed, so Main.lua cannot be found: an uncaught script error at load.
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Persistent"));
        if (settings is not null) File.WriteAllText(Path.Combine(data, "Persistent", ClientSettings.FileName), settings);
        var stderr = new StringWriter();
        var lines = new List<string>();
        TestWorld.Fresh();
        // Subscribed before Start, because the message about an unreadable settings file can come
        // during start-up.
        EngineLog.MessageReceived += (text, _, _) => lines.Add(text);
        using (var client = ClientApp.Start(ClientOptions.Parse(["--headless", "--data", data, .. extra]), stderr))
        {
            Assert.NotNull(client);
            // Stepped by hand rather than through ClientApp.Run, so the overlay can be inspected
            // while the client is still alive.
            for (int i = 0; i < 3; i++) client!.Host.Step(1f / 60f);
            var overlay = VelmorFramework.ErrorOverlay.Current;
            // A missing overlay counts as not showing, so the hidden rows pass whether or not one
            // was created.
            Assert.Equal(shown, overlay?.IsShowing ?? false);
            if (shown) Assert.StartsWith("cannot open Main.lua: No such file or directory", overlay!.Shown!.Message);
            client.Host.Quit();
        }
        if (settings == "[1, 2") Assert.Contains(lines, l => l.StartsWith($"Velmor.Client: {Path.Combine(data, "Persistent", ClientSettings.FileName)} is left out: "));
    }
}
