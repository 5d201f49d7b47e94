/*
 * Sends HTTP requests synchronously, so the calling thread waits until the answer has been read or
 * the attempt has failed. SendRequest, DownLoadFile and UploadFile each arm a cancellation timer,
 * send through HttpClients and turn an error status into an exception. Their own catch block logs
 * it and returns null or false. No state is kept between calls.
 */
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Velmor;

namespace VelmorFramework.Network;

/// <summary>
/// Blocking HTTP helpers for background threads: a request that returns the body text, a whole-file download and a
/// multipart upload. They report failure by their result and the engine's error log, never by progress.
/// </summary>
public static class NetworkUtil
{
    /// <summary>
    /// Milliseconds; UploadFile has no timeout parameter and uses this one.
    /// </summary>
    private const int UploadTimeout = 10_000;

    public static string UrlEncode(string value) => HTTPRequest.UrlEncode(value);

    /// <summary>
    /// Only values are encoded; keys go in as given. With id=7, "list" becomes "list?id=7" and
    /// "list?page=2" becomes "list?page=2&amp;id=7".
    /// </summary>
    public static string BuildURL(string url, IEnumerable<KeyValuePair<string, string>>? paramsMap)
    {
        if (paramsMap == null) return url;
        string query = string.Join("&", paramsMap.Select(p => p.Key + "=" + UrlEncode(p.Value)));
        return url + (url.Contains('?') ? "&" : "?") + query;
    }

    /// <summary>The fields as name=value pairs joined with "&amp;", unencoded, as the request body.</summary>
    public static void WritePostData(HttpRequestMessage request, IEnumerable<KeyValuePair<string, string>>? paramsMap)
    {
        // Null leaves the request without content, whereas an empty sequence gives it a body of
        // zero bytes.
        if (paramsMap == null) return;
        byte[] body = Encoding.UTF8.GetBytes(string.Join("&", paramsMap.Select(p => p.Key + "=" + p.Value)));
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentLength = body.Length;
    }

    /// <summary>
    /// Zero or a negative timeout means no limit; passing 0 straight to the constructor would
    /// cancel at once.
    /// </summary>
    private static CancellationTokenSource Timer(int timeout) => new(timeout > 0 ? timeout : Timeout.Infinite);

    public static string? SendRequest(string url, string method, IEnumerable<KeyValuePair<string, string>>? paramsMap, int timeout)
    {
        // Parameters travel in the query for GET and in the body for POST; for another method, or
        // another letter case, they are not sent.
        if (method == "GET") url = BuildURL(url, paramsMap);
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method == "POST") WritePostData(request, paramsMap);
        using var timer = Timer(timeout);
        try
        {
            using var response = HttpClients.For(null, 0).Send(request, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            int status = (int)response.StatusCode;
            if (status >= 300) throw WebFailure.ForStatus(response);
            // Only 200 yields a body. A 204 returns null without a log entry, while a 404 has
            // thrown above and returns null with one.
            if (status != 200) return null;
            using var body = response.Content.ReadAsStream(timer.Token);
            using var bytes = new MemoryStream();
            var chunk = new byte[2048];
            int n;
            while ((n = body.Read(chunk, 0, chunk.Length)) > 0) bytes.Write(chunk, 0, n);
            // Decoding waits for the whole body because a multi-byte character may be split
            // between two chunks. GetBuffer can be longer than the data, hence the explicit
            // length.
            return Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("send request error, url:{0}", url) + "\n" + e);
            return null;
        }
    }

    public static bool DownLoadFile(string url, string savePath, int timeout)
    {
        bool created = false;
        try
        {
            // CreateNew throws if savePath exists, so an existing file is not overwritten. The
            // inner block closes the file before the catch tries to delete it.
            using (var file = new FileStream(savePath, FileMode.CreateNew, FileAccess.Write))
            {
                created = true;
                using var timer = Timer(timeout);
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = HttpClients.For(null, 0).Send(request, HttpCompletionOption.ResponseHeadersRead, timer.Token);
                if (!response.IsSuccessStatusCode) throw WebFailure.ForStatus(response);
                using var body = response.Content.ReadAsStream();
                var chunk = new byte[4096];
                while (true)
                {
                    // Restarts the countdown for each read: the caller's timeout governs the wait
                    // for the headers, then a pause of 10 seconds cancels. A long download goes on
                    // as long as data keeps arriving.
                    timer.CancelAfter(10_000);
                    // The asynchronous read is used because Stream.Read takes no cancellation
                    // token.
                    int n = body.ReadAsync(chunk, timer.Token).AsTask().GetAwaiter().GetResult();
                    if (n == 0) break;
                    file.Write(chunk, 0, n);
                }
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("down file error url:{0}", url) + "\n" + e);
            // Set only once this call has made the file, so a file that was already there survives
            // the failure.
            if (created)
            {
                EngineLog.Log("执行清理" + savePath);
                try { File.Delete(savePath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return false;
        }
    }

    public static string? UploadFile(string url, string fileName, string filePath, IEnumerable<KeyValuePair<string, string>>? paramsMap)
    {
        try
        {
            // The head, the closing and the content type must carry this same boundary, or the
            // server cannot split the body.
            string boundary = MultipartBody.NewBoundary();
            // The whole file is held in memory, so memory use grows with its size.
            using var body = new MemoryStream();
            body.Write(MultipartBody.Head(boundary, paramsMap, fileName));
            using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read))
            {
                var chunk = new byte[1024 * 1024];
                int n;
                while ((n = file.Read(chunk, 0, chunk.Length)) > 0) body.Write(chunk, 0, n);
            }
            body.Write(MultipartBody.Closing(boundary));

            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.RelativeOrAbsolute))
            {
                Content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length),
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(MultipartBody.ContentType(boundary));
            using var timer = Timer(UploadTimeout);
            // ResponseContentRead makes Send wait for the full reply, so the 10 seconds cover
            // sending the body and receiving the answer.
            using var response = HttpClients.For(null, 0).Send(request, HttpCompletionOption.ResponseContentRead, timer.Token);
            if ((int)response.StatusCode >= 400) throw WebFailure.ForStatus(response);
            // An empty reply returns "", so null means failure here.
            return Encoding.UTF8.GetString(response.Content.ReadAsByteArrayAsync(timer.Token).GetAwaiter().GetResult());
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("upload file error url:{0}, fileName:{1}", url, fileName) + "\n" + e);
            return null;
        }
    }
}
