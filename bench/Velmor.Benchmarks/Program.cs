using BenchmarkDotNet.Running;
using Velmor.Benchmarks;

// Suites are picked with --filter, for example: --filter '*FrameLoop*' --exporters json
if (args is ["picture", var side, var workload, var path])
{
    DrawingBenchmarks.WritePicture(side, workload, path);
    return;
}
if (args is ["profile", var pw, var pn, var ps]) { ProfileDrawing.Run(pw, int.Parse(pn), ps); return; }
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
