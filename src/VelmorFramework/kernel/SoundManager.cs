using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Background music on the root object's audio source and one-shot effects at a position; registered as
/// "SoundManager". Honours the two stored on/off preferences.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = "KVTRM_BackSound";
    public const string SoundEffectKey = "KVTRM_SoundEffect";

    private AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private ResourceManager? resMgr;

    protected override void Start()
    {
        audio = Source;
        resMgr = ResManager;
    }

    // The root object is expected to carry the source; one is added when it does not.
    AudioSource Source => audio is not null && audio ? audio : audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    public void Add(string key, AudioClip? value)
    {
        if (value is null || sounds.ContainsKey(key)) return;
        sounds[key] = value;
    }

    public AudioClip? Get(string key) => sounds.TryGetValue(key, out var clip) && clip ? clip : null;

    /// <summary>The cached clip, or the clip loaded from the "Audio" group and cached.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var clip = Get(path);
        if (clip is not null) return clip;
        clip = (resMgr ??= ResManager)?.LoadAudio("Audio", path);
        Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Plays looping music by name, or stops it; the same music already playing goes on.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = Source;
        if (source.Clip is not null && source.Clip && name.Contains(source.Clip.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
            StopBackSound(source);
            return;
        }
        if (!canPlay)
        {
            StopBackSound(source);
            return;
        }
        source.Loop = true;
        source.Clip = LoadAudioClip(name);
        source.Play();
    }

    void StopBackSound(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>Plays a clip once at a position when effects are on; its object goes when the clip has played.</summary>
    public void Play(AudioClip clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position, 1f);
    }
}
