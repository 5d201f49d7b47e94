using System.Diagnostics;

namespace Velmor;

/// <summary>Frame and game time. Inside a fixed step, DeltaTime and CurrentTime give the fixed-step values.</summary>
public static class Time
{
    static double time, unscaledTime, fixedTime, accumulator;
    static float deltaTime, unscaledDeltaTime, smoothDeltaTime;
    static float timeScale = 1f, fixedDeltaTime = 0.02f, maximumDeltaTime = 1f / 3f;
    static int frameCount;
    static bool inFixedStep;
    static readonly Stopwatch sinceStartup = Stopwatch.StartNew();

    public static float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float SmoothDeltaTime => smoothDeltaTime;

    /// <summary>Scaled game time since the start, in seconds.</summary>
    public static float CurrentTime => (float)CurrentTimeAsDouble;
    public static double CurrentTimeAsDouble => inFixedStep ? fixedTime : time;
    public static float UnscaledTime => (float)unscaledTime;
    public static double UnscaledTimeAsDouble => unscaledTime;
    public static float RealtimeSinceStartup => (float)sinceStartup.Elapsed.TotalSeconds;
    public static double RealtimeSinceStartupAsDouble => sinceStartup.Elapsed.TotalSeconds;
    public static float FixedTime => (float)fixedTime;
    public static int FrameCount => frameCount;
    public static bool InFixedTimeStep => inFixedStep;

    /// <summary>Speed of game time: 0 pauses it, 1 is real time.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive");
            timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed delta time must be greater than zero");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame that counts as game time; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum delta time must be greater than zero");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Slack when comparing a due time with the clock, so float frame times that add up to it count.</summary>
    internal const double DueTolerance = 1e-5;

    internal static void BeginFrame(float dt)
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
    internal static bool BeginFixedStep()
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

    internal static void EndFixedSteps() => inFixedStep = false;

    internal static void Reset()
    {
        time = unscaledTime = fixedTime = accumulator = 0;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        inFixedStep = false;
    }
}
