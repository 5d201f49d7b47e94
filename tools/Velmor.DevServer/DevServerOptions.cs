using System.Security.Cryptography.X509Certificates;

namespace Velmor.DevServer;

/// <summary>What the dev server listens on and serves. Port 0 picks a free port; the bound ports are on the server.</summary>
public sealed class DevServerOptions
{
    public int TcpPort { get; set; } = 9100;
    public int HttpPort { get; set; } = 9180;

    /// <summary>HTTPS listener for TLS tests; off unless both a port and a certificate are given.</summary>
    public int? HttpsPort { get; set; }
    public X509Certificate2? HttpsCertificate { get; set; }

    /// <summary>Folder served under /files/.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "www");

    /// <summary>Folder where /upload stores received files.</summary>
    public string UploadDir { get; set; } = Path.Combine(Path.GetTempPath(), "velmor-devserver-uploads");

    /// <summary>Largest frame payload accepted from a client; a larger length closes that connection.</summary>
    public int MaxFramePayload { get; set; } = 1 << 20;

    /// <summary>Where each exchange is logged.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    public static DevServerOptions Parse(string[] args)
    {
        var options = new DevServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {args[i]} needs a value");
            switch (args[i])
            {
                case "--tcp-port": options.TcpPort = ParsePort(Value()); break;
                case "--http-port": options.HttpPort = ParsePort(Value()); break;
                case "--root": options.ContentRoot = Path.GetFullPath(Value()); break;
                case "--uploads": options.UploadDir = Path.GetFullPath(Value()); break;
                case "--max-frame": options.MaxFramePayload = int.Parse(Value()); break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --tcp-port, --http-port, --root, --uploads, --max-frame)");
            }
        }
        return options;
    }

    private static int ParsePort(string text) =>
        int.TryParse(text, out int port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"bad port {text}");
}
