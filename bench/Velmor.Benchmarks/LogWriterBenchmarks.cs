using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Serilog;
using Serilog.Core;
using Velmor;
using VelmorFramework;
using Log = VelmorFramework.Log;

namespace Velmor.Benchmarks;

/// <summary>
/// Suite LogWriter: ten threads each write 100,000 info records into game.log through the log facade, compared
/// with the same records from the same threads through Serilog's file sink, unbuffered (one flush per event).
/// Each operation ends when every record is on disk; afterwards the file is checked to hold every record once.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class LogWriterBenchmarks
{
    public const int Threads = 10;
    public const int RecordsPerThread = 100_000;

    private string root = "";
    private string serilogPath = "";
    private Logger? serilog;

    [GlobalSetup]
    public void GlobalSetup()
    {
        root = Path.Combine(Path.GetTempPath(), "velmor-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        serilogPath = Path.Combine(root, "serilog", "game.log");
    }

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        TestWorld.Fresh();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup(Target = nameof(VelmorLog))]
    public void SetupVelmor()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        _ = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(root, "velmor") });
        // Neither side echoes to a console: only the file writing is compared.
        AppConst.LogConsole = false;
        _ = Log.Instance;
    }

    [IterationCleanup(Target = nameof(VelmorLog))]
    public void CheckVelmor()
    {
        // game.log rolls at 10 MiB: the records are spread over game.1.log, game.2.log, … and game.log.
        var dir = Path.Combine(root, "velmor", "Log");
        var rolled = Directory.GetFiles(dir, "game.*.log").OrderBy(p => int.Parse(Path.GetFileName(p).Split('.')[1]));
        CheckEveryRecordOnce([.. rolled, Path.Combine(dir, "game.log")]);
    }

    [IterationSetup(Target = nameof(SerilogFile))]
    public void SetupSerilog()
    {
        if (File.Exists(serilogPath)) File.Delete(serilogPath);
        serilog = new LoggerConfiguration()
            .WriteTo.File(serilogPath,
                outputTemplate: "{Timestamp:yyyy-MM-dd hh:mm:ss,fff}#INFO#{Message:l}{NewLine}",
                encoding: new UTF8Encoding(true), buffered: false)
            .CreateLogger();
    }

    [IterationCleanup(Target = nameof(SerilogFile))]
    public void CheckSerilog() => CheckEveryRecordOnce([serilogPath]);

    [Benchmark(Baseline = true)]
    public void SerilogFile()
    {
        var logger = serilog!;
        RunThreads(t =>
        {
            for (int i = 0; i < RecordsPerThread; i++) logger.Information("worker {Thread} record {Index}", t, i);
        });
        logger.Dispose();
    }

    [Benchmark]
    public void VelmorLog()
    {
        var log = Log.Instance;
        RunThreads(t =>
        {
            for (int i = 0; i < RecordsPerThread; i++) log.infoFormat("worker {0} record {1}", t, i);
        });
        // Close returns once every accepted record is written.
        Log.CloseInstance();
    }

    private static void RunThreads(Action<int> body)
    {
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            threads[t] = new Thread(() => body(id));
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
    }

    private static void CheckEveryRecordOnce(string[] files)
    {
        var seen = new bool[Threads, RecordsPerThread];
        int count = 0;
        var path = string.Join(", ", files);
        foreach (var line in files.SelectMany(File.ReadLines))
        {
            int at = line.IndexOf("#INFO#worker ", StringComparison.Ordinal);
            if (at < 0) continue;
            var parts = line[(at + "#INFO#worker ".Length)..].Split(" record ");
            int t = int.Parse(parts[0]), i = int.Parse(parts[1]);
            if (seen[t, i]) throw new InvalidOperationException($"{path}: record {t}/{i} written twice");
            seen[t, i] = true;
            count++;
        }
        if (count != Threads * RecordsPerThread)
        {
            throw new InvalidOperationException($"{path}: {count} of {Threads * RecordsPerThread} records written");
        }
    }
}
