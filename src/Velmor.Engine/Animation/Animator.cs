namespace Velmor;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: scaled by <see cref="Time.TimeScale"/>, still at a scale of 0.</summary>
    Normal,
    /// <summary>Real frame time, unaffected by the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>Components told by their object's animator when its look-at pass runs, to set the look weight and point.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Plays animation clips on its object, one state at a time: states are clips under a name, <see cref="Play(string, int, float)"/>
/// and transitions switch between them at once (no blending). In the frame's animation step, after Update and
/// before LateUpdate, the first transition whose conditions hold on the parameters switches the state, then the
/// current state advances by the frame time times <see cref="Speed"/>; its curves pose the transforms and its events
/// are sent as messages to the components of this object, each once per pass over it. Last comes the look-at pass.
/// </summary>
public partial class Animator : Behaviour
{
    // Passes over a looping clip whose events fire in one step at most; a very short clip at a large step skips older ones.
    const int MaxEventPasses = 100;

    static List<Animator> s_enabled => s_enabledInWorld.Value;

    static readonly WorldLocal<List<Animator>> s_enabledInWorld = new(() => new());
    static readonly List<Animator> s_stepping = new();

    List<(string Name, AnimationClip Clip)> states = new();
    float speed = 1f;

    [NonSerialized] string? currentState;
    [NonSerialized] AnimationClip? currentClip;
    [NonSerialized] double stateTime;
    [NonSerialized] bool atStateStart;
    [NonSerialized] List<ClipTarget>? targets;
    [NonSerialized] int playCount;

