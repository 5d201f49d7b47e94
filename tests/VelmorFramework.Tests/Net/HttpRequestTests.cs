/*
 * Tests HTTPRequest from building the form body to the HTTPResponse handed to its callback.
 * HttpRequestTests sends plain HTTP to a DevServer started for each test, while ProxiedHttpsTests
 * sets a proxy and talks HTTPS to a hand-written TLS peer that returns the text it received. In
 * both classes Make creates a request whose callback enqueues the response, and Run starts it and
 * pumps the NetWorld until the queue yields one. Network failures are expected as values in
 * StatusCode and Error, whereas unusable URLs throw at the call. Error does not only carry
 * failures: a HEAD puts the length there, and a proxied 200 its body.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Velmor.DevServer;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly NetWorld world = new();
    private readonly DevServer server;
    private readonly string root;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> serverLog = new();

    public HttpRequestTests()
    {
        root = world.TempPath("www");
        // The log callback feeds a concurrent queue because the server may write to it while a
        // test is reading.
        server = NetWorld.StartDevServer(root, world.TempPath("up"), serverLog.Enqueue).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    private HTTPResponse Run(HTTPRequest request)
    {
        HTTPResponse? result = null;
        request.Start();
        // The condition itself dequeues, so a response is consumed exactly once and the queue is
        // empty again for the next Run in the same test.
        Assert.True(world.Pump(() => Completed.TryDequeue(out result)));
        return result!;
    }

    private readonly Queue<HTTPResponse> Completed = new();

    /// <summary>
    /// Anything starting with "http" is taken as a full URL; other values are paths appended to the
    /// dev server's base address.
    /// </summary>
    private HTTPRequest Make(string pathOrUrl, string method, int timeout = 5000) =>
        world.Network.CreateHTTPRequest(pathOrUrl.StartsWith("http") ? pathOrUrl : server.HttpBase + pathOrUrl, method,
            (Action<HTTPResponse>)(r => Completed.Enqueue(r)), timeout);

    /// <summary>
    /// Letters and digits are escaped too, in lower-case hex over the UTF-8 bytes: "ë" is the two
    /// bytes c3 ab and becomes %c3%ab.
    /// </summary>
    [Theory]
    [InlineData("Zoë", "%5a%6f%c3%ab")]
    [InlineData("a b", "%61%20%62")]
    [InlineData("\n", "%0a")]
    [InlineData("", "")]
    public void Form_encoding_escapes_every_byte(string value, string encoded) =>
        Assert.Equal(encoded, HTTPRequest.UrlEncode(value));

    [Fact]
    public void Post_data_reaches_a_real_server_as_built()
    {
        // The method is given in lower case and must come back as POST. AddPostData escapes the
        // value but not the key, so "1" turns into %31, while SetPostData appends its text
        // unescaped after an "&".
        var request = Make("/echo", "post");
        request.AddPostData("name", "Zoë");
        request.AddPostData("k2", "1");
        request.SetPostData("a=1");
        request.ContentType = "application/x-www-form-urlencoded";
        Assert.Equal("POST", request.Method);
        var response = Run(request);
        Assert.Equal(200, response.StatusCode);
        Assert.Null(response.Error);
        Assert.Equal("name=%5a%6f%c3%ab&k2=%31&a=1", response.GetResponseText());
    }

    [Fact]
    public void Head_reports_the_declared_length_as_text()
    {
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "blob.bin"), new byte[1234]);
        var response = Run(Make("/files/blob.bin", "HEAD"));
        // For a HEAD, Error holds the declared Content-Length as text and there is no body; the
        // GET that follows shows the same 1234 as real bytes.
        Assert.Equal((200, "1234"), (response.StatusCode, response.Error));
        Assert.Null(response.GetResponseText());

        var get = Run(Make("/files/blob.bin", "GET"));
        Assert.Equal(1234, get.ResponseBytes!.Length);
    }

    /// <summary>
    /// An HTTP error keeps its status and gets "ProtocolError", a success without a body gives an
    /// empty string, and a request without an answer gives -1 with the kind of failure.
    /// </summary>
    public static TheoryData<string, int, string?> Outcomes => new()
    {
        { "/status/404", 404, "ProtocolError" },
        { "/status/500", 500, "ProtocolError" },
        { "/status/201", 201, "" },
        { "/status/204", 204, "" },
        { "/delay/3000", -1, "Timeout" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Statuses_and_failures_arrive_as_data(string path, int status, string? error)
    {
        // The 300 ms limit is far below the 3000 ms delay path, so that case must end by timeout
        // and not by an answer.
        var response = Run(Make(path, "GET", timeout: 300));
        Assert.Equal((status, error), (response.StatusCode, response.Error));
        Assert.Null(response.ResponseBytes);
    }

    [Fact]
    public void An_unreachable_server_is_a_connect_failure()
    {
        // Binding to port 0 yields a free port number; once the probe is stopped nothing listens
        // there and the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var response = Run(Make($"http://127.0.0.1:{port}/x", "GET"));
        Assert.Equal((-1, "ConnectFailure"), (response.StatusCode, response.Error));
    }

    [Fact]
    public void An_unsupported_scheme_is_refused_at_start()
    {
        // Start is called directly and not through Run, because these failures reach the caller as
        // exceptions and no response would ever be queued. The lambda spans constructor and Start,
        // so the test accepts the exception from either.
        Assert.Throws<NotSupportedException>(() => new HTTPRequest("ftp://127.0.0.1/x", "GET", 100, (Action<HTTPResponse>?)null).Start());
        Assert.Throws<UriFormatException>(() => new HTTPRequest("not a url", "GET", 100, (Action<HTTPResponse>?)null).Start());
    }

    [Fact]
    public void Without_a_callback_the_request_still_runs()
    {
        var request = new HTTPRequest(server.HttpBase + "/status/200", "GET", 2000, (Action<HTTPResponse>?)null);
        request.Start();
        // With no callback to wait for, the server's log line is the only sign that the request
        // was sent. The extra steps then give a late completion the chance to surface.
        Assert.True(world.Pump(() => serverLog.Any(l => l.StartsWith("http GET /status/200"))));
        world.Step(5);
        Assert.Empty(Completed);
    }

    [Fact]
    public void Saving_a_body_stays_inside_the_streaming_assets_folder()
    {
        var response = new HTTPResponse([1, 2, 3]);
        response.SaveResponseToFile("sub/a.bin");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Velmor.Application.DataPath, "StreamingAssets", "sub", "a.bin")));
        // A path that climbs out of the folder must throw and leave no file behind.
        Assert.Throws<ArgumentException>(() => response.SaveResponseToFile("../escape.bin"));
        Assert.False(File.Exists(Path.Combine(Velmor.Application.DataPath, "escape.bin")));
        // A response without a body returns before its path is judged: the same kind of "../" path
        // that throws above passes here.
        new HTTPResponse().SaveResponseToFile("../nothing-to-save.bin");
    }
}

/// <summary>HTTPS through a proxy, against a TLS peer on 127.0.0.1:443 whose certificate a test authority signed.</summary>
public sealed class ProxiedHttpsTests : IDisposable
{
    /// <summary>
    /// Used both in the request URLs and as the certificate's DNS name; the two must agree or the
    /// handshake is refused for a name mismatch.
    /// </summary>
    private const string HostName = "velmor.test";
    /// <summary>
    /// Made once and shared by the tests of the class, so the server certificate and the authority
    /// that TrustTestAuthority accepts belong together.
    /// </summary>
    private static readonly (X509Certificate2 Authority, X509Certificate2 Server) Certificates = MakeCertificates();

    private readonly NetWorld world = new();
    /// <summary>
    /// The port is fixed, so it must be free and the process must be allowed to bind it.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 443);
    private readonly Queue<HTTPResponse> completed = new();

    public ProxiedHttpsTests() => listener.Start();

    public void Dispose()
    {
        listener.Stop();
        world.Dispose();
    }

    private static (X509Certificate2, X509Certificate2) MakeCertificates()
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Velmor Test Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority that may sign others; without this the chain built
        // in TrustTestAuthority would not accept it as an issuer.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        X509Certificate2 ca = caRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        // The server certificate is valid for 29 days against the authority's 30, because Create
        // rejects a period that reaches outside the issuer's.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={HostName}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(HostName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 signed = request.Create(ca, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(29), [1, 2, 3, 4]);
        // Create returns a certificate without its private key, which SslStream needs to act as
        // server, so the key is attached and the pair reloaded from PFX.
        X509Certificate2 server = X509CertificateLoader.LoadPkcs12(signed.CopyWithPrivateKey(key).Export(X509ContentType.Pfx), null);
        return (ca, server);
    }

    /// <summary>Standard validation, except that the test authority is the one trusted root.</summary>
    private static bool TrustTestAuthority(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        // The chain built below says nothing about the host name, so a mismatch must be refused
        // here. Chain errors are not looked at, since the system does not know the test authority
        // and reports one even for the good certificate.
        if (certificate == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(Certificates.Authority);
        // The test authority publishes no revocation data, so a revocation check could not
        // succeed.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return custom.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    /// <summary>Serves one TLS exchange: records the request and writes <paramref name="answer"/>.</summary>
    private Task<string> ServeOnce(byte[] answer) => Task.Run(() =>
    {
        using var socket = listener.AcceptTcpClient();
        using var tls = new SslStream(socket.GetStream());
        tls.AuthenticateAsServer(Certificates.Server);
        var received = new List<byte>();
        var buffer = new byte[4096];
        tls.ReadTimeout = 3000;
        try
        {
            while (true)
            {
                // The client keeps the connection open while it waits, so the end of the request
                // is worked out from its head: the blank line plus Content-Length bytes. The head
                // is ASCII, so its character index equals its byte index. For a 17-byte body,
                // reading stops at headEnd + 4 + 17.
                string text = Encoding.UTF8.GetString(received.ToArray());
                int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd >= 0)
                {
                    var length = System.Text.RegularExpressions.Regex.Match(text[..headEnd], "Content-Length: (\\d+)");
                    int want = length.Success ? int.Parse(length.Groups[1].Value) : 0;
                    if (received.Count >= headEnd + 4 + want) break;
                }
                int n = tls.Read(buffer);
                if (n == 0) break;
                received.AddRange(buffer.AsSpan(0, n));
            }
            // A read that times out, or a client that breaks off, raises IOException; the task
            // then still returns what had arrived. A failed handshake is outside the try and
            // faults the task.
            tls.Write(answer);
            tls.Flush();
        }
        catch (IOException) { }
        return Encoding.UTF8.GetString(received.ToArray());
    });

    private HTTPResponse Run(HTTPRequest request)
    {
        request.Start();
        HTTPResponse? response = null;
        Assert.True(world.Pump(() => completed.TryDequeue(out response)));
        return response!;
    }

    private HTTPRequest Make(string url, string method)
    {
        var request = new HTTPRequest(url, method, 3000, r => completed.Enqueue(r));
        // The peer that answers these tests listens on 443 of this address, not on the port given
        // here.
        request.SetProxy("127.0.0.1", 8888);
        return request;
    }

    [Fact]
    public void A_post_is_written_by_hand_and_a_200_body_comes_back_as_text()
    {
        HTTPRequest.certificateValidationCallback = TrustTestAuthority;
        // The body is 9 bytes but 8 characters, as "é" takes two bytes, so cutting by characters
        // would go wrong.
        var served = ServeOnce("HTTP/1.1 200 OK\r\nContent-Length: 9\r\n\r\nhéllo !!"u8.ToArray());
        var request = Make($"https://{HostName}/api/login?x=1", "POST");
        request.AddPostData("name", "Zoë");
        var response = Run(request);
        // On this path the body text arrives in Error, and GetResponseText stays null.
        Assert.Equal((200, "héllo !!"), (response.StatusCode, response.Error));
        Assert.Null(response.GetResponseText());
        Assert.Equal(
            $"POST https://{HostName}/api/login?x=1 HTTP/1.1\r\nHost: {HostName}\r\n" +
            "Content-Type: application/x-www-form-urlencoded; charset=UTF-8\r\nContent-Length: 17\r\n\r\nname=%5a%6f%c3%ab",
            NetWorld.Wait(served));
    }

    [Fact]
    public void An_empty_post_ends_its_head_after_the_host_line_and_a_404_gives_the_third_word()
    {
        HTTPRequest.certificateValidationCallback = TrustTestAuthority;
        var served = ServeOnce("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        var response = Run(Make($"https://{HostName}/missing", "POST"));
        // The status line splits at spaces into "HTTP/1.1", "404", "Not" and "Found", and the
        // third piece becomes Error. With no post data, the content headers are left out as well.
        Assert.Equal((404, "Not"), (response.StatusCode, response.Error));
        Assert.Equal($"POST https://{HostName}/missing HTTP/1.1\r\nHost: {HostName}\r\n\r\n", NetWorld.Wait(served));
    }

    [Fact]
    public void A_head_that_does_not_fit_the_first_read_gives_minus_one_and_no_text()
    {
        HTTPRequest.certificateValidationCallback = TrustTestAuthority;
        // The padding makes the head about 3 KB long. A null Error sets this outcome apart from a
        // refused certificate, which also gives -1 but with a text.
        _ = ServeOnce(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nX-Pad: " + new string('p', 3000) + "\r\nContent-Length: 0\r\n\r\n"));
        var response = Run(Make($"https://{HostName}/", "GET"));
        Assert.Equal((-1, (string?)null), (response.StatusCode, response.Error));
    }

    [Fact]
    public void The_standard_check_refuses_an_unknown_authority()
    {
        // The validation callback is static and deliberately not set here; it must be unset when
        // this test runs, or the standard check would not be the one tested.
        _ = ServeOnce("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());
        var response = Run(Make($"https://{HostName}/", "GET"));
        Assert.Equal(-1, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    [Fact]
    public void A_certificate_for_another_name_is_refused_even_from_the_trusted_authority()
    {
        HTTPRequest.certificateValidationCallback = TrustTestAuthority;
        _ = ServeOnce("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());
        // The peer still presents the velmor.test certificate, whose chain is acceptable, so only
        // the name comparison can refuse it.
        var response = Run(Make("https://other.test/", "GET"));
        Assert.Equal(-1, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }
}
