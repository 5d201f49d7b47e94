using System.Buffers.Binary;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Network;

/// <summary>
/// The receive buffer of a connection. Frames are decoded straight out of each read; only an incomplete tail is
/// kept, and it is moved to the front only when something before it was consumed.
/// </summary>
internal sealed class FrameAssembler
{
    private byte[] pending = new byte[SocketTcp.MAX_READ];
    private int pendingLength;
    private readonly CommandNames names = new();
    private readonly Action<ClusterResponse> onFrame;

    public FrameAssembler(Action<ClusterResponse> onFrame) => this.onFrame = onFrame;

    /// <summary>Bytes received and not yet decoded.</summary>
    public long Buffered => pendingLength;

    /// <summary>Takes one read and reports the frames it completes, in stream order; a broken frame throws.</summary>
    public void Append(byte[] buffer, int count)
    {
        if (pendingLength == 0)
        {
            ReadOnlySpan<byte> data = buffer.AsSpan(0, count);
            int consumed = Decode(data);
            if (consumed < count)
            {
                Reserve(count - consumed);
                data[consumed..].CopyTo(pending);
                pendingLength = count - consumed;
            }
            return;
        }
        Reserve(pendingLength + count);
        buffer.AsSpan(0, count).CopyTo(pending.AsSpan(pendingLength));
        pendingLength += count;
        int used = Decode(pending.AsSpan(0, pendingLength));
        if (used > 0)
        {
            pending.AsSpan(used, pendingLength - used).CopyTo(pending);
            pendingLength -= used;
        }
    }

    /// <returns>the bytes of the complete frames decoded.</returns>
    private int Decode(ReadOnlySpan<byte> data)
    {
        int position = 0;
        while (data.Length - position >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[position..]);
            // Checked as soon as the prefix is in, so an absurd length is refused without waiting or reserving room.
            int limit = NetSettings.MaxFramePayload;
            if (length < ClusterResponse.HeaderLength || length > limit)
                throw new InvalidDataException($"frame payload length {length} is outside {ClusterResponse.HeaderLength}..{limit}");
            if (data.Length - position - 4 < length) break;
            onFrame(ClusterResponse.Decode(data.Slice(position + 4, length), names));
            position += 4 + length;
        }
        return position;
    }

    private void Reserve(int size)
    {
        if (size > pending.Length) Array.Resize(ref pending, Math.Max(size, pending.Length * 2));
    }
}

/// <summary>
/// Remembers the last command text decoded on a connection: servers answer the same few commands over and over,
/// and a response may share the immutable string instead of decoding a new one each time.
/// </summary>
internal sealed class CommandNames
{
    private readonly byte[] lastBytes = new byte[PacketRequest.CommandFieldLength];
    private int lastLength = -1;
    private string last = "";

    public string Get(ReadOnlySpan<byte> trimmed)
    {
        if (trimmed.Length == lastLength && trimmed.SequenceEqual(lastBytes.AsSpan(0, lastLength))) return last;
        last = trimmed.IsEmpty ? "" : System.Text.Encoding.UTF8.GetString(trimmed);
        trimmed.CopyTo(lastBytes);
        lastLength = trimmed.Length;
        return last;
    }
}
