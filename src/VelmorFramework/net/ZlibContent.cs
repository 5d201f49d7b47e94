using System.Buffers.Binary;
using System.IO.Compression;

namespace VelmorFramework.Network;

/// <summary>
/// Inflates a complete zlib stream (RFC 1950). The platform inflater stops quietly at the end of its input,
/// so the header and the Adler-32 trailer are checked here as well: a truncated stream is an error, not text.
/// The trailer is the 4 bytes right after the deflate data; whatever follows it is not part of the stream.
/// </summary>
public static class ZlibContent
{
    private const int ScratchSize = 2048;

    /// <summary>Inflates with the size cap of <see cref="NetSettings.MaxInflatedSize"/>.</summary>
    public static byte[] Inflate(byte[] content) => Inflate(content, NetSettings.MaxInflatedSize);

    /// <summary>
    /// The inflated bytes, or <see cref="InvalidDataException"/> when the stream is damaged, incomplete, or would
    /// inflate to more than <paramref name="maxSize"/> bytes (checked while inflating, before the memory is taken).
    /// </summary>
    public static byte[] Inflate(byte[] content, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length < 6)
            throw new InvalidDataException($"zlib stream of {content.Length} bytes is shorter than its header and trailer");
        byte cmf = content[0], flg = content[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0)
            throw new InvalidDataException("content has no zlib header (raw deflate is not accepted)");
        if ((flg & 0x20) != 0)
            throw new InvalidDataException("zlib stream asks for a preset dictionary");

        // The usual stream ends with its trailer: one fast pass with the input in large pieces.
        // Damaged data, or other bytes after the stream that the inflater read on into, leave it to the exact pass.
        byte[]? whole = null;
        bool damaged = false;
        try
        {
            whole = InflateRaw(new MemoryStream(content, 2, content.Length - 2, writable: false), maxSize);
        }
        catch (InvalidDataException)
        {
            damaged = true;
        }
        if (!damaged)
        {
            if (whole is null) throw TooLarge(maxSize);
            if (Adler32(whole) == BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(content.Length - 4))) return whole;
        }

        // Otherwise the input is handed over one byte at a time, so the bytes the inflater took are exactly the
        // deflate data and the trailer can be found behind them.
        var exact = new ByteByByte(content, 2);
        byte[]? inflated;
        try
        {
            inflated = InflateRaw(exact, maxSize);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("zlib stream is damaged: " + e.Message, e);
        }
        if (inflated is null) throw TooLarge(maxSize);
        int trailer = 2 + exact.Handed;
        if (!exact.Finished || trailer + 4 > content.Length
            || Adler32(inflated) != BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(trailer)))
            throw new InvalidDataException("zlib stream is incomplete or its Adler-32 does not match");
        return inflated;
    }

    private static InvalidDataException TooLarge(int max) => new($"zlib stream inflates to more than {max} bytes");

    /// <summary>The inflated bytes, or null as soon as they pass maxSize.</summary>
    private static byte[]? InflateRaw(Stream deflateData, int maxSize)
    {
        using var output = new MemoryStream();
        using (var inflater = new DeflateStream(deflateData, CompressionMode.Decompress))
        {
            var scratch = new byte[ScratchSize];
            int n;
            while ((n = inflater.Read(scratch, 0, scratch.Length)) > 0)
            {
                if (output.Length + n > maxSize) return null;
                output.Write(scratch, 0, n);
            }
        }
        return output.ToArray();
    }

    /// <summary>Input that gives one byte per read, and tells whether the reader stopped before the end.</summary>
    private sealed class ByteByByte(byte[] data, int start) : Stream
    {
        private int position = start;
        private bool askedAtEnd;

        public int Handed { get; private set; }

        /// <summary>The inflater stopped by itself: it did not ask for more after the input ran out.</summary>
        public bool Finished => !askedAtEnd;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty) return 0;
            if (position >= data.Length)
            {
                askedAtEnd = true;
                return 0;
            }
            buffer[0] = data[position++];
            Handed++;
            return 1;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        // The platform compressor writes nothing at all for no input; a zlib stream of nothing still has its frame.
        if (data.IsEmpty) return [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the longest run before the sums can overflow 32 bits.
            int run = Math.Min(data.Length, 5552);
            foreach (byte x in data[..run])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[run..];
        }
        return (b << 16) | a;
    }
}
