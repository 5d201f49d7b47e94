using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Network;

/// <summary>
/// The receive buffer of a connection: appends each read, cuts out every complete length-prefixed frame and decodes
/// it as a cluster response in stream order. Only the unread tail is moved, and only when a frame was consumed.
/// </summary>
internal sealed class FrameAssembler
{
    private readonly MemoryStream memStream = new();
    private readonly BigEndianReader streamReader;
    private readonly Action<ClusterResponse> onFrame;

    public FrameAssembler(Action<ClusterResponse> onFrame)
    {
        streamReader = new BigEndianReader(memStream);
        this.onFrame = onFrame;
    }

    /// <summary>Bytes received and not yet decoded.</summary>
    public long Buffered => memStream.Length;

    /// <summary>Appends one read and reports the frames it completes; a broken frame throws.</summary>
    public void Append(byte[] buffer, int count)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(buffer, 0, count);
        DecodeFrames();
    }

    private void DecodeFrames()
    {
        memStream.Seek(0, SeekOrigin.Begin);
        while (memStream.Length - memStream.Position >= 4)
        {
            int length = streamReader.ReadInt32();
            // Checked as soon as the prefix is in, so an absurd length is refused without waiting or reserving room.
            int limit = NetSettings.MaxFramePayload;
            if (length < ClusterResponse.HeaderLength || length > limit)
                throw new InvalidDataException($"frame payload length {length} is outside {ClusterResponse.HeaderLength}..{limit}");
            if (memStream.Length - memStream.Position < length)
            {
                memStream.Seek(-4, SeekOrigin.Current);
                break;
            }
            onFrame(new ClusterResponse(streamReader, length));
        }
        long remaining = memStream.Length - memStream.Position;
        if (remaining == 0)
        {
            memStream.SetLength(0);
        }
        else if (memStream.Position > 0)
        {
            byte[] bytes = memStream.GetBuffer();
            Buffer.BlockCopy(bytes, (int)memStream.Position, bytes, 0, (int)remaining);
            memStream.SetLength(remaining);
        }
    }
}
