namespace Velmor;

/// <summary>
/// The state of one running engine. The static facades (<see cref="Time"/>, <see cref="Input"/>, ...) and the
/// other layers' state read the current world; starting over (a new host, the next test) is replacing it.
/// </summary>
public sealed class EngineWorld
{
    static EngineWorld current = new();
    static int lastSlot = -1;

    // One slot per WorldLocal, created on first use in this world.
    object?[] slots = new object?[16];

    /// <summary>The world the facades read. There is always one.</summary>
    public static EngineWorld Current => Volatile.Read(ref current);

    /// <summary>Drops the current world and everything in it; the facades read a fresh one from now on.</summary>
    public static EngineWorld Replace()
    {
        var fresh = new EngineWorld();
        Volatile.Write(ref current, fresh);
        return fresh;
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref lastSlot);

    internal object GetOrCreateSlot(int index, Func<object> create)
    {
        lock (this)
        {
            if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            return slots[index] ??= create();
        }
    }
}

/// <summary>
/// A value that lives as long as one engine world, the way a thread-static lives as long as a thread: each world
/// gets its own, made on first use. Layers above the engine keep their start-up state here, so replacing the world
/// resets it.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    sealed record Cached(EngineWorld World, T Value);

    readonly int slot = EngineWorld.AllocateSlot();
    readonly Func<T> create;
    Cached? cached;

    public WorldLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
    }

    /// <summary>The value of the current world.</summary>
    public T Value
    {
        get
        {
            var world = EngineWorld.Current;
            var c = Volatile.Read(ref cached);
            if (c is not null && ReferenceEquals(c.World, world)) return c.Value;
            var value = (T)world.GetOrCreateSlot(slot, create);
            Volatile.Write(ref cached, new Cached(world, value));
            return value;
        }
    }
}
