/*
 * Keeps fixed settings as constants, which are compiled into the code that uses them, and
 * adjustable ones as process-wide static fields. The path properties are worked out on each read,
 * so they cache nothing. ResetStatics returns the fields to their starting values.
 */
using Velmor.Lua;
namespace VelmorFramework;

/// <summary>Application constants. The static fields may be changed by scripts at run time.</summary>
public static class AppConst
{
    public const bool ExampleMode = true;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = false;
    /// <summary>Seed of the script key routine.</summary>
    public const int LuaAesBaseNum = 0x5A17;
    public const bool AssetBundleMode = true;
    public const bool DebugMode = false;
    public const bool LuaEncryptMode = false;

    /// <summary>Read once by the log facade when it is created.</summary>
    public static bool LogConsole = true;
    public static string ResourcesPath = "Assets/Res/";
    /// <summary>
    /// Must end with a slash, since LuaStaticDataPath appends to it directly.
    /// </summary>
    public static string LuaPath = "Assets/Lua/";
    public static string ABOutputPath = "Assets/StreamingAssets";
    public static string ABExtName = ".vpak";
    public static string WwisePath = "Assets/VelmorFramework/3dr/Wwise/";

    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string FrameworkName = "VelmorFramework";
    public const string AppName = "KVTRM";
    public const string LuaTempDir = "LuaTemp/";
    public const string AppPrefix = "KVTRM_";
    public const string ExtName = ".vpak";
    public const string AssetDir = "StreamingAssets";

    /// <summary>
    /// Follows a changed LuaPath; the starting value gives "Assets/Lua/Data/Excel/".
    /// </summary>
    public static string LuaStaticDataPath => LuaPath + "Data/Excel/";
    public static string FrameworkRoot => Velmor.Application.DataPath + "/VelmorFramework";
    public static string DataPath => Velmor.Application.DataPath;

    /// <summary>
    /// Repeats the field initializers by hand, so a static field added or given a new default above
    /// needs the same change here.
    /// </summary>
    internal static void ResetStatics()
    {
        LogConsole = true;
        ResourcesPath = "Assets/Res/";
        LuaPath = "Assets/Lua/";
        ABOutputPath = "Assets/StreamingAssets";
        ABExtName = ".vpak";
        WwisePath = "Assets/VelmorFramework/3dr/Wwise/";
    }
}
