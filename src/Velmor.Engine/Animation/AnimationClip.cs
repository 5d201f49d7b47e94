using System.Numerics;

namespace Velmor;

/// <summary>
/// A keyframe event of a clip: when playback passes <see cref="Time"/>, the animator sends
/// <see cref="FunctionName"/> (with <see cref="StringParameter"/> as its argument) to the components of its object.
/// </summary>
public sealed class AnimationClipEvent
{
    public AnimationClipEvent(float time, string functionName, string? stringParameter = null)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, $"event \"{functionName}\" needs a time of 0 or more");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an animation event needs a function name", nameof(functionName));
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public string? StringParameter { get; }
}

/// <summary>
/// Transform animation: curves for the local position, local euler angles (degrees) and local scale of the
/// animated object or of a descendant found by path, plus keyframe events. Shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal enum Channel { LocalPosition, LocalEulerAngles, LocalScale }

    internal readonly record struct Binding(string Path, Channel Channel, int Axis);

    static readonly string[] ChannelNames = ["localPosition", "localEulerAngles", "localScale"];

    readonly Dictionary<Binding, AnimationCurve> curves = new();
    readonly List<AnimationClipEvent> events = new();
    float? length;

    public AnimationClip() : this("New Clip") { }

    public AnimationClip(string name) => Name = name;

    /// <summary>Whether playback wraps around at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds: the last key or event unless set explicitly.</summary>
    public float Length
    {
        get
        {
            if (length is { } fixedLength) return fixedLength;
            float end = 0f;
            foreach (var c in curves.Values) end = MathF.Max(end, c.EndTime);
            foreach (var e in events) end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"length of clip \"{Name}\" must be 0 or more");
            length = value;
        }
    }

    /// <summary>The events in time order (a copy).</summary>
    public AnimationClipEvent[] Events => events.ToArray();

    internal List<AnimationClipEvent> EventList => events;

    internal IReadOnlyDictionary<Binding, AnimationCurve> Curves => curves;

    /// <summary>
    /// Animates one component of a transform property: <paramref name="propertyName"/> is "localPosition.x",
    /// "localEulerAngles.y", "localScale.z" and so on; <paramref name="relativePath"/> is "" for the animated object
    /// itself or a path below it ("Arm/Hand"). A null curve removes the binding.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var binding = new Binding(relativePath, ParseChannel(propertyName, out int axis), axis);
        if (curve is null) curves.Remove(binding);
        else curves[binding] = curve;
    }

    public void ClearCurves() => curves.Clear();

    public void AddEvent(AnimationClipEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int i = 0;
        // Events at the same time keep the order they were added in.
        while (i < events.Count && events[i].Time <= animationEvent.Time) i++;
        events.Insert(i, animationEvent);
    }

    public void AddEvent(float time, string functionName, string? stringParameter = null) =>
        AddEvent(new AnimationClipEvent(time, functionName, stringParameter));

    public void ClearEvents() => events.Clear();

    /// <summary>Poses <paramref name="root"/> (and the descendants the curves name) as at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var target in Bind(root.Transform)) target.Apply(time);
    }

    /// <summary>Resolves the curves against <paramref name="root"/>: one target per animated transform property.</summary>
    internal List<ClipTarget> Bind(Transform root)
    {
        var byProperty = new Dictionary<(string, Channel), ClipTarget>();
        foreach (var (binding, curve) in curves)
        {
            if (!byProperty.TryGetValue((binding.Path, binding.Channel), out var target))
            {
                var transform = binding.Path.Length == 0 ? root : root.Find(binding.Path);
                // A path that names nothing animates nothing, as when a child was removed from the rig.
                if (transform is null) continue;
                target = new ClipTarget(transform, binding.Channel);
                byProperty[(binding.Path, binding.Channel)] = target;
            }
            target.Axes[binding.Axis] = curve;
        }
        return byProperty.Values.ToList();
    }

    static Channel ParseChannel(string propertyName, out int axis)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        int dot = propertyName.LastIndexOf('.');
        if (dot > 0 && dot == propertyName.Length - 2)
        {
            axis = propertyName[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
            int channel = Array.IndexOf(ChannelNames, propertyName[..dot]);
            if (axis >= 0 && channel >= 0) return (Channel)channel;
        }
        throw new ArgumentException(
            $"\"{propertyName}\" is not an animatable property; use localPosition, localEulerAngles or localScale followed by .x, .y or .z",
            nameof(propertyName));
    }
}

/// <summary>One animated transform property: up to three component curves; components without one keep their value.</summary>
internal sealed class ClipTarget(Transform transform, AnimationClip.Channel channel)
{
    public readonly AnimationCurve?[] Axes = new AnimationCurve?[3];

    public void Apply(float time)
    {
        if (!transform) return;
        var v = channel switch
        {
            AnimationClip.Channel.LocalPosition => transform.LocalPosition,
            AnimationClip.Channel.LocalEulerAngles => transform.LocalEulerAngles,
            _ => transform.LocalScale,
        };
        if (Axes[0] is { } x) v.X = x.Evaluate(time);
        if (Axes[1] is { } y) v.Y = y.Evaluate(time);
        if (Axes[2] is { } z) v.Z = z.Evaluate(time);
        switch (channel)
        {
            case AnimationClip.Channel.LocalPosition: transform.LocalPosition = v; break;
            case AnimationClip.Channel.LocalEulerAngles: transform.LocalEulerAngles = v; break;
            default: transform.LocalScale = v; break;
        }
    }
}
