namespace Velmor;

/// <summary>Sound decoded to interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip : EngineObject
{
    float[] data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames (samples per channel).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "length must not be negative");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be positive");
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved, channels, frequency);

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames: samples per channel.</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped when the samples change, so an output knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(buffer, 0, data, start, n);
        Version++;
        return true;
    }

    /// <summary>The samples themselves (not a copy), for outputs.</summary>
    internal float[] RawData => data;

    /// <summary>Decodes a WAV or Ogg Vorbis file by its content.</summary>
    public static AudioClip Decode(byte[] file, string name)
    {
        var (samples, channels, rate) = AudioDecoder.Decode(file, name);
        return new AudioClip(name, samples, channels, rate);
    }
}
