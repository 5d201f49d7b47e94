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
            return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        });

    /// <summary>Declared body length of an answer, or -1 when it declares none.</summary>
    public static long DeclaredLength(HttpResponseMessage response) => response.Content.Headers.ContentLength ?? -1;
}
