/*
 * Computes the checksum that PngWriter puts at the end of a chunk, taking one table lookup per
 * byte from a table built once by the static initialiser.
 */
namespace Velmor;

/// <summary>CRC-32 (IEEE) as PNG chunks need it.</summary>
internal static class PngCrc
{
    private static readonly uint[] s_table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Compute(params byte[][] parts)
    {
        // The register carries over between arrays, so several parts give the same checksum as one
        // joined array.
        uint c = 0xFFFFFFFFu;
        foreach (var part in parts)
            foreach (byte b in part)
                c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
