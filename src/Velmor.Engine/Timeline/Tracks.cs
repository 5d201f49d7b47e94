namespace Velmor;

/// <summary>Shows its bound object while one of its clips plays and hides it otherwise; stopping puts the object back as it was.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public override Type? BindingType => typeof(SceneObject);

    public override Type? DefaultClipType => typeof(ActivationPlayableAsset);

    public override PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new Mixer();

    sealed class Mixer : PlayableBehaviour
    {
        SceneObject? target;
        bool wasActive;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not SceneObject go || !go) return;
            if (!ReferenceEquals(go, target))
            {
                Restore();
                target = go;
                wasActive = go.ActiveSelf;
            }
            bool any = false;
            for (int i = 0; i < playable.GetInputCount(); i++) any |= playable.GetInput(i).IsPlaying;
            if (go.ActiveSelf != any) go.SetActive(any);
        }

        public override void OnGraphStop(Playable playable) => Restore();

        void Restore()
        {
            if (target is not null && target && target.ActiveSelf != wasActive) target.SetActive(wasActive);
            target = null;
        }
    }
}

/// <summary>A clip of an activation track: it has no content of its own.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new();
}

/// <summary>
/// Poses its bound animator's object with transform clips, on top of what the animator itself played this frame.
/// Where clips cross-fade, the one of higher weight poses (transform poses do not blend).
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type? BindingType => typeof(Animator);

    public override Type? DefaultClipType => typeof(AnimationPlayableAsset);

    public override PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new Mixer();

    sealed class Mixer : PlayableBehaviour
    {
        readonly Dictionary<AnimationClip, List<ClipTarget>> bound = new();
        Animator? animator;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not Animator a || !a) return;
            if (!ReferenceEquals(a, animator))
            {
                bound.Clear();
                animator = a;
            }
            int best = -1;
            float bestWeight = 0;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                var input = playable.GetInput(i);
                if (!input.IsPlaying) continue;
                float w = playable.GetInputWeight(i);
                if (best < 0 || w >= bestWeight)
                {
                    best = i;
                    bestWeight = w;
                }
            }
            if (best < 0) return;
            var chosen = playable.GetInput(best);
            if (chosen.Behaviour is not AnimationPlayable { Clip: { } clip } || !clip) return;
            if (!bound.TryGetValue(clip, out var targets)) bound[clip] = targets = clip.Bind(a.Transform);
            float local = (float)chosen.GetTime();
            if (clip.Loop && clip.Length > 0) local %= clip.Length;
            foreach (var t in targets) t.Apply(local);
        }
    }
}

/// <summary>A transform clip on an animation track.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? Clip { get; set; }

    public override double Duration => Clip is { } c && c ? c.Length : 0;

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new AnimationPlayable { Clip = Clip };

    /// <summary><c>"clip": {"loop": false, "curves": [...], "events": [...]}</c>, as in an animator controller's state.</summary>
    protected internal override void Read(TimelineFields fields) =>
        Clip = fields.AnimationClip("clip", "Timeline Clip") ?? throw fields.Fault("clip", "an animation clip needs its curves");
}

public sealed class AnimationPlayable : PlayableBehaviour
{
    public AnimationClip? Clip;
}

/// <summary>Plays sounds on its bound audio source: each clip starts its sound where the clip starts and stops it where it ends.</summary>
public sealed class AudioTrack : TrackAsset
{
    public override Type? BindingType => typeof(AudioSource);

    public override Type? DefaultClipType => typeof(AudioPlayableAsset);
}

/// <summary>A sound on an audio track.</summary>
public sealed class AudioPlayableAsset : PlayableAsset
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public override double Duration => Clip is { } c && c ? c.Length : 0;

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new AudioPlayable { Clip = Clip, Volume = Volume };

    /// <summary><c>"clip": {"asset": "Assets/Res/....wav"}, "volume": 1</c></summary>
    protected internal override void Read(TimelineFields fields)
    {
        Clip = fields.Asset<AudioClip>("clip") ?? throw fields.Fault("clip", "an audio clip needs its sound");
        Volume = Math.Clamp(fields.Float("volume", 1f), 0f, 1f);
    }
}

public sealed class AudioPlayable : PlayableBehaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    bool starting;
    AudioSource? playingOn;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => starting = true;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (!starting || playerData is not AudioSource source || !source || Clip is null || !Clip) return;
        starting = false;
        // Evaluating one moment places no sound.
        if (info.Evaluating) return;
        source.Clip = Clip;
        source.Volume = Volume;
        source.Play();
        source.Time = (float)playable.GetTime();
        playingOn = source;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        starting = false;
        if (playingOn is { } s && s && ReferenceEquals(s.Clip, Clip)) s.Stop();
        playingOn = null;
    }
}

/// <summary>A named moment of a signal track, with an optional text for whoever receives it.</summary>
public readonly record struct TimelineMarker(double Time, string Name, string? Parameter);

