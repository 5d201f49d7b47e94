namespace Velmor;

/// <summary>
/// Plays an audio clip, looped or once, at a volume, optionally placed in space (spatial blend 1 is fully
/// positional: quieter with distance from the listener and panned by direction). Time runs in real time.
/// </summary>
public class AudioSource : Behaviour
{
    AudioVoice? main;
    readonly List<AudioVoice> oneShots = new();
    bool paused;
    bool removeWhenDone;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    float volume = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 plays the same everywhere, 1 is fully positional.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }
    float spatialBlend;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying => main is not null && !paused;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => main?.Time ?? 0f;
        set { if (main is not null) main.Time = Math.Clamp(value, 0f, main.Clip.Length); }
    }

    public int TimeSamples => main is null ? 0 : (int)(main.Time * main.Clip.Frequency);

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null && Clip) Play();
    }

    /// <summary>Plays the clip from its start; a clip already playing restarts.</summary>
    public void Play()
    {
        StopMain();
        paused = false;
        if (Clip is null || !Clip) return;
        main = new AudioVoice(this, Clip, Loop, 1f);
        Refresh(main);
        Audio.Call(o => o.Play(main));
    }

    public void Stop()
    {
        StopMain();
        paused = false;
        foreach (var v in oneShots) Audio.Call(o => o.Stop(v));
        oneShots.Clear();
    }

    public void Pause()
    {
        if (main is null || paused) return;
        paused = true;
        Audio.Call(o => o.Pause(main));
    }

    public void UnPause()
    {
        if (main is null || !paused) return;
        paused = false;
        Audio.Call(o => o.Resume(main));
    }

    /// <summary>Plays a clip once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || !clip) return;
        var voice = new AudioVoice(this, clip, false, volumeScale);
        Refresh(voice);
        oneShots.Add(voice);
        Audio.Call(o => o.Play(voice));
    }

    /// <summary>Plays a clip once at a point from a temporary object that is destroyed when it has finished.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.removeWhenDone = true;
        source.Play();
        // The delay is game time; when the game is paused the object still goes once the clip has ended.
        Destroy(obj, clip.Length * Math.Max(Velmor.Time.TimeScale, 0.01f));
        return source;
    }

    void StopMain()
    {
        if (main is null) return;
        var v = main;
        main = null;
        Audio.Call(o => o.Stop(v));
    }

    protected override void Update()
    {
        float dt = Velmor.Time.UnscaledDeltaTime;
        if (main is not null && !paused && Advance(main, dt))
        {
            var v = main;
            main = null;
            Audio.Call(o => o.Stop(v));
            if (removeWhenDone) Destroy(SceneObject);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (!Advance(v, dt)) continue;
            oneShots.RemoveAt(i);
            Audio.Call(o => o.Stop(v));
        }
    }

    /// <summary>Moves a voice on; true when it has reached its end.</summary>
    bool Advance(AudioVoice v, float dt)
    {
        if (!v.Clip) return true;
        v.Loop = ReferenceEquals(v, main) ? Loop : false;
        float length = v.Clip.Length;
        v.Time += dt * Math.Abs(Pitch);
        if (v.Time >= length)
        {
            if (!v.Loop || length <= 0) return true;
            v.Time %= length;
        }
        Refresh(v);
        Audio.Call(o => o.Update(v));
        return false;
    }

    void Refresh(AudioVoice v)
    {
        float gain = Mute ? 0f : volume * v.VolumeScale * AudioListener.Volume;
        float pan = 0f;
        if (spatialBlend > 0f && AudioListener.Current is { } listener)
        {
            var offset = Transform.Position - listener.Position;
            float distance = offset.Length();
            float attenuation = distance <= MinDistance ? 1f : distance >= MaxDistance ? 0f : MinDistance / distance;
            gain *= 1f - spatialBlend + spatialBlend * attenuation;
            if (distance > 1e-4f) pan = spatialBlend * Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f);
        }
        v.Volume = Math.Clamp(gain, 0f, 1f);
        v.Pan = pan;
        v.Pitch = Pitch;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}

/// <summary>The ears of the scene; without one the main camera hears.</summary>
public class AudioListener : Behaviour
{
    static List<AudioListener> all => allInWorld.Value;
    static readonly WorldLocal<List<AudioListener>> allInWorld = new(() => new());
    static float volume { get => volumeInWorld.Value; set => volumeInWorld.Value = value; }
    static readonly WorldValue<float> volumeInWorld = new(1f);

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    protected override void OnEnable() => all.Add(this);
    protected override void OnDisable() => all.Remove(this);

    internal static (Vector3 Position, Vector3 Right)? Current
    {
        get
        {
            foreach (var l in all)
                if (l) return (l.Transform.Position, l.Transform.Right);
            if (Camera.Main is { } cam && cam) return (cam.Transform.Position, cam.Transform.Right);
            return null;
        }
    }
}
