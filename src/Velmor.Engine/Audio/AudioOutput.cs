namespace Velmor;

/// <summary>
/// Where sound goes. The desktop host plugs in the window's audio device; without one (headless, no device)
/// sources still keep their time and state and nothing is heard.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts the voice from its clip's beginning.</summary>
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    /// <summary>Called each frame for a playing voice with its current volume, pan, pitch and loop flag.</summary>
    void Update(AudioVoice voice);
}

/// <summary>One sound playing through an output: a source's clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool loop, float volumeScale)
    {
        Source = source;
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; internal set; }
    /// <summary>Volume after the source's volume, mute, the listener volume and distance, 0 to 1.</summary>
    public float Volume { get; internal set; }
    /// <summary>-1 left to 1 right.</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Playback position in seconds.</summary>
    public float Time { get; internal set; }
    internal float VolumeScale { get; }
    /// <summary>Whatever the output keeps for this voice.</summary>
    public object? Handle { get; set; }
}

/// <summary>The output of the host's backends; null is silent.</summary>
static class Audio
{
    public static IAudioOutput? Output => EngineWorld.Current.Backends.Audio;

    internal static void Call(Action<IAudioOutput> action)
    {
        if (Output is not { } output) return;
        try { action(output); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
