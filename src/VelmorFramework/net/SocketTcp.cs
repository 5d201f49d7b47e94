using System.Net.Sockets;
using Velmor;
using ClusterRequest = VelmorFramework.Network.Cluster.Request;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Network;

/// <summary>
/// One TCP connection to a game server: asynchronous connect with a time-out on the timer manager, one read
/// outstanding, length-prefixed frames cut out of the receive buffer, one asynchronous write per frame. Everything
/// that happens is reported to the owning <see cref="SocketClient"/> as an event; scripts are never called here.
/// </summary>
public sealed class SocketTcp : IDisposable
{
    public const int CONN_TIMEOUT = 2;
    public const int MAX_READ = 8192;
    private volatile Socket? client;
    private volatile NetworkStream? socketStream;
    private readonly string networkName;
    private readonly SocketClient socketClient;
    private readonly FrameAssembler memStream;
    // Request id to the time its frame went to the socket, for the round trip of the response with that id.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, long> sentAt = new();
    private const int MaxTimedRequests = 1024;
    private readonly byte[] byteBuffer;
    // The messages of one read, handed to the owner's queue together: one lock per read instead of one per frame.
    private readonly List<ClusterResponse> received = [];
    private volatile bool connectingFlag;
    private volatile bool isConnected;

    public SocketTcp(string networkName, SocketClient socketClient)
    {
        Log.Instance.infoFormat("new tcp socket, networkName:{0}", networkName);
        memStream = new FrameAssembler(response =>
        {
            if (sentAt.TryRemove(response.GetRequestId(), out long sent))
                response.RoundTrip = System.Diagnostics.Stopwatch.GetElapsedTime(sent);
            received.Add(response);
        });
        byteBuffer = new byte[MAX_READ];
        this.networkName = networkName;
        this.socketClient = socketClient;
    }

    public bool IsConnected => isConnected;

    /// <summary>Bytes received and not yet decoded (the tail of an incomplete frame).</summary>
    internal long BufferedBytes => memStream.Buffered;

    public void ConnectServer(string host, int port, bool isIPv6)
    {
        Log.Instance.infoFormat("start connect server host:{0}, port:{1}, isIPv6:{2}", host, port, isIPv6 ? "True" : "False");
        if (client != null) throw new InvalidOperationException("client exists already");
        try
        {
            var socket = new Socket(isIPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = 5000,
                ReceiveTimeout = 5000,
                NoDelay = true,
            };
            client = socket;
            connectingFlag = true;
            isConnected = false;
            socket.ConnectAsync(host, port).ContinueWith(t => OnConnected(socket, t), TaskScheduler.Default);
            var timer = Managers.Timer
                ?? throw new InvalidOperationException("no manager registered as \"TimeManager\" to time the connect out");
            timer.AddTask(OnConnectTimeout, CONN_TIMEOUT);
        }
        catch (Exception e)
        {
            Log.Instance.error("connect server error", Track(e));
            socketClient.AddEvent(Protocal.ConnectFail, null);
            Close();
        }
    }

    private void OnConnected(Socket socket, Task connect)
    {
        if (client != socket) return;
        connectingFlag = false;
        if (connect.IsFaulted || connect.IsCanceled)
        {
            Exception e = connect.Exception?.GetBaseException() ?? new OperationCanceledException("connect cancelled");
            if (client != socket) return;
            Log.Instance.error("connect error", Track(e));
            Close();
            socketClient.AddEvent(Protocal.ConnectFail, null);
            return;
        }
        if (!socket.Connected)
        {
            Log.Instance.info("connect server failed");
            Close();
            socketClient.AddEvent(Protocal.ConnectFail, null);
            return;
        }
        Log.Instance.info("connect server succ");
        try
        {
            socketStream = new NetworkStream(socket, ownsSocket: false);
        }
        catch (Exception e)
        {
            Log.Instance.error("connect error", Track(e));
            Close();
            socketClient.AddEvent(Protocal.ConnectFail, null);
            return;
        }
        isConnected = true;
        // Connect is reported before the first read can report anything, so 101 always precedes 104.
        socketClient.AddEvent(Protocal.Connect, null);
        new Thread(() => ReceiveLoop(socket)) { IsBackground = true, Name = "SocketTcp read" }.Start();
    }

    private void OnConnectTimeout()
    {
        if (!connectingFlag) return;
        Log.Instance.error("connect server timeout");
        socketClient.AddEvent(Protocal.ConnectFail, null);
    }

    // The connection's completion thread: exactly one read outstanding, each handled before the next begins.
    // A blocking read wakes as soon as bytes arrive, without a hop through a pool.
    private void ReceiveLoop(Socket socket)
    {
        try
        {
            // A quiet server is not a failure: reads wait as long as the connection lives.
            socket.ReceiveTimeout = 0;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return;
        }
        while (client == socket)
        {
            int bytesRead;
            try
            {
                bytesRead = socket.Receive(byteBuffer, 0, MAX_READ, SocketFlags.None);
            }
            catch (Exception e)
            {
                if (client == socket) ReadFailed(e);
                return;
            }
            if (client != socket) return;
            if (bytesRead < 1)
            {
                Close();
                socketClient.AddEvent(Protocal.Disconnect, null);
                Log.Instance.errorFormat("disconnect server, protocal:{0}, msg:{1}", Protocal.Disconnect, "bytesRead < 1");
                return;
            }
            if (!Received(byteBuffer, bytesRead)) return;
        }
    }

