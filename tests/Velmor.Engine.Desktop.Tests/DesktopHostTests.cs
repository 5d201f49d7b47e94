/*
 * Runs real DesktopHost windows to check how the frame loop, the window and the engine's globals
 * act on each other. Each test starts from a fresh world and an empty Log, opens a host, adds
 * small Behaviour components and then runs frames. The components act from inside the loop on
 * chosen values of Time.FrameCount, while handlers on Host.EndOfFrame record the state at the end
 * of each frame. The host is opened before any objects are created, and the asserts on live state
 * run before it is disposed.
 */
using System.Collections;

namespace Velmor.Desktop.Tests;

public sealed class DesktopHostTests
{
    /// <summary>
    /// Static because the nested behaviours write to it without a reference to the test. xUnit
    /// builds a new instance for each test, so the constructor's Clear keeps entries from leaking
    /// between tests.
    /// </summary>
    private static readonly List<string> Log = new();

    public DesktopHostTests()
    {
        TestWorld.Fresh();
        Log.Clear();
    }

    private static DesktopHost Open(string title, int w = 320, int h = 240) =>
        new(new EngineHostOptions { ScreenWidth = w, ScreenHeight = h }, title);

    private sealed class Recorder : Behaviour
    {
        protected override void OnApplicationQuit() => Log.Add($"{SceneObject.Name}:quit");
        protected override void OnDestroy() => Log.Add($"{SceneObject.Name}:destroy");
    }

    /// <summary>
    /// Update still sees frame 3 as running when it calls Quit, and that frame is finished and
    /// counted, hence FramesRun is 3.
    /// </summary>
    private sealed class QuitOnThirdFrame : Behaviour
    {
        protected override void Update()
        {
            if (Time.FrameCount == 3) Application.Quit();
        }
    }

    [Fact]
    public void Quitting_ends_the_loop_with_OnApplicationQuit_then_OnDestroy_of_every_object()
    {
        using var desktop = Open("quit test");
        var host = desktop.Host;
        new SceneObject("A").AddComponent<Recorder>();
        new SceneObject("B").AddComponent<Recorder>().SceneObject.AddComponent<QuitOnThirdFrame>();
        // 100 is only an upper bound: a Quit that failed to end the loop would show as 100 frames
        // instead of hanging the test.
        desktop.Run(frames: 100);
        Assert.Equal(3, desktop.FramesRun);
        Assert.True(host.HasQuit);
        // Both quit entries come before the first destroy, so an object can still reach the others
        // in OnApplicationQuit.
        Assert.Equal(new[] { "A:quit", "B:quit", "A:destroy", "B:destroy" }, Log);
    }

    private sealed class Capture : Behaviour
    {
        public Texture2D? Shot;

        protected override void Start() => StartCoroutine(AtEndOfFrame());

