/*
 * Runs the TCP server and the HTTP site as a pair sharing one set of options. StartAsync is the
 * way in, as the constructor is private and starts nothing, and it returns once both listen.
 */
namespace Velmor.DevServer;

/// <summary>The local game server: the TCP cluster protocol and HTTP, both on 127.0.0.1.</summary>
public sealed class DevServer : IAsyncDisposable
{
    private DevServer(DevServerOptions options)
    {
        Options = options;
        Tcp = new ClusterServer(options);
        Http = new HttpSite(options);
    }

    public DevServerOptions Options { get; }
    public ClusterServer Tcp { get; }
    public HttpSite Http { get; }

    public int TcpPort => Tcp.Port;
    public int HttpPort => Http.Port;
    public string HttpBase => $"http://127.0.0.1:{HttpPort}";

    public static async Task<DevServer> StartAsync(DevServerOptions options)
    {
        var server = new DevServer(options);
        server.Tcp.Start();
        try
        {
            await server.Http.StartAsync();
        }
        catch
        {
            // TCP is already listening when HTTP fails to start, and the caller gets no server to
            // dispose, so its port is released here.
            await server.Tcp.DisposeAsync();
            throw;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await Http.DisposeAsync();
        await Tcp.DisposeAsync();
    }
}
