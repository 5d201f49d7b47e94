namespace Velmor;

/// <summary>
/// Transitional: resets that layers above the engine registered for their statics before those moved onto
/// <see cref="WorldLocal{T}"/>. <see cref="EngineWorld.Replace"/> runs them; new code keeps its state in the world
/// instead, and this goes away with the last caller.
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

    /// <summary>Same as <see cref="EngineWorld.Replace"/>.</summary>
    public static void ResetAll() => EngineWorld.Replace();

    internal static void RunRegistered()
    {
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
                Console.Error.WriteLine($"[Exception] a registered reset failed: {e}");
            }
        }
    }
}
