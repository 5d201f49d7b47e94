using System.Globalization;

namespace Velmor.Client;

/// <summary>Bad command line: the message says which option and why.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>The client's command line.</summary>
internal sealed record ClientOptions
{
    public const string Usage =
        "usage: Velmor.Client [--headless] [--frames N] [--screenshot FILE] [--width W] [--height H] [--data DIR] [--streaming DIR] [--font FILE] [--content-key FILE] [--fps N] [--vsync on|off]";

    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; run until closed when null.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? DataDirectory { get; init; }
    /// <summary>The packed game (Velmor.Pack --out); it wins over the data folder's StreamingAssets.</summary>
    public string? StreamingDirectory { get; init; }
    public string? FontFile { get; init; }
    /// <summary>Public keys trusted besides the shipped one (dev runs: the key the packer signed with).</summary>
    public IReadOnlyList<string> ContentKeyFiles { get; init; } = [];
    /// <summary>Frame cap: 0 runs uncapped; null leaves it to the game (60 in the window).</summary>
    public int? Fps { get; init; }
    /// <summary>Wait for the display's refresh; null leaves it to the game (on).</summary>
    public bool? VSync { get; init; }

    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            int Positive(string value, int min)
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{arg} wants a whole number of at least {min}, not '{value}'");
                return n;
            }
            o = arg switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Positive(Value(), 1) },
                "--screenshot" => o with { Screenshot = Value() },
                "--width" => o with { Width = Positive(Value(), 64) },
                "--height" => o with { Height = Positive(Value(), 64) },
                "--data" => o with { DataDirectory = Value() },
                "--streaming" => o with { StreamingDirectory = Value() },
                "--font" => o with { FontFile = Value() },
                "--content-key" => o with { ContentKeyFiles = [.. o.ContentKeyFiles, Value()] },
                "--fps" => o with { Fps = Positive(Value(), 0) },
                "--vsync" => o with { VSync = Value() switch
                {
                    "on" => true,
                    "off" => false,
                    var v => throw new UsageException($"--vsync wants on or off, not '{v}'"),
                } },
                "--help" or "-h" => throw new UsageException("help"),
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        return o;
    }
}
