using System.Buffers.Binary;
using System.IO.Compression;

namespace VelmorFramework.Network;

/// <summary>
/// Inflates a complete zlib stream (RFC 1950). The platform inflater stops quietly at the end of its input,
/// so the header and the Adler-32 trailer are checked here as well: a truncated stream is an error, not text.
/// </summary>
public static class ZlibContent
{
    private const int ScratchSize = 2048;

    public static byte[] Inflate(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length < 6)
            throw new InvalidDataException($"zlib stream of {content.Length} bytes is shorter than its header and trailer");
        byte cmf = content[0], flg = content[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0)
            throw new InvalidDataException("content has no zlib header (raw deflate is not accepted)");
        if ((flg & 0x20) != 0)
            throw new InvalidDataException("zlib stream asks for a preset dictionary");

        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(content, writable: false), CompressionMode.Decompress))
        {
            var scratch = new byte[ScratchSize];
            int n;
            while ((n = zlib.Read(scratch, 0, scratch.Length)) > 0)
                output.Write(scratch, 0, n);
        }
        byte[] inflated = output.ToArray();
        uint trailer = BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(content.Length - 4));
        if (Adler32(inflated) != trailer)
            throw new InvalidDataException("zlib stream is incomplete or its Adler-32 does not match");
        return inflated;
    }

    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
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
