using System.Net.Http;
using System.Net.Http.Headers;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Sandbox;

namespace VelmorFramework.Network;

/// <summary>
/// Fetches one file into a local path on a background thread, resuming after the bytes already in the file.
/// Scripts read <see cref="Progress"/> and the outcome fields; a progress function runs once per frame.
/// </summary>
public sealed class HTTPDownLoad : AsyncTask
{
    private const int ChunkSize = 4096;

    private readonly string savePath;
    private readonly string url;
    private readonly int timeout;
    private volatile bool isStop;
    private readonly Action? callback;
    private (string? Host, int Port) proxy;

    private volatile float progress;
    private volatile int status;
    private volatile int httpStatusCode;
    private volatile string? error;
    private long totalLength;

    public HTTPDownLoad(string url, string savePath, int timeout, LuaFunction? callback)
        : this(url, savePath, timeout, callback == null ? null : () => callback.Call()) { }

    [LuaHide]
    public HTTPDownLoad(string url, string savePath, int timeout, Action? callback)
    {
        this.url = url;
        this.savePath = ScriptFolders.ForScript(savePath, write: true, "DownLoadFile");
        this.timeout = timeout;
        this.callback = callback;
    }

    public float Progress => progress;
    public int Status => status;
    public int HttpStatusCode => httpStatusCode;
    public string? Error => error;
    public long TotalLength => Interlocked.Read(ref totalLength);
    public string TotalLengthString => TotalLength.ToString();

    public void SetProxy(string ip, int port) => proxy = (ip, port);

    public void Start()
    {
        MultiThreadManager.Start(this);
        if (callback != null) MultiThreadManager.Post(ProgressStep);
    }

    private void ProgressStep()
    {
        if (status == 0) MultiThreadManager.Post(ProgressStep);
        callback!();
    }

    public override void Close() => isStop = true;

    private CancellationTokenSource Timer() => new(timeout > 0 ? timeout : Timeout.Infinite);

    /// <summary>The length the server declares for <c>url</c> (HEAD), -1 when it declares none.</summary>
    public long GetDownLoadFileSize()
    {
        using var timer = Timer();
        using var head = new HttpRequestMessage(HttpMethod.Head, url);
        try
        {
            using var response = HttpClients.For(proxy.Host, proxy.Port).Send(head, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            if (!response.IsSuccessStatusCode) throw WebFailure.ForStatus(response);
            return HttpClients.DeclaredLength(response);
        }
        catch (Exception e) when (WebFailure.From(e, timer.IsCancellationRequested, false) is { } failure && failure != e)
        {
            throw failure;
        }
    }

    [LuaHide]
    public override void Run()
    {
        try
        {
            Transfer();
        }
        catch (Exception e) when (WebFailure.From(e, false, isStop) is { } failure)
        {
            int code = failure.Kind switch
            {
                WebFailure.Timeout => 408,
                WebFailure.ConnectFailure => 502,
                _ => failure.StatusCode,
            };
            // Logged before the outcome, since Status is the last thing a watcher should see change.
            EngineLog.Log("error1111");
            EngineLog.Log(failure.Message);
            EngineLog.Log(failure.Kind);
            EngineLog.Log(failure.StatusCode > 0 ? $"response status {failure.StatusCode}" : "no response");
            EngineLog.Log(code);
            Fail(code, failure.Kind);
        }
        catch (Exception e)
        {
            EngineLog.Log("error2222");
            EngineLog.Log(e.Message);
            Fail(-1, e.Message);
        }
    }

    private void Transfer()
    {
        using (var file = new FileStream(savePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read))
        {
            long offset = file.Length;
            long total = GetDownLoadFileSize();
            Interlocked.Exchange(ref totalLength, total);
            if (total < 0 || offset < total)
            {
                offset = Fetch(file, offset, total);
            }
            else
            {
                progress = 1f;
            }
        }
        Thread.Sleep(100);
        if (progress >= 1f)
        {
            httpStatusCode = 200;
            status = 1;
        }
        else
        {
            const string incomplete = "file not download compelete";
            EngineLog.Log("error0000");
            EngineLog.Log(incomplete);
            Fail(-1, incomplete);
        }
    }

    /// <returns>the file length reached.</returns>
    private long Fetch(FileStream file, long offset, long total)
    {
        using var timer = Timer();
        using var get = new HttpRequestMessage(HttpMethod.Get, url);
        // Without a declared length there is nothing to resume against: fetch the whole file again.
        if (total < 0) offset = 0;
        if (offset > 0) get.Headers.Range = new RangeHeaderValue(offset, null);
        HttpResponseMessage response;
        try
        {
            response = HttpClients.For(proxy.Host, proxy.Port).Send(get, HttpCompletionOption.ResponseHeadersRead, timer.Token);
        }
        catch (Exception e) when (WebFailure.From(e, timer.IsCancellationRequested, false) is { } failure && failure != e)
        {
            throw failure;
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw WebFailure.ForStatus(response);
            // A server that ignores the range sends the file from its first byte; appending it would corrupt the file.
            if (offset > 0 && response.StatusCode != System.Net.HttpStatusCode.PartialContent) offset = 0;
            file.SetLength(offset);
            file.Position = offset;
            using Stream body = response.Content.ReadAsStream();
            var chunk = new byte[ChunkSize];
            while (!isStop)
            {
                // Each read has the whole time-out to itself, so a server that stalls mid-body cannot hang the task.
                timer.CancelAfter(timeout > 0 ? timeout : Timeout.Infinite);
                int n;
                try
                {
                    n = body.ReadAsync(chunk, timer.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException e) when (timer.IsCancellationRequested)
                {
                    throw new WebFailure(WebFailure.Timeout, -1, "The operation has timed out.", e);
                }
                if (n == 0) break;
                file.Write(chunk, 0, n);
                offset += n;
                if (total > 0) progress = (float)((double)offset / total);
            }
            file.Flush();
            if (total < 0 && !isStop) progress = 1f;
        }
        return offset;
    }

    private void Fail(int code, string? text)
    {
        // Outcome fields before Status: a script that sees the final Status sees the rest too.
        httpStatusCode = code;
        error = text;
        status = -1;
    }

    public override string ToString() => $"HTTPDownLoad {url} -> {savePath}";
}
