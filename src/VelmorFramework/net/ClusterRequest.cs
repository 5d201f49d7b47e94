using Velmor.Lua;

namespace VelmorFramework.Network.Cluster;

/// <summary>A request routed to one back-end server: marker, server type and id, command, request id, content.</summary>
public sealed class Request : PacketRequest
{
    public const byte Marker = 0x01;

    private static int idGenerator;

    public Request() { }

    public Request(int serverType, int serverId, string command, string content)
    {
        CommandField(command, content);
        OpenBuffer(unchecked(++idGenerator), command);
        Encode(serverType, serverId, command, content);
    }

    public void Encode(int serverType, int serverId, string command, string content)
    {
        byte[] field = CommandField(command, content);
        WriteByte(Marker);
        WriteInt(serverType);
        WriteInt(serverId);
        WriteBytes(field);
        WriteInt(requestId);
        WriteString(content);
    }

    /// <summary>Test seam: the last id handed out.</summary>
    internal static int LastId { get => idGenerator; set => idGenerator = value; }
}
