using System.Diagnostics;

namespace Velmor.Desktop;

/// <summary>
/// Runs an engine host in a native window: input from the window, frames at the display's pace (60 per second
/// at most), resizes passed on to <see cref="Screen"/>, and a clean quit when the window is closed or the
/// game quits (OnApplicationQuit, then every object destroyed).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineHost _host;
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer = new();
    private (int W, int H)? _requestedSize;
    private bool _disposed;
    private readonly RaylibAudioOutput? _audio;
    private bool _focused = true;

    /// <summary>Opens the window at the engine's screen size and plugs in the window's renderer, input and clipboard.</summary>
    /// <exception cref="InvalidOperationException">no display to open a window on</exception>
    public DesktopHost(EngineHost host, string title, bool resizable = true)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _window = RaylibWindow.Open(Screen.Width, Screen.Height, title, resizable);
        Raylib_cs.Raylib.SetTargetFPS(60);
        Input.Backend = new RaylibInput();
        Clipboard.Backend = new RaylibClipboard();
        _audio = RaylibAudioOutput.TryOpen();
        Velmor.Audio.Output = _audio;
        host.Renderer = _renderer;
        ReadDisplay();
        ScreenCapture.FrameReader = () => (_window.ReadPixelsTopDown(out int w, out int h), w, h);
        Screen.ResolutionRequested += OnResolutionRequested;
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or <paramref name="frames"/> frames have run;
    /// the last frame is written to <paramref name="screenshotPath"/> as a PNG when one is given. Then quits.
    /// </summary>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_host.QuitRequested && !_window.CloseRequested && (frames is null || FramesRun < frames))
        {
            if (_requestedSize is { } size)
            {
                _requestedSize = null;
                _window.SetSize(size.W, size.H);
            }
            if (_window.Width != Screen.Width || _window.Height != Screen.Height)
                Screen.SetSize(Math.Max(1, _window.Width), Math.Max(1, _window.Height));

            double now = clock.Elapsed.TotalSeconds;
            float dt = FramesRun == 0 ? 1f / 60f : (float)(now - last);
            last = now;

            bool focused = Raylib_cs.Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                _host.SetFocus(focused);
            }

            _window.BeginFrame();
            _host.Step(dt);
            FramesRun++;
            bool lastFrame = frames is not null && FramesRun >= frames;
            if (screenshotPath is not null && (lastFrame || _host.QuitRequested))
                _window.SaveScreenshot(screenshotPath);
            _window.EndFrame();
        }
        _host.Quit();
    }

    private static readonly (int W, int H)[] s_commonModes =
        { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };

    /// <summary>The monitor's size is its current mode; the common modes that fit on it are listed below it.</summary>
    private static void ReadDisplay()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        int hz = Math.Max(1, Raylib_cs.Raylib.GetMonitorRefreshRate(monitor));
        if (mw <= 0 || mh <= 0) return;
        var current = new Resolution(mw, mh, hz);
        var modes = s_commonModes.Where(m => m.W <= mw && m.H <= mh && (m.W, m.H) != (mw, mh))
            .Select(m => new Resolution(m.W, m.H, hz)).Append(current).ToArray();
        Screen.SetDisplayModes(modes, current);
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        if (scale.X > 0) Screen.Dpi = 96f * scale.X;
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        _requestedSize = (width, height);
        Screen.SetSize(width, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Screen.ResolutionRequested -= OnResolutionRequested;
        if (ReferenceEquals(_host.Renderer, _renderer)) _host.Renderer = null;
        if (Input.Backend is RaylibInput) Input.Backend = null;
        if (Clipboard.Backend is RaylibClipboard) Clipboard.Backend = null!;
        if (ReferenceEquals(Velmor.Audio.Output, _audio)) Velmor.Audio.Output = null;
        _audio?.Dispose();
        ScreenCapture.FrameReader = null;
        _renderer.Dispose();
        _window.Dispose();
    }
}
