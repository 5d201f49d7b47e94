/*
 * Holds the size, display modes and display settings that the engine reads, all in one State
 * object reached through S. SetResolution hands a request to the host's handler if there is one
 * and otherwise stores the size itself. The host reports back through SetSize and SetDisplayModes,
 * and until then the defaults of 1280 x 720 apply. The other setters here just record their value.
 */
namespace Velmor;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// Equality includes the refresh rate, so 1920 x 1080 at 60 and at 144 are different modes.
/// </summary>
public struct Resolution : IEquatable<Resolution>
{
    public int Width;
    public int Height;
    public int RefreshRate;

    /// <summary>
    /// The default of 60 applies only through this constructor; default(Resolution) has a refresh
    /// rate of 0.
    /// </summary>
    public Resolution(int width, int height, int refreshRate = 60)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public readonly bool Equals(Resolution o) => Width == o.Width && Height == o.Height && RefreshRate == o.RefreshRate;
    public override readonly bool Equals(object? obj) => obj is Resolution r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, RefreshRate);
    public static bool operator ==(Resolution a, Resolution b) => a.Equals(b);
    public static bool operator !=(Resolution a, Resolution b) => !a.Equals(b);
    public override readonly string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>
    /// Both constants are negative, so they cannot be confused with a count of seconds.
    /// </summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window or display. The host sets the size and answers <see cref="SetResolution"/> requests.</summary>
public static class Screen
{
    sealed class State
    {
        public int width = 1280, height = 720;
        public Resolution[] resolutions = [new Resolution(1280, 720)];
        public Resolution current = new(1280, 720);
        public bool fullScreen;
        public float dpi = 96f;
        /// <summary>
        /// The full name is needed because inside Screen the short name means the int property
        /// SleepTimeout.
        /// </summary>
        public int sleepTimeout = global::Velmor.SleepTimeout.SystemSetting;
        public ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
        public bool toPortrait = true, toPortraitUpsideDown = true, toLandscapeLeft = true, toLandscapeRight = true;
    }

    static readonly WorldLocal<State> state = new(() => new State());
    static State S => state.Value;

    public static int Width => S.width;
    public static int Height => S.height;
    /// <summary>
    /// Setting this records the flag without calling the resolution handler; SetResolution does
    /// both.
    /// </summary>
    public static bool FullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static float Dpi { get => S.dpi; internal set => S.dpi = value; }

    /// <summary>The display's current mode (in a window: the desktop's mode).</summary>
    public static Resolution CurrentResolution => S.current;

    /// <summary>The display's modes, smallest first.</summary>
    public static Resolution[] Resolutions => (Resolution[])S.resolutions.Clone();

    /// <summary>Seconds of inactivity before the display sleeps, or one of <see cref="global::Velmor.SleepTimeout"/>.</summary>
    public static int SleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    public static ScreenOrientation Orientation { get => S.orientation; set => S.orientation = value; }
    public static bool AutorotateToPortrait { get => S.toPortrait; set => S.toPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.toPortraitUpsideDown; set => S.toPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.toLandscapeLeft; set => S.toLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.toLandscapeRight; set => S.toLandscapeRight = value; }

    /// <summary>
    /// Covers the whole drawable area from the origin, with no margins taken off.
    /// </summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        // Checked before anything is stored, so a refused request leaves the state unchanged.
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Resolution {width} x {height} must be positive");
        FullScreen = fullScreen;
        // With a handler, Width and Height keep their old values until SetSize is called; without
        // one, the new size applies at once.
        if (EngineHost.Current?.ResolutionHandler is { } window) window(width, height, fullScreen);
        else SetSize(width, height);
    }

    /// <summary>The host reports the drawable size.</summary>
    internal static void SetSize(int w, int h)
    {
        var s = S;
        // A reported size of 0 x 0 is stored as 1 x 1, so code dividing by the width or height
        // does not meet zero.
        s.width = Math.Max(1, w);
        s.height = Math.Max(1, h);
    }

    /// <summary>The host reports the display's modes and the current one.</summary>
    internal static void SetDisplayModes(Resolution[] modes, Resolution currentMode)
    {
        var s = S;
        // Ordered by pixel count, then refresh rate: 1280 x 720 (921,600 pixels) comes before 1920
        // x 1080 (2,073,600). An empty report becomes a list holding just the current mode, so
        // Resolutions has at least one entry.
        s.resolutions = modes.Length == 0 ? [currentMode] : modes.OrderBy(m => m.Width * m.Height).ThenBy(m => m.RefreshRate).ToArray();
        s.current = currentMode;
    }
}
