/*
 * Sends an HTTP request on a worker thread and hands the outcome back through a callback. The
 * caller sets body, content type and proxy first, then calls Start, which picks one of two routes:
 * the shared HttpClient, or a request written by hand over TLS when an https URL has a proxy. Run
 * then follows that choice on the worker. Both routes turn results and exceptions into a call to
 * Complete, which posts the callback. The setup fields are read by the worker without a lock, so
 * they must not change after Start.
 */
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>
/// One HTTP or HTTPS request on a background thread, completed once on the main thread with an
/// <see cref="HTTPResponse"/>. An HTTPS URL with a proxy is written by hand over a TLS session to the proxy.
/// </summary>
public sealed class HTTPRequest : AsyncTask
{
    /// <summary>
    /// Certificate check of the proxied TLS session: the platform's standard validation against the URL's host
    /// name. Replaceable so that tests can trust a test authority; the default never accepts a failed check.
    /// </summary>
    [LuaHide]
    public static RemoteCertificateValidationCallback certificateValidationCallback
    {
        get => certificateCheck.Value.Value!;
        set => certificateCheck.Value.Value = value;
    }

    /// <summary>
    /// The setter swaps the delegate inside the StrongBox and leaves the box in place.
    /// RunHttpsProxy reads the delegate when it creates its SslStream, so a replacement affects
    /// only sessions opened afterwards.
    /// </summary>
    private static readonly Velmor.WorldLocal<StrongBox<RemoteCertificateValidationCallback>> certificateCheck =
        new(() => new StrongBox<RemoteCertificateValidationCallback>(StandardValidation));

    /// <summary>
    /// Status reported when a failure has no HTTP status of its own: exceptions WebFailure does not
    /// classify on the direct route, and any exception on the proxied one.
    /// </summary>
    public const int ERR_EXCEPTION = -1;
    /// <summary>
    /// Size of one body read; on the proxied route it also bounds the answer head, which is looked
    /// for in the first read only.
    /// </summary>
    private const int ChunkSize = 2048;

    private readonly string url;
    private readonly int timeout;
    private readonly Action<HTTPResponse>? callback;
    private HttpRequestMessage? request;
    private readonly string method;
    private string? contentType;
    /// <summary>
    /// A null Host means no proxy.
    /// </summary>
    private (string? Host, int Port) proxy;
    /// <summary>
    /// Set by Start before the hand-over, because both Run and Close branch on it.
    /// </summary>
    private bool httpsProxyMode;
    private StringBuilder? postBuilder;
    /// <summary>
    /// Cancelled by Close. It is kept apart from the time-out source so that RunDirect can tell an
    /// abort from an expired timer.
    /// </summary>
    private readonly CancellationTokenSource abort = new();

    [LuaHide]
    public static bool StandardValidation(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>
    /// A null Lua function stays null instead of being wrapped, so Complete can still see that
    /// nobody is listening.
    /// </summary>
    public HTTPRequest(string url, string method, int timeout, LuaFunction? callback)
        : this(url, method, timeout, callback == null ? null : r => callback.Call(r)) { }

    [LuaHide]
    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        this.url = url;
        // HasBody and RunDirect compare with "POST" and "HEAD" exactly, so "post" from a script
        // must become "POST" here.
        this.method = method.ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    public string Url => url;
    public string Method => method;

    /// <summary>The form body built so far.</summary>
    public string PostData => postBuilder?.ToString() ?? "";

    /// <summary>
    /// Only the value is encoded; the key goes in as given. Adding ("a", "1") and then ("b", "é")
    /// builds "a=%31&amp;b=%c3%a9".
    /// </summary>
    public void AddPostData(string key, string value)
    {
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(key).Append('=').Append(UrlEncode(value));
    }

    /// <summary>
    /// Appends rather than replaces, and encodes nothing: after "a=%31", the data "x=1" gives
    /// "a=%31&amp;x=1".
    /// </summary>
    public void SetPostData(string data)
    {
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(data);
    }

    public void SetProxy(string ip, int port) => proxy = (ip, port);

    public string ContentType { set => contentType = value; }

    /// <summary>Every UTF-8 byte as "%" and two lowercase hexadecimal digits, letters and digits included.</summary>
    public static string UrlEncode(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        // Each byte becomes three characters, so this capacity is exact: "é" is two bytes and
        // yields six characters.
        var text = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes) text.Append('%').Append(b.ToString("x2"));
        return text.ToString();
    }

