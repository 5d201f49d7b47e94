using System.Globalization;
using System.Runtime.CompilerServices;
using CsCheck;

namespace Velmor.Fuzz;

/// <summary>What a mutation does to the bytes of a seed file.</summary>
public enum Edit { Flip, Overwrite, Insert, Delete, Truncate, Number }

/// <summary>
/// One edit of a seed file, small enough to keep as a regression input in a line of text
/// ("Insert 1052 0 a1b2c3"): the damaged file is the shipped one with the edits applied in order.
/// </summary>
public sealed record Mutation(Edit Kind, int At, int Count, byte[] Bytes)
{
    public byte[] Apply(byte[] input)
    {
        if (input.Length == 0) return Kind == Edit.Insert ? Bytes.ToArray() : input;
        int at = (int)((uint)At % (uint)input.Length);
        var list = new List<byte>(input);
        switch (Kind)
        {
            case Edit.Flip:
                for (int i = 0; i < Bytes.Length && at + i < list.Count; i++) list[at + i] ^= Bytes[i];
                break;
            case Edit.Overwrite:
            case Edit.Number:
                for (int i = 0; i < Bytes.Length && at + i < list.Count; i++) list[at + i] = Bytes[i];
                break;
            case Edit.Insert:
                list.InsertRange(at, Bytes);
                break;
            case Edit.Delete:
                list.RemoveRange(at, Math.Min(Math.Max(Count, 1), list.Count - at));
                break;
            case Edit.Truncate:
                list.RemoveRange(at, list.Count - at);
                break;
        }
        return list.ToArray();
    }

    public override string ToString() =>
        $"{Kind} {At.ToString(CultureInfo.InvariantCulture)} {Count.ToString(CultureInfo.InvariantCulture)} {Convert.ToHexString(Bytes).ToLowerInvariant()}";

    public static Mutation Parse(string text)
    {
        var p = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Mutation(Enum.Parse<Edit>(p[0]), int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
            p.Length > 3 ? Convert.FromHexString(p[3]) : []);
    }
}

/// <summary>Generators of damaged files and the run length of the fuzz targets.</summary>
public static class Fuzzing
{
    /// <summary>
    /// Seconds each fuzz target runs: VELMOR_FUZZ_SECONDS, else one (so a test run spends a few seconds on all of
    /// them). A long run sets it, for example to 600.
    /// </summary>
    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMOR_FUZZ_SECONDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 1;

    static readonly uint[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    /// <summary>One edit anywhere in a file of about <paramref name="length"/> bytes (positions wrap around).</summary>
    public static Gen<Mutation> Edits(int length)
    {
        var at = Gen.Int[0, Math.Max(0, length - 1)];
        var bytes = Gen.Byte.Array[1, 8];
        return Gen.OneOf(
            Gen.Select(at, bytes, (a, b) => new Mutation(Edit.Flip, a, 0, b)),
            Gen.Select(at, bytes, (a, b) => new Mutation(Edit.Overwrite, a, 0, b)),
            Gen.Select(at, bytes, (a, b) => new Mutation(Edit.Insert, a, 0, b)),
            Gen.Select(at, Gen.Int[1, 64], (a, n) => new Mutation(Edit.Delete, a, n, [])),
            at.Select(a => new Mutation(Edit.Truncate, a, 0, [])),
            Gen.Select(at, Gen.Int[0, Interesting.Length - 1], Gen.Bool, Gen.UInt, (a, i, wide, random) =>
            {
                uint v = i == 0 ? random : Interesting[i];
                byte[] b = wide ? [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v] : [(byte)(v >> 8), (byte)v];
                return new Mutation(Edit.Number, a, 0, b);
            }));
    }

    /// <summary>One to four edits of a file.</summary>
    public static Gen<Mutation[]> Damage(int length) => Edits(length).Array[1, 4];

    public static byte[] Apply(byte[] seed, IEnumerable<Mutation> edits)
    {
        var bytes = seed;
        foreach (var m in edits) bytes = m.Apply(bytes);
        return bytes;
    }

    public static string Describe(Mutation[] edits) => string.Join(" | ", edits.Select(e => e.ToString()));

    public static Mutation[] ParseEdits(string text) => text.Split('|', StringSplitOptions.TrimEntries).Select(Mutation.Parse).ToArray();

    /// <summary>
    /// Before a target tries an input that may end the process (native code), the input is written to
    /// VELMOR_FUZZ_TRACE (a file) when that is set: after a crash it holds the edits that caused it.
    /// </summary>
    public static void Trace(string target, Mutation[] edits)
    {
        var path = Environment.GetEnvironmentVariable("VELMOR_FUZZ_TRACE");
        if (string.IsNullOrEmpty(path)) return;
        File.WriteAllText(path, target + ": " + Describe(edits) + "\n");
    }

    /// <summary>The repository's root (where Velmor.slnx is), from the path of this source file.</summary>
    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", ".."));

    static string ThisFile([CallerFilePath] string here = "") => here;
}
