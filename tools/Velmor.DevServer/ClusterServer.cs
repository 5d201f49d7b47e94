/*
 * Accepts game clients on the loopback address and answers their framed commands. Start launches
 * AcceptLoop, which registers each socket as a Connection and leaves it to its own Serve loop.
 * Serve reads and checks one frame at a time and awaits Handle, so the requests of one client are
 * answered in order while clients run side by side. Handle picks the answer and Reply frames it
 * for Connection.Send. The connections table is shared: chat sends through it to every registered
 * client, and DisposeAsync closes them through it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.IO.Compression;

namespace Velmor.DevServer;

/// <summary>
/// The game-server side of the cluster framing: 4-byte big-endian length, then a request of marker 0x01, server type,
/// server id, 32-byte command, request id and content; answers are marker, command, request id, content.
/// </summary>
public sealed class ClusterServer : IAsyncDisposable
{
    /// <summary>
    /// 45 bytes, without the length prefix: marker at 0, server type at 1, server id at 5, command
    /// at 9, request id at 41, content from 45.
    /// </summary>
    private const int RequestHeader = 1 + 4 + 4 + 32 + 4;

    private readonly DevServerOptions options;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, Connection> connections = new();
    private Task? acceptLoop;
    private int nextId;

    public ClusterServer(DevServerOptions options)
    {
        this.options = options;
        listener = new TcpListener(IPAddress.Loopback, options.TcpPort);
    }

    /// <summary>
    /// With a configured port of 0 the real number is known only after Start has bound the
    /// listener.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int ConnectionCount => connections.Count;

    public void Start()
    {
        listener.Start();
        // Runs up to its first pending accept and then returns; the task is kept so DisposeAsync
        // can wait for it.
        acceptLoop = AcceptLoop();
        options.Log($"tcp listening on 127.0.0.1:{Port}");
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancellation or disposal ends the loop. Another socket error costs only this accept,
            // and the loop looks at the stop token again before the next.
            try { socket = await listener.AcceptSocketAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // Sends small answers at once instead of holding them back to be merged.
            socket.NoDelay = true;
            var connection = new Connection(Interlocked.Increment(ref nextId), socket);
            // Registered before Serve starts, since Serve removes the entry when it ends.
            connections[connection.Id] = connection;
            options.Log($"tcp #{connection.Id} connected from {socket.RemoteEndPoint}");
            // Not awaited, so the next client can be accepted; Serve turns exceptions from reading
            // and handling into a close reason.
            _ = Serve(connection);
        }
    }

    private async Task Serve(Connection connection)
    {
        string reason = "closed by client";
        try
        {
            var lengthBytes = new byte[4];
            while (true)
            {
                // False means the client closed between two frames, the normal end, so the default
                // reason stands.
                if (!await ReadFully(connection.Stream, lengthBytes)) break;
                int length = BinaryPrimitives.ReadInt32BigEndian(lengthBytes);
                // Checked before the buffer is allocated. The length is signed, so a prefix of FF
                // FF FF FF reads as -1 and fails the lower bound; exactly 45 is a request with
                // empty content.
                if (length < RequestHeader || length > options.MaxFramePayload)
                {
                    reason = $"bad frame: payload length {length} outside {RequestHeader}..{options.MaxFramePayload}";
                    break;
                }
                var payload = new byte[length];
                // False here means the stream ended right after the prefix. An end part-way
                // through the payload throws in ReadFully instead.
                if (!await ReadFully(connection.Stream, payload))
                {
                    reason = "closed by client inside a frame";
                    break;
                }
                if (payload[0] != 0x01)
                {
                    reason = $"bad frame: marker 0x{payload[0]:X2}";
                    break;
                }
                await Handle(connection, payload);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            reason = e.Message;
        }
        catch (Exception e)
        {
            // Reached, for example, when the command bytes are not valid UTF-8 and the strict
            // decoder in Handle throws.
            reason = "bad frame: " + e.Message;
        }
        // Taken out of the table before it is disposed, so a chat that starts later no longer
        // picks it up.
        connections.TryRemove(connection.Id, out _);
        connection.Dispose();
        options.Log($"tcp #{connection.Id} closed: {reason}");
    }

    /// <summary>
    /// Fills the whole buffer or reports why not: false if the stream ended before the first byte,
    /// an exception if it ended after some.
    /// </summary>
    private static async Task<bool> ReadFully(NetworkStream stream, byte[] into)
    {
        int read = 0;
        while (read < into.Length)
        {
            // One read may bring less than asked for: a 4-byte prefix can arrive as 1 and then 3
            // bytes.
            int n = await stream.ReadAsync(into.AsMemory(read));
            if (n == 0)
            {
                if (read == 0) return false;
                throw new IOException($"stream ended after {read} of {into.Length} bytes");
            }
            read += n;
        }
        return true;
    }

    private async Task Handle(Connection connection, byte[] payload)
    {
        int serverType = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(1));
        int serverId = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(5));
        // The command is padded with zero bytes to 32, which are trimmed before decoding.
        string command = new UTF8Encoding(false, true).GetString(payload.AsSpan(9, 32).Trim((byte)0));
        int requestId = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(41));
        byte[] content = payload[RequestHeader..];
        // Decoded leniently and used only for JSON and chat; ping and echo send back the raw
        // bytes, so binary content survives.
        string text = Encoding.UTF8.GetString(content);
        JsonObject? json = TryParseObject(text);
        // Only a JSON true counts; the string "true", or content that is no object, leaves the
        // answer uncompressed.
        bool compress = json?["compress"] is JsonValue v && v.TryGetValue(out bool c) && c;
        options.Log($"tcp #{connection.Id} <- {command} id={requestId} server={serverType}/{serverId} {content.Length} bytes{(compress ? " compress" : "")}");

        switch (command)
        {
            case "ping":
                await Reply(connection, "pong", requestId, content, compress);
                break;
            case "echo":
                await Reply(connection, "echo", requestId, content, compress);
                break;
            case "login":
            {
                // The kind is checked first because casting a number to a string would throw and
                // close the connection.
                string? name = json?["name"]?.GetValueKind() == JsonValueKind.String ? (string?)json["name"] : null;
                JsonObject answer = string.IsNullOrWhiteSpace(name)
                    ? new JsonObject { ["ok"] = false, ["error"] = "login needs a \"name\"" }
                    : new JsonObject { ["ok"] = true, ["name"] = name, ["session"] = connection.Id };
                // Remembered for the "from" of later chats; until a login succeeds, chat shows the
                // connection number, such as "#3".
                if (!string.IsNullOrWhiteSpace(name)) connection.Name = name;
                await Reply(connection, "login", requestId, Encoding.UTF8.GetBytes(answer.ToJsonString()), compress);
                break;
            }
            case "chat":
            {
                string said = json?["text"]?.GetValueKind() == JsonValueKind.String ? (string)json["text"]! : text;
                byte[] message = Encoding.UTF8.GetBytes(new JsonObject
                {
                    ["from"] = connection.Name ?? $"#{connection.Id}",
                    ["text"] = said,
                }.ToJsonString());
                // Includes the sender, and every peer gets the sender's request id and compression
                // choice. A failed peer is logged and the rest still get the message.
                foreach (Connection peer in connections.Values)
                {
                    try { await Reply(peer, "chat", requestId, message, compress); }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                    {
                        options.Log($"tcp #{peer.Id} chat not delivered: {e.Message}");
                    }
                }
                break;
            }
            default:
                await Reply(connection, "error", requestId,
                    Encoding.UTF8.GetBytes(new JsonObject { ["error"] = "unknown command", ["command"] = command }.ToJsonString()), compress);
                break;
        }
    }

    private static JsonObject? TryParseObject(string text)
    {
        // Spares the parser for plain text; content with a space before the brace counts as text
        // too.
        if (!text.StartsWith('{')) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private async Task Reply(Connection connection, string command, int requestId, byte[] content, bool compress)
    {
        if (compress)
        {
            using var ms = new MemoryStream();
            // Disposed before ToArray because the end of the compressed data is written only then.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(content);
            content = ms.ToArray();
        }
        // 4 bytes of prefix, then 37 of marker, command and request id. "pong" with 2 bytes of
        // content has the length value 39 in a frame of 43 bytes.
        var frame = new byte[4 + 37 + content.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 37 + content.Length);
        frame[4] = 0x01;
        // The unused rest of the 32 bytes stays zero, which is the padding; a longer command name
        // would throw.
        Encoding.UTF8.GetBytes(command, frame.AsSpan(5, 32));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(37), requestId);
        content.CopyTo(frame, 41);
        await connection.Send(frame);
        options.Log($"tcp #{connection.Id} -> {command} id={requestId} {content.Length} bytes{(compress ? " zlib" : "")}");
    }

    public async ValueTask DisposeAsync()
    {
        // Order matters: the token is cancelled before the listener stops, so the accept loop ends
        // instead of retrying, and the token source is disposed only after that loop has finished
        // with it. Closing the connections ends the reads waiting in Serve.
        stop.Cancel();
        listener.Stop();
        foreach (Connection c in connections.Values) c.Dispose();
        if (acceptLoop != null) await acceptLoop;
        stop.Dispose();
    }

    private sealed class Connection(int id, Socket socket) : IDisposable
    {
        private readonly SemaphoreSlim writeLock = new(1, 1);

        public int Id { get; } = id;
        /// <summary>
        /// Owns the socket, so disposing the stream is enough to close the connection.
        /// </summary>
        public NetworkStream Stream { get; } = new(socket, ownsSocket: true);
        public string? Name { get; set; }

        // Broadcasts and answers come from different connections' loops; one frame at a time per socket.
        public async Task Send(byte[] frame)
        {
            await writeLock.WaitAsync();
            try { await Stream.WriteAsync(frame); }
            finally { writeLock.Release(); }
        }

        public void Dispose() => Stream.Dispose();
    }
}
