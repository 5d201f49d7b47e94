/*
 * Drives SocketClient over real loopback connections, with the test playing the server through a
 * listener or, in one case, a dev server. Connection results and frames are queued on the client
 * as they arrive, and its Update passes them to the callback. A new client is registered with the
 * network manager, which updates it in each frame, so a test has to pump the world before it looks
 * at events. Tests that need to choose the moment of delivery take the client off the manager and
 * call Update themselves.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VelmorFramework.Network;
using ClusterRequest = VelmorFramework.Network.Cluster.Request;

namespace VelmorFramework.Tests.Net;

public sealed class SocketTcpTests : IDisposable
{
    private readonly NetWorld world = new();
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number is known after Start and is
    /// read through the Port property.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SocketTcpTests() => listener.Start();

    public void Dispose()
    {
        listener.Stop();
        world.Dispose();
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Builds a server frame: length prefix at 0, marker at 4, command from 5, request id at 37,
    /// content from 41. The prefix counts the 37 header bytes and the content, not its own 4 bytes.
    /// </summary>
    private static byte[] Frame(string command, int requestId, string content)
    {
        byte[] body = Encoding.UTF8.GetBytes(content);
        var frame = new byte[4 + 37 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 37 + body.Length);
        frame[4] = 1;
        Encoding.UTF8.GetBytes(command, frame.AsSpan(5, 32));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(37), requestId);
        body.CopyTo(frame, 41);
        return frame;
    }

    /// <summary>Connects a recording client and returns the server's end of the connection.</summary>
    private (RecordingClient Client, Socket Server) Connected()
    {
        var client = new RecordingClient();
        client.Client.Connect("127.0.0.1", Port);
        Socket server = listener.AcceptSocket();
        // Without this the system may hold back small sends and join them, which would spoil the
        // tests that split a frame on purpose.
        server.NoDelay = true;
        // Waiting for the connect event here means every caller starts with exactly one recorded
        // event.
        Assert.True(world.Pump(() => client.Count(Protocal.Connect) == 1));
        return (client, server);
    }

    /// <summary>
    /// Gives bytes time to arrive, or an unwanted event time to show up, before a test asserts that
    /// nothing more has happened.
    /// </summary>
    private void Settle() => world.PumpFor(0.15);

    /// <summary>
    /// The frame is 48 bytes: 41 before the content and 7 of content. The cuts fall inside the
    /// length prefix, after 2 bytes, and inside the command, after 32, so both an incomplete prefix
    /// and an incomplete payload must stay buffered.
    /// </summary>
    [Fact]
    public void A_frame_split_over_three_reads_is_reported_once_when_complete()
    {
        var (client, server) = Connected();
        byte[] frame = Frame("move", 7, "{\"x\":1}");
        server.Send(frame.AsSpan(0, 2));
        Settle();
        Assert.Equal(2, client.Client.Connection!.BufferedBytes);
        server.Send(frame.AsSpan(2, 30));
        Settle();
        Assert.Empty(client.Messages);
        Assert.Equal(32, client.Client.Connection!.BufferedBytes);
        server.Send(frame.AsSpan(32));
        Assert.True(world.Pump(() => client.Messages.Length == 1));
        var message = client.Messages[0];
        Assert.Equal(("move", 7, "{\"x\":1}"), (message.GetCommand(), message.GetRequestId(), message.GetContent()));
        Assert.Equal(0, client.Client.Connection!.BufferedBytes);
    }

    /// <summary>
    /// Complete frames are delivered at once, including one with empty content, while the 10 bytes
    /// of the third (prefix and 6 payload bytes) stay buffered until the rest arrives.
    /// </summary>
    [Fact]
    public void Two_frames_and_part_of_a_third_in_one_read()
    {
        var (client, server) = Connected();
        byte[] third = Frame("c", 3, "third frame");
        server.Send([.. Frame("a", 1, "one"), .. Frame("b", 2, ""), .. third.AsSpan(0, 10)]);
        Assert.True(world.Pump(() => client.Messages.Length == 2));
        Assert.Equal(["a", "b"], client.Messages.Select(m => m.GetCommand()));
        Assert.Equal(10, client.Client.Connection!.BufferedBytes);
        server.Send(third.AsSpan(10));
        Assert.True(world.Pump(() => client.Messages.Length == 3));
        Assert.Equal("third frame", client.Messages[2].GetContent());
    }

    /// <summary>
    /// Repeated calls hand out the same array, so a caller that writes to it changes what later
    /// callers of that message see. Another message from the same read must stay unaffected.
    /// </summary>
    [Fact]
    public void Frames_of_one_read_keep_their_own_content_bytes()
    {
        var (client, server) = Connected();
        server.Send([.. Frame("a", 1, "first"), .. Frame("b", 2, "second")]);
        Assert.True(world.Pump(() => client.Messages.Length == 2));
        byte[] first = client.Messages[0].GetContentBytes();
        Assert.Equal("first"u8.ToArray(), first);
        Assert.Same(first, client.Messages[0].GetContentBytes());
        first[0] = (byte)'X';
        Assert.Equal("second", client.Messages[1].GetContent());
        Assert.Equal("second"u8.ToArray(), client.Messages[1].GetContentBytes());
    }

    /// <summary>
    /// A broken length ends the connection, but frames parsed before it are still reported, ahead
    /// of the exception event.
    /// </summary>
    [Fact]
    public void A_good_frame_before_a_broken_length_in_the_same_read_is_delivered_first()
    {
        var (client, server) = Connected();
        var broken = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(broken, -1);
        server.Send([.. Frame("good", 5, "kept"), .. broken]);
        Assert.True(world.Pump(() => client.Count(Protocal.Exception) == 1));
        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Exception], client.Events.Select(e => e.Code));
        Assert.Equal("kept", client.Messages.Single().GetContent());
    }

    [Fact]
    public void A_lone_length_prefix_waits_for_the_payload()
    {
        var (client, server) = Connected();
        byte[] frame = Frame("late", 4, "x");
        server.Send(frame.AsSpan(0, 4));
        Settle();
        Assert.Empty(client.Messages);
        Assert.Equal(4, client.Client.Connection!.BufferedBytes);
        server.Send(frame.AsSpan(4));
        Assert.True(world.Pump(() => client.Messages.Length == 1));
    }

    /// <summary>
    /// A payload needs at least the 37 header bytes, and 4097 is one above the limit the test sets.
    /// </summary>
    public static TheoryData<string, int> BrokenLengths => new()
    {
        { "one byte short of the header", 36 },
        { "empty", 0 },
        { "negative", -1 },
        { "above the limit", 4097 },
    };

    [Theory]
    [MemberData(nameof(BrokenLengths))]
    public void A_broken_length_is_one_read_failure_and_no_further_read(string _, int length)
    {
        NetSettings.MaxFramePayload = 4096;
        var (client, server) = Connected();
        // Sends at most 36 bytes behind the prefix: all of the payload for length 36, none for 0
        // and -1, and a small part for 4097.
        var bytes = new byte[4 + Math.Clamp(length, 0, 36)];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        server.Send(bytes);
        Assert.True(world.Pump(() => client.Count(Protocal.Exception) == 1));
        // The prefix alone is refused: nothing waits for, or reserves room for, the announced payload.
        Assert.False(client.Client.Connection!.IsConnected);
        // Bytes sent after the failure must produce no event, which shows that reading has
        // stopped.
        server.Send(Frame("after", 1, ""));
        Settle();
        Assert.Equal([Protocal.Connect, Protocal.Exception], client.Events.Select(e => e.Code));
        Assert.Contains(world.EngineTexts(), t => t.Contains("read data error, connect"));
    }

    /// <summary>
    /// The limit is inclusive and counts the header: 37 + 4059 content bytes = 4096.
    /// </summary>
    [Fact]
    public void A_frame_at_the_limit_is_accepted()
    {
        NetSettings.MaxFramePayload = 4096;
        var (client, server) = Connected();
        server.Send(Frame("big", 1, new string('z', 4096 - 37)));
        Assert.True(world.Pump(() => client.Messages.Length == 1));
        Assert.Equal(4096 - 37, client.Messages[0].GetContentBytes().Length);
    }

    [Theory]
    [InlineData(false, Protocal.Disconnect)]
    [InlineData(true, Protocal.Exception)]
    public void A_server_that_closes_or_resets_ends_the_connection_with_one_event(bool reset, int expected)
    {
        var (client, server) = Connected();
        // The message is received before the close, because a reset may discard data the client
        // has not read yet.
        server.Send(Frame("bye", 1, ""));
        Assert.True(world.Pump(() => client.Messages.Length == 1));
        // Lingering for zero seconds makes Close send a reset instead of an orderly end, so the
        // client's read fails and reports Exception rather than Disconnect.
        if (reset) server.LingerState = new LingerOption(true, 0);
        server.Close();
        Assert.True(world.Pump(() => client.Events.Count == 3));
        Settle();
        Assert.Equal([Protocal.Connect, Protocal.Message, expected], client.Events.Select(e => e.Code));
        Assert.False(client.Client.Connection!.IsConnected);
    }

    [Fact]
    public void Connect_and_two_messages_are_three_calls_in_one_frame()
    {
        var client = new RecordingClient();
        var calls = new List<int>();
        // Replaces the recorder's own callback, so the codes go to this list and not to Events.
        client.Client.SetOnSocketCallFunc((code, _) => calls.Add(code));
        // Taken off the manager so nothing is dispatched until the test steps it.
        world.Network.RemoveSocketClient(client.Client);
        client.Client.Connect("127.0.0.1", Port);
        using Socket server = listener.AcceptSocket();
        server.Send([.. Frame("m", 1, ""), .. Frame("m", 2, "")]);
        Assert.True(world.Pump(() => client.Client.PendingEvents == 3));
        Assert.Empty(calls);
        // One Update empties the whole queue, so several events can reach the callback within a
        // single frame.
        client.Client.Update();
        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Message], calls);
        // The client is no longer in the manager's list, which the world walks when it closes
        // clients, so it is closed by hand.
        client.Client.OnDestroy();
    }

    /// <summary>
    /// Without a callback the queue is kept: both events are still pending although Pump has been
    /// stepping frames. The first frame after the function is set delivers them in order.
    /// </summary>
    [Fact]
    public void Events_before_a_function_is_set_are_delivered_in_order_afterwards()
    {
        var client = new SocketClient();
        client.Connect("127.0.0.1", Port);
        using Socket server = listener.AcceptSocket();
        server.Send(Frame("early", 9, ""));
        Assert.True(world.Pump(() => client.PendingEvents == 2));
        var seen = new List<int>();
        client.SetOnSocketCallFunc((code, _) => seen.Add(code));
        world.Step();
        Assert.Equal([Protocal.Connect, Protocal.Message], seen);
    }

    /// <summary>
    /// Connect is recorded as 0 because it has no response. The first Update delivers 0 and 1 and
    /// then throws, leaving one event pending; the second delivers 2. The failing event is removed
    /// before its callback fails, so it is not repeated.
    /// </summary>
    [Fact]
    public void A_failing_script_function_consumes_its_event_and_leaves_the_rest_for_the_next_frame()
    {
        var client = new SocketClient();
        world.Network.RemoveSocketClient(client);
        client.Connect("127.0.0.1", Port);
        using Socket server = listener.AcceptSocket();
        server.Send([.. Frame("a", 1, ""), .. Frame("b", 2, "")]);
        Assert.True(world.Pump(() => client.PendingEvents == 3));
        var seen = new List<int>();
        client.SetOnSocketCallFunc((code, r) =>
        {
            seen.Add(r?.GetRequestId() ?? 0);
            if (r?.GetRequestId() == 1) throw new InvalidOperationException("script error");
        });
        Assert.Throws<InvalidOperationException>(client.Update);
        Assert.Equal(1, client.PendingEvents);
        client.Update();
        Assert.Equal([0, 1, 2], seen);
        client.OnDestroy();
    }

    /// <summary>
    /// Binding a port and releasing it gives a number that was free a moment ago, so the connect is
    /// refused.
    /// </summary>
    [Fact]
    public void Connecting_to_a_closed_port_reports_connect_fail()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var client = new RecordingClient();
        client.Client.Connect("127.0.0.1", closedPort);
        Assert.True(world.Pump(() => client.Events.Count > 0));
        // The extra time shows that the failure is reported once.
        world.PumpFor(0.2);
        Assert.Equal([Protocal.ConnectFail], client.Events.Select(e => e.Code));
        Assert.Equal(Protocal.CONN_NoTcpClient, client.Client.CheckNetwork());
    }

    [Fact]
    public void A_connect_that_hangs_times_out_with_105_and_a_late_success_still_reports_101()
    {
        // A listener whose accept queue is full drops new handshakes, so a connect neither succeeds nor fails
        // until the queue is drained and the client's retransmission gets through.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        // These connects are meant to fill the accept queue. They are not awaited, since some of
        // them may hang, and the pause after the loop lets their handshakes settle.
        for (int i = 0; i < 4; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _ = s.ConnectAsync(IPAddress.Loopback, port);
            fillers.Add(s);
        }
        Thread.Sleep(300);

        var client = new RecordingClient();
        client.Client.Connect("127.0.0.1", port);
        // Game time drives the time-out: 2 seconds of frames, run as fast as possible.
        world.Step(60 * 3);
        // The 180 frames add up to 3 seconds of game time, beyond the 2-second limit, however
        // little real time they take.
        Assert.Equal([Protocal.ConnectFail], client.Events.Select(e => e.Code));
        Assert.Contains(world.EngineTexts(), t => t.Contains("connect server timeout"));

        var accepted = new List<Socket>();
        // Accept blocks, so the queue is drained on another thread while this one keeps pumping
        // frames. Closing the listening socket makes Accept throw, which ends the loop.
        var drain = Task.Run(() =>
        {
            while (true)
            {
                try { accepted.Add(full.Accept()); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
            }
        });
        // The client's system waits longer between retries, so the late handshake gets up to 20
        // seconds. Callers must therefore expect a Connect event even after ConnectFail.
        Assert.True(world.Pump(() => client.Count(Protocal.Connect) == 1, seconds: 20));
        Assert.Equal([Protocal.ConnectFail, Protocal.Connect], client.Events.Select(e => e.Code));
        full.Close();
        foreach (var s in fillers.Concat(accepted)) s.Dispose();
    }

    [Fact]
    public void Requests_reach_the_dev_server_and_answers_come_back_by_request_id()
    {
        string root = world.TempPath("www"), uploads = world.TempPath("up");
        // The wrapper allows a plain using in a method that is not async, which keeps the test on
        // the thread where the engine lives.
        using var server = NetWorld.Wait(NetWorld.StartDevServer(root, uploads)).AsDisposable();
        var client = new RecordingClient();
        client.Client.Connect("127.0.0.1", server.Value.TcpPort);
        Assert.True(world.Pump(() => client.Count(Protocal.Connect) == 1));

        var ping = new ClusterRequest(1, 1, "ping", "{}");
        // The id is read before sending, because SendMessage clears the request and its bytes
        // can't be read afterwards.
        int pingId = ping.GetRequestId();
        Assert.True(client.Client.SendMessage(ping));
        Assert.Throws<InvalidOperationException>(() => ping.ToBytes());
        var echo = new ClusterRequest(1, 1, "echo", "{\"compress\":true,\"text\":\"héllo\"}");
        int echoId = echo.GetRequestId();
        client.Client.SendMessage(echo);
        Assert.True(world.Pump(() => client.Messages.Length == 2));

        // Answers are looked up by request id, so the test doesn't depend on the order in which
        // they arrive.
        var answers = client.Messages.ToDictionary(m => m.GetRequestId());
        Assert.Equal("pong", answers[pingId].GetCommand());
        Assert.Equal("{}", answers[pingId].GetContent());
        Assert.Equal("{\"compress\":true,\"text\":\"héllo\"}", answers[echoId].GetUnCompressContent());
        Assert.Equal(Protocal.CONN_OK, client.Client.CheckNetwork());
        // The connection remembers the network name it was opened under, here "unknow". Asking
        // with another name reports it as not connected although the socket is still open.
        Assert.Equal(Protocal.CONN_NotConnected, client.Client.Connection!.CheckSocketState("wifi-2"));

        // Reachability outranks the state of the socket: with no network the result is
        // CONN_NoNetwork even on an open connection.
        SocketClient.InternetReachable = () => false;
        Assert.Equal(Protocal.CONN_NoNetwork, client.Client.CheckNetwork());

        // ReadLog closes the log before reading the file, so it comes after the calls whose lines
        // are checked.
        string log = world.ReadLog();
        Assert.Contains($"start connect server host:127.0.0.1, port:{server.Value.TcpPort}, isIPv6:False", log);
        Assert.Contains("connect server succ", log);
        Assert.Contains("check socket state, networkName:unknow", log);
        Assert.Contains("check network rtn:10000", log);
    }

    [Fact]
    public void The_round_trip_is_timed_on_the_connection_not_by_when_the_main_thread_gets_to_it()
    {
        var (client, server) = Connected();
        var request = new ClusterRequest(1, 1, "ping", "{}");
        int id = request.GetRequestId();
        Assert.True(client.Client.SendMessage(request));
        var received = new byte[4 + 37 + 2 + 16];
        // Waits until the request has reached the server, so that the 60 ms pause lies wholly
        // inside the measured round trip.
        int got = 0;
        while (got < 41) got += server.Receive(received, got, received.Length - got, SocketFlags.None);
        Thread.Sleep(60);
        server.Send(Frame("pong", id, "{}"));
        // No request has this id, so there is no send time to compare with and the message reports
        // -1.
        server.Send(Frame("push", 424242, "{}"));
        // The main thread is busy for far longer than the answer took.
        Thread.Sleep(700);
        Assert.True(world.Pump(() => client.Messages.Length == 2));

        double rtt = client.Messages[0].GetRoundTripMs();
        // A time taken at dispatch would be at least 60 + 700 = 760 ms. The upper bound of 650
        // therefore shows that the clock stops when the answer arrives on the connection.
        Assert.InRange(rtt, 60, 650);
        Assert.Equal(-1, client.Messages[1].GetRoundTripMs());
    }

    /// <summary>
    /// Both layers return false, but they treat the request differently. A client without a
    /// connection leaves it intact, so it can be sent later; an unconnected SocketTcp clears it.
    /// Neither logs a write error.
    /// </summary>
    [Fact]
    public void Sending_without_a_connection_fails_quietly()
    {
        var client = new SocketClient();
        var request = new ClusterRequest(1, 1, "ping", "");
        Assert.False(client.SendMessage(request));
        Assert.Equal(45, request.ToBytes().Length);

        var tcp = new SocketTcp("unknow", client);
        Assert.False(tcp.SendMessage(request));
        Assert.Throws<InvalidOperationException>(() => request.ToBytes());
        Assert.DoesNotContain(world.EngineTexts(), t => t.Contains("write message error"));
    }

    /// <summary>
    /// The second call follows at once, without waiting for the first connect to finish, so an
    /// attempt still under way is enough to refuse another.
    /// </summary>
    [Fact]
    public void A_second_connect_on_an_open_connection_is_refused()
    {
        var client = new SocketClient();
        var tcp = new SocketTcp("unknow", client);
        tcp.ConnectServer("127.0.0.1", Port, false);
        var error = Assert.Throws<InvalidOperationException>(() => tcp.ConnectServer("127.0.0.1", Port, false));
        Assert.Equal("client exists already", error.Message);
        tcp.Dispose();
    }

    /// <summary>
    /// Closing takes the client off the manager but does not empty its queue: the message stays
    /// undelivered while frames run, and a direct Update still hands it over. Closing twice is
    /// allowed.
    /// </summary>
    [Fact]
    public void After_CloseSocket_the_manager_no_longer_drives_the_client()
    {
        var (client, server) = Connected();
        server.Send(Frame("queued", 1, ""));
        // Wait without stepping, so the message is queued but not yet dispatched when the socket closes.
        SpinWait.SpinUntil(() => client.Client.PendingEvents == 1, 5000);
        client.Client.CloseSocket();
        client.Client.CloseSocket();
        Assert.DoesNotContain(client.Client, world.Network.Clients);
        world.PumpFor(0.2);
        Assert.Equal([Protocal.Connect], client.Events.Select(e => e.Code));
        client.Client.Update();
        Assert.Equal([Protocal.Connect, Protocal.Message], client.Events.Select(e => e.Code));
        server.Dispose();
    }

    /// <summary>
    /// The callback and the earlier events belong to the client, so they survive the change of
    /// connection. The old server's close must not surface as a Disconnect, which a caller would
    /// take for the end of the new connection.
    /// </summary>
    [Fact]
    public void Connect_replaces_the_connection_and_the_old_one_stays_quiet()
    {
        var (client, oldServer) = Connected();
        client.Client.Connect("127.0.0.1", Port);
        using Socket newServer = listener.AcceptSocket();
        Assert.True(world.Pump(() => client.Count(Protocal.Connect) == 2));
        oldServer.Close();
        newServer.Send(Frame("new", 5, ""));
        Assert.True(world.Pump(() => client.Messages.Length == 1));
        world.PumpFor(0.2);
        Assert.Equal([Protocal.Connect, Protocal.Connect, Protocal.Message], client.Events.Select(e => e.Code));
    }
}

/// <summary>
/// Lets synchronous tests hold an IAsyncDisposable in a using declaration.
/// </summary>
internal static class DisposableExtensions
{
    /// <summary>
    /// Dispose blocks until the asynchronous disposal has finished, and an exception from it
    /// reaches the caller unwrapped.
    /// </summary>
    public sealed class Handle<T>(T value) : IDisposable where T : IAsyncDisposable
    {
        public T Value { get; } = value;
        public void Dispose() => Value.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public static Handle<T> AsDisposable<T>(this T value) where T : IAsyncDisposable => new(value);
}
