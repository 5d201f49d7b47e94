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

public struct Resolution : IEquatable<Resolution>
{
    public int Width;
    public int Height;
    public int RefreshRate;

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
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window or display. The host sets the size and answers <see cref="SetResolution"/> requests.</summary>
public static class Screen
{
    static int width = 1280, height = 720;
    static Resolution[] resolutions = [new Resolution(1280, 720)];
    static Resolution current = new(1280, 720);

    /// <summary>Raised for <see cref="SetResolution"/>; the desktop host resizes its window.</summary>
    internal static event Action<int, int, bool>? ResolutionRequested;

    public static int Width => width;
    public static int Height => height;
    public static bool FullScreen { get; set; }
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The display's current mode (in a window: the desktop's mode).</summary>
    public static Resolution CurrentResolution => current;

    /// <summary>The display's modes, smallest first.</summary>
    public static Resolution[] Resolutions => (Resolution[])resolutions.Clone();

    /// <summary>Seconds of inactivity before the display sleeps, or one of <see cref="global::Velmor.SleepTimeout"/>.</summary>
    public static int SleepTimeout { get; set; } = global::Velmor.SleepTimeout.SystemSetting;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static Rect SafeArea => new(0, 0, width, height);

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Resolution {width} x {height} must be positive");
        FullScreen = fullScreen;
        if (ResolutionRequested is null) SetSize(width, height);
        else ResolutionRequested.Invoke(width, height, fullScreen);
    }

    /// <summary>The host reports the drawable size.</summary>
    internal static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>The host reports the display's modes and the current one.</summary>
    internal static void SetDisplayModes(Resolution[] modes, Resolution currentMode)
    {
        resolutions = modes.Length == 0 ? [currentMode] : modes.OrderBy(m => m.Width * m.Height).ThenBy(m => m.RefreshRate).ToArray();
        current = currentMode;
    }

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        resolutions = [new Resolution(1280, 720)];
        current = new Resolution(1280, 720);
        ResolutionRequested = null;
        FullScreen = false;
        Dpi = 96f;
        SleepTimeout = global::Velmor.SleepTimeout.SystemSetting;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
    }
}
