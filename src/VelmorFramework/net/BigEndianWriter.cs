/*
 * Encodes each number into a small stack buffer, most significant byte first, and hands it to the
 * stream in a single write. No bytes are held back here, and no lengths or type marks are added,
 * so the reading side must know the layout. Writes go through Out, which throws once Dispose has
 * run.
 */
using System.Buffers.Binary;
using System.Text;

namespace VelmorFramework.Network;

/// <summary>Writes numbers in network byte order (big-endian) and text as raw UTF-8.</summary>
public sealed class BigEndianWriter : IDisposable
{
    private Stream? stream;

    public BigEndianWriter(Stream stream) => this.stream = stream;

    private Stream Out => stream ?? throw new ObjectDisposedException(nameof(BigEndianWriter));

    public void Write(byte v) => Out.WriteByte(v);

    /// <summary>
    /// The argument's static type picks the overload and so the width: 1 takes four bytes as an
    /// int, but (short)1 takes two, 00 01.
    /// </summary>
    public void Write(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        Out.Write(b);
    }

    public void Write(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        Out.Write(b);
    }

    public void Write(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Out.Write(b);
    }

    public void Write(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Out.Write(b);
    }

    /// <summary>
    /// Writes the IEEE 754 bits, so 1f becomes 3F 80 00 00.
    /// </summary>
    public void Write(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Out.Write(b);
    }

    public void Write(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Out.Write(b);
    }

    public void Write(ReadOnlySpan<byte> bytes) => Out.Write(bytes);

    /// <summary>UTF-8 bytes of the text with no length prefix and no terminator.</summary>
    public void WriteUtf8(string text) => Out.Write(Encoding.UTF8.GetBytes(text));

    public void Flush() => Out.Flush();

    /// <summary>
    /// Neither flushes nor closes the stream; both are left to its owner.
    /// </summary>
    public void Dispose() => stream = null;
}
