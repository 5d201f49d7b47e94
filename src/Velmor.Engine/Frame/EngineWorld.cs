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
    // Slot values that hold threads, files or sockets, in creation order; they end with the world.
    readonly List<IDisposable> ending = new();

    /// <summary>The world the facades read. There is always one.</summary>
    public static EngineWorld Current => Volatile.Read(ref current);

    /// <summary>
    /// Drops the current world and everything in it; the facades read a fresh one from now on. Values of the old
    /// world that are <see cref="IDisposable"/> are disposed then, newest first, so one may still use an older one
    /// while it closes.
    /// </summary>
    public static EngineWorld Replace()
    {
        var fresh = new EngineWorld();
        Interlocked.Exchange(ref current, fresh).End();
        return fresh;
    }

    void End()
    {
        IDisposable[] values;
        lock (this)
        {
            values = ending.ToArray();
            ending.Clear();
        }
        for (int i = values.Length - 1; i >= 0; i--)
        {
            try
            {
                values[i].Dispose();
            }
            catch (Exception e)
            {
                // One value that fails to close must not keep the others open.
                Console.Error.WriteLine($"[Exception] closing a value of the old engine world failed: {e}");
            }
        }
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref lastSlot);

    internal object GetOrCreateSlot(int index, Func<object> create)
    {
        lock (this)
        {
            if (index < slots.Length && slots[index] is { } existing) return existing;
            // Making a value may make others of this world first (the lock is re-entrant), which can grow the array.
            var value = create();
            if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            slots[index] = value;
            if (value is IDisposable disposable) ending.Add(disposable);
            return value;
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
