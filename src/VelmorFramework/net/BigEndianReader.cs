/*
 * Decodes fixed-size numbers and raw bytes from the stream's current position, each call advancing
 * it by the size read. Multi-byte reads fill a buffer completely before converting it, so data
 * arriving in pieces is joined first. Reads reach the stream through BaseStream, which throws once
 * Dispose has dropped the reference.
 */
using System.Buffers.Binary;

namespace VelmorFramework.Network;

/// <summary>Reads numbers in network byte order (big-endian) from a stream.</summary>
public sealed class BigEndianReader : IDisposable
{
    private Stream? stream;

    public BigEndianReader(Stream stream) => this.stream = stream;

    public Stream BaseStream => stream ?? throw new ObjectDisposedException(nameof(BigEndianReader));

    public byte ReadByte()
    {
        // The stream returns an int so that -1 can mark its end apart from the byte 255.
        int b = BaseStream.ReadByte();
        if (b < 0) throw new EndOfStreamException();
        return (byte)b;
    }

    public short ReadInt16()
    {
        Span<byte> b = stackalloc byte[2];
        // Throws EndOfStreamException if the stream ends first; the bytes 01 02 give 258.
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt16BigEndian(b);
    }

    public ushort ReadUInt16()
    {
        Span<byte> b = stackalloc byte[2];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    public int ReadInt32()
    {
        Span<byte> b = stackalloc byte[4];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public long ReadInt64()
    {
        Span<byte> b = stackalloc byte[8];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public float ReadSingle()
    {
        Span<byte> b = stackalloc byte[4];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    public void ReadExactly(Span<byte> into) => BaseStream.ReadExactly(into);

    public byte[] ReadBytes(int count)
    {
        // A count of zero never touches the stream, so it succeeds even at its end.
        if (count == 0) return [];
        var bytes = new byte[count];
        BaseStream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Only drops the reference; the stream stays open for its owner to close.
    /// </summary>
    public void Dispose() => stream = null;
}
