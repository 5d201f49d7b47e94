namespace Velmor;

/// <summary>
/// The state of one running engine: the frame's lists and schedulers, its clock and input, the backends, and one
/// slot per <see cref="WorldLocal{T}"/> for everything else (loaded scenes, cameras, canvases, bundles, caches, the
/// layers above the engine). The static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, ...)
/// read the current world; starting over (the next test) is replacing it.
/// <para>
/// Hosts and worlds: there is always a current world, also before any host exists, so objects and scripts made
/// before a host (animators, particles, tweens, behaviours) live in it. A new <see cref="EngineHost"/> takes the
/// current world and its backends become the world's; when another host already ran it, the new one takes over and
/// everything in the world goes on under it. A host whose world has been replaced cannot step any more.
/// </para>
/// </summary>
public sealed class EngineWorld
{
    static EngineWorld current = new();
    static int lastSlot = -1;

    // One slot per WorldLocal, created on first use in this world.
    object?[] slots = new object?[32];

    internal readonly EngineLoop Loop = new();
    internal readonly FrameClock Clock = new();
    internal readonly InputState Input = new();

    /// <summary>The world the facades read. There is always one.</summary>
    public static EngineWorld Current => Volatile.Read(ref current);

    /// <summary>The host that runs this world's frames; null until one is made.</summary>
    public EngineHost? Host { get; private set; }

    /// <summary>What this world draws with, reads input from, plays sound on...; the null backends until a host brings its own.</summary>
    public EngineBackends Backends { get; private set; } = EngineBackends.Headless;

    /// <summary>
    /// Drops the current world and everything in it: per-world values that hold resources (open bundles) are
    /// disposed, and the facades read a fresh world from now on.
    /// </summary>
    public static EngineWorld Replace()
    {
        var fresh = new EngineWorld();
        var old = Interlocked.Exchange(ref current, fresh);
        old.Dispose();
        EngineReset.RunRegistered();
        return fresh;
    }

    internal void Adopt(EngineHost host, EngineBackends backends)
    {
        Host = host;
        Backends = backends;
        Input.Attach(backends.Input);
    }

    void Dispose()
    {
        object?[] values;
        lock (this) values = (object?[])slots.Clone();
        foreach (var value in values)
        {
            if (value is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Console.Error.WriteLine($"[Exception] disposing a replaced world's state failed: {e}"); }
        }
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
/// resets it. A value that is <see cref="IDisposable"/> is disposed when its world is replaced.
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

/// <summary>A setting or cache of one world: every world starts it at <c>initial</c>.</summary>
public sealed class WorldValue<T>
{
    sealed class Box(T value)
    {
        public T Value = value;
    }

    readonly WorldLocal<Box> box;

    public WorldValue(T initial) => box = new WorldLocal<Box>(() => new Box(initial));

    public T Value
    {
        get => box.Value.Value;
        set => box.Value.Value = value;
    }
}
