/*
 * Tests SoundManager on clips loaded from a bundle built in memory. The constructor writes three
 * generated WAV files into an "audio" bundle, lists them in the catalogue and loads it, then adds
 * the manager and steps one frame so that its Start has run before a test uses it. Music plays on
 * the AudioSource of the Game object, whereas an effect gets a scene object of its own that
 * disappears after the clip.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Resources;

namespace VelmorFramework.Tests.Sound;

public class SoundManagerTests : LoadingWorld
{
    readonly SoundManager sound;

    public SoundManagerTests()
    {
        var w = new BundleWriter("audio");
        // Music lasts 2 s, so it is still playing after a few steps; the effect lasts 0.5 s, so a
        // test can outlast it in six.
        foreach (var name in new[] { "Music/Title.wav", "Music/Quay.wav", "Sfx/Bell.wav" })
            w.Add("Assets/Res/" + name, Wav(seconds: name.StartsWith("Sfx") ? 0.5f : 2f));
        WriteBundleFile("audio", w.ToBytes());
        ListOnly("audio", [], "Music/Title.wav", "Music/Quay.wav", "Sfx/Bell.wav");
        LoadCatalog();
        sound = VelmorAppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Step(); // Start looks up the source and the resource manager
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 samples a second. For 0.5 s, n is 4000, which makes
    /// 8000 data bytes and a RIFF size of 36 + 8000 = 8036. The sizes in the header must agree with
    /// the samples written after it.
    /// </summary>
    static byte[] Wav(float seconds)
    {
        int n = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(i % 100 * 100));
        return ms.ToArray();
    }

    AudioSource Music => SceneObject.Find(ManagerName.Game)!.GetComponent<AudioSource>()!;

    [Fact]
    public void Background_music_loops_from_the_audio_group_and_the_same_name_again_changes_nothing()
    {
        sound.PlayBacksound("Music/Title.wav", true);
        var source = Music;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal("Title", source.Clip!.Name);
        Step(5);
        float t = source.Time;

        // No frame passes before the time is compared, so a restart would show as Time falling
        // back to 0, as it does for the other clip below.
        sound.PlayBacksound("Music/Title.wav", true);

        Assert.Equal(t, source.Time);
        // Two requests for the same music leave the bundle's entry at 1, so the second one took no
        // further hold on it.
        Assert.Equal(1, Manager.m_GroupAssetBundle["Audio"]["audio"]);
        Assert.Same(source.Clip, sound.Get("Music/Title.wav"));

        sound.PlayBacksound("Music/Quay.wav", true);
        Assert.Equal("Quay", source.Clip!.Name);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Stopping_music_clears_the_clip_and_runs_the_memory_clean_up_even_when_nothing_plays()
    {
        var res = Path.Combine(Application.DataPath, "Resources");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "Loose.txt"), "unused");
        // Nothing but this local variable refers to the asset, so the clean-up counts it as unused
        // and destroys it.
        var loose = BuiltinResources.Load<TextAsset>("Loose")!;

        sound.PlayBacksound("Music/Title.wav", false);

        Assert.Null(Music.Clip);
        Assert.False(Music.IsPlaying);
        Assert.True(loose == null); // the sweep ran

        // The second round stops music that is really playing; the first had nothing to stop.
        sound.PlayBacksound("Music/Title.wav", true);
        sound.PlayBacksound("Music/Title.wav", false);
        Assert.Null(Music.Clip);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)] // paused: the object still goes once the clip has played
    public void A_one_shot_effect_plays_at_its_position_and_goes_after_the_clip(float timeScale)
    {
        var clip = sound.LoadAudioClip("Sfx/Bell.wav")!;
        Time.TimeScale = timeScale;
        sound.Play(clip, new Vector3(3, 0, 1));
        var obj = SceneObject.Find("One shot audio")!;
        Assert.Equal(new Vector3(3, 0, 1), obj.Transform.Position);
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 1f, true), (source.SpatialBlend, source.Volume, source.IsPlaying));

        // 0.4 s of real time: not over yet; the clip is 0.5 s long.
        Step(4);
        Assert.True(obj);
        // Six steps make 0.6 s, past the end of the clip. Counted in scaled time, a scale of 0.5
        // would have reached just 0.3 s and a scale of 0 nothing, so the object must go by real
        // time.
        Step(2);
        Assert.True(obj == null);
    }

    [Fact]
    public void With_effects_switched_off_play_creates_nothing()
    {
        Preferences.SetInt(SoundManager.SoundEffectKey, 0);
        Assert.False(sound.CanPlaySoundEffect());
        sound.Play(sound.LoadAudioClip("Sfx/Bell.wav")!, Vector3.Zero);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_preferences_are_on_when_absent_or_one(int? stored, bool expected)
    {
        // For null the keys stay unset, which covers the default. The row with 2 shows that a
        // non-zero value is not enough: it has to be 1.
        if (stored is { } v)
        {
            Preferences.SetInt(SoundManager.BackSoundKey, v);
            Preferences.SetInt(SoundManager.SoundEffectKey, v);
        }
        Assert.Equal((expected, expected), (sound.CanPlayBackSound(), sound.CanPlaySoundEffect()));
    }

    [Fact]
    public void Clips_are_cached_by_name_and_the_first_entry_wins()
    {
        var title = sound.LoadAudioClip("Music/Title.wav")!;
        Assert.Same(title, sound.LoadAudioClip("Music/Title.wav"));
        Assert.Equal(1, Manager.m_GroupAssetBundle["Audio"]["audio"]);
        // Adding under a name already taken leaves the first clip in place, and adding a null clip
        // stores nothing that Get would return.
        sound.Add("Music/Title.wav", sound.LoadAudioClip("Music/Quay.wav"));
        sound.Add("none", null);
        Assert.Same(title, sound.Get("Music/Title.wav"));
        Assert.Null(sound.Get("none"));
        // A clip missing from the catalogue gives null, not an exception.
        Assert.Null(sound.LoadAudioClip("Music/Missing.wav"));
    }
}
