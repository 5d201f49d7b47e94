namespace Velmor;

/// <summary>What a director does when its time reaches the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing, until stopped.</summary>
    Hold,
    /// <summary>Starts over from the beginning.</summary>
    Loop,
    /// <summary>Plays the last frame, then stops.</summary>
    None,
}

/// <summary>Which clock a director follows.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Game time, scaled by <see cref="Time.TimeScale"/>.</summary>
    GameTime,
    /// <summary>Real frame time: plays on at a time scale of 0.</summary>
    UnscaledGameTime,
    /// <summary>Only when told: <see cref="TimelineDirector.Evaluate"/>, or <see cref="TimelineDirector.Time"/> then Evaluate.</summary>
    Manual,
}

public enum PlayState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object. <see cref="Play()"/> builds the graph (a playable per clip, a
/// mixer per track); each frame's animation step advances the time and evaluates it, after the animators, so a
/// timeline's animation wins over theirs. The tracks' outputs are bound to objects by track
/// (<see cref="SetGenericBinding"/>); the bindings stay with the director across plays.
/// </summary>
public class TimelineDirector : Behaviour
{
    static List<TimelineDirector> s_playing => s_playingInWorld.Value;
    static readonly WorldLocal<List<TimelineDirector>> s_playingInWorld = new(() => new());
    static readonly List<TimelineDirector> s_stepping = new();

    readonly Dictionary<TrackAsset, EngineObject> bindings = new();
    TimelineAsset? asset;
    PlayableGraph? graph;
    double time, previousTime = -1;
    bool looped;

    /// <summary>The timeline played; changing it stops the one playing.</summary>
    public TimelineAsset? Asset
    {
        get => asset;
        set
        {
            if (ReferenceEquals(asset, value)) return;
            if (graph is not null) Stop();
            asset = value;
        }
    }

    /// <summary>Play as soon as the object wakes (with an asset set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    public DirectorUpdateMode UpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>Where playback starts, and where stopping puts the time back.</summary>
    public double InitialTime { get; set; }

    /// <summary>Seconds into the timeline. Setting it moves playback there; markers passed over this way do not fire.</summary>
    public double Time
    {
        get => time;
        set
        {
            if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a director's time must be 0 or more");
            time = value;
            previousTime = value;
        }
    }

    public double Duration => asset is { } a && a ? a.Duration : 0;

    public PlayState State { get; private set; }

    /// <summary>The graph of the current playback; null while stopped.</summary>
    public PlayableGraph? Graph => graph;

    public event Action<TimelineDirector>? played;
    public event Action<TimelineDirector>? paused;
    public event Action<TimelineDirector>? stopped;

    /// <summary>A marker of a signal track was passed: the director, the marker's name, its parameter.</summary>
    public event Action<TimelineDirector, string, string?>? SignalReceived;

    /// <summary>Plays from the start (or goes on after a pause); a timeline already playing goes on.</summary>
    public void Play()
    {
        if (asset is null || !asset) return;
        if (State == PlayState.Playing) return;
        if (State == PlayState.Paused)
        {
            Resume();
            return;
        }
        graph = new PlayableGraph(this, asset);
        time = InitialTime;
        previousTime = -1;
        looped = false;
        State = PlayState.Playing;
        Track(true);
        played?.Invoke(this);
    }

    public void Play(TimelineAsset timeline)
    {
        Asset = timeline;
        Play();
    }

    /// <summary>Holds the time; the clips playing are paused until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Track(false);
        graph!.PauseClips(time);
        paused?.Invoke(this);
    }

    /// <summary>Goes on from the time where it was paused.</summary>
    public void Resume()
    {
        if (State != PlayState.Paused) return;
        State = PlayState.Playing;
        Track(true);
        played?.Invoke(this);
    }

    /// <summary>Ends playback: the clips are paused, the graph is stopped and destroyed, the time goes back to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        if (graph is null) return;
        var g = graph;
        graph = null;
        State = PlayState.Stopped;
        Track(false);
        g.Destroy(time);
        time = InitialTime;
        previousTime = -1;
        stopped?.Invoke(this);
    }

    /// <summary>Evaluates the graph at <see cref="Time"/> now, without advancing; builds it (paused) when stopped.</summary>
    public void Evaluate()
    {
        if (asset is null || !asset) return;
        if (graph is null)
        {
            graph = new PlayableGraph(this, asset);
            State = PlayState.Paused;
        }
        graph.Evaluate(time, time, 0f, false, evaluating: true);
        previousTime = time;
    }

    /// <summary>Rebuilds the graph of a playback in progress at the same time (after tracks or clips changed).</summary>
    public void RebuildGraph()
    {
        if (graph is null || asset is null) return;
        var state = State;
        graph.Destroy(time);
        graph = new PlayableGraph(this, asset);
        if (state == PlayState.Paused) graph.PauseClips(time);
    }

    /// <summary>
    /// Binds the track's output to <paramref name="value"/> (null unbinds). An object given for a track that expects
    /// one of its components is bound through that component, and a component for a track that expects an object
    /// through its object.
    /// </summary>
    public void SetGenericBinding(TrackAsset track, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (value is null || !value)
        {
            bindings.Remove(track);
            return;
        }
        var wanted = track.BindingType;
        if (wanted is not null && !wanted.IsInstanceOfType(value))
        {
            if (value is SceneObject so && typeof(Component).IsAssignableFrom(wanted) && so.GetComponent(wanted) is { } c) value = c;
            else if (value is Component comp && wanted == typeof(SceneObject)) value = comp.SceneObject;
        }
        bindings[track] = value;
    }

    public EngineObject? GetGenericBinding(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        return BoundTo(track);
    }

    public void ClearGenericBinding(TrackAsset track) => bindings.Remove(track);

    internal EngineObject? BoundTo(TrackAsset track) => bindings.TryGetValue(track, out var o) && o ? o : null;

    internal void RaiseSignal(string name, string? parameter) => SignalReceived?.Invoke(this, name, parameter);

    protected override void Awake()
    {
        if (PlayOnAwake && asset is not null) Play();
    }

    protected override void OnEnable()
    {
        if (State == PlayState.Playing) Track(true);
    }

    protected override void OnDisable() => Track(false);

    protected override void OnDestroy() => Stop();

    void Track(bool on)
    {
        var list = s_playing;
        if (on && IsActiveAndEnabled && UpdateMode != DirectorUpdateMode.Manual)
        {
            if (!list.Contains(this)) list.Add(this);
        }
        else list.Remove(this);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and evaluates; the end does what <see cref="WrapMode"/> says.</summary>
    public void Step(float deltaTime)
    {
        if (State != PlayState.Playing || graph is null) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0) deltaTime = 0;
        double duration = Duration;
        double from = previousTime;
        double to = time + deltaTime;
        bool atEnd = false;
        looped = false;
        if (to >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    looped = true;
                    to %= duration;
                    break;
                case DirectorWrapMode.Loop:
                case DirectorWrapMode.Hold:
                    to = duration;
                    break;
                default:
                    to = duration;
                    atEnd = true;
                    break;
            }
        }
        time = to;
        graph.Evaluate(time, from, deltaTime, looped, evaluating: false);
        previousTime = time;
        if (atEnd && graph is not null && State == PlayState.Playing) Stop();
    }

    /// <summary>Step 5 of the frame, after the animators.</summary>
    internal static void StepAll()
    {
        var list = s_playing;
        if (list.Count == 0) return;
        s_stepping.Clear();
        s_stepping.AddRange(list);
        foreach (var d in s_stepping)
        {
            if (!d || d.State != PlayState.Playing) continue;
            float dt = d.UpdateMode == DirectorUpdateMode.UnscaledGameTime ? Velmor.Time.UnscaledDeltaTime : Velmor.Time.DeltaTime;
            try { d.Step(dt); }
            catch (Exception e) { EngineLog.LogException(e, d); }
        }
        s_stepping.Clear();
    }
}
