/*
 * Checks sound decoding and the playback state of audio sources. The decoding tests build WAV
 * bytes by hand or read an Ogg Vorbis file and compare the resulting samples, including the path
 * where an imported clip decodes only when asked. The playback tests install a recording output in
 * the host, advance time with Step, and compare the calls and voice values that reach the output.
 * A step is 0.1 s here, and the clip lengths are chosen so that their ends fall between two steps.
 */
using Velmor.Engine.Tests.Assets;

namespace Velmor.Engine.Tests.Audio;

public class AudioDecodingTests
{
    /// <summary>
    /// Writes a WAV file at 8000 Hz around the given sample bytes. The RIFF size stays 0, so
    /// decoding must not depend on it. A negative declaredSize means the true data length; a larger
    /// one imitates a truncated file.
    /// </summary>
    static byte[] Wav(int format, int bits, int channels, byte[] data, bool extensible = false, int declaredSize = -1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes 4. A decoder that skips just the declared size
        // would start one byte early and miss the format chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk, padded
        w.Write("fmt "u8); w.Write(fmtSize); w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(8000);
        // Bytes per second, bytes per frame and bits per sample. For 16-bit stereo these are
        // 32000, 4 and 16.
        w.Write(8000 * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible)
        {
            // The extension is 22 bytes long: 2 for the valid bits, 4 for the channel mask and 16
            // for the sub-format. With its own 2-byte length field it brings the chunk from 16 to
            // 40 bytes. The real format number sits in the first two bytes of the sub-format.
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(declaredSize >= 0 ? declaredSize : data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Integers are little-endian and divided by half their range: 0x4000 is 16384, over 32768
    /// gives 0.5. 8-bit samples are unsigned around 128, so 255 gives 127/128 and 0 gives -1. In 24
    /// bits 0x800000 is the lowest value, -1. Stereo samples come out interleaved, left then right.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Wavs => new()
    {
        { "8-bit", Wav(1, 8, 1, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit", Wav(1, 16, 1, [0x00, 0x40, 0x00, 0xC0]), [0.5f, -0.5f] },
        { "24-bit", Wav(1, 24, 1, [0, 0, 0x40, 0, 0, 0x80]), [0.5f, -1f] },
        { "32-bit", Wav(1, 32, 1, BitConverter.GetBytes(int.MinValue / 4)), [-0.25f] },
        { "float", Wav(3, 32, 1, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f)]), [0.25f, -1f] },
        { "extensible 16-bit stereo", Wav(1, 16, 2, [0x00, 0x40, 0x00, 0xC0], extensible: true), [0.5f, -0.5f] },
        { "data size past the end keeps what is there", Wav(1, 16, 1, [0x00, 0x40], declaredSize: 1000), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_files_decode_to_float_samples(string label, byte[] file, float[] expected)
    {
        var clip = AudioClip.Decode(file, label);
        var samples = new float[expected.Length];
        clip.GetData(samples, 0);
        // Exact comparison works because each expected value is a fraction over a power of two,
        // which a float holds without rounding.
        Assert.Equal(expected, samples);
        Assert.Equal(8000, clip.Frequency);
    }

    /// <summary>
    /// The rows cover a data chunk that comes before any format, a file that ends after its header,
    /// an unknown signature, and a valid Ogg signature followed by rubbish.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "before its format chunk")]
    [InlineData("RIFF\0\0\0\0WAVE", "no format chunk")]
    [InlineData("ID3 not audio at all", "not a WAV or Ogg Vorbis file")]
    [InlineData("OggS but then garbage follows", "Ogg Vorbis stream cannot be decoded")]
    public void Damaged_sound_files_fail_with_a_message_naming_them(string content, string expected)
    {
        // Latin1 turns each character into one byte, so the \0 escapes become the size fields.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(System.Text.Encoding.Latin1.GetBytes(content), "Beep.wav"));
        Assert.StartsWith("Beep.wav: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void An_ogg_vorbis_file_made_by_oggenc_decodes_to_its_tone()
    {
        // tone.ogg: 0.25 s of 440 Hz at 22050 Hz, left channel the negative of the right.
        var clip = AudioClip.Decode(File.ReadAllBytes(BundleFixtures.Fixture("tone.ogg")), "tone");
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        // Samples counts per channel, so the interleaved buffer needs twice as many floats: left
        // at i * 2, right at i * 2 + 1.
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);
        int crossings = 0;
        double correlation = 0;
        for (int i = 1; i < clip.Samples; i++)
        {
            if (Math.Sign(data[i * 2]) != Math.Sign(data[(i - 1) * 2])) crossings++;
            // Opposite channels multiply to negative products, so the sum falls below zero. Equal
            // or swapped-sign decoding of one channel would make it positive.
            correlation += data[i * 2] * data[i * 2 + 1];
        }
        // 440 Hz crosses zero 880 times a second.
        Assert.InRange(crossings / clip.Length, 800, 960);
        Assert.True(correlation < 0);
        Assert.InRange(data.Max(), 0.25f, 0.5f);
    }

    /// <summary>
    /// The three stages are Decode, which yields a pending decoding, Create, which wraps it in a
    /// clip, and the first question about the samples, which starts the work. An eagerly decoded
    /// clip of the same file supplies the expected values.
    /// </summary>
    [Fact]
    public void An_ogg_asset_knows_its_length_at_once_and_decodes_its_samples_in_the_background_once_asked_for()
    {
        var file = File.ReadAllBytes(BundleFixtures.Fixture("tone.ogg"));
        var eager = AudioClip.Decode(file, "tone");
        var decoded = AssetImporter.Decode(AssetTypes.Audio, "Audio/tone.ogg", file);
        var pending = Assert.IsType<SoundDecoding>(decoded);
        var clip = (AudioClip)AssetImporter.Create(AssetTypes.Audio, "Audio/tone.ogg", decoded, null!).Main;
        // Format and length come from the headers, before the samples are in; nothing is decoded before it is asked for.
        Assert.Equal((eager.Channels, eager.Frequency, eager.Samples, "tone"), (clip.Channels, clip.Frequency, clip.Samples, clip.Name));
        Assert.False(pending.Started);
        // An output asking whether it can play the clip starts the decoding.
        _ = clip.SamplesReady;
        Assert.True(pending.Started);
        var expected = new float[eager.Samples * eager.Channels];
        var actual = new float[clip.Samples * clip.Channels];
        eager.GetData(expected, 0);
        // The test does not wait itself, so GetData must hold back until the samples are in. The
        // next two lines rely on that.
        Assert.True(clip.GetData(actual, 0));
        Assert.True(clip.SamplesReady);
        Assert.True(pending.Samples.IsCompleted);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The error has to come from Decode, before a clip exists, even though the samples of a good
    /// Ogg file are decoded later.
    /// </summary>
    [Theory]
    [InlineData("OggS but then garbage follows", "Ogg Vorbis stream cannot be decoded")]
    [InlineData("ID3 not audio at all", "not a WAV or Ogg Vorbis file")]
    public void A_damaged_sound_asset_fails_when_it_is_loaded_naming_it(string content, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AssetImporter.Decode(AssetTypes.Audio, "Audio/Beep.ogg", System.Text.Encoding.Latin1.GetBytes(content)));
        Assert.Contains("Audio/Beep.ogg", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}

public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// Logs the calls in order for exact comparison. Update only refreshes Last and is not logged,
    /// as otherwise the lists would grow with every frame.
    /// </summary>
    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public AudioVoice? Last;
        public void Play(AudioVoice v) { Calls.Add("play " + v.Clip.Name); Last = v; }
        public void Stop(AudioVoice v) => Calls.Add("stop " + v.Clip.Name);
        public void Pause(AudioVoice v) => Calls.Add("pause " + v.Clip.Name);
        public void Resume(AudioVoice v) => Calls.Add("resume " + v.Clip.Name);
        public void Update(AudioVoice v) => Last = v;
    }

    readonly RecordingOutput output = new();

    /// <summary>
    /// Replaces the host with one that uses the recording output. The field initialiser runs before
    /// this body, so output already exists.
    /// </summary>
    public AudioSourceTests() => Host = NewHost(EngineBackends.Headless with { Audio = output });

    /// <summary>
    /// At 1000 samples per second a clip has one sample per millisecond: 0.25 s gives 250.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    [Fact]
    public void A_clip_plays_once_and_stops_at_its_end_in_real_time()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Clip("beep", 0.35f);
        Time.TimeScale = 0; // sound time does not follow the game clock
        source.Play();
        Assert.True(source.IsPlaying);
        // Three steps reach 0.3 s, short of the 0.35 s end; the fourth passes it and triggers the
        // stop.
        Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(["play beep", "stop beep"], output.Calls);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_pause_holds_its_time()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("theme", 0.25f);
        source.Loop = true;
        source.Play();
        // 0.3 s into a 0.25 s loop leaves 0.05 s. The wrap is not reported to the output, so the
        // log shows a single play.
        Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.Time, 3);
        source.Pause();
        Step(2);
        Assert.Equal(0.05f, source.Time, 3);
        source.UnPause();
        source.Stop();
        Assert.Equal(["play theme", "pause theme", "resume theme", "stop theme"], output.Calls);
    }

    [Fact]
    public void Spatial_blend_fades_with_distance_from_the_listener_and_pans_by_side()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        var obj = new SceneObject("bell");
        // Four units to the right of the listener, which stays at the origin.
        obj.Transform.Position = new Vector3(4, 0, 0);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("bell", 5);
        source.Volume = 0.8f;

        source.SpatialBlend = 0;
        source.Play();
        Step();
        Assert.Equal((0.8f, 0f), (output.Last!.Volume, output.Last.Pan));

        source.SpatialBlend = 1;
        Step();
        // Fully spatial volume falls as one over the distance: 0.8 / 4 = 0.2. A source directly to
        // the right is panned to 1.
        Assert.Equal(0.8f / 4, output.Last.Volume, 4);
        Assert.Equal(1f, output.Last.Pan, 4);

        source.SpatialBlend = 0.5f;
        Step();
        // Half of the volume stays flat and half fades: 0.8 * (0.5 + 0.125) = 0.5.
        Assert.Equal(0.8f * (0.5f + 0.5f / 4), output.Last.Volume, 4);
    }

    [Fact]
    public void Play_clip_at_point_removes_its_object_after_the_clip()
    {
        var source = AudioSource.PlayClipAtPoint(Clip("ding", 0.25f), new Vector3(1, 2, 3));
        Assert.Equal(1f, source.SpatialBlend);
        // At 0.2 s the 0.25 s clip is still playing, so its object must exist; by 0.4 s it has
        // ended and the object is gone.
        Step(2);
        Assert.True(source);
        Step(2);
        Assert.True(source.SceneObject == null);
        Assert.Contains("play ding", output.Calls);
        Assert.Contains("stop ding", output.Calls);
    }

    [Fact]
    public void Without_an_output_sources_still_keep_their_state()
    {
        // Swaps the constructor's host for one without the recording output. Time must then
        // advance from the source's own bookkeeping.
        Host = NewHost();
        var source = new SceneObject("quiet").AddComponent<AudioSource>();
        source.Clip = Clip("hush", 1);
        source.Play();
        Step(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }
}
