// Temporary stand-ins for kernel and engine types that have not landed on this branch yet; removed on merge.
namespace Velmor
{
    /// <summary>
    /// Keeps bundle unloads and log output observable in memory: Unload only sets flags to read
    /// back, and the Log methods pass a level and the finished text to the static Written event.
    /// </summary>
    public class AssetBundle
    {
        public bool Unloaded { get; private set; }
        public bool ObjectsDestroyed { get; private set; }
        /// <summary>
        /// The last call wins for ObjectsDestroyed: Unload(true) then Unload(false) leaves it
        /// false.
        /// </summary>
        public void Unload(bool unloadAllLoadedObjects) { Unloaded = true; ObjectsDestroyed = unloadAllLoadedObjects; }
    }
}

namespace VelmorFramework
{
    public sealed class Log
    {
        public static Log Instance { get; } = new();
        /// <summary>
        /// Handlers run synchronously on the logging thread, so their exceptions reach the code
        /// that logged.
        /// </summary>
        public static event Action<string, string>? Written;
        /// <summary>
        /// Without a subscriber, ?. skips string.Format as well, so a malformed format throws only
        /// once someone listens.
        /// </summary>
        public void infoFormat(string fmt, params object?[] args) => Written?.Invoke("INFO", string.Format(fmt, args));
        public void info(object? log) => Written?.Invoke("INFO", log?.ToString() ?? "");
        public void warnFormat(string fmt, params object?[] args) => Written?.Invoke("WARN", string.Format(fmt, args));
        public void errorFormat(string fmt, params object?[] args) => Written?.Invoke("ERROR", string.Format(fmt, args));
        public void error(object? log) => Written?.Invoke("ERROR", log?.ToString() ?? "");
    }

    public static class AppConst
    {
        public static string ResourcesPath = "Assets/Res/";
    }
}
