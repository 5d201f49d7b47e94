namespace VelmorFramework.Network.Cluster;

/// <summary>A response from a routed server: marker (ignored), command, request id, content.</summary>
public sealed class Response : PacketResponse
{
    public const int HeaderLength = 1 + PacketRequest.CommandFieldLength + 4;

    public Response(BigEndianReader reader, int dataLen) => Decode(reader, dataLen);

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
