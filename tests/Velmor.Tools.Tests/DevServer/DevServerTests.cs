/*
 * Exercises a running development server over real sockets: framed commands on a TCP port, and
 * file, upload, status and cut-off routes over HTTP. InitializeAsync starts a server for each test
 * on two temporary directories, and DisposeAsync stops it and deletes them. TCP tests build a
 * frame with Request, send it through Connect and decode the reply with ReadAnswer. The server's
 * log lines land in a shared queue, which Logged polls because they may arrive after the reply.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Velmor.DevServer;

namespace Velmor.Tools.Tests.DevServer;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("velmor-www").FullName;
    private readonly string uploads = Directory.CreateTempSubdirectory("velmor-up").FullName;
    /// <summary>
    /// A concurrent queue, because the server logs from its own threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private Velmor.DevServer.DevServer server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports, so tests must take the real ones from
        // server.TcpPort and server.HttpBase.
        server = await Velmor.DevServer.DevServer.StartAsync(new DevServerOptions
        {
            TcpPort = 0, HttpPort = 0, ContentRoot = root, UploadDir = uploads, Log = log.Enqueue,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the directories when they are deleted.
        await server.DisposeAsync();
        Directory.Delete(root, true);
        Directory.Delete(uploads, true);
    }

    /// <summary>
    /// Builds one request frame: a 4-byte big-endian length, then a 45-byte header (marker 1, two
    /// integers 4 each, command 32, request id 4), then the content. Content "{}" gives a length of
    /// 47 and a frame of 51 bytes. The marker can be changed to make a frame the server must
    /// reject.
    /// </summary>
    private static byte[] Request(string command, int requestId, string content, byte marker = 1)
    {
        byte[] body = Encoding.UTF8.GetBytes(content);
        var frame = new byte[4 + 45 + body.Length];
        // The length leaves out its own four bytes.
        BinaryPrimitives.WriteInt32BigEndian(frame, 45 + body.Length);
        frame[4] = marker;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), 3);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(9), 1);
        // The new array is zeroed, so a shorter command is padded with zeros; one over 32 UTF-8
        // bytes throws here.
        Encoding.UTF8.GetBytes(command, frame.AsSpan(13, 32));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(45), requestId);
        body.CopyTo(frame, 49);
        return frame;
    }

    /// <summary>
    /// Reads one answer, or returns null when the server closes the connection before a full length
    /// prefix. Answers have a shorter header than requests: a marker byte, the command at 1, the id
    /// at 33 and the content from 37. A close in the middle of the payload throws instead.
    /// </summary>
    private static async Task<(string Command, int Id, byte[] Content)?> ReadAnswer(NetworkStream stream)
    {
        var head = new byte[4];
        if (await stream.ReadAtLeastAsync(head, 4, throwOnEndOfStream: false) < 4) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        await stream.ReadExactlyAsync(payload);
        return (Encoding.UTF8.GetString(payload.AsSpan(1, 32).TrimEnd((byte)0)),
            BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(33)), payload[37..]);
    }

    private async Task<TcpClient> Connect()
    {
        var client = new TcpClient();
        client.ReceiveTimeout = 5000;
        await client.ConnectAsync("127.0.0.1", server.TcpPort);
        return client;
    }

    /// <summary>The server logs a line after it has answered: wait a little for it.</summary>
    private async Task<bool> Logged(Func<string, bool> line)
    {
        // Up to 100 tries 50 ms apart, about five seconds, ending at the first match.
        for (int i = 0; i < 100; i++)
        {
            if (log.Any(line)) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>
    /// The last column is only a prefix, since the login answer goes on with a session value the
    /// test cannot predict. The accented echo has more bytes than characters, so it fails if
    /// lengths are counted in characters.
    /// </summary>
    [Theory]
    [InlineData("ping", "{}", "pong", "{}")]
    [InlineData("echo", "héllo", "echo", "héllo")]
    [InlineData("login", "{\"name\":\"Ada\"}", "login", "{\"ok\":true,\"name\":\"Ada\",\"session\":")]
    [InlineData("login", "{}", "login", "{\"ok\":false")]
    [InlineData("nosuch", "", "error", "{\"error\":\"unknown command\",\"command\":\"nosuch\"}")]
    public async Task Commands_are_answered_with_the_request_id(string command, string content, string answer, string contentStart)
    {
        using var client = await Connect();
        var stream = client.GetStream();
        await stream.WriteAsync(Request(command, 41, content));
        var reply = await ReadAnswer(stream);
        Assert.NotNull(reply);
        Assert.Equal(answer, reply.Value.Command);
        Assert.Equal(41, reply.Value.Id);
        Assert.StartsWith(contentStart, Encoding.UTF8.GetString(reply.Value.Content));
        Assert.True(await Logged(l => l.Contains($"<- {command} id=41")), string.Join("\n", log));
        Assert.True(await Logged(l => l.Contains($"-> {answer} id=41")), string.Join("\n", log));
    }

    [Fact]
    public async Task Content_is_a_zlib_stream_when_the_request_asks()
    {
        using var client = await Connect();
        var stream = client.GetStream();
        const string text = "{\"compress\":true,\"pad\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}";
        await stream.WriteAsync(Request("echo", 2, text));
        var reply = (await ReadAnswer(stream))!.Value;
        // 0x78 is the usual first byte of a zlib stream; plain JSON would start with a brace.
        Assert.Equal(0x78, reply.Content[0]);
        using var z = new ZLibStream(new MemoryStream(reply.Content), CompressionMode.Decompress);
        Assert.Equal(text, new StreamReader(z).ReadToEnd());
    }

    [Fact]
    public async Task Chat_reaches_every_connected_client()
    {
        using var a = await Connect();
        using var b = await Connect();
        await a.GetStream().WriteAsync(Request("login", 1, "{\"name\":\"Ada\"}"));
        // The login answer must be taken off the stream first, or the loop below would read it as
        // the chat message.
        await ReadAnswer(a.GetStream());
        await a.GetStream().WriteAsync(Request("chat", 9, "{\"text\":\"hi all\"}"));
        // Client b never logged in, yet gets the message too, with the sender's request id 9.
        foreach (var c in new[] { a, b })
        {
            var reply = (await ReadAnswer(c.GetStream()))!.Value;
            Assert.Equal(("chat", 9), (reply.Command, reply.Id));
            var json = JsonNode.Parse(reply.Content)!;
            Assert.Equal("Ada", (string)json["from"]!);
            Assert.Equal("hi all", (string)json["text"]!);
        }
    }

    /// <summary>
    /// In order: a length of -1, a length of 3 that cannot hold the 45-byte header, a length above
    /// two billion, marker 9 instead of 1, and 0xFF, which is never valid in UTF-8, as the first
    /// command byte at index 13.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "negative length", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "short payload", [0, 0, 0, 3, 1, 2, 3] },
        { "oversized", [0x7F, 0, 0, 0] },
        { "wrong marker", Request("ping", 1, "", marker: 9) },
        { "bad utf-8 command", Request("\u00ff", 1, "").Select((x, i) => i == 13 ? (byte)0xFF : x).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_that_connection_only(string _, byte[] garbage)
    {
        using var good = await Connect();
        using var bad = await Connect();
        await bad.GetStream().WriteAsync(garbage);
        // Null means the server closed the connection without answering.
        Assert.Null(await ReadAnswer(bad.GetStream()));

        // This connection was opened before the bad frame was sent, so a pong shows it survived.
        await good.GetStream().WriteAsync(Request("ping", 5, ""));
        Assert.Equal("pong", (await ReadAnswer(good.GetStream()))!.Value.Command);
        Assert.True(await Logged(l => l.Contains("closed: bad frame")), string.Join("\n", log));
    }

    [Fact]
    public async Task Files_have_head_lengths_and_byte_ranges()
    {
        // The cast wraps at 256, so neighbouring bytes differ and a range that starts one byte off
        // is caught.
        byte[] data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(root, "blob.bin"), data);
        using var http = new HttpClient();

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"{server.HttpBase}/files/blob.bin"));
        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(5000, head.Content.Headers.ContentLength);

        var get = new HttpRequestMessage(HttpMethod.Get, $"{server.HttpBase}/files/blob.bin");
        // An open-ended range: from offset 2500 to the end, the last 2,500 bytes.
        get.Headers.Range = new RangeHeaderValue(2500, null);
        using var part = await http.SendAsync(get);
        Assert.Equal(206, (int)part.StatusCode);
        Assert.Equal(data[2500..], await part.Content.ReadAsByteArrayAsync());

        Assert.Equal(404, (int)(await http.GetAsync($"{server.HttpBase}/files/none.bin")).StatusCode);
        Assert.Equal(404, (int)(await http.GetAsync($"{server.HttpBase}/files/../../etc/passwd")).StatusCode);
    }

    [Fact]
    public async Task Upload_stores_the_file_and_answers_size_and_md5()
    {
        byte[] data = RandomNumberGenerator.GetBytes(70_000);
        using var http = new HttpClient();
        // The file name climbs two directories, but the file must end up as escape.bin directly in
        // the upload directory.
        using var form = new MultipartFormDataContent
        {
            { new StringContent("1"), "a" },
            { new ByteArrayContent(data), "fileName", "../../escape.bin" },
        };
        // The query picks the status code of the answer.
        using var answer = await http.PostAsync($"{server.HttpBase}/upload?status=201", form);
        Assert.Equal(201, (int)answer.StatusCode);
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(70_000, (long)json["size"]!);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), (string)json["md5"]!);
        Assert.Equal("1", (string)json["fields"]!["a"]!);
        Assert.Equal(data, await File.ReadAllBytesAsync(Path.Combine(uploads, "escape.bin")));
    }

    [Theory]
    [InlineData("GET", 404)]
    [InlineData("HEAD", 500)]
    [InlineData("POST", 201)]
    [InlineData("GET", 204)]
    public async Task Status_codes_on_demand(string method, int code)
    {
        using var http = new HttpClient();
        // SendAsync does not throw on error codes, so 404 and 500 can be compared like the others.
        using var reply = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"{server.HttpBase}/status/{code}"));
        Assert.Equal(code, (int)reply.StatusCode);
    }

    [Fact]
    public async Task Cut_declares_the_whole_body_then_drops_the_connection()
    {
        await File.WriteAllBytesAsync(Path.Combine(root, "big.bin"), new byte[10_000]);
        using var http = new HttpClient();
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"{server.HttpBase}/cut/big.bin"));
        Assert.Equal(10_000, head.Content.Headers.ContentLength);
        // The body ends short of the declared 10,000 bytes, which HttpClient reports as an
        // exception. ThrowsAnyAsync accepts whichever type that is.
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync($"{server.HttpBase}/cut/big.bin?after=3000"));
    }
}
