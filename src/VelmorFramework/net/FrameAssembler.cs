using System.Buffers.Binary;
using System.Runtime.Intrinsics;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Network;

/// <summary>
/// The receive buffer of a connection. Frames are decoded straight out of each read, their content copied into
/// one array per read that the responses share; only an incomplete tail is kept here, until the reads that
/// complete it arrive.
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
        ReadOnlySpan<byte> input = buffer.AsSpan(0, count);
        int limit = NetSettings.MaxFramePayload;
        // A frame begun in earlier reads is completed first; it leads the frames of this read.
        int head = 0;
        if (pendingLength > 0)
        {
            head = CompletePending(ref input, limit);
            if (head == 0) return;
        }
        int end = CompleteFrames(input, limit, out int contentBytes, out InvalidDataException? broken);
        if (head > 0) contentBytes += head - 4 - ClusterResponse.HeaderLength;

        // One array holds the content of every frame completed by this read; the responses keep slices of it.
        // Only the content: fresh memory is what costs most here, so headers are not copied along.
        byte[] contents = contentBytes == 0 ? [] : GC.AllocateUninitializedArray<byte>(contentBytes);
        int stored = 0;
        ClusterResponse? first = head == 0 ? null : Cut(pending.AsSpan(4, head - 4), contents, ref stored);
        ReadOnlySpan<byte> tail = broken == null ? input[end..] : default;
        Reserve(tail.Length);
        tail.CopyTo(pending);
        pendingLength = tail.Length;

        // The frames before a broken one are still delivered, in order, before the failure is raised.
        if (first != null) onFrame(first);
        ReadOnlySpan<byte> frames = input[..end];
        while (!frames.IsEmpty)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(frames);
            onFrame(Cut(frames.Slice(4, length), contents, ref stored));
            frames = frames[(4 + length)..];
        }
        if (broken != null) throw broken;
    }

    /// <param name="payload">a payload whose length was checked.</param>
    private ClusterResponse Cut(ReadOnlySpan<byte> payload, byte[] contents, ref int stored)
    {
        int start = stored;
        ReadOnlySpan<byte> content = payload[ClusterResponse.HeaderLength..];
        content.CopyTo(contents.AsSpan(start));
        stored += content.Length;
        return ClusterResponse.Decode(payload, names, contents, start, content.Length);
    }

    /// <returns>the size of the pending frame once this read completes it, else 0 (the bytes taken are kept).</returns>
    private int CompletePending(ref ReadOnlySpan<byte> input, int limit)
    {
        if (pendingLength < 4 && !Take(ref input, 4)) return 0;
        int length = BinaryPrimitives.ReadInt32BigEndian(pending);
        if (!Fits(length, limit)) throw Broken(length, limit);
        int size = 4 + length;
        Reserve(size);
        return Take(ref input, size) ? size : 0;
    }

    /// <summary>Moves bytes from the read to the pending frame until it holds <paramref name="size"/>.</summary>
    private bool Take(ref ReadOnlySpan<byte> input, int size)
    {
        int n = Math.Min(size - pendingLength, input.Length);
        input[..n].CopyTo(pending.AsSpan(pendingLength));
        pendingLength += n;
        input = input[n..];
        return pendingLength == size;
    }

    /// <returns>the bytes of the complete frames at the start of <paramref name="data"/>.</returns>
    private static int CompleteFrames(ReadOnlySpan<byte> data, int limit, out int contentBytes, out InvalidDataException? broken)
    {
        broken = null;
        int end = 0;
        contentBytes = 0;
        while (data.Length - end >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[end..]);
            // Checked as soon as the prefix is in, so an absurd length is refused without waiting or reserving room.
            if (!Fits(length, limit))
            {
                broken = Broken(length, limit);
                break;
            }
            if (data.Length - end - 4 < length) break;
            contentBytes += length - ClusterResponse.HeaderLength;
            end += 4 + length;
        }
        return end;
    }

    private static bool Fits(int length, int limit) => length >= ClusterResponse.HeaderLength && length <= limit;

    private static InvalidDataException Broken(int length, int limit) =>
        new($"frame payload length {length} is outside {ClusterResponse.HeaderLength}..{limit}");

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
    // The whole 32-byte field as two vectors: one compare per frame instead of a call comparing bytes.
    private Vector128<byte> lastLow, lastHigh;
    private string? last;

    /// <param name="field">the whole zero-padded 32-byte command field.</param>
    public string Get(ReadOnlySpan<byte> field)
    {
        Vector128<byte> low = Vector128.Create(field);
        Vector128<byte> high = Vector128.Create(field[Vector128<byte>.Count..]);
        if (last != null && low == lastLow && high == lastHigh) return last;
        return Decode(field, low, high);
    }

    private string Decode(ReadOnlySpan<byte> field, Vector128<byte> low, Vector128<byte> high)
    {
        ReadOnlySpan<byte> trimmed = field.Trim((byte)0);
        last = trimmed.IsEmpty ? "" : System.Text.Encoding.UTF8.GetString(trimmed);
        lastLow = low;
        lastHigh = high;
        return last;
    }
}