    /// <returns>false when the bytes broke the stream; the failure is reported after the frames before it.</returns>
    internal bool Received(byte[] buffer, int count)
    {
        Exception? broken = null;
        try
        {
            memStream.Append(buffer, count);
        }
        catch (Exception e)
        {
            broken = e;
        }
        if (received.Count > 0)
        {
            socketClient.AddMessages(received);
            received.Clear();
        }
        if (broken == null) return true;
        ReadFailed(broken);
        return false;
    }

    /// <summary>
    /// A refused connect or a reset is the network's doing, not the program's: one line with its message. Anything
    /// else keeps its stack trace.
    /// </summary>
    private static string Track(Exception e) =>
        e is SocketException or IOException or OperationCanceledException ? $"#1: {e.Message}" : Log.GetExceptionTrack(e);

    private void ReadFailed(Exception e)
    {
        // A completion racing with Close is not a failure of the connection the scripts still hold.
        if (client == null) return;
        Log.Instance.error("read data error, connect", Track(e));
        Close();
        socketClient.AddEvent(Protocal.Exception, null);
        Log.Instance.errorFormatWithTrack("disconnect server, protocal:{0}", Track(e), Protocal.Exception);
    }

    /// <summary>Sends one request as a frame; the request is cleared afterwards in every case.</summary>
    public bool SendMessage(ClusterRequest request)
    {
        try
        {
            var frame = request.ToFrame();
            // Requests the server never answers must not pile up.
            if (sentAt.Count >= MaxTimedRequests) sentAt.Clear();
            sentAt[request.GetRequestId()] = System.Diagnostics.Stopwatch.GetTimestamp();
            return WriteMessage(frame);
        }
        catch (Exception e)
        {
            Log.Instance.errorFormat("write message error, requestId:{0}, command:{1}", e, request.GetRequestId(), request.GetCommand());
            return false;
        }
        finally
        {
            request.Clear();
        }
    }

    /// <param name="frame">the length prefix and the payload, built once in memory.</param>
    private bool WriteMessage(byte[] frame)
    {
        Socket? socket = client;
        if (socket == null || !socket.Connected) return false;
        NetworkStream? stream = socketStream;
        if (stream == null)
        {
            Log.Instance.warn("write data, but socket not connected");
            return false;
        }
        ValueTask<int> write = socket.SendAsync(frame.AsMemory(), SocketFlags.None);
        // Most writes complete at once; only a pending one needs a continuation.
        if (write.IsCompletedSuccessfully) write.GetAwaiter().GetResult();
        else write.AsTask().ContinueWith(OnWritten, TaskScheduler.Default);
        return true;
    }

    private void OnWritten(Task<int> write)
    {
        if (!write.IsFaulted) return;
        Exception e = write.Exception!.GetBaseException();
        Log.Instance.error("write data error", e);
        // A failed send on a live connection is an input/output error of the stream.
        if (e is IOException or SocketException && client != null)
        {
            socketClient.AddEvent(Protocal.Exception, null);
            Log.Instance.errorFormatWithTrack("disconnect server, protocal:{0}", Track(e), Protocal.Exception);
        }
    }

    public int CheckSocketState(string networkName)
    {
        Log.Instance.infoFormat("check socket state, networkName:{0}", networkName);
        Socket? socket = client;
        if (socket == null) return Protocal.CONN_NoTcpClient;
        if (!isConnected || !socket.Connected || networkName != this.networkName) return Protocal.CONN_NotConnected;
        bool blocking = socket.Blocking;
        try
        {
            socket.Blocking = false;
            bool writable = socket.Poll(0, SelectMode.SelectWrite);
            return writable && socket.Connected ? Protocal.CONN_OK : Protocal.CONN_NotConnected;
        }
        catch (SocketException e)
        {
            Log.Instance.warnFormat("check socket error, errorCode:{0}", (int)e.SocketErrorCode);
            return e.SocketErrorCode == SocketError.WouldBlock ? Protocal.CONN_OK : Protocal.CONN_NotConnected;
        }
        catch (ObjectDisposedException)
        {
            return Protocal.CONN_NotConnected;
        }
        finally
        {
            try { socket.Blocking = blocking; } catch (Exception) { /* closed meanwhile */ }
        }
    }

    public void Close()
    {
        Log.Instance.info("close connect");
        Socket? socket = client;
        NetworkStream? stream = socketStream;
        socketStream = null;
        client = null;
        isConnected = false;
        // A closed attempt is over: its time-out must not report a failure for a connection the owner dropped.
        connectingFlag = false;
        stream?.Close();
        socket?.Close();
    }

    public void Dispose()
    {
        Log.Instance.info("destory connect");
        Close();
        // The receive buffer stays: a completion still inside DecodeFrames must not find it disposed.
    }
}
