using System.Runtime.InteropServices;
using Velmor;

namespace VelmorFramework;

/// <summary>A clip's samples as raw bytes: its interleaved 32-bit floats from the start, 4 bytes each, in this machine's byte order.</summary>
public static class AudioClipExtension
{
    public static byte[] GetData(this AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
    }

    /// <summary>Writes the values from the clip's start; values beyond its length are not written.</summary>
    public static void SetData(this AudioClip clip, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(bytes);
        // A stray tail would shift every later sample read from the same bytes: refuse it rather than guess.
        if (bytes.Length % sizeof(float) != 0)
            throw new ArgumentException($"AudioClipExtension.SetData: {bytes.Length} bytes for clip \"{clip.Name}\" are not a whole number of 4-byte samples", nameof(bytes));
        clip.SetData(MemoryMarshal.Cast<byte, float>(bytes).ToArray(), 0);
    }
}
