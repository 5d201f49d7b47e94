namespace Velmor;

/// <summary>
/// How every test project starts over: replacing the engine world drops the engine's state and what the layers
/// above keep in it (framework managers, the script binding), so each test begins in a fresh world.
/// </summary>
internal static class TestWorld
{
    /// <summary>A fresh world; the next host takes it.</summary>
    public static EngineWorld Fresh() => EngineWorld.Replace();

    /// <summary>The null backends, with the given input and renderer where a test needs them.</summary>
    public static EngineBackends Backends(IInputBackend? input = null, IRenderer? renderer = null)
    {
        var backends = EngineBackends.Headless;
        if (input is not null) backends = backends with { Input = input };
        if (renderer is not null) backends = backends with { Renderer = renderer };
        return backends;
    }
}

/// <summary>Counts what a piece of code allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="work"/> allocated on this thread. It runs with garbage collection held off: a collection
    /// that another thread sets off can leave the thread's count off by a few hundred bytes, which would make a test
    /// of "nothing allocated" fail now and then for nothing.
    /// </summary>
    public static long Of(Action work)
    {
        bool held = GC.TryStartNoGCRegion(64L * 1024 * 1024);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (held && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
