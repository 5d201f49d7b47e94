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
