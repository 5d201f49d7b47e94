using System.Diagnostics;

namespace Velmor;

/// <summary>Frame and game time. Inside a fixed step, DeltaTime and CurrentTime give the fixed-step values.</summary>
/// <summary>Frame and game time. Inside a fixed step, DeltaTime and CurrentTime give the fixed-step values.</summary>
public static class Time
{
    static readonly Stopwatch sinceStartup = Stopwatch.StartNew();

    static FrameClock Clock => EngineWorld.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.smoothDeltaTime;

    /// <summary>Scaled game time since the start, in seconds.</summary>
    public static float CurrentTime => (float)CurrentTimeAsDouble;
    public static double CurrentTimeAsDouble => Clock.CurrentTimeAsDouble;
    public static float UnscaledTime => (float)Clock.unscaledTime;
    public static double UnscaledTimeAsDouble => Clock.unscaledTime;
    public static float RealtimeSinceStartup => (float)sinceStartup.Elapsed.TotalSeconds;
    public static double RealtimeSinceStartupAsDouble => sinceStartup.Elapsed.TotalSeconds;
    public static float FixedTime => (float)Clock.fixedTime;
    public static int FrameCount => Clock.frameCount;
    public static bool InFixedTimeStep => Clock.inFixedStep;

    /// <summary>Speed of game time: 0 pauses it, 1 is real time.</summary>
    public static float TimeScale
    {
        get => Clock.timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive");
            Clock.timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed delta time must be greater than zero");
            Clock.fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame that counts as game time; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.maximumDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum delta time must be greater than zero");
            Clock.maximumDeltaTime = value;
        }
    }

    /// <summary>Slack when comparing a due time with the clock, so float frame times that add up to it count.</summary>
    internal const double DueTolerance = 1e-5;
}

/// <summary>The clock of one world: what <see cref="Time"/> reads, stepped by the host once per frame.</summary>
sealed class FrameClock
{
    internal double time, unscaledTime, fixedTime, accumulator;
    internal float deltaTime, unscaledDeltaTime, smoothDeltaTime;
    internal float timeScale = 1f, fixedDeltaTime = 0.02f, maximumDeltaTime = 1f / 3f;
    internal int frameCount;
    internal bool inFixedStep;

    public float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;
    public double CurrentTimeAsDouble => inFixedStep ? fixedTime : time;

    internal void BeginFrame(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        frameCount++;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = MathF.Min(dt, maximumDeltaTime) * timeScale;
        time += deltaTime;
        accumulator += deltaTime;
        smoothDeltaTime = frameCount == 1 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
    }

    /// <summary>Enters the next fixed step if enough scaled time has accumulated.</summary>
    internal bool BeginFixedStep()
    {
        // A small tolerance keeps float frame times that sum to a whole step from missing it.
        if (accumulator + 1e-7 < fixedDeltaTime)
        {
            inFixedStep = false;
            return false;
        }
        accumulator -= fixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => inFixedStep = false;
}
