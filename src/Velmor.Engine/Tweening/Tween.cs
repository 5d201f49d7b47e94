namespace Velmor;

/// <summary>What the tweening library writes to the engine log.</summary>
public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Everything, including notes on tweens killed because their target is gone.</summary>
    Verbose,
    /// <summary>Errors only.</summary>
    ErrorsOnly,
}

/// <summary>
/// One running animation of a value over time. Created by <see cref="Tweens"/> and the extension methods, played
/// from the next engine frame on, killed when complete. A recycled tween is reused after it is killed, so do not
/// keep a reference to a recyclable tween past its completion.
/// </summary>
public sealed class Tween
{
    private const float EndTolerance = 1e-5f;

    internal Action<float>? apply;
    internal Action? capture;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onComplete;
    private Action? onKill;
    private float delayLeft;
    private bool started;

    internal Tween() { }

    public object? Target { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsRecyclable { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Time progress from 0 to 1 (before easing).</summary>
    public float Progress => Duration <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = delayLeft = Math.Max(0f, delay);
        return this;
    }

    /// <summary>Plays on unscaled time when <paramref name="ignoreTimeScale"/> is set (menus during a pause).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetRecyclable(bool recyclable)
    {
        IsRecyclable = recyclable;
        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    /// <summary>Stops the tween where it is, or at its end value with its completion callback when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        Finish();
    }

    /// <summary>Jumps to the end value, calls the completion callback and kills the tween.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        StartIfNeeded();
        Elapsed = Duration;
        apply?.Invoke(1f);
        onUpdate?.Invoke();
        IsComplete = true;
        onComplete?.Invoke();
        Finish();
    }

    internal void Setup(object? target, float duration, Action? capture, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        this.capture = capture;
        this.apply = apply;
        Ease = Tweens.DefaultEase;
        IsRecyclable = Tweens.DefaultRecyclable;
        IsActive = true;
    }

    internal void Reset()
    {
        apply = null;
        capture = onStart = onUpdate = onComplete = onKill = null;
        Target = null;
        Duration = Delay = delayLeft = Elapsed = 0f;
        IgnoreTimeScale = IsComplete = IsActive = started = false;
    }

    /// <summary>Advances by the frame's time; the library calls it once per frame.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        float step = IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (delayLeft > 0f)
        {
            delayLeft -= step;
            if (delayLeft > 0f) return;
            step = -delayLeft;
            delayLeft = 0f;
        }
        StartIfNeeded();
        Elapsed += step;
        // Frame times summed in floats land a hair short of the duration; that counts as the end.
        float t = Elapsed >= Duration - EndTolerance ? 1f : Elapsed / Duration;
        apply!(EaseCurves.Evaluate(Ease, t));
        onUpdate?.Invoke();
        if (t >= 1f)
        {
            IsComplete = true;
            onComplete?.Invoke();
            Finish();
        }
    }

    private void StartIfNeeded()
    {
        if (started) return;
        started = true;
        // Start values are read when the tween starts playing, not when it is created.
        capture?.Invoke();
        onStart?.Invoke();
    }

    private void Finish()
    {
        if (!IsActive) return;
        IsActive = false;
        onKill?.Invoke();
    }
}
