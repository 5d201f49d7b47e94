namespace Velmor;

/// <summary>Sound decoded to interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip : EngineObject
{
    float[]? data;
    SoundDecoding? decoding;
    readonly int frames;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        frames = data.Length / channels;
    }

    AudioClip(string name, SoundDecoding pending)
    {
        Name = name;
        decoding = pending;
        Channels = pending.Channels;
        Frequency = pending.Frequency;
        frames = pending.Frames;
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

    /// <summary>A clip whose samples are still being decoded; reading them waits for the decoding.</summary>
    internal static AudioClip FromDecoding(string name, SoundDecoding pending) => new(name, pending);

    /// <summary>
    /// False while the samples are decoded in the background (asking starts the decoding): an output starts the clip
    /// once they are in.
    /// </summary>
    public bool SamplesReady => decoding is null || decoding.Samples.IsCompleted;

    /// <summary>The samples, waiting for a background decoding to end (its failure is logged once).</summary>
    float[] Data
    {
        get
        {
            if (decoding is { } pending)
            {
                var (samples, error) = pending.Samples.GetAwaiter().GetResult();
                data = samples;
                decoding = null;
                if (error is not null) EngineLog.LogError(error);
            }
            return data!;
        }
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames: samples per channel.</summary>
    public int Samples => frames;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped when the samples change, so an output knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var data = Data;
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var data = Data;
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(buffer, 0, data, start, n);
        Version++;
        return true;
    }

    /// <summary>The samples themselves (not a copy), for outputs.</summary>
    internal float[] RawData => Data;

    /// <summary>Decodes a WAV or Ogg Vorbis file by its content.</summary>
    public static AudioClip Decode(byte[] file, string name)
    {
        var (samples, channels, rate) = AudioDecoder.Decode(file, name);
        return new AudioClip(name, samples, channels, rate);
    }
}