    /// <summary>
    /// Form data added to a request with another method than POST is never sent.
    /// </summary>
    private bool HasBody => method == "POST" && postBuilder is { Length: > 0 };

    /// <summary>
    /// On the direct route a malformed URL or an unsupported scheme throws here, to the caller. On
    /// the proxied route the URL is parsed in RunHttpsProxy, so a malformed one arrives through the
    /// callback as ERR_EXCEPTION.
    /// </summary>
    public void Start()
    {
        if (url.StartsWith("https", StringComparison.Ordinal) && proxy.Host != null)
        {
            httpsProxyMode = true;
            HandOver();
            return;
        }
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException($"scheme \"{uri.Scheme}\" of {url} is not supported");
        request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (HasBody)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(postBuilder!.ToString()));
            if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        else if (contentType != null)
        {
            // Content-Type belongs to the content headers, so a request without a body needs an
            // empty content to carry it. Because Content is then not null, RetryEndedAnswer will
            // not repeat such a GET or HEAD.
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        HandOver();
    }

    /// <summary>
    /// A failure to queue the task is reported like a failed request, so the caller of Start gets a
    /// callback and not an exception.
    /// </summary>
    private void HandOver()
    {
        try
        {
            MultiThreadManager.Start(this);
        }
        catch (Exception e)
        {
            Complete(ERR_EXCEPTION, null, e.Message);
            Close();
        }
    }

    [LuaHide]
    public override void Run()
    {
        if (httpsProxyMode) RunHttpsProxy();
        else RunDirect();
    }

    private void RunDirect()
    {
        // Null when Run is called without Start, since only Start builds the message.
        HttpRequestMessage? message = request;
        if (message == null)
        {
            Complete(ERR_EXCEPTION, null, "request was not started");
            return;
        }
        // The time-out is in milliseconds; zero or a negative value means no limit.
        using var timer = new CancellationTokenSource(timeout > 0 ? timeout : Timeout.Infinite);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort.Token);
        HttpResponseMessage? response = null;
        try
        {
            HttpClient http = HttpClients.For(proxy.Host, proxy.Port);
            // Returns once the headers are in, so the HEAD, other 2xx and error branches below
            // finish without reading a body.
            response = http.Send(message, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            int status = (int)response.StatusCode;
            if (status == 200 && method == "HEAD")
            {
                // The length travels as text in Error, with null bytes: "1234", or "-1" when the
                // server declares none.
                Complete(200, null, HttpClients.DeclaredLength(response).ToString());
            }
            else if (status == 200)
            {
                using Stream body = response.Content.ReadAsStream(linked.Token);
                using var bytes = new MemoryStream();
                var chunk = new byte[ChunkSize];
                int n;
                while ((n = body.Read(chunk, 0, chunk.Length)) > 0) bytes.Write(chunk, 0, n);
                Complete(200, bytes.ToArray(), null);
            }
            else if (status is > 200 and < 300)
            {
                // Other 2xx answers count as completed, but their body is not read; the callback
                // gets the status and an empty text.
                Complete(status, null, "");
            }
            else
            {
                // Caught just below, so bad statuses and transport errors share one conversion
                // into a callback.
                throw WebFailure.ForStatus(response);
            }
        }
        catch (Exception e)
        {
            // The two flags show which source cancelled the send. A null result means the
            // exception has no classification, and its own message is reported.
            WebFailure? failure = WebFailure.From(e, timer.IsCancellationRequested, abort.IsCancellationRequested);
            if (failure != null) Complete(failure.StatusCode, null, failure.Kind);
            else Complete(ERR_EXCEPTION, null, e.Message);
        }
        finally
        {
            response?.Dispose();
            message.Dispose();
        }
    }

    /// <summary>
    /// Opens TLS directly to the proxy and sends it one request. Exceptions from any step, URL
    /// parsing included, end as ERR_EXCEPTION with their message.
    /// </summary>
    [LuaHide]
    public void RunHttpsProxy()
    {
        TcpClient? tcp = null;
        SslStream? tls = null;
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            tcp = new TcpClient();
            // This timer covers connecting only. The stream time-outs set below apply to each read
            // or write, so the whole exchange may last longer than the time-out.
            using (var connectTimer = new CancellationTokenSource(timeout > 0 ? timeout : Timeout.Infinite))
                tcp.ConnectAsync(proxy.Host!, 443, connectTimer.Token).AsTask().GetAwaiter().GetResult();
            tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, certificateValidationCallback);
            if (timeout > 0)
            {
                tls.ReadTimeout = timeout;
                tls.WriteTimeout = timeout;
            }
            // Must precede the first write. The name checked is the URL's host, not the proxy's,
            // so the certificate presented has to match the URL.
            tls.AuthenticateAsClient(uri.Host);

