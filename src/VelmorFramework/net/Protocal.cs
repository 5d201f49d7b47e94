using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>Socket event codes (delivered to scripts) and connection state-check codes.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int ConnectFail = 105;

    public const int CONN_OK = 10000;
    public const int CONN_NoTcpClient = 10001;
    public const int CONN_NoNetwork = 10002;
    public const int CONN_NotConnected = 10003;
}
