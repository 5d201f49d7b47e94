namespace Velmor;

/// <summary>
/// Failures to load content (bundles, assets, scenes, fonts): each is an engine log error and is announced to
/// <see cref="Reported"/>, so that the game's own log can keep a record of every one. Raised on the thread that
/// found the fault.
/// </summary>
public static class LoadErrors
{
    /// <summary>The message of every load failure, naming the file and what is wrong.</summary>
    public static event Action<string>? Reported;

    public static void Report(string message)
    {
        EngineLog.LogError(message);
        Reported?.Invoke(message);
    }
}
