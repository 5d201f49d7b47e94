namespace Velmor;

/// <summary>
/// A cut-scene: tracks of clips on one time line, shared by every director that plays it. Made in code or read
/// from a ".timeline" JSON file (docs/content.md).
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    readonly List<TrackAsset> tracks = new();
    double? fixedDuration;

    public TimelineAsset() : this("New Timeline") { }

    public TimelineAsset(string name) => Name = name;

    public IReadOnlyList<TrackAsset> Tracks => tracks;

    /// <summary>Seconds: the end of the last clip or marker unless set.</summary>
    public double Duration
    {
        get
        {
            if (fixedDuration is { } d) return d;
            double end = 0;
            foreach (var t in tracks) end = Math.Max(end, t.End);
            return end;
        }
        set
        {
            if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"duration of timeline \"{Name}\" must be 0 or more");
            fixedDuration = value;
        }
    }

    /// <summary>Adds a track of kind <typeparamref name="T"/> named <paramref name="name"/>.</summary>
    public T CreateTrack<T>(string name) where T : TrackAsset, new()
    {
        var track = new T { Name = name };
        tracks.Add(track);
        return track;
    }

    public void AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
    }

    /// <summary>The outputs in track order: each track's name, the track, the kind of object it expects.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in tracks) yield return new PlayableBinding(t.Name, t, t.BindingType);
        }
    }

    /// <summary>Reads a ".timeline" file; a fault throws <see cref="InvalidDataException"/> naming the file, the track and the clip.</summary>
    public static TimelineAsset Parse(string json, string assetName, IAssetResolver? assets = null) =>
        TimelineReader.Read(json, assetName, assets);
}