            var head = new StringBuilder();
            head.Append(method).Append(' ').Append(uri.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped))
                .Append(" HTTP/1.1\r\n");
            head.Append("Host: ").Append(uri.Host).Append("\r\n");
            byte[] body = [];
            if (HasBody)
            {
                // Encoded before the length is written, because Content-Length counts UTF-8 bytes
                // and not characters.
                body = Encoding.UTF8.GetBytes(postBuilder!.ToString());
                head.Append("Content-Type: application/x-www-form-urlencoded; charset=UTF-8\r\n");
                head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
            }
            head.Append("\r\n");
            tls.Write(Encoding.UTF8.GetBytes(head.ToString()));
            tls.Write(body);
            tls.Flush();

            var (status, result) = ReadProxiedAnswer(tls);
            Complete(status, null, result);
        }
        catch (Exception e)
        {
            Complete(ERR_EXCEPTION, null, e.Message);
        }
        finally
        {
            tls?.Dispose();
            tcp?.Dispose();
        }
    }

    private static (int Status, string? Text) ReadProxiedAnswer(Stream tls)
    {
        var chunk = new byte[ChunkSize];
        int first = tls.Read(chunk, 0, chunk.Length);
        int headEnd = chunk.AsSpan(0, first).IndexOf("\r\n\r\n"u8);
        // No blank line in the first read, or an empty read, yields ERR_EXCEPTION without text.
        if (headEnd <= 0) return (ERR_EXCEPTION, null);

        string head = Encoding.UTF8.GetString(chunk, 0, headEnd);
        int lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        // "HTTP/1.1 200 OK" splits into three parts, with the status at index 1; fewer than three
        // parts raise.
        string[] statusLine = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
        if (statusLine.Length < 3 || !int.TryParse(statusLine[1], out int status))
            throw new InvalidDataException($"malformed status line \"{(lineEnd < 0 ? head : head[..lineEnd])}\"");
        string statusText = statusLine[2];

        const string lengthHeader = "Content-Length:";
        int at = head.IndexOf(lengthHeader, StringComparison.Ordinal);
        if (at < 0) throw new InvalidDataException("answer has no Content-Length header");
        // Skips the name and one space: for "Content-Length: 12" at index 0 the value starts at 15
        // + 1 = 16.
        int valueStart = at + lengthHeader.Length + 1;
        int valueEnd = head.IndexOf("\r\n", valueStart, StringComparison.Ordinal);
        // The head was cut before its closing blank line, so the last header has no line end and
        // its value runs to the end of the text.
        string lengthText = valueEnd < 0 ? head[Math.Min(valueStart, head.Length)..] : head[valueStart..valueEnd];
        if (!int.TryParse(lengthText, out int declared) || declared < 0)
            throw new InvalidDataException($"malformed Content-Length \"{lengthText}\"");

        using var bodyBytes = new MemoryStream();
        // The first read may already hold body bytes. With first = 200 and headEnd = 150, 46 bytes
        // are copied from index 154.
        bodyBytes.Write(chunk, headEnd + 4, first - headEnd - 4);
        int n;
        // Stops at the declared length or when the stream ends. Without the length test, a
        // connection kept open would block the next read.
        while (bodyBytes.Length < declared && (n = tls.Read(chunk, 0, chunk.Length)) > 0)
            bodyBytes.Write(chunk, 0, n);
        return status == 200 ? (200, Encoding.UTF8.GetString(bodyBytes.GetBuffer(), 0, (int)bodyBytes.Length)) : (status, statusText);
    }

    /// <summary>
    /// Shared exit of both routes. The response is built on the calling thread, but the callback
    /// runs only when the posted action does.
    /// </summary>
    private void Complete(int status, byte[]? bytes, string? text)
    {
        if (callback == null) return;
        var response = new HTTPResponse(bytes) { StatusCode = status, Error = text };
        MultiThreadManager.Post(() => callback(response));
    }

    /// <summary>
    /// Cancels a direct request through the linked token; a proxied one does not watch this token
    /// and runs on.
    /// </summary>
    public override void Close()
    {
        if (!httpsProxyMode) abort.Cancel();
    }

    public override string ToString() => $"HTTPRequest {method} {url}";
}
