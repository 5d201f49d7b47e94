// Temporary stand-ins for engine and kernel types that have not landed on this branch yet; removed on merge.
namespace Velmor
{
    public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android }

    public interface IHostActivity
    {
        T Call<T>(string method, params object[] args);
        void Call(string method, params object[] args);
    }

    public static class Application
    {
        public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
        public static string StreamingAssetsPath { get; set; } = "";
        public static string PersistentDataPath { get; set; } = "";
        public static string DataPath { get; set; } = "";
        public static IHostActivity? HostActivity { get; set; }
    }

    public static class EngineLog
    {
        public static event Action<string, string, int>? Written;
        public static void Log(object? message) => Written?.Invoke(message?.ToString() ?? "null", "", 0);
        public static void LogWarning(object? message) => Written?.Invoke(message?.ToString() ?? "null", "", 2);
        public static void LogError(object? message) => Written?.Invoke(message?.ToString() ?? "null", "", 1);
    }
}

namespace VelmorFramework
{
    public sealed class Log
    {
        public static Log Instance { get; } = new();
        public static event Action<string, string>? Written;
        public void infoFormat(string fmt, params object?[] args) => Written?.Invoke("INFO", string.Format(fmt, args));
        public void info(object? log) => Written?.Invoke("INFO", log?.ToString() ?? "");
        public void warnFormat(string fmt, params object?[] args) => Written?.Invoke("WARN", string.Format(fmt, args));
        public void errorFormat(string fmt, params object?[] args) => Written?.Invoke("ERROR", string.Format(fmt, args));
        public void error(object? log) => Written?.Invoke("ERROR", log?.ToString() ?? "");
    }
}

namespace Velmor
{
    public static class EngineReset
    {
        static readonly List<Action> s_resets = [];
        public static void Register(Action reset) => s_resets.Add(reset);
        public static void ResetAll() { foreach (var r in s_resets) r(); }
    }
}

namespace Velmor
{
    public class AssetBundle
    {
        public bool Unloaded { get; private set; }
        public bool ObjectsDestroyed { get; private set; }
        public void Unload(bool unloadAllLoadedObjects) { Unloaded = true; ObjectsDestroyed = unloadAllLoadedObjects; }
    }
}

namespace VelmorFramework
{
    public static class AppConst
    {
        public static string ResourcesPath = "Assets/Res/";
    }
}
