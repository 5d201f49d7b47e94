/*
 * Adds both networking managers to the application facade at start-up, and gives managers and Base
 * subclasses typed access to them under the same ManagerName keys, so registration and lookup must
 * agree.
 */
using VelmorFramework.Network;

namespace VelmorFramework;

// Fills the networking slots of the start-up order: "NetworkManager" sixth, "NativeManager" tenth.
public partial class StartUpCommand
{
    static partial void AddNetworkManager(VelmorAppFacade facade) => facade.AddManager<NetworkManager>(ManagerName.Network);

    static partial void AddNativeManager(VelmorAppFacade facade) => facade.AddManager<NativeManager>(ManagerName.Native);
}

public partial class VelmorManager
{
    /// <summary>
    /// Passed by reference to ManagerCache.Get, which can keep the manager here between reads.
    /// </summary>
    private NetworkManager? m_NetMgr;
    private NativeManager? m_NativeMgr;

    protected NetworkManager? NetManager => ManagerCache.Get(ref m_NetMgr, ManagerName.Network);
    protected NativeManager? NativeManager => ManagerCache.Get(ref m_NativeMgr, ManagerName.Native);
}

public partial class Base
{
    private NetworkManager? m_NetMgr;

    protected NetworkManager? NetManager => ManagerCache.Get(ref m_NetMgr, ManagerName.Network);
}
