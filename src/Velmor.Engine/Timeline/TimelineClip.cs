namespace Velmor;

/// <summary>What a clip does outside its own time span, up to its neighbour on the track.</summary>
public enum ClipExtrapolation
{
    /// <summary>Nothing: the clip is inactive outside its span.</summary>
    None,
    /// <summary>Keeps its first frame before the start and its last frame after the end.</summary>
    Hold,
    /// <summary>Plays again from its start.</summary>
    Loop,
    /// <summary>Plays backwards, then forwards again.</summary>
    PingPong,
}

/// <summary>
/// A span of a track that plays one <see cref="PlayableAsset"/>: from <see cref="Start"/> for <see cref="Duration"/>
/// seconds, beginning <see cref="ClipIn"/> seconds into its content. The weight ramps linearly from 0 over
/// <see cref="EaseIn"/> and back to 0 over <see cref="EaseOut"/>; where two clips of a track overlap, the overlap is a
/// cross-fade (the earlier one eases out and the later one in over it, whatever longer ease they have of their own).
/// Extrapolated time plays at full weight.
/// </summary>
public sealed class TimelineClip
{
    double start, duration, clipIn, easeIn, easeOut;

    public TimelineClip(PlayableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Asset = asset;
    }

    public PlayableAsset Asset { get; }

    public string DisplayName { get; set; } = "";

    public double Start { get => start; set => start = Checked(value, nameof(Start)); }

    public double Duration { get => duration; set => duration = Checked(value, nameof(Duration)); }

    public double ClipIn { get => clipIn; set => clipIn = Checked(value, nameof(ClipIn)); }

    public double EaseIn { get => easeIn; set => easeIn = Checked(value, nameof(EaseIn)); }

    public double EaseOut { get => easeOut; set => easeOut = Checked(value, nameof(EaseOut)); }

    public ClipExtrapolation PreExtrapolation { get; set; }

    public ClipExtrapolation PostExtrapolation { get; set; }

    public double End => start + duration;

    // Set when the track is prepared: the cross-fades with the neighbours and where extrapolation may reach.
    internal double blendIn, blendOut;
    internal double extrapolateFrom = double.NegativeInfinity, extrapolateTo = double.PositiveInfinity;

    /// <summary>Whether the clip plays at <paramref name="time"/>: inside its span or in an extrapolated stretch.</summary>
    public bool IsActiveAt(double time)
    {
        if (time >= start && time < End) return true;
        if (time < start) return PreExtrapolation != ClipExtrapolation.None && time >= extrapolateFrom;
        return PostExtrapolation != ClipExtrapolation.None && time < extrapolateTo;
    }

    /// <summary>The clip's weight in its track's mix at <paramref name="time"/>; 0 where it is inactive.</summary>
    public float WeightAt(double time)
    {
        if (!IsActiveAt(time)) return 0f;
        if (time < start || time >= End) return 1f;
        double w = 1;
        double ein = Math.Max(easeIn, blendIn), eout = Math.Max(easeOut, blendOut);
        if (ein > 0 && time - start < ein) w = (time - start) / ein;
        if (eout > 0 && End - time < eout) w = Math.Min(w, (End - time) / eout);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>The time in the clip's content at timeline time <paramref name="time"/> (clip-in included).</summary>
    public double LocalTime(double time)
    {
        double d = time - start;
        if (d < 0) d = Extrapolate(PreExtrapolation, -d, mirror: true);
        else if (d >= duration && time >= End) d = Extrapolate(PostExtrapolation, d, mirror: false);
        return clipIn + d;
    }

    double Extrapolate(ClipExtrapolation mode, double d, bool mirror)
    {
        if (duration <= 0) return 0;
        switch (mode)
        {
            case ClipExtrapolation.Loop:
            {
                double m = d % duration;
                // Before the start a loop runs backwards from the end.
                return mirror ? (m == 0 ? 0 : duration - m) : m;
            }
            case ClipExtrapolation.PingPong:
            {
                double m = d % (2 * duration);
                // Away from either edge the clip runs back towards the other, then turns again.
                return m <= duration ? m : 2 * duration - m;
            }
            default:
                return mirror ? 0 : duration;
        }
    }

    static double Checked(double value, string name)
    {
        if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, $"a clip's {name} must be a number of 0 or more");
        return value;
    }
}
