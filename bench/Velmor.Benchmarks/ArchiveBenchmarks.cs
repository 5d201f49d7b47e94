using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Velmor;
using ZipTask = VelmorFramework.ZipFile;

namespace Velmor.Benchmarks;

/// <summary>Extracting a 50 MiB archive of 1,000 files: the extraction task against the base library's extractor.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class ArchiveBenchmarks
{
    private const int Files = 1000;
    private const int FileSize = 50 * 1024 * 1024 / Files;

    /// <summary>
    /// The task writes one engine log line per entry. Default: the engine's own settings (console output on);
    /// quiet: console output off, which leaves the extraction itself.
    /// </summary>
    [Params("default", "quiet")]
    public string EngineLogSetting { get; set; } = "default";

    private string root = "";
    private string archive = "";
    private string output = "";

    [GlobalSetup]
    public void Setup()
    {
        // "default" keeps the engine log as a client has it (console output on); "quiet" turns the console off.
        if (EngineLogSetting == "quiet") EngineLog.ConsoleOutput = false;
        root = Directory.CreateTempSubdirectory("velmor-archive-bench-").FullName;
        archive = Path.Combine(root, "content.zip");
        output = Path.Combine(root, "out");
        var random = new Random(7);
        byte[] data = new byte[FileSize];
        using ZipArchive zip = System.IO.Compression.ZipFile.Open(archive, ZipArchiveMode.Create);
        zip.CreateEntry("pack/");
        for (int i = 0; i < Files; i++)
        {
            // Packed assets are already compressed, so their bytes look random to deflate.
            random.NextBytes(data);
            ZipArchiveEntry entry = zip.CreateEntry($"pack/file{i:D4}.bin", CompressionLevel.Optimal);
            using Stream stream = entry.Open();
            stream.Write(data);
        }
    }

    [IterationSetup]
    public void EmptyOutput()
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public void BaseLibraryExtractToDirectory() => System.IO.Compression.ZipFile.ExtractToDirectory(archive, output, overwriteFiles: true);

    [Benchmark]
    public int ZipFileTask()
    {
        var task = new ZipTask(archive, output, null);
        task.Run();
        if (task.Status != 1) throw new InvalidOperationException(task.Error);
        return task.Status;
    }
}
