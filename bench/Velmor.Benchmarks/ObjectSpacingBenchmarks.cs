using BenchmarkDotNet.Attributes;

namespace Velmor.Benchmarks;

/// <summary>
/// The loop of FrameLoopBenchmarks over 10,000 objects laid out three ways, with no engine at all: 24 B objects
/// side by side (its plain loop), 40 B objects side by side (a behaviour's size, its field where a behaviour's
/// first field is), and the same 40 B objects 320 B apart, as a behaviour lies among its scene object, transform
/// and component array when each behaviour has its own object. The last is how far the engine frame with one
/// behaviour per object can get: the engine cannot make objects the game created sit closer together.
/// </summary>
[MemoryDiagnoser]
public class ObjectSpacingBenchmarks
{
    const int Count = 10_000;
    const int Spacing = 320;

    FrameLoopBenchmarks.TickerBase[] dense24 = null!, dense40 = null!, spaced40 = null!;
    // The objects between the spaced ones stay alive, so no collection closes the gaps.
    readonly List<byte[]> between = new();

    /// <summary>40 B like a behaviour: the counter sits 28 bytes past the type pointer, where a behaviour's first field does.</summary>
    public sealed class WideTicker : FrameLoopBenchmarks.TickerBase
    {
        public long A, B;
        public int C, Ticks;
        public override void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        dense24 = new FrameLoopBenchmarks.TickerBase[Count];
        dense40 = new FrameLoopBenchmarks.TickerBase[Count];
        spaced40 = new FrameLoopBenchmarks.TickerBase[Count];
        for (int i = 0; i < Count; i++) dense24[i] = new FrameLoopBenchmarks.PlainTicker();
        for (int i = 0; i < Count; i++) dense40[i] = new WideTicker();
        // A byte array takes 24 B besides its elements.
        for (int i = 0; i < Count; i++)
        {
            between.Add(new byte[Spacing - 40 - 24]);
            spaced40[i] = new WideTicker();
        }
    }

    static void Loop(FrameLoopBenchmarks.TickerBase[] items)
    {
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Baseline = true, Description = "24 B objects side by side")]
    public void Dense24() => Loop(dense24);

    [Benchmark(Description = "40 B objects side by side")]
    public void Dense40() => Loop(dense40);

    [Benchmark(Description = "40 B objects 320 B apart")]
    public void Spaced40() => Loop(spaced40);
}
