/*
 * Gives scripts the framework's managers and looks up framework types by full name. The getters
 * keep no copy: each reads its Managers property at the moment of the call.
 */
namespace VelmorFramework;

public static partial class LuaHelper
{
    /// <summary>
    /// Null when Managers holds no resource manager at that moment, so callers must check the
    /// result; the same goes for the getters below.
    /// </summary>
    public static ResourceManager? GetResManager() => Managers.Resource;

    public static GameManager? GetGameManager() => Managers.Game;

    public static Network.NetworkManager? GetNetManager() => Managers.Network;

    public static LuaManager? GetLuaManager() => Managers.Lua;

    public static SoundManager? GetSoundManager() => Managers.Sound;

    public static SceneManager? GetSceneManager() => Managers.Scene;

    public static Network.NativeManager? GetNativeManager() => Managers.Native;

    /// <summary>The framework's own class of that full name ("VelmorFramework.Util"), or nil; other assemblies are not searched.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): all its types are kept.")]
    public static Type? GetType(string? classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
}
