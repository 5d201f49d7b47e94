using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;

namespace VelmorFramework.Network;

/// <summary>
/// One platform HTTP client per proxy setting, shared by every transfer: connections are pooled and reused, and
/// time-outs are per request (a token), not per client.
/// </summary>
internal static class HttpClients
{
    private static readonly ConcurrentDictionary<(string? Host, int Port), HttpClient> clients = new();

    public static HttpClient For(string? proxyHost, int proxyPort) =>
        clients.GetOrAdd((proxyHost, proxyPort), key =>
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 1000,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                UseProxy = key.Host != null,
                Proxy = key.Host != null ? new WebProxy(key.Host, key.Port) : null,
                AutomaticDecompression = DecompressionMethods.None,
            };
            // The retry's own handler never reuses a connection, so the second try cannot meet a stale one too.
            var fresh = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.Zero,
                UseProxy = handler.UseProxy,
                Proxy = handler.Proxy,
                AutomaticDecompression = DecompressionMethods.None,
            };
            return new HttpClient(new RetryEndedAnswer(handler, fresh)) { Timeout = Timeout.InfiniteTimeSpan };
        });

    /// <summary>Declared body length of an answer, or -1 when it declares none.</summary>
    public static long DeclaredLength(HttpResponseMessage response) => response.Content.Headers.ContentLength ?? -1;
}

/// <summary>
/// A server that answers HTTP/1.0 and closes after each answer races the pool: now and then a request goes out on a
/// connection the server has just closed, and the answer "ends prematurely" before any of it arrived. A GET or HEAD
/// without a body can be sent again safely, so that one failure is retried once, on a new connection.
/// </summary>
internal sealed class RetryEndedAnswer(HttpMessageHandler pooled, HttpMessageHandler fresh) : DelegatingHandler(pooled)
{
    readonly HttpMessageInvoker retry = new(fresh, disposeHandler: true);

    static bool Retryable(HttpRequestMessage request, Exception e) =>
        e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded }
        && request.Content is null
        && (request.Method == HttpMethod.Get || request.Method == HttpMethod.Head);

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try { return base.Send(request, cancellationToken); }
        catch (HttpRequestException e) when (Retryable(request, e) && !cancellationToken.IsCancellationRequested)
        {
            return retry.Send(request, cancellationToken);
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try { return await base.SendAsync(request, cancellationToken).ConfigureAwait(false); }
        catch (HttpRequestException e) when (Retryable(request, e) && !cancellationToken.IsCancellationRequested)
        {
            return await retry.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) retry.Dispose();
        base.Dispose(disposing);
    }
}
