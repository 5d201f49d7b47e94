/*
 * Checks a packet's length against the fixed header size, then leaves the parsing to Read.
 */
using Velmor.Lua;

namespace VelmorFramework.Network.Standard;

/// <summary>A response without the marker byte: command, request id, content.</summary>
public sealed class Response : PacketResponse
{
    public const int HeaderLength = PacketRequest.CommandFieldLength + 4;

    public Response(BigEndianReader reader, int dataLen) => Decode(reader, dataLen);

    public void Decode(BigEndianReader reader, int dataLen)
    {
        ArgumentNullException.ThrowIfNull(reader);
        CheckLength(dataLen, HeaderLength);
        // Read gets the content length alone: a dataLen of HeaderLength + 10 passes 10.
        Read(reader, dataLen - HeaderLength);
    }
}
