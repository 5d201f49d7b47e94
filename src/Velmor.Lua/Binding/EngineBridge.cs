namespace Velmor.Lua.Binding;

/// <summary>The engine services the binding uses: the log and the destroyed-object test.</summary>
internal static class EngineBridge
{
    public static void Log(string line) => Console.WriteLine(line);
    public static void LogWarning(string line) => Console.WriteLine(line);
    public static void LogError(string line) => Console.Error.WriteLine(line);
}
