using System.Numerics;

namespace Velmor;

/// <summary>
/// The tweening library: creates tweens and plays every active one once per engine frame. Settings: recycling of
/// killed tweens, safe mode (a tween whose target is destroyed, or whose callbacks throw, is killed and reported
/// instead of breaking the frame) and what gets logged.
/// </summary>
public static class Tweens
{
    private static List<Tween> active => activeInWorld.Value;
    static readonly WorldLocal<List<Tween>> activeInWorld = new(() => new());
    private static List<Tween> added => addedInWorld.Value;
    static readonly WorldLocal<List<Tween>> addedInWorld = new(() => new());
    private static Stack<Tween> recycled => recycledInWorld.Value;
    static readonly WorldLocal<Stack<Tween>> recycledInWorld = new(() => new());
    private static bool updating { get => updatingInWorld.Value; set => updatingInWorld.Value = value; }
    static readonly WorldValue<bool> updatingInWorld = new(default);
    public static bool IsInitialized { get => IsInitializedInWorld.Value; private set => IsInitializedInWorld.Value = value; }

    static readonly WorldValue<bool> IsInitializedInWorld = new(default);
    /// <summary>Whether new tweens go back to a pool for reuse when they are killed.</summary>
    public static bool DefaultRecyclable { get => DefaultRecyclableInWorld.Value; set => DefaultRecyclableInWorld.Value = value; }
    static readonly WorldValue<bool> DefaultRecyclableInWorld = new(default);
    public static bool UseSafeMode { get => UseSafeModeInWorld.Value; set => UseSafeModeInWorld.Value = value; }
    static readonly WorldValue<bool> UseSafeModeInWorld = new(true);
    public static LogBehaviour LogBehaviour { get => LogBehaviourInWorld.Value; set => LogBehaviourInWorld.Value = value; }
    static readonly WorldValue<LogBehaviour> LogBehaviourInWorld = new(LogBehaviour.ErrorsOnly);
    public static Ease DefaultEase { get => DefaultEaseInWorld.Value; set => DefaultEaseInWorld.Value = value; }
    static readonly WorldValue<Ease> DefaultEaseInWorld = new(Ease.OutQuad);

    /// <summary>Tweens created and not yet killed.</summary>
    public static int ActiveCount => active.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    public static void Init(bool recycleAllByDefault, bool useSafeMode, LogBehaviour logBehaviour)
    {
        DefaultRecyclable = recycleAllByDefault;
        UseSafeMode = useSafeMode;
        LogBehaviour = logBehaviour;
        IsInitialized = true;
    }

    /// <summary>Tweens a float property from its value at start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        float from = 0f;
        return Create(null, duration, () => from = getter(), t => setter(from + (endValue - from) * t));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        Vector3 from = default;
        return Create(null, duration, () => from = getter(), t => setter(from + (endValue - from) * t));
    }

    /// <summary>Tweens a colour property (any object with a colour getter and setter).</summary>
    public static Tween ToColor(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        Color from = default;
        return Create(null, duration, () => from = getter(), t => setter(LerpUnclamped(from, endValue, t)));
    }

    /// <summary>Tweens only the alpha of a colour property.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        float from = 0f;
        return Create(null, duration, () => from = getter().A, t =>
        {
            var c = getter();
            c.A = from + (endAlpha - from) * t;
            setter(c);
        });
    }

    /// <summary>A tween of no property: <paramref name="onStep"/> gets the eased value at every step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onStep) =>
        Create(null, duration, null, t => onStep(from + (to - from) * t));

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int killed = 0;
        foreach (var tween in Snapshot())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        foreach (var tween in Snapshot())
        {
            if (!tween.IsActive) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether <paramref name="target"/> has a tween that is not killed.</summary>
    public static bool IsTweening(object target) => Snapshot().Any(t => t.IsActive && Equals(t.Target, target));

    internal static Tween Create(object? target, float duration, Action? capture, Action<float> apply)
    {
        var tween = recycled.Count > 0 ? recycled.Pop() : new Tween();
        tween.Setup(target, duration, capture, apply);
        // Tweens made during a frame's pass (for example in a completion callback) play from the next frame.
        (updating ? added : active).Add(tween);
        return tween;
    }

    /// <summary>Step 5 of the frame, after Update and before LateUpdate, like other animation.</summary>
    internal static void StepAll() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Plays every tween by one frame.</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var tween = active[i];
                if (!tween.IsActive) continue;
                if (UseSafeMode) StepSafely(tween, deltaTime, unscaledDeltaTime);
                else tween.Step(deltaTime, unscaledDeltaTime);
            }
        }
        finally
        {
            updating = false;
            Sweep();
        }
    }

    private static void StepSafely(Tween tween, float deltaTime, float unscaledDeltaTime)
    {
        if (tween.Target is EngineObject target && target == null)
        {
            if (LogBehaviour == LogBehaviour.Verbose)
            {
                EngineLog.LogWarning("Tween killed: its target was destroyed");
            }
            tween.Kill();
            return;
        }
        try
        {
            tween.Step(deltaTime, unscaledDeltaTime);
        }
        catch (Exception e)
        {
            // Safe mode keeps one broken tween from stopping the others and the frame.
            EngineLog.LogError("Tween error, the tween is killed: " + e);
            tween.Kill();
        }
    }

    private static void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            if (tween.IsActive) active[kept++] = tween;
            else Retire(tween);
        }
        active.RemoveRange(kept, active.Count - kept);
        active.AddRange(added);
        added.Clear();
    }

    private static void Retire(Tween tween)
    {
        if (!tween.IsRecyclable) return;
        tween.Reset();
        recycled.Push(tween);
    }

    private static List<Tween> Snapshot() => [.. active, .. added];

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
