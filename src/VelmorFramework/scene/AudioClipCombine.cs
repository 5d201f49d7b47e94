using Velmor;

namespace VelmorFramework;

/// <summary>Joins clips end to end into one, for playing a sequence of snippets as a single sound.</summary>
public static class AudioClipCombine
{
    /// <summary>
    /// A new clip named "Combine" holding the clips' samples in order, in the first clip's channel count and rate;
    /// none for an absent or empty array. Absent entries after the first are skipped. Clips of another channel count
    /// or rate are refused: their samples read with the first clip's layout would play as noise or at the wrong pitch.
    /// </summary>
    public static AudioClip? Combine(AudioClip?[]? clips)
    {
        if (clips is null || clips.Length == 0) return null;
        var first = clips[0];
        if (first is null || !first)
            throw new ArgumentException("AudioClipCombine.Combine: the first clip is absent; the joined clip takes its channel count and rate from it", nameof(clips));
        int channels = first.Channels, frequency = first.Frequency;
        long total = 0;
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            if (clip is null || !clip) continue;
            if (clip.Channels != channels || clip.Frequency != frequency)
                throw new ArgumentException(
                    $"AudioClipCombine.Combine: clip {i} \"{clip.Name}\" has {clip.Channels} channel(s) at {clip.Frequency} Hz, " +
                    $"the first clip \"{first.Name}\" {channels} channel(s) at {frequency} Hz; convert it before joining", nameof(clips));
            total += (long)clip.Samples * channels;
        }
        if (total > int.MaxValue) throw new ArgumentException($"AudioClipCombine.Combine: {total} samples are more than one clip can hold", nameof(clips));

        var joined = AudioClip.Create("Combine", (int)(total / channels), channels, frequency);
        var buffer = new float[total];
        int at = 0;
        foreach (var clip in clips)
        {
            if (clip is null || !clip) continue;
            var samples = new float[clip.Samples * channels];
            clip.GetData(samples, 0);
            samples.CopyTo(buffer, at);
            at += samples.Length;
        }
        joined.SetData(buffer, 0);
        return joined;
    }
}
