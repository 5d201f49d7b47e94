using System.Buffers.Binary;
using Velmor.Lua;

namespace VelmorFramework.Network.Cluster;

/// <summary>A response from a routed server: marker (ignored), command, request id, content.</summary>
public sealed class Response : PacketResponse
{
    public const int HeaderLength = 1 + PacketRequest.CommandFieldLength + 4;

    public Response(BigEndianReader reader, int dataLen) => Decode(reader, dataLen);

    private Response(string command, int requestId, byte[] data, int contentStart, int contentLength)
        : base(command, requestId, data, contentStart, contentLength) { }

    /// <summary>
    /// The connection's path: one payload, whose length the caller checked, decoded straight out of the receive
    /// buffer; its content bytes were already copied to <paramref name="contentStart"/> of <paramref name="contents"/>.
    /// </summary>
    internal static Response Decode(ReadOnlySpan<byte> payload, CommandNames names, byte[] contents, int contentStart, int contentLength) =>
        new(names.Get(payload.Slice(1, PacketRequest.CommandFieldLength)),
            BinaryPrimitives.ReadInt32BigEndian(payload.Slice(1 + PacketRequest.CommandFieldLength, 4)), contents, contentStart, contentLength);

    public void Decode(BigEndianReader reader, int dataLen)
    {
        ArgumentNullException.ThrowIfNull(reader);
        CheckLength(dataLen, HeaderLength);
        reader.ReadByte();
        Read(reader, dataLen - HeaderLength);
    }
}
