using BenchmarkDotNet.Running;
using Velmor.Benchmarks;

// Suites are picked with --filter, for example: --filter '*FrameLoop*' --exporters json
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
