using Velmor.Lua;

namespace VelmorFramework.Network.Cluster;

/// <summary>A response from a routed server: marker (ignored), command, request id, content.</summary>
public sealed class Response : PacketResponse
{
    public const int HeaderLength = 1 + PacketRequest.CommandFieldLength + 4;

    public Response(BigEndianReader reader, int dataLen) => Decode(reader, dataLen);

    private Response(string command, int requestId, ArraySegment<byte> content) : base(command, requestId, content) { }

    /// <summary>
    /// The connection's path: one payload decoded straight out of the receive buffer; its content bytes were
    /// already copied into <paramref name="content"/> by the caller.
    /// </summary>
    internal static Response Decode(ReadOnlySpan<byte> payload, CommandNames names, ArraySegment<byte> content)
    {
        CheckLength(payload.Length, HeaderLength);
        return new Response(names.Get(payload.Slice(1, PacketRequest.CommandFieldLength)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(payload[(1 + PacketRequest.CommandFieldLength)..]), content);
    }

    public void Decode(BigEndianReader reader, int dataLen)
    {
        ArgumentNullException.ThrowIfNull(reader);
        CheckLength(dataLen, HeaderLength);
        reader.ReadByte();
        command = ReadCommand(reader);
        requestId = reader.ReadInt32();
        content = reader.ReadBytes(dataLen - HeaderLength);
    }
}
