/*
 * Starts the built client as a child process and judges it by its exit code, its standard error
 * and the files it leaves. RunClient launches it and waits for its end, and other test classes
 * call it too. The test with two clients starts the first one by hand, because that one has to
 * stay alive while RunClient starts the second. The exit codes expected are 0 for a finished run,
 * 1 for a data folder in use and 2 for a bad command line.
 */
using System.Diagnostics;

namespace Velmor.Client.Tests;

/// <summary>The client executable run as players and scripts run it: a separate process with a command line.</summary>
public sealed class ClientRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it with all the client wrote there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-client-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static (int Code, string Out, string Err) RunClient(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll");
        // DOTNET_HOST_PATH, when set, names the dotnet executable to use; otherwise dotnet is
        // looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the client runs. Waiting for the exit first could hang: a
        // client that fills a pipe's buffer blocks on its next write and never ends.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the client and its children are killed, so a hung run fails with its
        // arguments in the message instead of blocking the suite.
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

    [Fact]
    public void A_second_client_on_the_same_data_folder_is_refused_until_the_first_one_is_gone()
    {
        string data = Path.Combine(_dir, "shared");
        string dll = Path.Combine(AppContext.BaseDirectory, "Velmor.Client.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, "--headless", "--data", data }) start.ArgumentList.Add(a);
        // Runs in real time until it is killed, holding the folder.
        using var first = Process.Start(start)!;
        try
        {
            var log = Path.Combine(data, "Persistent", "Log", "game.log");
            // The log file's appearance is the sign that the first client is up. The loop also
            // ends when that process exits, so a failed start is reported at once and not after
            // the full 60 seconds.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(log) && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(File.Exists(log), "the first client did not start");
            // Measured before the second client starts: if the log is shorter afterwards, the
            // refused client has truncated the file of the running one.
            long logLength = new FileInfo(log).Length;

            var (code, _, err) = RunClient("--headless", "--frames", "5", "--data", data);

            Assert.Equal(1, code);
            Assert.Contains($"another client is already running on the data folder {Path.Combine(data, "Persistent")}", err);
            Assert.False(first.HasExited);
            Assert.True(new FileInfo(log).Length >= logLength);
        }
        finally
        {
            // However the holder ends, the system lets go of the lock.
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end. Without this wait the run below could
            // still find the folder held.
            first.WaitForExit();
        }
        var after = RunClient("--headless", "--frames", "5", "--data", data);
        Assert.True(after.Code == 0, after.Err);
    }

    /// <summary>
    /// The {0} in each message is replaced by the temporary folder before comparing. The first row
    /// stops after the colon, leaving the reason for the missing file open; the last uses a
    /// well-formed PEM block of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("missing", "--content-key {0}/missing.pem: ")]
    [InlineData("not a key", "--content-key {0}/bad.pem: no PUBLIC KEY in it")]
    [InlineData("private key", "--content-key {0}/bad.pem: a \"PRIVATE KEY\" block where a PUBLIC KEY is expected")]
    public void A_content_key_that_cannot_be_read_is_a_bad_command_line(string kind, string message)
    {
        string file = Path.Combine(_dir, kind == "missing" ? "missing.pem" : "bad.pem");
        if (kind == "not a key") File.WriteAllText(file, "hello");
        if (kind == "private key") File.WriteAllText(file, System.Security.Cryptography.ECDsa.Create().ExportPkcs8PrivateKeyPem());

        var (code, _, err) = RunClient("--headless", "--frames", "1", "--data", Path.Combine(_dir, "data"), "--content-key", file);

        Assert.Equal(2, code);
        Assert.Contains(string.Format(message, _dir), err);
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2, "--frames wants a whole number")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "1", "--font", "/no/such/font.ttf" }, 2, "--font /no/such/font.ttf")]
    [InlineData(new[] { "--headless", "--frames", "1", "--dev", "/no/such/game" }, 2, "--dev /no/such/game: no Lua/Main.lua in it")]
    public void Bad_command_lines_fail_with_a_message_and_the_usage(string[] args, int expected, string message)
    {
        var (code, _, err) = RunClient(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
        // The --font and --dev rows are well-formed command lines that name a path that does not
        // exist, so the usage text is required only of the others.
        if (!args.Contains("--font") && !args.Contains("--dev")) Assert.Contains("usage: Velmor.Client", err);
    }
}
