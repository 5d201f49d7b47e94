namespace Velmor;

/// <summary>What a behaviour is told about the frame being evaluated.</summary>
public readonly struct FrameData
{
    internal FrameData(float deltaTime, float weight, double time, double previousTime, bool looped, bool evaluating)
    {
        DeltaTime = deltaTime;
        Weight = weight;
        Time = time;
        PreviousTime = previousTime;
        Looped = looped;
        Evaluating = evaluating;
    }

    /// <summary>Seconds since the last frame in the director's clock (0 for an evaluation without playing).</summary>
    public float DeltaTime { get; }
    /// <summary>The playable's weight in its mixer (1 for a mixer).</summary>
    public float Weight { get; }
    /// <summary>The timeline's time now.</summary>
    public double Time { get; }
    /// <summary>The timeline's time at the last frame; below 0 on the first frame of playback.</summary>
    public double PreviousTime { get; }
    /// <summary>The timeline wrapped around to its start since the last frame.</summary>
    public bool Looped { get; }
    /// <summary>An evaluation of one moment (<see cref="TimelineDirector.Evaluate"/>), not a frame of playback.</summary>
    public bool Evaluating { get; }
}

/// <summary>
/// The code of a playable: hooks called by the graph. A clip's behaviour is played when its clip becomes active
/// and paused when the clip ends or the director pauses or stops; its frames come between. A track's mixer gets a
/// frame every evaluation, after its clips, with the track's bound object.
/// </summary>
public class PlayableBehaviour
{
    public virtual void OnPlayableCreate(Playable playable) { }
    public virtual void OnPlayableDestroy(Playable playable) { }
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
}

/// <summary>
/// What a clip plays: an asset made in code or read from a ".timeline" file, which makes its behaviour when the
/// graph is built and copies its settings into it.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>Seconds the content lasts on its own; 0 when it has no length of its own.</summary>
    public virtual double Duration => 0;

    /// <summary>A new behaviour for one graph of <paramref name="owner"/>'s director.</summary>
    public abstract PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner);

    /// <summary>Reads the settings of a clip's "playable" object in a ".timeline" file.</summary>
    protected internal virtual void Read(TimelineFields fields) { }
}

/// <summary>A node of the graph: a clip's behaviour with its local time, or a track's mixer with its clips as inputs.</summary>
public sealed class Playable
{
    internal Playable(PlayableGraph graph, PlayableBehaviour behaviour, TrackAsset track, TimelineClip? clip, Playable[] inputs)
    {
        Graph = graph;
        Behaviour = behaviour;
        Track = track;
        Clip = clip;
        this.inputs = inputs;
        weights = new float[inputs.Length];
    }

    readonly Playable[] inputs;
    internal readonly float[] weights;
    internal bool playing;
    internal double time;

    public PlayableGraph Graph { get; }
    public PlayableBehaviour Behaviour { get; }
    public TrackAsset Track { get; }
    /// <summary>The clip this playable plays; null for a track's mixer.</summary>
    public TimelineClip? Clip { get; }

    /// <summary>Whether the behaviour has been played and not paused since.</summary>
    public bool IsPlaying => playing;

    public int GetInputCount() => inputs.Length;
    public Playable GetInput(int index) => inputs[index];
    public float GetInputWeight(int index) => weights[index];

    /// <summary>Local time: the time in the clip's content for a clip, the timeline's time for a mixer.</summary>
    public double GetTime() => time;

    public double GetDuration() => Clip?.Duration ?? Graph.Timeline.Duration;

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;
}

/// <summary>One output of a timeline: a track by its name, and the kind of object it expects to be bound to (null: any or none).</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject, Type? OutputTargetType);
