using System.Runtime.CompilerServices;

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
    internal object?[] slots = new object?[32];
    // Slot values that hold threads, files or sockets, in creation order; they end with the world.
    readonly List<IDisposable> ending = new();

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
    /// Drops the current world and everything in it; the facades read a fresh one from now on. Values of the old
    /// world that are <see cref="IDisposable"/> (open bundles, the log writer, running transfers) are disposed then,
    /// newest first, so one may still use an older one while it closes.
    /// </summary>
    public static EngineWorld Replace()
    {
        var fresh = new EngineWorld();
        Interlocked.Exchange(ref current, fresh).End();
        return fresh;
    }

    internal void Adopt(EngineHost host, EngineBackends backends)
    {
        Host = host;
        Backends = backends;
        Input.Attach(backends.Input);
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
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
                slots.CopyTo(grown, 0);
                grown[index] = value;
                Volatile.Write(ref slots, grown);
            }
            else Volatile.Write(ref slots[index], value);
            if (value is IDisposable disposable) ending.Add(disposable);
            return value;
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
    readonly int slot = EngineWorld.AllocateSlot();
    readonly Func<T> create;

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
            // Read straight from the world's slots: no cache to go stale, nothing allocated once the value exists.
            var world = EngineWorld.Current;
            var slots = Volatile.Read(ref world.slots);
            if ((uint)slot < (uint)slots.Length && slots[slot] is { } value) return Unsafe.As<T>(value);
            return (T)world.GetOrCreateSlot(slot, create);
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
