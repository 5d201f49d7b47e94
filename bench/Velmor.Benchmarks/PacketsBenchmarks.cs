/*
 * Measures two independent groups of benchmarks, each with its own global setup, so a decoding run
 * starts no server and a round-trip run builds no frame stream. The decoding group stores its
 * frames in one byte array and either replays it in read-sized slices or walks it in place;
 * FrameAssembler and the direct loop hand responses to the same callback, whose count and last
 * request id show that the stream was handled to its end. The round-trip group runs the dev
 * server, an engine host and both clients in one process. There the benchmark thread pumps the
 * network manager itself, and a counter raised by the client's callback tells it when an answer
 * has come.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmor;
using Velmor.DevServer;
using DevServerHost = Velmor.DevServer.DevServer;
using VelmorFramework;
using VelmorFramework.Network;
using ClusterRequest = VelmorFramework.Network.Cluster.Request;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace Velmor.Benchmarks;

/// <summary>
/// Packets: (a) cutting 100,000 frames of 64-byte payloads out of 8 KiB reads into responses, against a plain copy
/// of the same bytes, and making the responses alone (the floor of decoding); (b) request-response round trips with
/// the dev server through SocketClient (events taken by calling the network manager's per-frame step in a tight
/// loop), against the same exchange on a bare socket.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PacketsBenchmarks
{
    /// <summary>
    /// Neither this nor RoundTrips is given as OperationsPerInvoke, so a reported time covers the
    /// whole batch, not one frame or one round trip.
    /// </summary>
    private const int Frames = 100_000;
    private const int PayloadSize = 64;
    private const int ReadSize = 8192;
    private const int RoundTrips = 1_000;

    private byte[] stream = [];
    private byte[] copyTarget = [];
    private readonly byte[] readBuffer = new byte[ReadSize];
    private ClusterResponse? lastResponse;
    private int decoded;
    private FrameAssembler? assembler;
    private Action<ClusterResponse>? onResponse;
    private readonly CommandNames names = new();

    [GlobalSetup(Targets = [nameof(CopyBytes), nameof(DecodeFrames), nameof(MakeResponses)])]
    public void SetupDecode()
    {
        int frameSize = 4 + PayloadSize;
        stream = new byte[Frames * frameSize];
        for (int i = 0; i < Frames; i++)
        {
            // A frame takes 68 bytes: the length 64 in bytes 0 to 3, which does not count itself,
            // the value 1 in byte 4, the command in 5 to 36, the request id in 37 to 40 and 27
            // bytes of filler from 41.
            Span<byte> frame = stream.AsSpan(i * frameSize, frameSize);
            BinaryPrimitives.WriteInt32BigEndian(frame, PayloadSize);
            frame[4] = 1;
            // Only four bytes are written here; the other 28 of the field keep the zeros of the
            // new array.
            Encoding.UTF8.GetBytes("move", frame.Slice(5, 32));
            // The frame's index serves as its request id, so the last response must carry 99,999.
            BinaryPrimitives.WriteInt32BigEndian(frame[37..], i);
            frame[41..].Fill((byte)'x');
        }
        copyTarget = new byte[stream.Length];
        // Like the socket client, the consumer lets each response go once it is handled.
        onResponse = r =>
        {
            lastResponse = r;
            decoded++;
        };
        assembler = new FrameAssembler(onResponse);
    }

    [Benchmark(Baseline = true, Description = "plain copy, 8 KiB reads")]
    public int CopyBytes()
    {
        for (int offset = 0; offset < stream.Length; offset += ReadSize)
        {
            int n = Math.Min(ReadSize, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, readBuffer, 0, n);
            Buffer.BlockCopy(readBuffer, 0, copyTarget, offset, n);
        }
        // Returning a copied byte gives the benchmark a result that depends on the copying.
        return copyTarget[^1];
    }

    [Benchmark(Description = "decode 100,000 frames, 8 KiB reads")]
    public int DecodeFrames()
    {
        decoded = 0;
        for (int offset = 0; offset < stream.Length; offset += ReadSize)
        {
            int n = Math.Min(ReadSize, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, readBuffer, 0, n);
            // Frames straddle reads: 8192 bytes hold 120 frames and the first 32 bytes of the
            // next, whose other 36 come with the following read, after readBuffer has been
            // overwritten. The stream ends on a frame boundary, so the same assembler can start
            // the next invocation with no partial frame pending.
            assembler!.Append(readBuffer, n);
        }
        if (decoded != Frames || lastResponse!.GetRequestId() != Frames - 1)
            throw new InvalidOperationException($"decoded {decoded} of {Frames} frames");
        return decoded;
    }

    // What making the responses costs alone: one per frame from bytes already stored, no read copied and no length
    // checked, handed to the same callback. Decoding cannot go below it while each frame gets a response of its own.
    [Benchmark(Description = "100,000 responses made from stored frames, nothing copied")]
    public int MakeResponses()
    {
        decoded = 0;
        const int contentStart = 4 + ClusterResponse.HeaderLength;
        for (int at = 0; at < stream.Length; at += 4 + PayloadSize)
            onResponse!(ClusterResponse.Decode(stream.AsSpan(at + 4, PayloadSize), names, stream, at + contentStart, PayloadSize - ClusterResponse.HeaderLength));
        if (decoded != Frames || lastResponse!.GetRequestId() != Frames - 1)
            throw new InvalidOperationException($"made {decoded} of {Frames} responses");
        return decoded;
    }

    // (b) round trips with the dev server.

    private DevServerHost? server;
    private string? tempRoot;
    private NetworkManager? network;
    private SocketClient? client;
    /// <summary>
    /// Counts answers over all invocations and is never reset, so waiting code compares it with an
    /// earlier value.
    /// </summary>
    private volatile int answered;
    private Socket? bare;
    private byte[] bareRequest = [];
    /// <summary>
    /// Length prefix, 37 header bytes and the 64 echoed characters: 105 bytes. It must match the
    /// answer's exact size, because the receive loop counts bytes and does not read the prefix.
    /// </summary>
    private readonly byte[] bareAnswer = new byte[4 + 37 + 64];

    [GlobalSetup(Targets = [nameof(SocketClientRoundTrips), nameof(BareSocketRoundTrips)])]
    public void SetupRoundTrips()
    {
        tempRoot = Directory.CreateTempSubdirectory("velmor-bench-net").FullName;
        // Port 0 lets the system pick a free port; the clients read the actual one from
        // server.TcpPort.
        server = DevServerHost.StartAsync(new DevServerOptions
        {
            TcpPort = 0, HttpPort = 0,
            ContentRoot = Path.Combine(tempRoot, "www"), UploadDir = Path.Combine(tempRoot, "up"),
            Log = _ => { },
        }).GetAwaiter().GetResult();

        TestWorld.Fresh();
        var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(tempRoot, "persistent") });
        _ = new SceneObject(ManagerName.Game);
        var facade = VelmorAppFacade.Instance;
        facade.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        network = facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<NativeManager>(ManagerName.Native);
        host.Step(1f / 60f);

        client = new SocketClient();
        bool connected = false;
        client.SetOnSocketCallFunc((code, _) =>
        {
            if (code == Protocal.Connect) connected = true;
            else if (code == Protocal.Message) answered++;
        });
        client.Connect("127.0.0.1", server.TcpPort);
        while (!connected) network.UpdateClients();

        bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        bare.Connect("127.0.0.1", server.TcpPort);
        var request = new ClusterRequest(1, 1, "echo", new string('e', 64));
        byte[] payload = request.ToBytes();
        // Encoded once here, so the bare socket's timing holds no request building, while the
        // SocketClient benchmark makes a new request per trip.
        bareRequest = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(bareRequest, payload.Length);
        payload.CopyTo(bareRequest, 4);
    }

    [GlobalCleanup(Targets = [nameof(SocketClientRoundTrips), nameof(BareSocketRoundTrips)])]
    public void CleanupRoundTrips()
    {
        client?.CloseSocket();
        bare?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestWorld.Fresh();
        // Deleted last, since the server and the engine host were given directories inside it.
        if (tempRoot != null) Directory.Delete(tempRoot, recursive: true);
    }

    [Benchmark(Description = "1,000 echo round trips, SocketClient + NetworkManager.Update")]
    public int SocketClientRoundTrips()
    {
        string content = new('e', 64);
        for (int i = 0; i < RoundTrips; i++)
        {
            // Read before sending, so an answer counted at any moment after the send ends the
            // wait.
            int before = answered;
            client!.SendMessage(new ClusterRequest(1, 1, "echo", content));
            while (answered == before) network!.UpdateClients();
        }
        return answered;
    }

    [Benchmark(Description = "1,000 echo round trips, bare socket")]
    public int BareSocketRoundTrips()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            bare!.Send(bareRequest);
            int read = 0;
            while (read < bareAnswer.Length)
            {
                // TCP may deliver one answer in several pieces, so each receive appends after the
                // bytes already read; zero bytes means the peer has closed.
                int n = bare.Receive(bareAnswer, read, bareAnswer.Length - read, SocketFlags.None);
                if (n == 0) throw new InvalidOperationException("dev server closed the connection");
                read += n;
            }
        }
        return bareAnswer[^1];
    }
}
