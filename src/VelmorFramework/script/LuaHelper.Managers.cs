namespace VelmorFramework;

public static partial class LuaHelper
{
    public static ResourceManager? GetResManager() => Managers.Resource;

    public static GameManager? GetGameManager() => Managers.Game;

    public static Network.NetworkManager? GetNetManager() => Managers.Network;

    public static LuaManager? GetLuaManager() => Managers.Lua;

    public static SoundManager? GetSoundManager() => Managers.Sound;

    public static SceneManager? GetSceneManager() => Managers.Scene;
}
