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
