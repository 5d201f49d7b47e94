using System.Diagnostics;

namespace Velmor.Client.Tests;

/// <summary>The client executable run as players and scripts run it: a separate process with a command line.</summary>
public sealed class ClientRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-client-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static (int Code, string Out, string Err) RunClient(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"client {string.Join(' ', args)} did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_run_of_N_frames_exits_with_zero_and_sets_up_its_data_folder()
    {
        string data = Path.Combine(_dir, "data");
        var (code, _, err) = RunClient("--headless", "--frames", "30", "--data", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(Directory.Exists(Path.Combine(data, "Persistent")));
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2, "--frames wants a whole number")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "1", "--font", "/no/such/font.ttf" }, 2, "--font /no/such/font.ttf")]
    public void Bad_command_lines_fail_with_a_message_and_the_usage(string[] args, int expected, string message)
    {
        var (code, _, err) = RunClient(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
        if (!args.Contains("--font")) Assert.Contains("usage: Velmor.Client", err);
    }
}
