namespace Velmor;

/// <summary>
/// A row of a timeline: clips in time order, one output that the director binds to an object. A track kind made
/// in code subclasses this; a ".timeline" file names it by type ("ActivationTrack" for the engine's own, the full
/// name for others).
/// </summary>
public abstract class TrackAsset : EngineObject
{
    readonly List<TimelineClip> clips = new();

    /// <summary>A muted track is left out of the graph.</summary>
    public bool Muted { get; set; }

    public IReadOnlyList<TimelineClip> Clips => clips;

    /// <summary>The kind of object the output expects; null when it takes any object or none.</summary>
    public virtual Type? BindingType => null;

    /// <summary>The asset a clip of this track gets when its file names no type.</summary>
    public virtual Type? DefaultClipType => null;

    /// <summary>The time the last clip ends.</summary>
    public virtual double End
    {
        get
        {
            double end = 0;
            foreach (var c in clips) end = Math.Max(end, c.End);
            return end;
        }
    }

    public TimelineClip AddClip(PlayableAsset asset, double start, double duration)
    {
        var clip = new TimelineClip(asset) { Start = start, Duration = duration };
        clips.Add(clip);
        return clip;
    }

    /// <summary>The mixer of this track in a new graph; <paramref name="inputCount"/> clips feed it.</summary>
    public virtual PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new();

    /// <summary>Reads the track's own settings (beyond its name and clips) from its object in a ".timeline" file.</summary>
    protected internal virtual void Read(TimelineFields fields) { }

    /// <summary>Sorts the clips and works out the cross-fades and how far each clip may extrapolate.</summary>
    internal void Prepare()
    {
        clips.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            c.blendIn = c.blendOut = 0;
            c.extrapolateFrom = double.NegativeInfinity;
            c.extrapolateTo = double.PositiveInfinity;
        }
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (i > 0)
            {
                var before = clips[i - 1];
                c.extrapolateFrom = before.End;
                if (before.End > c.Start)
                {
                    double overlap = Math.Min(before.End, c.End) - c.Start;
                    c.blendIn = overlap;
                    before.blendOut = Math.Max(before.blendOut, overlap);
                }
            }
            if (i + 1 < clips.Count) c.extrapolateTo = clips[i + 1].Start;
        }
    }
}
