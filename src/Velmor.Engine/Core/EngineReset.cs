namespace Velmor;

/// <summary>
/// Puts every engine static back to its start state; tests call <see cref="ResetAll"/> first. Other layers
/// register the reset of their own statics once.
/// </summary>
public static class EngineReset
{
    static readonly List<Action> registered = new();
    static readonly Lock gate = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            if (!registered.Contains(reset)) registered.Add(reset);
        }
    }

    public static void ResetAll()
    {
        EngineWorld.Replace();
        EngineHost.ClearCurrent();
        EngineLoop.Reset();
        Scenes.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        Preferences.Reset();
        EngineLog.Reset();
        EngineRandom.Reset();
        Clipboard.Reset();
        LayerMask.Reset();
        Action[] resets;
        lock (gate) resets = registered.ToArray();
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Exception] a registered engine reset failed: {e}");
            }
        }
    }
}
