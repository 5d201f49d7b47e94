using BenchmarkDotNet.Running;

// Suites are picked with --filter, for example: --filter '*FrameLoop*' --exporters json
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
