/*
 * Resets the shared test world, builds an 800 × 600 engine on it and steps it by hand. Step reads
 * FrameTime anew for each call of the host, so a test may change the frame length between steps,
 * and Dispose resets the world again.
 */
using Velmor;

namespace VelmorFramework.Tests.Scene;

/// <summary>A headless engine with simulated input, stepped at a fixed frame time; engine log lines are kept.</summary>
public sealed class SceneWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly SimulatedInputBackend Input = new();
    public readonly List<(string Text, LogType Type)> Lines = [];
    public float FrameTime = 0.02f;

    public SceneWorld()
    {
        TestWorld.Fresh();
        Host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends(Input) });
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => Lines.Add((text, type));
        Time.FixedDeltaTime = 0.02f;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    /// <summary>
    /// Snapshot of the error and exception texts logged so far, in order; other line types are left
    /// out.
    /// </summary>
    public string[] Errors() => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray();

    public void Dispose() => TestWorld.Fresh();
}
