/*
 * Setup fills one array with random names, and both benchmarks convert that same array and return
 * the summed result lengths, so the conversion method called is all that differs between them.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>Romanising 10,000 short player names: the per-character index against the table scan.</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private string[] names = [];

    [GlobalSetup]
    public void Setup()
    {
        // .NET does not offer GB2312 until this provider is registered; without it GetEncoding
        // below throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Encoding gb2312 = Encoding.GetEncoding("GB2312");
        // The fixed seed keeps the names comparable from run to run.
        var random = new Random(2024);
        names = new string[10_000];
        for (int n = 0; n < names.Length; n++)
        {
            var name = new StringBuilder();
            // Next excludes its upper bound, so a name has 3 to 6 characters.
            int length = random.Next(3, 7);
            for (int i = 0; i < length; i++)
            {
                // Mostly Chinese characters of the code page, now and then a letter or a digit.
                if (random.Next(6) == 0) name.Append("abcxyz0129"[random.Next(10)]);
                else name.Append(gb2312.GetString([(byte)random.Next(0xB0, 0xD7), (byte)random.Next(0xA1, 0xFF)]));
            }
            names[n] = name.ToString();
        }
        // Converting once here keeps any first-call cost out of the measured runs.
        ConvertHzToPz_Gb2312.Convert("预热");
    }

    [Benchmark(Baseline = true)]
    public int LinearScan()
    {
        // Returning the sum keeps the conversions from being optimised away as unused.
        int total = 0;
        foreach (string name in names) total += ConvertHzToPz_Gb2312.ConvertByScan(name)!.Length;
        return total;
    }

    [Benchmark]
    public int Index()
    {
        int total = 0;
        foreach (string name in names) total += ConvertHzToPz_Gb2312.Convert(name)!.Length;
        return total;
    }
}
