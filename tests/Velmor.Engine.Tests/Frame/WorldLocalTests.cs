/*
 * Checks that a WorldLocal keeps one lazily made value per engine world and that replacing the
 * world drops and disposes the values made in the old one. The tests work directly on EngineWorld
 * without a host.
 */
namespace Velmor.Tests.Frame;

public class WorldLocalTests
{
    sealed class Counter { public int Value; }

    [Fact]
    public void EachWorldHasItsOwnValue_AndReplacingStartsOver()
    {
        var local = new WorldLocal<Counter>(() => new Counter());
        EngineWorld.Replace();
        // The first Value is the WorldLocal's and the second is the counter's field. The 5 belongs
        // to this world, and the next one starts from a new Counter at 0.
        local.Value.Value = 5;
        Assert.Equal(5, local.Value.Value);
        var first = EngineWorld.Current;

        EngineWorld.Replace();
        Assert.NotSame(first, EngineWorld.Current);
        Assert.Equal(0, local.Value.Value);
    }

    [Fact]
    public void ValuesMadeFromManyThreadsAreOnePerWorld()
    {
        var local = new WorldLocal<Counter>(() => new Counter());
        EngineWorld.Replace();
        var seen = new Counter[8];
        // Several threads may ask for the value first, and all eight slots must still hold the
        // same instance.
        Parallel.For(0, seen.Length, i => seen[i] = local.Value);
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    sealed class Closing(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    [Fact]
    public void ReplacingTheWorldDisposesItsValuesNewestFirst_AndOnlyThose()
    {
        var log = new List<string>();
        var older = new WorldLocal<Closing>(() => new Closing(log, "older"));
        var newer = new WorldLocal<Closing>(() => new Closing(log, "newer"));
        var failing = new WorldLocal<IDisposable>(() => throw new InvalidOperationException("not made"));
        EngineWorld.Replace();
        _ = older.Value;
        // The factory throws, so there is no value to dispose later, and the failure must not
        // disturb the order of the other two.
        Assert.Throws<InvalidOperationException>(() => failing.Value);
        _ = newer.Value;
        Assert.Empty(log);

        EngineWorld.Replace();
        // Disposal reverses the order in which the values were made: older was read first, so it
        // closes last.
        Assert.Equal(["newer", "older"], log);

        // The fresh world made nothing yet, so replacing it closes nothing more.
        EngineWorld.Replace();
        Assert.Equal(["newer", "older"], log);
    }
}
