using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests;

/// <summary>
/// A headless engine with temporary data folders and a scene holding the root object "GameManager". Records the
/// engine log so tests can read what was reported.
/// </summary>
internal sealed class KernelWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly string Root;
    public readonly EngineHost Host;
    public readonly List<(string Text, string Stack, LogType Type)> EngineLines = new();

    public KernelWorld(bool withGameManager = true)
    {
        TestWorld.Fresh();
        Root = Path.Combine(Path.GetTempPath(), "velmor-kernel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(Root, "data"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
        });
        EngineLog.MessageReceived += (text, stack, type) =>
        {
            lock (EngineLines) EngineLines.Add((text, stack, type));
        };
        if (withGameManager) GameManager = new SceneObject(ManagerName.Game);
    }

    public SceneObject? GameManager { get; }

    public string LogPath => Path.Combine(Root, "persistent", "Log", "game.log");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    public string[] EngineTexts(LogType? type = null)
    {
        lock (EngineLines) return EngineLines.Where(l => type == null || l.Type == type).Select(l => l.Text).ToArray();
    }

    /// <summary>Closes the log file so every accepted record is on disk, then reads it.</summary>
    public string ReadLog()
    {
        Log.CloseInstance();
        return File.ReadAllText(LogPath);
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A writer thread may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
