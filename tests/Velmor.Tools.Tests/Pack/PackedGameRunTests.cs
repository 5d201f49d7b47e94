using System.Diagnostics;
using System.Text;
using Velmor.Pack;

namespace Velmor.Tools.Tests.Pack;

/// <summary>Packs the sample game and runs it in the real client, headless, as a player would start it.</summary>
public sealed class PackedGameRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("velmor-packed-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velmor.slnx above " + AppContext.BaseDirectory);
    }

    static (int Code, string Out, string Err) RunClient(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_packed_game_starts_in_the_client_and_Main_lua_runs()
    {
        var streaming = Path.Combine(_dir, "StreamingAssets");
        var data = Path.Combine(_dir, "data");
        var packed = new Packer(Path.Combine(RepositoryRoot(), "game"), streaming).Run();
        Assert.Contains(packed.Written, f => f.LogicalName == "Lua/Main.lua");

        var (code, _, err) = RunClient("--headless", "--frames", "120", "--data", data, "--streaming", streaming);
        Assert.True(code == 0, $"exit {code}: {err}");

        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8);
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
        foreach (var line in expected)
        {
            int next = lines.IndexOf(line, at + 1);
            Assert.True(next > at, $"\"{line}\" missing or out of order in:\n{log}");
            at = next;
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_Main_lua_the_client_logs_the_script_error_and_still_quits_cleanly()
    {
        var streaming = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(streaming);
        var data = Path.Combine(_dir, "data");

        var (code, _, err) = RunClient("--headless", "--frames", "30", "--data", data, "--streaming", streaming);

        Assert.True(code == 0, $"exit {code}: {err}");
        var log = File.ReadAllText(Path.Combine(data, "Persistent", "Log", "game.log"), Encoding.UTF8);
        Assert.Contains("#ERROR#uncatch error, msg:", log);
        Assert.Contains("cannot open Main.lua: No such file or directory", log);
    }
}
