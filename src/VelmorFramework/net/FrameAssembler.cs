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
        // First the complete frames and the size of their content, so that one array can hold all of it.
        int end = 0, frames = 0, contentBytes = 0;
        int limit = NetSettings.MaxFramePayload;
        InvalidDataException? broken = null;
        while (data.Length - end >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[end..]);
            // Checked as soon as the prefix is in, so an absurd length is refused without waiting or reserving room.
            if (length < ClusterResponse.HeaderLength || length > limit)
            {
                broken = new InvalidDataException($"frame payload length {length} is outside {ClusterResponse.HeaderLength}..{limit}");
                break;
            }
            if (data.Length - end - 4 < length) break;
            contentBytes += length - ClusterResponse.HeaderLength;
            end += 4 + length;
            frames++;
        }

        // The frames before a broken one are still delivered, in order, before the failure is raised.
        byte[] contents = contentBytes == 0 ? [] : GC.AllocateUninitializedArray<byte>(contentBytes);
        int position = 0, stored = 0;
        for (int i = 0; i < frames; i++)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[position..]);
            ReadOnlySpan<byte> payload = data.Slice(position + 4, length);
            int size = length - ClusterResponse.HeaderLength;
            payload[ClusterResponse.HeaderLength..].CopyTo(contents.AsSpan(stored));
            onFrame(ClusterResponse.Decode(payload, names, new ArraySegment<byte>(contents, stored, size)));
            stored += size;
            position += 4 + length;
        }
        if (broken != null) throw broken;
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
    private readonly byte[] lastField = new byte[PacketRequest.CommandFieldLength];
    private string? last;

    /// <param name="field">the whole zero-padded 32-byte command field.</param>
    public string Get(ReadOnlySpan<byte> field)
    {
        if (last != null && field.SequenceEqual(lastField)) return last;
        ReadOnlySpan<byte> trimmed = field.Trim((byte)0);
        last = trimmed.IsEmpty ? "" : System.Text.Encoding.UTF8.GetString(trimmed);
        field.CopyTo(lastField);
        return last;
    }
}
