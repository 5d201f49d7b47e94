using System.Runtime.CompilerServices;
using Velmor;
using Velmor.Lua;
using ClusterRequest = VelmorFramework.Network.Cluster.Request;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Network;

/// <summary>
/// What a script holds to talk to a game server: one connection at a time, its events queued from any thread and
/// handed to one script function per event on the main thread, each frame, through the network manager.
/// </summary>
public sealed class SocketClient
{
    private Action<int, ClusterResponse?>? onSocketCallFunc;
    private SocketTcp? socket;
    private readonly Queue<(int Code, ClusterResponse? Response)> mEvents = new();
    private volatile int queued;
    private readonly NativeManager? nativeMgr;
    private readonly NetworkManager? networkMgr;

    public static int Version => 1;

    private static readonly WorldLocal<StrongBox<Func<bool>>> internetReachable =
        new(() => new StrongBox<Func<bool>>(() => Application.InternetReachability != NetworkReachability.NotReachable));

    /// <summary>
    /// Whether the device has any network at all; a seam so tests can take the network away for one engine world.
    /// </summary>
    internal static Func<bool> InternetReachable
    {
        get => internetReachable.Value.Value!;
        set => internetReachable.Value.Value = value;
    }

    public SocketClient()
    {
        nativeMgr = Managers.Native;
        networkMgr = Managers.Network;
        networkMgr?.AddSocketClient(this);
    }

    public void SetOnSocketCallFunc(LuaFunction? func) =>
        onSocketCallFunc = func == null ? null : (code, response) => func.Call(code, response);

    /// <summary>The C# form of <see cref="SetOnSocketCallFunc(LuaFunction?)"/>.</summary>
    [LuaHide]
    public void SetOnSocketCallFunc(Action<int, ClusterResponse?>? func) => onSocketCallFunc = func;

    private string NetworkName => nativeMgr?.NetworkName ?? NativeManager.DesktopNetworkName;

    public void Connect(string host, int port)
    {
        socket?.Dispose();
        socket = new SocketTcp(NetworkName, this);
        socket.ConnectServer(host, port, false);
    }

    public void SendConnect(string host, int port) => Connect(host, port);

    public bool SendMessage(ClusterRequest request) => socket != null && socket.SendMessage(request);

    public void CloseSocket()
    {
        if (socket == null) return;
        socket.Dispose();
        socket = null;
        networkMgr?.RemoveSocketClient(this);
    }

    /// <summary>Called by the connection from any thread.</summary>
    [LuaHide]
    public void AddEvent(int protoId, ClusterResponse? response)
    {
        lock (mEvents)
        {
            mEvents.Enqueue((protoId, response));
            queued = mEvents.Count;
        }
    }

    /// <summary>Queues one <see cref="Protocal.Message"/> event per response, in order, under one lock.</summary>
    internal void AddMessages(List<ClusterResponse> responses)
    {
        lock (mEvents)
        {
            foreach (ClusterResponse response in responses) mEvents.Enqueue((Protocal.Message, response));
            queued = mEvents.Count;
        }
    }

    internal int PendingEvents
    {
        get { lock (mEvents) return mEvents.Count; }
    }

    internal SocketTcp? Connection => socket;

    public int CheckNetwork()
    {
        int result;
        if (socket == null) result = Protocal.CONN_NoTcpClient;
        else if (!InternetReachable()) result = Protocal.CONN_NoNetwork;
        else result = socket.CheckSocketState(NetworkName);
        Log.Instance.infoFormat("check network rtn:{0}", result);
        return result;
    }

    /// <summary>
    /// Hands every queued event to the script function. A script error ends dispatch for this frame: that event is
    /// consumed, the rest wait for the next frame.
    /// </summary>
    public void Update()
    {
        if (onSocketCallFunc == null) return;
        // A frame with nothing queued takes no lock, so a busy main loop does not hold up the read thread.
        if (queued == 0) return;
        while (true)
        {
            (int Code, ClusterResponse? Response) ev;
            lock (mEvents)
            {
                if (mEvents.Count == 0) return;
                ev = mEvents.Dequeue();
                queued = mEvents.Count;
            }
            onSocketCallFunc(ev.Code, ev.Response);
        }
    }

    public void OnDestroy()
    {
        socket?.Dispose();
        socket = null;
    }
}
