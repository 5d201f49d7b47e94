using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// Process start to first presented frame to exit. The shipping client (Native AOT, scripts/publish.sh) runs the
/// packed sample game and quits after its first frame; the baseline is raylib alone, built the same way, opening the
/// same window, loading the same font file and presenting one frame (bench/Velmor.StartupBaseline). The client
/// should take at most 1.3x the baseline. Both are built and the game packed in the setup, under
/// .artifacts/startup-bench; windows open on DISPLAY, or on a private Xvfb when none is set.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartupBenchmarks
{
    string work = null!, client = null!, baseline = null!, font = null!;
    Process? xvfb;
    Dictionary<string, string> environment = new();

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        work = Path.Combine(root, ".artifacts", "startup-bench");
        Directory.CreateDirectory(work);
        Run(root, Path.Combine(root, "scripts", "publish.sh"), [Path.Combine(work, "client")]);
        Run(root, Path.Combine(root, "scripts", "publish.sh"), [Path.Combine(work, "baseline")],
            ("PUBLISH_PROJECT", "bench/Velmor.StartupBaseline"));
        Run(root, "dotnet", ["run", "--project", "tools/Velmor.Pack", "-c", "Release", "--", "--source", "game",
            "--out", Path.Combine(work, "StreamingAssets"), "--export-public-key", Path.Combine(work, "content-key.pem")],
            ("VELMOR_PACK_KEY", Path.Combine(work, "signing-key.pem")));
        client = Path.Combine(work, "client", "Velmor.Client");
        baseline = Path.Combine(work, "baseline", "Velmor.StartupBaseline");
        // The file the client picks when no --font is given.
        var located = FontLocator.FindDefault() ?? throw new InvalidOperationException("no font covering Latin and Chinese is installed (fonts-wqy-microhei)");
        if (located.FaceIndex != 0) Console.WriteLine($"// the client uses face {located.FaceIndex} of {located.Path}; raylib loads face 0");
        font = located.Path;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (xvfb is null) return;
        try { xvfb.Kill(); xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raylib alone: window, font, one frame")]
    public void Baseline() => Launch(baseline, [font]);

    [Benchmark(Description = "client (shipping build) to its first frame")]
    public void Client() => Launch(client, ["--frames", "1", "--data", Path.Combine(work, "data"),
        "--streaming", Path.Combine(work, "StreamingAssets"), "--content-key", Path.Combine(work, "content-key.pem")]);

    void Launch(string program, string[] args) => Run(null, program, args, [.. environment.Select(e => (e.Key, e.Value))]);

    void StartXvfb()
    {
        int display = 120;
        while (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}")) display++;
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: a server whose last client leaves resets itself (rebuilding its keymaps), and the next launch
        // would wait for that, which a desktop session never makes a program do.
        foreach (var a in new[] { $":{display}", "-screen", "0", "1280x800x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        xvfb = Process.Start(start)!;
        for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++) Thread.Sleep(100);
        if (!File.Exists($"/tmp/.X11-unix/X{display}")) throw new InvalidOperationException($"Xvfb did not start on :{display}");
        environment["DISPLAY"] = $":{display}";
    }

    /// <summary>Runs a program to its end; one that fails throws with what it printed.</summary>
    static void Run(string? directory, string program, string[] args, params (string Name, string Value)[] env)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (directory is not null) start.WorkingDirectory = directory;
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited with {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"no Velmor.slnx above {AppContext.BaseDirectory}");
    }
}
