using BenchmarkDotNet.Running;
using Velmor.Benchmarks;

// Suites are picked with --filter, for example: --filter '*FrameLoop*' --exporters json
if (args is ["picture", var side, var workload, var path])
{
    DrawingBenchmarks.WritePicture(side, workload, path);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