        private IEnumerator AtEndOfFrame()
        {
            // Resumes once the frame's drawing is done; a capture taken straight from Start would
            // come before the camera had drawn.
            yield return new WaitForEndOfFrame();
            Shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [Fact]
    public void The_window_shows_the_camera_clear_colour_and_the_screen_can_be_read_at_the_end_of_a_frame()
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"velmor-desktop-{Guid.NewGuid():N}.png");
        try
        {
            using (var desktop = Open("capture test"))
            {
                var host = desktop.Host;
                var cam = new SceneObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(1, 0, 0);
                var capture = new SceneObject("Capture").AddComponent<Capture>();
                Texture2D? shot = null;
                // Keeps the first picture that exists. If the handler runs before the coroutine in
                // one frame, it picks the shot up in the next, which is why several frames are
                // run.
                host.EndOfFrame += () => shot ??= capture.Shot;
                desktop.Run(frames: 3, screenshotPath: shotPath);
                Assert.NotNull(shot);
                Assert.Equal((320, 240), (shot!.Width, shot.Height));
                Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(160, 120));
            }
            // The 1 × 1 size is only a placeholder: LoadImage takes the size from the PNG, so
            // pixel (10, 10) exists afterwards.
            var file = new Texture2D(1, 1);
            Assert.True(file.LoadImage(File.ReadAllBytes(shotPath)));
            Assert.Equal(new Color32(255, 0, 0, 255), file.GetPixel32(10, 10));
        }
        finally
        {
            File.Delete(shotPath);
        }
    }

    private sealed class Resize : Behaviour
    {
        protected override void Update()
        {
            // Asked for in frame 2 of 6, which leaves later frames in which the window and Screen
            // can take the new size.
            if (Time.FrameCount == 2) Screen.SetResolution(400, 300, false);
        }
    }

    [Fact]
    public void SetResolution_resizes_the_window_and_the_screen_follows()
    {
        using var desktop = Open("resize test");
        var host = desktop.Host;
        new SceneObject("R").AddComponent<Resize>();
        int widthSeen = 0;
        // Overwritten at each frame's end, so the assert sees the width of the last frame.
        host.EndOfFrame += () => widthSeen = Screen.Width;
        desktop.Run(frames: 6);
        Assert.Equal((400, 300), (Screen.Width, Screen.Height));
        Assert.Equal(400, widthSeen);
    }

    [Fact]
    public void The_clipboard_is_the_systems()
    {
        using var desktop = Open("clipboard test");
        Clipboard.Text = "剪贴板 clipboard";
        Assert.Equal("剪贴板 clipboard", Clipboard.Text);
        // Reading the text back would also succeed with an in-memory clipboard; the type check
        // rules that out.
        Assert.IsType<RaylibClipboard>(desktop.Host.Backends.Clipboard);
    }

    private sealed class Pacing : Behaviour
    {
        protected override void Update()
        {
            // Frame 2 asks for no cap and no vsync, frame 4 for 30 per second and vsync again.
            if (Time.FrameCount == 2) { Application.TargetFrameRate = 0; Application.VSync = false; }
            if (Time.FrameCount == 4) { Application.TargetFrameRate = 30; Application.VSync = true; }
        }
    }

    [Fact]
    public void The_window_follows_the_frame_rate_and_vsync_the_game_asks_for_before_the_next_frame()
    {
        using var desktop = Open("pacing test");
        Assert.Equal((DesktopHost.DefaultFrameCap, true), (desktop.FrameCap, desktop.VSync));
        new SceneObject("P").AddComponent<Pacing>();
        var seen = new List<(int, bool)>();
        desktop.Host.EndOfFrame += () => seen.Add((desktop.FrameCap, desktop.VSync));
        desktop.Run(frames: 5);
        // A request made in Update shows one frame later: frame 2 asks for (0, false) but still
        // ends with (60, true), and frame 3 is the first to end with the new pair. Likewise frame
        // 4's request appears in frame 5.
        Assert.Equal([(60, true), (60, true), (0, false), (0, false), (30, true)], seen);
    }

    [Fact]
    public void A_caller_can_drive_the_frames_itself_with_its_own_delta_times_and_the_host_keeps_running()
    {
        using var desktop = Open("frame by frame test");
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        var capture = new SceneObject("Capture").AddComponent<Capture>();
        var deltas = new List<float>();
        desktop.Host.EndOfFrame += () => deltas.Add(Time.UnscaledDeltaTime);
        foreach (var dt in new[] { 0.01f, 0.05f, 0.02f })
        {
            desktop.RunFrame(dt);
            desktop.WaitForGpu();
        }
        // The exact values come back, so the step given to RunFrame is used as it is, not measured
        // from the clock.
        Assert.Equal([0.01f, 0.05f, 0.02f], deltas);
        Assert.Equal((3, 3), (desktop.FramesRun, Time.FrameCount));
        Assert.False(desktop.Host.HasQuit);
        // Capture's coroutine runs once, so this is the picture of the first frame, read after the
        // third.
        Assert.Equal(new Color32(0, 0, 255, 255), capture.Shot!.GetPixel32(160, 120));
    }
}
