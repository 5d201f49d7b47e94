/*
 * Uploads a file in multipart form and publishes its state through fields that other threads poll.
 * The caller adds fields and a proxy, then Start queues Run on a worker and, if there is a
 * callback, a repeating step that calls it while the upload runs. Run has HttpClient send a
 * StreamedBody, which copies the file into the request and updates the progress as it goes. Status
 * is 0 until the end, then 1 for success or -1 for failure. It is written after the other outcome
 * fields, so a reader who sees it change finds them filled in.
 */
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework.Network;

/// <summary>
/// Sends one local file, with optional text fields, as a multipart form POST on a background thread. The file is
/// streamed in 4,096-byte reads; scripts read <see cref="Progress"/>, the outcome fields and <see cref="ResponseText"/>.
/// </summary>
public sealed class HTTPUpload : AsyncTask
{
    private const int ChunkSize = 4096;

    private readonly string fileName;
    private readonly string filePath;
    private readonly string url;
    private List<KeyValuePair<string, string>>? paramsMap;
    private readonly int timeout;
    private readonly Action? callback;
    private (string? Host, int Port) proxy;

    /// <summary>
    /// Written by the worker and read by script code without a lock; volatile makes each write
    /// visible and keeps the write of status behind those before it.
    /// </summary>
    private volatile float progress;
    private volatile int status;
    private volatile int httpStatusCode;
    private volatile string? error;
    private volatile string? responseText;
    /// <summary>
    /// A long cannot be volatile in C#, so it goes through Interlocked on both sides.
    /// </summary>
    private long totalLength;

    public HTTPUpload(string url, string fileName, string filePath, int timeout, LuaFunction? callback)
        : this(url, fileName, filePath, timeout, callback == null ? null : () => callback.Call()) { }

    [LuaHide]
    public HTTPUpload(string url, string fileName, string filePath, int timeout, Action? callback)
    {
        this.url = url;
        this.fileName = fileName;
        // Resolved for reading at construction; Run opens the path returned here, never the raw
        // argument.
        this.filePath = ScriptFolders.ForScript(filePath, write: false, "UploadFile");
        this.timeout = timeout;
        this.callback = callback;
    }

    public float Progress => progress;
    public int Status => status;
    public int HttpStatusCode => httpStatusCode;
    public string? Error => error;
    public string? ResponseText => responseText;
    public long TotalLength => Interlocked.Read(ref totalLength);
    public string TotalLengthString => TotalLength.ToString();

    /// <summary>Adds a text field; fields go out in the order added, and a key may be added once.</summary>
    public void AddPostData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        paramsMap ??= new();
        // A list with a linear search, not a dictionary, because the fields must keep the order in
        // which they were added.
        if (paramsMap.Exists(p => p.Key == key))
            throw new ArgumentException($"upload field \"{key}\" was already added", nameof(key));
        paramsMap.Add(new(key, value));
    }

    public void SetProxy(string ip, int port) => proxy = (ip, port);

    /// <summary>
    /// Add fields and proxy before this call: Run reads them on the worker without a lock.
    /// </summary>
    public void Start()
    {
        MultiThreadManager.Start(this);
        if (callback != null) MultiThreadManager.Post(ProgressStep);
    }

    /// <summary>
    /// Queues its successor before the callback, so an exception from the callback does not end the
    /// polling. Once status is set, no further step is queued and this call is the last.
    /// </summary>
    private void ProgressStep()
    {
        if (status == 0) MultiThreadManager.Post(ProgressStep);
        callback!();
    }

    /// <summary>An upload cannot be cancelled; it runs to its end.</summary>
    public override void Close() { }

    [LuaHide]
    public override void Run()
    {
        if (!File.Exists(filePath))
        {
            error = "file not exists";
            // Written after error, since pollers take a changed status as the end.
            status = -1;
            return;
        }
        using var timer = new CancellationTokenSource(timeout > 0 ? timeout : Timeout.Infinite);
        try
        {
            string boundary = MultipartBody.NewBoundary();
            byte[] head = MultipartBody.Head(boundary, paramsMap, fileName);
            byte[] closing = MultipartBody.Closing(boundary);
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Counts the file alone, without the multipart head and closing line.
            Interlocked.Exchange(ref totalLength, file.Length);

            using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.RelativeOrAbsolute))
            {
                Content = new StreamedBody(this, head, file, closing, boundary),
            };
            using var response = HttpClients.For(proxy.Host, proxy.Port).Send(post, HttpCompletionOption.ResponseContentRead, timer.Token);
            // Stored before the status is examined, so the server's text can be read after a
            // failed upload too.
            responseText = Encoding.UTF8.GetString(response.Content.ReadAsByteArrayAsync(timer.Token).GetAwaiter().GetResult());
            int code = (int)response.StatusCode;
            if (code == 200)
            {
                httpStatusCode = 200;
                status = 1;
            }
            else if (code < 400)
            {
                // Only 200 is success. Any other code below 400 fails with its enum name as the
                // error: 201 gives "Created".
                Fail(code, ((HttpStatusCode)code).ToString());
            }
            else
            {
                throw WebFailure.ForStatus(response);
            }
        }
        catch (Exception e) when (WebFailure.From(e, timer.IsCancellationRequested, false) is { } failure)
        {
            Fail(failure.StatusCode, failure.Kind);
        }
        catch (Exception e)
        {
            // Reached when WebFailure.From returned null in the filter above, so no HTTP status is
            // known and -1 stands in.
            Fail(-1, e.Message);
        }
    }

    /// <summary>
    /// Status comes last so that a poller never sees a failure before its code and text.
    /// </summary>
    private void Fail(int code, string? text)
    {
        httpStatusCode = code;
        error = text;
        status = -1;
    }

    public override string ToString() => $"HTTPUpload {filePath} -> {url}";

    /// <summary>The multipart body written straight to the request stream, with an exact Content-Length.</summary>
    private sealed class StreamedBody : HttpContent
    {
        private readonly HTTPUpload owner;
        private readonly byte[] head;
        private readonly FileStream file;
        private readonly byte[] closing;

        public StreamedBody(HTTPUpload owner, byte[] head, FileStream file, byte[] closing, string boundary)
        {
            this.owner = owner;
            this.head = head;
            this.file = file;
            this.closing = closing;
            // The boundary in this header must be the one used to build head and closing, or the
            // server cannot split the parts.
            Headers.ContentType = MediaTypeHeaderValue.Parse(MultipartBody.ContentType(boundary));
        }

        /// <summary>
        /// The synchronous HttpClient.Send calls this override. The order head, file, closing is
        /// the wire format and must add up to the length from TryComputeLength.
        /// </summary>
        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            stream.Write(head);
            long total = file.Length, sent = 0;
            var chunk = new byte[ChunkSize];
            int n;
            while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
            {
                stream.Write(chunk, 0, n);
                sent += n;
                // Without the cast to double, the long division would give 0 until the last chunk.
                // 4,096 of 16,384 bytes gives 0.25.
                owner.progress = total == 0 ? 1f : (float)((double)sent / total);
            }
            // An empty file never enters the loop, so its progress is completed here.
            if (total == 0) owner.progress = 1f;
            stream.Write(closing);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            Task.Run(() => SerializeToStream(stream, context, CancellationToken.None));

        protected override bool TryComputeLength(out long length)
        {
            // A known length lets the client send Content-Length instead of chunked encoding.
            length = head.Length + file.Length + closing.Length;
            return true;
        }
    }
}
