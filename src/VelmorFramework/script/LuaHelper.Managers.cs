namespace VelmorFramework;

public static partial class LuaHelper
{
    public static ResourceManager? GetResManager() => VelmorAppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static GameManager? GetGameManager() => VelmorAppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public static Network.NetworkManager? GetNetManager() => VelmorAppFacade.Instance.GetManager<Network.NetworkManager>(ManagerName.Network);

    public static LuaManager? GetLuaManager() => VelmorAppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
}
