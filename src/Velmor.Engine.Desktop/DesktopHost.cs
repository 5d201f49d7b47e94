using System.Diagnostics;

namespace Velmor.Desktop;

/// <summary>
/// Runs an engine host in a native window: input from the window, frames at the pace the game asks for (60 per
/// second unless <see cref="Application.TargetFrameRate"/> says otherwise), resizes passed on to
/// <see cref="Screen"/>, and a clean quit when the window is closed or the game quits (OnApplicationQuit, then every
/// object destroyed).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineHost _host;
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();
    private (int W, int H)? _requestedSize;
    private bool _disposed;
    private readonly RaylibAudioOutput? _audio;
    private bool _focused = true;

    /// <summary>
    /// Opens the window at the options' screen size and starts an engine host whose backends are the window's:
    /// its renderer, input, clipboard, audio device, screen reader and the system browser.
    /// </summary>
    /// <exception cref="InvalidOperationException">no display to open a window on</exception>
    public DesktopHost(EngineHostOptions options, string title, bool resizable = true)
    {
        ArgumentNullException.ThrowIfNull(options);
        _window = RaylibWindow.Open(options.ScreenWidth, options.ScreenHeight, title, resizable);
        ApplyFramePacing();
        _input.Attach();
        _audio = RaylibAudioOutput.TryOpen();
        options.Backends = new EngineBackends
        {
            Renderer = _renderer,
            Input = _input,
            Clipboard = new RaylibClipboard(),
            Audio = _audio,
            UrlOpener = new SystemUrlOpener(),
            ScreenCapture = _window,
        };
        _host = new EngineHost(options);
        ReadDisplay(_host);
        _host.ResolutionHandler = OnResolutionRequested;
    }

    /// <summary>
    /// Starts, on workers, what opening the window does before the window system is asked for one (finding GLFW
    /// inside raylib, checking that the display answers), for a host that has other work to do before it makes its
    /// <see cref="DesktopHost"/>.
    /// </summary>
    public static void PrepareWindow() => RaylibWindow.PrepareOpen();

    internal RaylibRenderer Renderer => _renderer;

    /// <summary>The engine host that runs in the window.</summary>
    public EngineHost Host => _host;

    /// <summary>Frames per second the window is capped at now (0: uncapped).</summary>
    public int FrameCap { get; private set; } = -1;

    /// <summary>Whether the window waits for the display's refresh now (the window opens with it on).</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or <paramref name="frames"/> frames have run;
    /// the last frame is written to <paramref name="screenshotPath"/> as a PNG when one is given. Then quits.
    /// </summary>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        while (!_host.QuitRequested && !_window.CloseRequested && (frames is null || FramesRun < frames))
        {
            Frame(screenshotPath, lastFrame: frames is not null && FramesRun + 1 >= frames);
        }
        _host.Quit();
    }

    private readonly Stopwatch _clock = new();
    private double _lastFrameAt;

    /// <summary>
    /// Runs one frame in the window, paced as the game asks: what <see cref="Run"/> does each time round, for a caller
    /// that drives frames itself (a benchmark).
    /// </summary>
    public void RunFrame() => Frame(null, lastFrame: false);

    /// <summary>
    /// One frame in the window, <paramref name="deltaTime"/> seconds after the last (for a caller that keeps its own
    /// time): window size and focus passed on, the engine's frame drawn and shown.
    /// </summary>
    public void RunFrame(float deltaTime) => Frame(null, lastFrame: false, deltaTime);

    /// <summary>Waits until the GPU has carried out everything drawn so far, so that a measured frame includes its drawing.</summary>
    public void WaitForGpu() => GlNative.Finish();

    /// <summary>One frame; the screenshot is written after the last one, or after the one in which the game quit.</summary>
    private void Frame(string? screenshotPath, bool lastFrame, float? deltaTime = null)
    {
        if (_requestedSize is { } size)
        {
            _requestedSize = null;
            _window.SetSize(size.W, size.H);
        }
        if (_window.Width != Screen.Width || _window.Height != Screen.Height)
            _host.SetScreenSize(Math.Max(1, _window.Width), Math.Max(1, _window.Height));

        if (!_clock.IsRunning) _clock.Start();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = deltaTime ?? (FramesRun == 0 ? 1f / 60f : (float)(now - _lastFrameAt));
        _lastFrameAt = now;

        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _host.SetFocus(focused);
        }

        ApplyFramePacing();
        _window.BeginFrame();
        _host.Step(dt);
        FramesRun++;
        if (screenshotPath is not null && (lastFrame || _host.QuitRequested)) _window.SaveScreenshot(screenshotPath);
        _window.EndFrame();
    }

    /// <summary>Follows <see cref="Application.TargetFrameRate"/> and <see cref="Application.VSync"/>, telling raylib only of changes.</summary>
    private void ApplyFramePacing()
    {
        int cap = Application.TargetFrameRate < 0 ? DefaultFrameCap : Application.TargetFrameRate;
        if (cap != FrameCap)
        {
            FrameCap = cap;
            Raylib_cs.Raylib.SetTargetFPS(cap);
        }
        bool vsync = Application.VSync;
        if (vsync != VSync)
        {
            VSync = vsync;
            if (vsync) Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Frames per second when the game does not ask for a rate.</summary>
    public const int DefaultFrameCap = 60;

    private static readonly (int W, int H)[] s_commonModes =
        { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };

    /// <summary>The monitor's size is its current mode; the common modes that fit on it are listed below it.</summary>
    private static void ReadDisplay(EngineHost host)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        int hz = Math.Max(1, Raylib_cs.Raylib.GetMonitorRefreshRate(monitor));
        if (mw <= 0 || mh <= 0) return;
        var current = new Resolution(mw, mh, hz);
        var modes = s_commonModes.Where(m => m.W <= mw && m.H <= mh && (m.W, m.H) != (mw, mh))
            .Select(m => new Resolution(m.W, m.H, hz)).Append(current).ToArray();
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        host.SetDisplay(modes, current, scale.X > 0 ? 96f * scale.X : Screen.Dpi);
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        _requestedSize = (width, height);
        _host.SetScreenSize(width, height);
    }

    /// <summary>
    /// Lets go of the host when the process ends right after: the game has quit (<see cref="Run"/>), the sound
    /// stops, and the window with its GL objects is left to the process's end, which the system and the window
    /// server clear at once instead of freeing them one by one. Nothing may use the window after it.
    /// </summary>
    public void LeaveToProcessExit()
    {
        if (_disposed) return;
        _disposed = true;
        _host.ResolutionHandler = null;
        _audio?.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.ResolutionHandler = null;
        _input.Detach();
        _audio?.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