/// <summary>
/// Markers at moments: when playback passes one, the director raises <see cref="TimelineDirector.SignalReceived"/>
/// and the bound object, if any, gets the marker's name as a message with its parameter. A marker at the start
/// fires when playback starts there; one at the end fires as the end is reached.
/// </summary>
public sealed class SignalTrack : TrackAsset
{
    readonly List<TimelineMarker> markers = new();

    public override Type? BindingType => typeof(SceneObject);

    public IReadOnlyList<TimelineMarker> Markers => markers;

    public override double End
    {
        get
        {
            double end = base.End;
            foreach (var m in markers) end = Math.Max(end, m.Time);
            return end;
        }
    }

    public void AddMarker(double time, string name, string? parameter = null)
    {
        if (!double.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "a marker's time must be 0 or more");
        ArgumentException.ThrowIfNullOrEmpty(name);
        markers.Add(new TimelineMarker(time, name, parameter));
        markers.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary><c>"markers": [{"time": 1.5, "name": "BoatPasses", "parameter": "..."}]</c></summary>
    protected internal override void Read(TimelineFields fields)
    {
        foreach (var m in fields.List("markers"))
        {
            var name = m.Text("name", null);
            if (string.IsNullOrEmpty(name)) throw m.Fault("name", "a marker needs a name");
            double time = m.Number("time", 0);
            if (time < 0) throw m.Fault("time", "must be 0 or more");
            AddMarker(time, name, m.Text("parameter", null));
        }
    }

    public override PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new Mixer(this);

    sealed class Mixer(SignalTrack track) : PlayableBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (info.Evaluating) return;
            var director = playable.Graph.Director;
            if (info.Looped)
            {
                Fire(director, playerData, info.PreviousTime, double.PositiveInfinity);
                Fire(director, playerData, -1, info.Time);
            }
            else Fire(director, playerData, info.PreviousTime, info.Time);
        }

        // Markers after "from" up to and including "to".
        void Fire(TimelineDirector director, object? playerData, double from, double to)
        {
            var list = track.markers;
            for (int i = 0; i < list.Count; i++)
            {
                var m = list[i];
                if (m.Time <= from || m.Time > to) continue;
                director.RaiseSignal(m.Name, m.Parameter);
                if (playerData is SceneObject go && go) go.SendMessage(m.Name, m.Parameter);
            }
        }
    }
}

/// <summary>
/// Which virtual camera is live: while a shot plays, its camera (found by object name when the graph is built)
/// outranks every other, so the brain cuts or blends to it; when no shot plays the cameras go back to their own
/// priorities.
/// </summary>
public sealed class CameraShotTrack : TrackAsset
{
    public override Type? BindingType => typeof(CameraBrain);

    public override Type? DefaultClipType => typeof(CameraShotAsset);

    public override PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new Mixer();

    sealed class Mixer : PlayableBehaviour
    {
        VirtualCamera? live;
        int ownPriority;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            VirtualCamera? wanted = null;
            float best = -1;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                var input = playable.GetInput(i);
                if (!input.IsPlaying || input.Behaviour is not CameraShotPlayable shot || shot.Resolve() is not { } cam) continue;
                float w = playable.GetInputWeight(i);
                if (w >= best)
                {
                    best = w;
                    wanted = cam;
                }
            }
            if (ReferenceEquals(wanted, live)) return;
            Release();
            if (wanted is null) return;
            live = wanted;
            ownPriority = wanted.Priority;
            wanted.Priority = int.MaxValue / 2;
        }

        public override void OnGraphStop(Playable playable) => Release();

        void Release()
        {
            if (live is not null && live) live.Priority = ownPriority;
            live = null;
        }
    }
}

/// <summary>A shot: the virtual camera, by object name, that is live while the clip plays.</summary>
public sealed class CameraShotAsset : PlayableAsset
{
    public string VirtualCameraName { get; set; } = "";

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) =>
        new CameraShotPlayable { CameraName = VirtualCameraName };

    /// <summary><c>"camera": "HarbourCam"</c></summary>
    protected internal override void Read(TimelineFields fields) =>
        VirtualCameraName = fields.Text("camera", null) is { Length: > 0 } name ? name : throw fields.Fault("camera", "a shot needs the name of a virtual camera");
}

/// <summary>
/// The camera of a shot: given, or found by <see cref="CameraName"/> once the shot plays (an object that an
/// activation track shows only for the cut-scene is found once it is active).
/// </summary>
public sealed class CameraShotPlayable : PlayableBehaviour
{
    public VirtualCamera? Camera;
    public string CameraName = "";

    public VirtualCamera? Resolve()
    {
        if (Camera is not null && Camera) return Camera;
        if (CameraName.Length == 0) return null;
        Camera = SceneObject.Find(CameraName)?.GetComponent<VirtualCamera>();
        return Camera is not null && Camera ? Camera : null;
    }
}

/// <summary>A track for clips of any kind made in code (script clips and the like); its output takes no object.</summary>
public sealed class PlayableTrack : TrackAsset
{
}
