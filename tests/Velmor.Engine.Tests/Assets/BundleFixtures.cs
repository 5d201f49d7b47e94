using System.Runtime.CompilerServices;

namespace Velmor.Engine.Tests.Assets;

/// <summary>Small real content for bundle tests: PNG images, WAV sound, a system TrueType font, fixture files.</summary>
static class BundleFixtures
{
    /// <summary>A PNG of w×h whose pixel (x, y) (y from the bottom) is (x*10, y*10, 77, 255).</summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 77, 255));
        return t.EncodeToPNG();
    }

    /// <summary>16-bit PCM WAV of the given samples (interleaved), built by hand.</summary>
    public static byte[] Wav16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    public static string FontPath => "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static string Fixture(string name) => Path.Combine(Path.GetDirectoryName(ThisFile())!, "Fixtures", name);

    static string ThisFile([CallerFilePath] string here = "") => here;
}
