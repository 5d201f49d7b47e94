namespace Velmor.Lua.Binding;

/// <summary>The engine log, as the binding writes to it.</summary>
internal static class EngineBridge
{
    public static void Log(string line) => Velmor.EngineLog.Log(line);
    public static void LogWarning(string line) => Velmor.EngineLog.LogWarning(line);
    public static void LogError(string line) => Velmor.EngineLog.LogError(line);
}
