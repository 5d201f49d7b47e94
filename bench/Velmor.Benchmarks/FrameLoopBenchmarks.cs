using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// One engine frame with 10,000 behaviours that override Update, against a plain loop that makes one virtual
/// call on each of 10,000 objects. The frame should stay within 2x of the loop and allocate nothing.
/// A third case makes the same virtual call by hand on the very behaviours the engine updates, which separates
/// the engine's own cost from the cost of reaching objects spread through memory.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    const int Count = 10_000;

    EngineHost host = null!;
    // Typed as the base class so the calls stay virtual: with the exact sealed type in the array the JIT would
    // turn them into direct calls, and the baseline would no longer be a virtual loop.
    TickerBase[] plain = null!;
    TickingBehaviour[] spinners = null!;
    string persistent = null!;

    /// <summary>1: every behaviour on its own scene object; 100: a hundred behaviours per object.</summary>
    [Params(1, 100)]
    public int BehavioursPerObject { get; set; }

    public abstract class TickerBase
    {
        public abstract void Tick();
    }

    public sealed class PlainTicker : TickerBase
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    public abstract class TickingBehaviour : Behaviour
    {
        public abstract void Tick();
    }

    public sealed class Spinner : TickingBehaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        public override void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { PersistentDataPath = persistent });
        spinners = new TickingBehaviour[Count];
        SceneObject? owner = null;
        for (int i = 0; i < Count; i++)
        {
            if (i % BehavioursPerObject == 0) owner = new SceneObject("spinners");
            spinners[i] = owner!.AddComponent<Spinner>();
        }
        host.Step(0); // runs Start, so every behaviour is in the Update list
        plain = new TickerBase[Count];
        for (int i = 0; i < Count; i++) plain[i] = new PlainTicker();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop")]
    public void PlainVirtualLoop()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "virtual loop over the behaviours")]
    public void VirtualLoopOverBehaviours()
    {
        var items = spinners;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => host.Step(1f / 60f);
}