    /// <summary>Playback speed multiplier: 1 is normal, 0 holds the pose and events, 2 plays twice as fast, below 0 backwards.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"animator speed on \"{SceneObjectName}\" must be a finite number");
            speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Keep the current state and time when disabled; otherwise enabling starts the default state again.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state that plays when the animator is enabled; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set => defaultState = value;
    }
    string? defaultState;

    public string[] StateNames => states.Select(s => s.Name).ToArray();

    /// <summary>The clips of its states in the order the states were added (a clip used by two states twice).</summary>
    public AnimationClip[] Clips => states.Select(s => s.Clip).ToArray();

    public string? CurrentStateName => currentState;

    public AnimationClip? CurrentClip => currentClip;

    /// <summary>Time in the current state over its clip's length; the whole part counts finished loops.</summary>
    public float NormalizedTime
    {
        get
        {
            if (currentClip is null) return 0f;
            float length = currentClip.Length;
            return length > 0 ? (float)(stateTime / length) : 1f;
        }
    }

    /// <summary>A state is playing and has not reached its end (a looping state never does).</summary>
    public bool IsPlaying
    {
        get
        {
            if (currentClip is null || !currentClip) return false;
            if (currentClip.Loop && currentClip.Length > 0) return true;
            return speed >= 0 ? stateTime < currentClip.Length : stateTime > 0;
        }
    }

    public bool IsName(string stateName) => currentState == stateName;

    public bool HasState(string stateName) => FindState(stateName) >= 0;

    /// <summary>Adds a state, or gives an existing state of that name a new clip.</summary>
    public void AddState(string stateName, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        int i = FindState(stateName);
        if (i >= 0) states[i] = (stateName, clip);
        else states.Add((stateName, clip));
        if (currentState == stateName && !ReferenceEquals(currentClip, clip))
        {
            currentClip = clip;
            targets = null;
        }
    }

    /// <summary>Adds the clip as a state named after it.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AddState(clip.Name, clip);
    }

    /// <summary>
    /// Switches to a state. Without <paramref name="normalizedTime"/> a state that is already playing goes on and
    /// another starts from its beginning; with it, the state starts at that fraction of its length.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (layer is not (-1 or 0)) throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has one layer, 0");
        int i = FindState(stateName);
        if (i < 0)
        {
            EngineLog.LogWarning($"Animator on \"{SceneObjectName}\" has no state \"{stateName}\"");
            return;
        }
        var clip = states[i].Clip;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (currentState == stateName) return;
            normalizedTime = 0f;
        }
        else if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "normalized time must be a finite number");
        StartState(stateName, clip, (double)normalizedTime * clip.Length);
    }

    /// <summary>Plays the clip, adding it as a state named after it when it is not one yet.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = states.FindIndex(s => ReferenceEquals(s.Clip, clip));
        if (i < 0)
        {
            AddClip(clip);
            i = FindState(clip.Name);
        }
        Play(states[i].Name);
    }

    /// <summary>Switches to the state as <see cref="Play(string, int, float)"/> does; there is no blending.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTimeOffset);

    /// <summary>Finds the animated transforms again, after the hierarchy below the animator changed.</summary>
    public void Rebind() => targets = null;

    /// <summary>Runs one animation step now: transitions, <paramref name="deltaTime"/> seconds times <see cref="Speed"/>, the look-at pass.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "delta time must be a finite number");
        Step(deltaTime * speed);
    }

    void Step(float delta)
    {
        UndoLookAt();
        TakeTransition();
        Advance(delta);
        if (IsActiveAndEnabled) LookAtPass();
    }

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (currentClip is null && DefaultState is { } state) Play(state);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        UndoLookAt();
        if (KeepStateOnDisable) return;
        currentState = null;
        currentClip = null;
        targets = null;
    }

    protected override void OnDestroy() => s_enabled.Remove(this);

    string SceneObjectName => SceneObject is { } so ? so.Name : Name;

    int FindState(string stateName) => states.FindIndex(s => s.Name == stateName);

    void StartState(string stateName, AnimationClip clip, double time)
    {
        currentState = stateName;
        currentClip = clip;
        stateTime = time;
        atStateStart = true;
        targets = null;
        playCount++;
    }

    void Advance(float delta)
    {
        var clip = currentClip;
        if (clip is null || !clip) return;
        float length = clip.Length;
        if (delta != 0)
        {
            double from = stateTime;
            double to = from + delta;
            if (!clip.Loop || length <= 0) to = Math.Clamp(to, 0, length);
            stateTime = to;
            bool inclusive = atStateStart;
            atStateStart = false;
            int play = playCount;
            if (clip.EventList.Count > 0 && !SendEvents(clip, from, to, inclusive, play)) return;
        }
        targets ??= clip.Bind(Transform);
        float local = LocalTime(clip, length);
        foreach (var target in targets) target.Apply(local);
    }

    float LocalTime(AnimationClip clip, float length)
    {
        if (length <= 0) return 0f;
        if (!clip.Loop) return (float)stateTime;
        double wrapped = stateTime % length;
        if (wrapped < 0) wrapped += length;
        return (float)wrapped;
    }

    /// <summary>
    /// Sends the events passed between <paramref name="from"/> and <paramref name="to"/> (the start itself only
    /// when the state has just begun). False when an event switched the state or disabled the animator.
    /// </summary>
    bool SendEvents(AnimationClip clip, double from, double to, bool inclusive, int play)
    {
        if (from == to && !inclusive) return true;
        float length = clip.Length;
        bool looping = clip.Loop && length > 0;
        bool forward = to >= from;
        long firstPass = looping ? (long)Math.Floor(from / length) : 0;
        long lastPass = looping ? (long)Math.Floor(to / length) : 0;
        if (Math.Abs(lastPass - firstPass) > MaxEventPasses) firstPass = lastPass - (forward ? MaxEventPasses : -MaxEventPasses);
        var events = clip.EventList.ToArray();
        long step = forward ? 1 : -1;
        for (long pass = firstPass; ; pass += step)
        {
            for (int n = 0; n < events.Length; n++)
            {
                var e = events[forward ? n : events.Length - 1 - n];
                if (looping && e.Time > length) continue;
                double at = looping ? pass * (double)length + e.Time : e.Time;
                bool inRange = forward
                    ? (inclusive ? at >= from : at > from) && at <= to
                    : (inclusive ? at <= from : at < from) && at >= to;
                if (!inRange) continue;
                SceneObject.SendMessage(e.FunctionName, e.StringParameter);
                if (play != playCount || !IsActiveAndEnabled) return false;
            }
            if (pass == lastPass) break;
        }
        return true;
    }

    /// <summary>Step 5 of the frame, after Update.</summary>
    internal static void StepAll()
    {
        if (s_enabled.Count == 0) return;
        s_stepping.Clear();
        s_stepping.AddRange(s_enabled);
        foreach (var animator in s_stepping)
        {
            if (!animator.IsActiveAndEnabled) continue;
            float dt = animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            try { animator.Step(dt * animator.speed); }
            catch (Exception e) { EngineLog.LogException(e, animator); }
        }
        s_stepping.Clear();
    }
}
