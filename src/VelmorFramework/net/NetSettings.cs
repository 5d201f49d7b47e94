using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>Settings of the networking layer; scripts and the host may change them before connecting.</summary>
public static class NetSettings
{
    public const int DefaultMaxFramePayload = 16 * 1024 * 1024;
    public const string DefaultReachabilityHost = "example.com";
    public const int DefaultMaxInflatedSize = 64 * 1024 * 1024;

    // What scripts set lasts for one engine world; the next starts from the defaults.
    private sealed class Values
    {
        public volatile int MaxFramePayload = DefaultMaxFramePayload;
        public volatile string ReachabilityHost = DefaultReachabilityHost;
        public volatile int MaxInflatedSize = DefaultMaxInflatedSize;
    }

    private static readonly WorldLocal<Values> values = new(() => new Values());

    /// <summary>
    /// Largest payload length accepted from a game server. A longer (or negative) prefix is a read failure before
    /// anything is allocated for it, so a damaged or hostile stream cannot make the client reserve gigabytes.
    /// </summary>
    public static int MaxFramePayload
    {
        get => values.Value.MaxFramePayload;
        set => values.Value.MaxFramePayload = value;
    }

    /// <summary>
    /// Largest size that compressed packet content may inflate to; a larger one is an uncompress error, found while
    /// inflating, so a small hostile payload cannot fill memory.
    /// </summary>
    public static int MaxInflatedSize
    {
        get => values.Value.MaxInflatedSize;
        set => values.Value.MaxInflatedSize = value;
    }

    /// <summary>Public host that the device side may use to test whether the internet is reachable.</summary>
    public static string ReachabilityHost
    {
        get => values.Value.ReachabilityHost;
        set => values.Value.ReachabilityHost = value;
    }
}
