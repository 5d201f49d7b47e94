/*
 * Checks joining clips with AudioClipCombine.Combine and passing samples in and out of an
 * AudioClip as raw bytes. Ramp fills a clip with slowly rising values from a chosen start, and
 * Samples reads a clip back as floats, so a joined clip can be compared with its sources laid end
 * to end. Refused arrays come from a table that pairs them with a fragment of the expected
 * message. xUnit builds a new instance per test case, so the scene world is created before a test
 * body and disposed after it.
 */
using Velmor;

namespace VelmorFramework.Tests.Scene;

public sealed class AudioClipJoiningTests : IDisposable
{
    readonly SceneWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A clip whose every value is base + its index, so the order of joined samples shows.</summary>
    static AudioClip Ramp(string name, int samples, int channels = 1, int frequency = 44100, float start = 0)
    {
        var clip = AudioClip.Create(name, samples, channels, frequency);
        var data = new float[samples * channels];
        // The step is small enough that long ramps stay apart: 44100 values from 0.1 end near
        // 0.144, and 88200 from -0.5 end near -0.412.
        for (int i = 0; i < data.Length; i++) data[i] = start + i * 1e-6f;
        clip.SetData(data, 0);
        return clip;
    }

    static float[] Samples(AudioClip clip)
    {
        // Samples counts one channel only, so the buffer needs the product: 6 samples in 2
        // channels are 12 floats.
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void A_one_and_a_two_second_clip_join_into_three_seconds_in_order()
    {
        var one = Ramp("one", 44100, start: 0.1f);
        var two = Ramp("two", 88200, start: -0.5f);

        var joined = AudioClipCombine.Combine([one, two])!;

        Assert.Equal(("Combine", 132300, 1, 44100), (joined.Name, joined.Samples, joined.Channels, joined.Frequency));
        Assert.Equal(3f, joined.Length, 4);
        Assert.Equal(Samples(one).Concat(Samples(two)), Samples(joined));
    }

    [Fact]
    public void Stereo_clips_join_frame_by_frame_and_absent_entries_after_the_first_are_skipped()
    {
        var a = Ramp("a", 3, channels: 2, frequency: 22050, start: 0.25f);
        var b = Ramp("b", 5, channels: 2, frequency: 22050, start: 0.75f);

        var joined = AudioClipCombine.Combine([a, null, b, null])!;

        // 3 + 5 = 8 samples per channel; the null entries add no silence.
        Assert.Equal((8, 2, 22050), (joined.Samples, joined.Channels, joined.Frequency));
        Assert.Equal(Samples(a).Concat(Samples(b)), Samples(joined));
    }

    [Fact]
    public void No_array_or_an_empty_one_gives_no_clip() =>
        Assert.Equal([null, null], new[] { AudioClipCombine.Combine(null), AudioClipCombine.Combine([]) });

    /// <summary>
    /// The index in a message counts null entries too: "slow" is reported as clip 2 although it is
    /// the second clip present.
    /// </summary>
    public static TheoryData<string, AudioClip?[], string> Refused => new()
    {
        { "first absent", [null, Ramp("b", 10)], "the first clip is absent" },
        { "first destroyed", [Destroyed(), Ramp("b", 10)], "the first clip is absent" },
        { "more channels", [Ramp("mono", 10), Ramp("stereo", 10, channels: 2)], "clip 1 \"stereo\" has 2 channel(s) at 44100 Hz, the first clip \"mono\" 1 channel(s) at 44100 Hz" },
        { "another rate", [Ramp("a", 10), null, Ramp("slow", 10, frequency: 22050)], "clip 2 \"slow\" has 1 channel(s) at 22050 Hz" },
    };

    /// <summary>
    /// The returned reference is not null, so this case shows that a destroyed clip is treated like
    /// a missing one.
    /// </summary>
    static AudioClip Destroyed()
    {
        var clip = Ramp("gone", 10);
        EngineObject.DestroyImmediate(clip);
        return clip;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Clips_that_cannot_be_joined_are_refused_with_the_reason(string _, AudioClip?[] clips, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AudioClipCombine.Combine(clips));
        Assert.StartsWith("AudioClipCombine.Combine: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Samples_round_trip_through_bytes_four_per_value_in_the_machines_order()
    {
        var clip = Ramp("voice", 6, channels: 2, start: -0.3f);

        byte[] bytes = clip.GetData();

        Assert.Equal(6 * 2 * 4, bytes.Length);
        // Value 5 starts at byte 5 · 4 = 20.
        Assert.Equal(BitConverter.GetBytes(Samples(clip)[5]), bytes[20..24]);
        var copy = AudioClip.Create("copy", 6, 2, 44100);
        copy.SetData(bytes);
        Assert.Equal(Samples(clip), Samples(copy));
    }

    [Fact]
    public void Bytes_are_written_from_the_clips_start_and_what_does_not_fit_is_dropped()
    {
        var clip = Ramp("short", 2, start: 0.9f);
        // Twelve bytes meet a clip that holds eight, so 0.125 is dropped without an exception.
        var values = new[] { 0.5f, -0.25f, 0.125f };
        clip.SetData(values.SelectMany(BitConverter.GetBytes).ToArray());
        Assert.Equal(values[..2], Samples(clip));

        // Four bytes replace sample 0 only; sample 1 keeps its -0.25 from the call before.
        clip.SetData(BitConverter.GetBytes(-1f));
        Assert.Equal([-1f, -0.25f], Samples(clip));
    }

    [Fact]
    public void Bytes_that_are_not_whole_samples_are_refused()
    {
        var clip = Ramp("short", 2, start: 0.9f);
        var e = Assert.Throws<ArgumentException>(() => clip.SetData(new byte[7]));
        Assert.Contains("7 bytes for clip \"short\" are not a whole number of 4-byte samples", e.Message);
        // The first sample is unchanged although 7 bytes would have covered it.
        Assert.Equal(0.9f, Samples(clip)[0]);
    }
}
