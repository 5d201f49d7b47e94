using Velmor.Lua;
namespace VelmorFramework;

/// <summary>Registered names of the managers on the root object. Lookups go by these names only.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    // The timer is registered as "TimeManager", not "TimerManager"; scripts look it up under this name.
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string MultiThread = "MultiThreadManager";
    public const string Scene = "SceneManager";
    public const string Native = "NativeManager";
    public const string Update = "UpdateManager";
}

/// <summary>Message names of the command dispatcher. Only "StartUp" has a command.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}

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

    public static string LuaStaticDataPath => LuaPath + "Data/Excel/";
    public static string FrameworkRoot => Velmor.Application.DataPath + "/VelmorFramework";
    public static string DataPath => Velmor.Application.DataPath;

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

public static class Version
{
    public const string CLIENT_VERSION = "1.10.0.1";
}

/// <summary>A small event record: a name and one parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
