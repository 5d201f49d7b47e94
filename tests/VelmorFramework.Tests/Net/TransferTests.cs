/*
 * Runs downloads and uploads against a development HTTP server and checks what they leave behind:
 * result fields, files on disk, progress callbacks and server log lines. The constructor starts
 * the server on two temporary folders and puts random bytes into the one it serves, so results can
 * be compared byte for byte. A test starts a request, waits until Status leaves 0, usually by
 * pumping the world's frames, and only then reads the other fields. Status ends at 1 for success
 * and -1 for failure.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Velmor.DevServer;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

public sealed class TransferTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance for each test case, so no world, server, log or
    /// folder is shared between tests.
    /// </summary>
    private readonly NetWorld world = new();
    private readonly DevServer server;
    private readonly string root;
    private readonly string uploads;
    /// <summary>
    /// Tests search the log while the server may still be adding lines; a concurrent queue can be
    /// enumerated during that, where a List would throw.
    /// </summary>
    private readonly ConcurrentQueue<string> serverLog = new();
    /// <summary>
    /// Random content makes a shifted or repeated block show up in a comparison, which a regular
    /// pattern could hide.
    /// </summary>
    private readonly byte[] data = RandomNumberGenerator.GetBytes(100_000);

    public TransferTests()
    {
        root = world.TempPath("www");
        uploads = world.TempPath("up");
        // A constructor cannot await, so it blocks here until the server runs and HttpBase can be
        // used.
        server = NetWorld.StartDevServer(root, uploads, serverLog.Enqueue).GetAwaiter().GetResult();
        File.WriteAllBytes(Path.Combine(root, "data.bin"), data);
    }

    public void Dispose()
    {
        // The server stops first, because the folders it works on were handed out by the world.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    private string Url(string path) => server.HttpBase + path;

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing answers
        // there and a connection attempt is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Runs a download to its end and returns the progress values its callback saw, one per frame.</summary>
    private (HTTPDownLoad Download, List<float> Seen) Download(string url, string savePath, int timeout = 5000)
    {
        var seen = new List<float>();
        // Declared before the call because the callback reads it. A callback that ran inside
        // DownLoadFile would still find null here.
        HTTPDownLoad? download = null;
        download = world.Network.DownLoadFile(url, savePath, () => seen.Add(download!.Progress), timeout);
        // Status can change before a frame has run the callback, so both are awaited; the two
        // extra frames then let the last progress value arrive.
        Assert.True(world.Pump(() => download.Status != 0 && seen.Count > 0));
        world.Step(2);
        return (download, seen);
    }

    [Fact]
    public void A_download_resumes_from_half_a_file_with_a_range_request()
    {
        string save = world.TempPath("data.bin");
        File.WriteAllBytes(save, data[..50_000]);
        var (download, seen) = Download(Url("/files/data.bin"), save);
        Assert.Equal((1, 200, (string?)null), (download.Status, download.HttpStatusCode, download.Error));
        Assert.Equal(1f, download.Progress);
        Assert.Equal(100_000, download.TotalLength);
        Assert.Equal("100000", download.TotalLengthString);
        Assert.Equal(data, File.ReadAllBytes(save));
        // 50,000 of 100,000 bytes are already on disk, so the first value above zero must be at
        // least 0.5. A download that began again from the start would report less.
        Assert.True(seen.First(p => p > 0) >= 0.5f);
        // Offsets count from 0, so the first missing byte is number 50,000.
        Assert.Contains(serverLog, l => l.Contains("GET /files/data.bin range=bytes=50000-"));
    }

    [Fact]
    public void A_complete_file_is_only_probed()
    {
        string save = world.TempPath("done.bin");
        File.WriteAllBytes(save, data);
        var (download, seen) = Download(Url("/files/data.bin"), save);
        Assert.Equal(1, download.Status);
        Assert.Contains(serverLog, l => l.StartsWith("http HEAD /files/data.bin"));
        // The HEAD answer gives the length; as the local file already has that length, no GET
        // follows and progress still ends at 1.
        Assert.DoesNotContain(serverLog, l => l.StartsWith("http GET"));
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void A_server_stopping_mid_transfer_fails_and_the_partial_file_is_resumed_later()
    {
        string save = world.TempPath("cut.bin");
        var (cut, _) = Download(Url("/cut/data.bin?after=30000"), save);
        Assert.Equal(-1, cut.Status);
        Assert.False(string.IsNullOrEmpty(cut.Error));
        long partial = new FileInfo(save).Length;
        // How much reaches the disk before the cut is not fixed, so the test accepts any part of
        // the file and takes the later resume offset from the real length.
        Assert.InRange(partial, 1, 99_999);
        // The partial file must be an exact prefix, or resuming at its length would join the wrong
        // bytes.
        Assert.Equal(data[..(int)partial], File.ReadAllBytes(save));

        var (resumed, _) = Download(Url("/files/data.bin"), save);
        Assert.Equal(1, resumed.Status);
        Assert.Equal(data, File.ReadAllBytes(save));
        Assert.Contains(serverLog, l => l.Contains($"range=bytes={partial}-"));
    }

    /// <summary>
    /// The second case waits 3000 ms on the server against a client timeout of 300 ms.
    /// "unreachable" is a marker and not a path: the test swaps in a closed port, so its 502 cannot
    /// have come from a server.
    /// </summary>
    public static TheoryData<string, int, string> DownloadFailures => new()
    {
        { "/files/none.bin", 404, "ProtocolError" },
        { "/delay/3000", 408, "Timeout" },
        { "unreachable", 502, "ConnectFailure" },
    };

    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public void Download_failures_are_outcome_fields(string path, int code, string error)
    {
        string url = path == "unreachable" ? $"http://127.0.0.1:{ClosedPort()}/x" : Url(path);
        var (download, _) = Download(url, world.TempPath("f.bin"), timeout: 300);
        Assert.Equal((-1, code, error), (download.Status, download.HttpStatusCode, download.Error));
        Assert.Contains("error1111", world.EngineTexts());
    }

    [Fact]
    public void A_download_onto_a_read_only_path_fails_with_its_text()
    {
        // On Linux /proc/version is provided by the kernel and cannot be written, so opening the
        // target fails whatever the user's rights. The code is then -1 and not an HTTP status.
        var (download, _) = Download(Url("/files/data.bin"), "/proc/version");
        Assert.Equal((-1, -1), (download.Status, download.HttpStatusCode));
        Assert.False(string.IsNullOrEmpty(download.Error));
        Assert.Contains("error2222", world.EngineTexts());
    }

    [Fact]
    public void Close_stops_the_download_and_keeps_what_it_has()
    {
        string save = world.TempPath("stopped.bin");
        File.WriteAllBytes(save, data[..1000]);
        var download = world.Network.CreateDownLoadFileRequest(Url("/files/data.bin"), save, (Action?)null, 5000);
        // Closing before the start makes the outcome certain; closing a running transfer would
        // leave it to timing how many bytes had arrived.
        download.Close();
        download.Start();
        Assert.True(world.Pump(() => download.Status != 0));
        Assert.Equal((-1, -1, "file not download compelete"), (download.Status, download.HttpStatusCode, download.Error));
        Assert.Equal(data[..1000], File.ReadAllBytes(save));
    }

    [Fact]
    public void A_server_that_ignores_the_range_does_not_corrupt_the_file()
    {
        // /status/200 ignores ranges and answers its text; probing it declares that text's length.
        string save = world.TempPath("norange.bin");
        // These two bytes are the true start of the answer "status 200", so the file looks like a
        // download that can be resumed. Appending the whole answer to them would give "ststatus
        // 200".
        File.WriteAllBytes(save, [(byte)'s', (byte)'t']);
        var (download, _) = Download(Url("/status/200"), save);
        Assert.Equal(1, download.Status);
        Assert.Equal("status 200", File.ReadAllText(save));
    }

    [Fact]
    public void An_upload_sends_the_multipart_body_byte_for_byte()
    {
        string empty = world.TempPath("empty.txt");
        // With an empty file the whole body is text and can be compared as one string.
        File.WriteAllBytes(empty, []);
        var upload = world.Network.CreateUploadFileRequest(Url("/echo"), "empty.txt", empty, (Action?)null, 5000);
        upload.AddPostData("a", "1");
        upload.AddPostData("b", "2");
        // A repeated field name is refused, and the body checked below still carries the first
        // value, "1".
        Assert.Throws<ArgumentException>(() => upload.AddPostData("a", "again"));
        upload.Start();
        Assert.True(world.Pump(() => upload.Status != 0));
        Assert.Equal((1, 200), (upload.Status, upload.HttpStatusCode));

        string body = upload.ResponseText!;
        // The body opens with two dashes, the boundary and a line break, so the boundary is what
        // lies between index 2 and the first break. It begins with four dashes of its own.
        string boundary = body[2..body.IndexOf("\r\n", StringComparison.Ordinal)];
        Assert.Matches("^----[0-9a-f]+$", boundary);
        string expected =
            $"--{boundary}\r\n" +
            "Content-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n" + $"--{boundary}\r\n" +
            "Content-Disposition: form-data; name=\"b\"\r\n\r\n2\r\n" + $"--{boundary}\r\n" +
            "Content-Disposition: form-data; name=\"fileName\"; filename=\"empty.txt\"\r\n" +
            "Content-Type: application/octet-stream\r\n\r\n" +
            $"\r\n--{boundary}--\r\n";
        Assert.Equal(expected, body);
        Assert.Contains(serverLog, l => l.StartsWith("http POST /echo") && l.Contains($" req={Encoding.UTF8.GetByteCount(expected)} "));
        // TotalLength counts the file's bytes only; the multipart text around them is left out.
        Assert.Equal(0, upload.TotalLength);
    }

    [Fact]
    public void An_upload_stores_the_file_and_the_server_answers_its_size_and_md5()
    {
        string file = world.TempPath("save.dat");
        File.WriteAllBytes(file, data);
        var seen = new List<float>();
        HTTPUpload? upload = null;
        upload = world.Network.UploadFile(Url("/upload"), "save.dat", file, () => seen.Add(upload!.Progress), 5000);
        Assert.True(world.Pump(() => upload.Status != 0));
        world.Step(2);
        Assert.Equal((1, 200, 1f), (upload.Status, upload.HttpStatusCode, upload.Progress));
        var answer = JsonNode.Parse(upload.ResponseText!)!;
        // Size and MD5 are the server's answer, so they show what arrived and not just what was
        // sent.
        Assert.Equal(100_000, (long)answer["size"]!);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), (string)answer["md5"]!);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(uploads, "save.dat")));
        Assert.Equal(1f, seen[^1]);
    }

    /// <summary>
    /// Only 200 counts as success. A 201 is reported as a failure although the server took the
    /// file, and its answer can still be read from ResponseText.
    /// </summary>
    [Theory]
    [InlineData("/upload?status=201", 201, "Created")]
    [InlineData("/status/500", 500, "ProtocolError")]
    public void An_upload_answered_with_another_status_fails_with_its_name(string path, int code, string error)
    {
        string file = world.TempPath("u.bin");
        File.WriteAllBytes(file, data[..10]);
        var upload = world.Network.UploadFile(Url(path), "u.bin", file, (Action?)null, 5000);
        Assert.True(world.Pump(() => upload.Status != 0));
        Assert.Equal((-1, code, error), (upload.Status, upload.HttpStatusCode, upload.Error));
        if (code == 201) Assert.Equal(10, (long)JsonNode.Parse(upload.ResponseText!)!["size"]!);
    }

    [Fact]
    public void Uploading_a_missing_file_ends_at_once_and_calls_the_progress_function_once()
    {
        int calls = 0;
        var upload = world.Network.CreateUploadFileRequest(Url("/upload"), "x", world.TempPath("missing.bin"), () => calls++, 5000);
        upload.Start();
        // No frame is pumped here: Status has to change without one. The callback is counted after
        // the four frames that follow, enough to expose a second call.
        Assert.True(SpinWait.SpinUntil(() => upload.Status != 0, 5000));
        world.Step(4);
        Assert.Equal((-1, 0, "file not exists"), (upload.Status, upload.HttpStatusCode, upload.Error));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Uploading_to_an_unreachable_server_is_a_connect_failure()
    {
        string file = world.TempPath("u.bin");
        File.WriteAllBytes(file, data[..10]);
        var upload = world.Network.UploadFile($"http://127.0.0.1:{ClosedPort()}/upload", "u.bin", file, (Action?)null, 2000);
        Assert.True(world.Pump(() => upload.Status != 0));
        // An upload reports a refused connection with code -1, where a download reports 502 with
        // the same error text.
        Assert.Equal((-1, -1, "ConnectFailure"), (upload.Status, upload.HttpStatusCode, upload.Error));
    }
}
