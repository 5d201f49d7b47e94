using System.Text;

namespace Velmor.Client.Tests;

/// <summary>The client started as a player starts it, then its game.log read back.</summary>
public sealed class KernelRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-kernel-run-").FullName;

    public void Dispose()
    {
        TestWorld.Fresh();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class FailingComponent : Behaviour
    {
        protected override void Update()
        {
            Enabled = false;
            throw new InvalidOperationException("parcel list is broken");
        }
    }

    [Fact]
    public void A_headless_client_writes_game_log_with_the_uncaught_errors_of_its_components()
    {
        // A separate process: start-up creates the log file under the persistent folder.
        string data = Path.Combine(_dir, "process");
        var (code, stdout, err) = ClientRunTests.RunClient("--headless", "--frames", "10", "--data", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("Game Started", stdout);
        Assert.Contains("当前分辨率", stdout);
        var processLog = File.ReadAllBytes(Path.Combine(data, "Persistent", "Log", "game.log"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, processLog[..3]);

        // In this process, with a component that throws in the first scene.
        TestWorld.Fresh();
        string inProcess = Path.Combine(_dir, "in-process");
        Scenes.SceneLoaded += (scene, _) => new SceneObject("Broken").AddComponent<FailingComponent>();
        var output = new StringWriter();
        Assert.Equal(0, ClientApp.Run(["--headless", "--frames", "5", "--data", inProcess], output, output));

        var text = File.ReadAllText(Path.Combine(inProcess, "Persistent", "Log", "game.log"), Encoding.UTF8);
        var lines = text.Split('\n');
        int at = Array.FindIndex(lines, l => l.Contains("#ERROR#uncatch error, msg:") && l.Contains("parcel list is broken"));
        Assert.True(at >= 0, text);
        Assert.EndsWith(", type:Exception", lines[at]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} (0[1-9]|1[0-2]):\d{2}:\d{2},\d{3}#", lines[at]);
        // The stack trace follows on its own lines.
        Assert.Contains(nameof(FailingComponent), lines[at + 1]);
        Assert.Single(lines, l => l.Contains("parcel list is broken"));
    }
}
