/*
 * Turns valid samples into fuzz inputs: Of builds the generator and Apply carries out the edits,
 * in order, on a copy of one sample. Each edit number seeds its own Random, so the same sample and
 * edits give the same bytes again.
 */
using CsCheck;

namespace Velmor.Fuzz.Tests;

/// <summary>
/// Inputs made from valid samples by a few random edits each (bit flips, boundary values, cuts, insertions, copied
/// and spliced ranges), plus plain noise. Each edit is one generated number, so shrinking a finding removes edits.
/// </summary>
public static class Mutations
{
    public static Gen<byte[]> Of(params byte[][] samples)
    {
        if (samples.Length == 0) throw new ArgumentException("at least one sample", nameof(samples));
        Gen<byte[]> mutated = Gen.Select(Gen.Int[0, samples.Length - 1], Gen.UInt.Array[1, 12],
            (sample, edits) => Apply(samples[sample], edits, samples));
        // Weights 8, 1 and 1 give about 80% edited samples, 10% unedited ones and 10% noise. The
        // clone keeps a check that writes to its input from changing the shared sample.
        return Gen.Frequency(
            (8, mutated),
            (1, Gen.Int[0, samples.Length - 1].Select(i => (byte[])samples[i].Clone())),
            (1, Gen.Byte.Array[0, 300]));
    }

    private static readonly byte[] Boundaries = [0, 1, 0x7F, 0x80, 0xFE, 0xFF];
    private static readonly int[] BoundaryInts = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 37, 4096];

    public static byte[] Apply(byte[] sample, uint[] edits, byte[][] others)
    {
        var data = new List<byte>(sample);
        foreach (uint edit in edits)
        {
            var r = new Random(unchecked((int)edit));
            int at = data.Count == 0 ? 0 : r.Next(data.Count);
            // Half the spans are at most 4 bytes, the rest at most 64, cut off at the end of the
            // data. Span is 0 only when the data is empty.
            int span = Math.Min(data.Count - at, 1 + r.Next(r.Next(2) == 0 ? 4 : 64));
            // The remainder picks the edit; when a guard fails, the edit does nothing.
            switch (edit % 8)
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = Boundaries[r.Next(Boundaries.Length)];
                    break;
                case 2 when data.Count >= 4:
                {
                    int value = BoundaryInts[r.Next(BoundaryInts.Length)];
                    // Moves back so four bytes fit: with 12 bytes, position 11 becomes 8. The
                    // value 0x80 is then written as 00 00 00 80 or 80 00 00 00.
                    at = Math.Min(at, data.Count - 4);
                    bool big = r.Next(2) == 0;
                    for (int k = 0; k < 4; k++) data[at + k] = (byte)(value >> (8 * (big ? 3 - k : k)));
                    break;
                }
                case 3:
                    data.RemoveRange(at, span);
                    break;
                case 4:
                {
                    byte fill = (byte)r.Next(256);
                    bool random = r.Next(2) == 0;
                    data.InsertRange(at, Enumerable.Range(0, 1 + r.Next(32)).Select(_ => random ? (byte)r.Next(256) : fill));
                    break;
                }
                case 5 when span > 0:
                    data.InsertRange(r.Next(data.Count + 1), data.GetRange(at, span));
                    break;
                case 6:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 7:
                {
                    byte[] other = others[r.Next(others.Length)];
                    int from = other.Length == 0 ? 0 : r.Next(other.Length);
                    // Joins the head of this data to the tail of a random sample, possibly the
                    // same one.
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from).ToArray());
                    break;
                }
            }
        }
        return [.. data];
    }
}
