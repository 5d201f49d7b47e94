using System.Buffers.Binary;
using NVorbis;

namespace Velmor;

/// <summary>Decodes sound files to interleaved float samples: WAV (our reader) and Ogg Vorbis.</summary>
public static class AudioDecoder
{
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length >= 12 && file.AsSpan(0, 4).SequenceEqual("RIFF"u8) && file.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(file, name);
        if (file.Length >= 4 && file.AsSpan(0, 4).SequenceEqual("OggS"u8)) return ReadOgg(file, name);
        throw new InvalidDataException($"{name}: not a WAV or Ogg Vorbis file");
    }

    /// <summary>PCM 8, 16, 24 and 32 bit, IEEE float 32 and 64 bit, plain or extensible headers.</summary>
    public static (float[] Samples, int Channels, int Frequency) ReadWav(byte[] file, string name)
    {
        var span = file.AsSpan();
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new InvalidDataException($"{name}: the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // Extensible: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && size >= 40 && body + 26 <= span.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: the WAV data chunk comes before its format chunk");
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: the WAV file has {channels} channels at {rate} Hz");
                // A truncated file keeps what it has; a size of 0 or -1 (streamed writers) means "to the end".
                long available = span.Length - body;
                long length = size == 0 || size == uint.MaxValue || size > available ? available : size;
                return (ToFloats(span.Slice(body, (int)length), format, bits, name), channels, rate);
            }
            pos = (int)Math.Min(span.Length, body + size + (size & 1));
        }
        throw new InvalidDataException($"{name}: the WAV file has no {(haveFormat ? "data" : "format")} chunk");
    }

    static float[] ToFloats(ReadOnlySpan<byte> pcm, int format, int bits, string name)
    {
        int bytes = bits / 8;
        if (bytes == 0 || bits % 8 != 0) throw new InvalidDataException($"{name}: {bits}-bit WAV samples are not supported");
        int n = pcm.Length / bytes;
        var result = new float[n];
        switch (format, bits)
        {
            case (1, 8):
                for (int i = 0; i < n; i++) result[i] = (pcm[i] - 128) / 128f;
                break;
            case (1, 16):
                for (int i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f;
                break;
            case (1, 24):
                for (int i = 0; i < n; i++)
                {
                    int v = pcm[i * 3] | (pcm[i * 3 + 1] << 8) | ((sbyte)pcm[i * 3 + 2] << 16);
                    result[i] = v / 8388608f;
                }
                break;
            case (1, 32):
                for (int i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm[(i * 4)..]) / 2147483648f;
                break;
            case (3, 32):
                for (int i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadSingleLittleEndian(pcm[(i * 4)..]);
                break;
            case (3, 64):
                for (int i = 0; i < n; i++) result[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(pcm[(i * 8)..]);
                break;
            default:
                throw new InvalidDataException($"{name}: WAV format {format} with {bits}-bit samples is not supported");
        }
        return result;
    }

    public static (float[] Samples, int Channels, int Frequency) ReadOgg(byte[] file, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            int capacity = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 4096;
            return (ReadAll(reader, channels, capacity), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException(OggError(name, e), e);
        }
    }

    /// <summary>
    /// Like <see cref="Decode"/>, but an Ogg Vorbis file whose length its last page states gets its headers read now
    /// and its samples decoded on a background task once they are first asked for (<see cref="SoundDecoding"/>): a
    /// minute of music takes long enough to hold up the frame that asked for it. A damaged header still throws here.
    /// </summary>
    public static object DecodeLater(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 4 || !file.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Decode(file, name);
        VorbisReader reader;
        int channels, rate;
        long frames;
        try
        {
            reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            (channels, rate, frames) = (reader.Channels, reader.SampleRate, reader.TotalSamples);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException(OggError(name, e), e);
        }
        // A length the file cannot hold (a hostile last page) is not trusted: the samples then decide, decoded now.
        if (channels <= 0 || rate <= 0 || frames <= 0 || frames > file.LongLength * 1024 || frames * channels > Array.MaxLength)
        {
            reader.Dispose();
            return ReadOgg(file, name);
        }
        int length = (int)frames * channels;
        return new SoundDecoding(channels, rate, (int)frames, () =>
        {
            try
            {
                var all = ReadAll(reader, channels, length);
                if (all.Length != length) Array.Resize(ref all, length); // the stated length is the clip's
                return (all, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return (new float[length], OggError(name, e));
            }
            finally
            {
                reader.Dispose();
            }
        });
    }

    static float[] ReadAll(VorbisReader reader, int channels, int capacity)
    {
        var output = new List<float>(capacity);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            output.AddRange(buffer.AsSpan(0, read));
        return output.ToArray();
    }

    static string OggError(string name, Exception e) => $"{name}: the Ogg Vorbis stream cannot be decoded ({e.Message})";
}

/// <summary>
/// A sound whose format and length are known while its samples are still to be decoded: decoding starts on a
/// background task when they are first asked for (an output playing the clip, a script reading its data), so a
/// clip nothing plays, as in a run without a sound device, is never decoded. A stream that fails part-way gives
/// silence of the stated length and the message to log.
/// </summary>
public sealed class SoundDecoding(int channels, int frequency, int frames, Func<(float[] Samples, string? Error)> decode)
{
    readonly Lazy<Task<(float[] Samples, string? Error)>> decoding = new(() => Task.Run(decode));

    public int Channels => channels;
    public int Frequency => frequency;
    /// <summary>Frames: samples per channel.</summary>
    public int Frames => frames;

    /// <summary>Whether the samples have been asked for, and so are being or have been decoded.</summary>
    public bool Started => decoding.IsValueCreated;

    /// <summary>The decoding, started by the first call.</summary>
    public Task<(float[] Samples, string? Error)> Samples => decoding.Value;
}
