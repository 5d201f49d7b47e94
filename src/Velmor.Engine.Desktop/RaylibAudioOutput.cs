using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Plays the engine's voices on the default audio device through raylib. Each clip is uploaded once (again when
/// its samples change); each voice plays an alias of it. Without a device (headless, Xvfb) it is not created and
/// the engine stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly Dictionary<AudioClip, (Sound Sound, int Version)> clips = new(ReferenceEqualityComparer.Instance);
    // Voices asked to play while their clip is still being decoded; each starts in the first update after.
    readonly HashSet<AudioVoice> waiting = new(ReferenceEqualityComparer.Instance);
    bool disposed;

    RaylibAudioOutput() { }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Without a card the sound library's probe prints dozens of ALSA lines to the console; say it once instead.
        if (!SoundDeviceMayExist())
        {
            EngineLog.LogWarning("no audio output: no sound card or sound server found; the game is silent");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.LogWarning($"no audio output: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// On Linux: a PulseAudio or PipeWire server, or an ALSA playback device. Elsewhere the system always has an
    /// output to try.
    /// </summary>
    internal static bool SoundDeviceMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known) && known.Version == clip.Version) return known.Sound;
        if (known.Sound.FrameCount != 0) Raylib.UnloadSound(known.Sound);
        // Uploaded once per version of the clip, so the copy is rare.
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames, whatever the binding calls it
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device format
        }
        clips[clip] = (sound, clip.Version);
        return sound;
    }

    public void Play(AudioVoice voice)
    {
        if (disposed || voice.Clip.Samples == 0) return;
        if (!voice.Clip.SamplesReady)
        {
            waiting.Add(voice);
            return;
        }
        Start(voice);
    }

    void Start(AudioVoice voice)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
        voice.Handle = alias;
        Apply(alias, voice);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        waiting.Remove(voice);
        if (disposed || voice.Handle is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        voice.Handle = null;
    }

    public void Pause(AudioVoice voice)
    {
        if (!disposed && voice.Handle is Sound alias) Raylib.PauseSound(alias);
    }

    public void Resume(AudioVoice voice)
    {
        if (!disposed && voice.Handle is Sound alias) Raylib.ResumeSound(alias);
    }

    public void Update(AudioVoice voice)
    {
        if (!disposed && voice.Clip.SamplesReady && waiting.Remove(voice)) Start(voice);
        if (disposed || voice.Handle is not Sound alias) return;
        Apply(alias, voice);
        // Sounds do not loop by themselves: a looping voice that ran out starts again.
        if (voice.Loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
    }

    static void Apply(Sound s, AudioVoice v)
    {
        Raylib.SetSoundVolume(s, v.Volume);
        Raylib.SetSoundPitch(s, Math.Max(0.01f, Math.Abs(v.Pitch)));
        Raylib.SetSoundPan(s, 0.5f + v.Pan * 0.5f);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (sound, _) in clips.Values) Raylib.UnloadSound(sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
