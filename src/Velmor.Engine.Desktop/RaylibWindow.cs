using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>The native window (raylib supports one per process).</summary>
internal sealed unsafe class RaylibWindow : IScreenCapture, IDisposable
{
    private static bool s_open;
    private static bool s_nativeAlive;
    private bool _disposed;

    /// <summary>
    /// Keeps the native window when a window is disposed and hands it to the next <see cref="Open"/>. The
    /// window tests use it: GLFW on X11 stops being able to open the display after a handful of open and
    /// close cycles in one process.
    /// </summary>
    internal static bool KeepNativeWindow { get; set; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    private RaylibWindow() { }

    /// <exception cref="InvalidOperationException">no display, or a window is already open</exception>
    public static RaylibWindow Open(int width, int height, string title, bool resizable = true, bool hidden = false)
    {
        if (s_open) throw new InvalidOperationException("a window is already open");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set; run under xvfb-run, or use --headless)");
        // Meanwhile, on a worker: GLFW's functions are looked up in raylib's symbol table.
        GlfwEvents.FindGlfwAhead();
        // raylib crashes the process when it cannot reach the X server; find out first and say so.
        var checkedAhead = Interlocked.Exchange(ref s_displayCheck, null);
        if (UsesX11 && !(checkedAhead?.GetAwaiter().GetResult() ?? CanOpenX11Display()))
            throw new InvalidOperationException($"cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")} (is the X server running?)");
        try
        {
            return OpenChecked(width, height, title, resizable, hidden);
        }
        finally
        {
            ReleaseCheckConnection();
        }
    }

    private static RaylibWindow OpenChecked(int width, int height, string title, bool resizable, bool hidden)
    {
        if (s_nativeAlive)
        {
            Reuse(width, height, title, resizable);
            s_open = true;
            return new RaylibWindow();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!GlfwEvents.StartGlfw(attempts: 20, pause: TimeSpan.FromMilliseconds(100)))
            throw new InvalidOperationException($"cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}: the window system did not answer");
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be created (no OpenGL 3.3 context?)");
        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        s_open = true;
        s_nativeAlive = true;
        return new RaylibWindow();
    }

    private static void Reuse(int width, int height, string title, bool resizable)
    {
        Raylib.SetWindowTitle(title);
        if (resizable) Raylib.SetWindowState(ConfigFlags.ResizableWindow);
        else Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        Raylib.SetWindowSize(width, height);
        // The framebuffer follows once the window system has answered; pump a few empty frames for it.
        for (int i = 0; i < 10 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    private static bool UsesX11 => OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static Task<bool>? s_displayCheck;

    /// <summary>
    /// Starts on workers what <see cref="Open"/> does before the window system makes the window: finding GLFW in
    /// raylib and checking that the X server answers. The next <see cref="Open"/> waits for both.
    /// </summary>
    public static void PrepareOpen()
    {
        GlfwEvents.FindGlfwAhead();
        if (UsesX11 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !s_nativeAlive && s_displayCheck is null)
            s_displayCheck = Task.Run(CanOpenX11Display);
    }

    /// <summary>
    /// The check's connection to the X server, held until the window has its own: a server whose last client leaves
    /// resets itself (Xvfb does, rebuilding its keymaps), and the window's connection would wait for that.
    /// </summary>
    private static (nint Lib, nint Display, nint Close) s_checkConnection;

    private static bool CanOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true; // let raylib report it
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return true;
        }
        // A busy X server turns a connection away now and then: ask a few times before giving up.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display != IntPtr.Zero)
            {
                s_checkConnection = (lib, display, close);
                return true;
            }
            Thread.Sleep(100);
        }
        NativeLibrary.Free(lib);
        return false;
    }

    private static void ReleaseCheckConnection()
    {
        var (lib, display, close) = s_checkConnection;
        if (display == 0) return;
        s_checkConnection = default;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        NativeLibrary.Free(lib);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Resized => Raylib.IsWindowResized();

    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Draw.Flush();
    }

    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>The pixels drawn so far this frame, RGBA, top row first. Call before <see cref="EndFrame"/>.</summary>
    public byte[] ReadPixelsTopDown(out int width, out int height)
    {
        Draw.Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            // Nothing in the frame is meant to be see-through once it is on screen.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte[] Pixels, int Width, int Height) ReadFrame() => (ReadPixelsTopDown(out int w, out int h), w, h);

    /// <summary>Writes the frame drawn so far to a PNG file. Call before <see cref="EndFrame"/>.</summary>
    public void SaveScreenshot(string path)
    {
        var pixels = ReadPixelsTopDown(out int w, out int h);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngWriter.Encode(pixels, w, h));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        s_open = false;
        if (KeepNativeWindow) return;
        Raylib.CloseWindow();
        s_nativeAlive = false;
    }
}
