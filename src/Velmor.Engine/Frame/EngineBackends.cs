namespace Velmor;

/// <summary>
/// What a host plugs into the engine: where frames are drawn, where input, clipboard text and sound come from and
/// go, what opens URLs, and what reads the finished screen. A slot left out gets the null backend, so
/// <c>new EngineBackends()</c> (or <see cref="Headless"/>) is a run without a window: simulated input with nothing
/// held, an in-memory clipboard, silence, URLs recorded instead of opened, a black screen.
/// </summary>
public sealed record EngineBackends
{
    /// <summary>Draws step 6; null draws nothing and runs no OnGUI.</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>Keyboard, mouse and typed text; the null backend has no mouse and holds nothing.</summary>
    public IInputBackend Input { get; init; } = new SimulatedInputBackend { MousePresent = false };

    public IClipboardBackend Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Where sound goes; null is silent (sources still keep their time and state).</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>What <see cref="Application.OpenURL"/> calls; the null backend records the addresses.</summary>
    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();

    /// <summary>Reads the frame drawn so far; null gives a black screen of the screen's size.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>A fresh set of null backends with the renderer that only runs OnGUI.</summary>
    public static EngineBackends Headless => new() { Renderer = new HeadlessRenderer() };
}

/// <summary>Opens web and mail addresses for <see cref="Application.OpenURL"/>.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens addresses in the user's default program.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        var psi = OperatingSystem.IsWindows() ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
            : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        using var _ = System.Diagnostics.Process.Start(psi);
    }
}

/// <summary>Opens nothing and keeps the addresses it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Reads what the window shows, for <see cref="ScreenCapture"/>.</summary>
public interface IScreenCapture
{
    /// <summary>The pixels drawn so far this frame: RGBA, top row first.</summary>
    (byte[] Pixels, int Width, int Height) ReadFrame();
}
