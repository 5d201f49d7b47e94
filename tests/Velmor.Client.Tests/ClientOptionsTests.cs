/*
 * Pins how ClientOptions.Parse turns a command line into option values and how it refuses a bad
 * one. The tests hand the parser an argument array directly, so no client process or window is
 * started. Refusals arrive as a UsageException whose Message is compared in full, so rewording an
 * error breaks a test here.
 */
namespace Velmor.Client.Tests;

public sealed class ClientOptionsTests
{
    [Fact]
    public void No_options_run_a_window_until_closed_at_the_default_size()
    {
        var o = ClientOptions.Parse([]);
        Assert.Equal((false, null, null, 1280, 720, null, null), (o.Headless, o.Frames, o.Screenshot, o.Width, o.Height, o.DataDirectory, o.FontFile));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = ClientOptions.Parse(["--frames", "90", "--screenshot", "shot.png", "--width", "640", "--height", "480", "--data", "d", "--font", "f.ttf"]);
        Assert.Equal((90, "shot.png", 640, 480, "d", "f.ttf"), (o.Frames, o.Screenshot, o.Width, o.Height, o.DataDirectory, o.FontFile));
        Assert.True(ClientOptions.Parse(["--headless"]).Headless);
    }

    /// <summary>
    /// Null means the option was not given and stays distinct from a given value: --fps 0 must come
    /// back as 0 and --vsync off as false.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--fps", "0" }, 0, null)]
    [InlineData(new[] { "--fps", "144", "--vsync", "off" }, 144, false)]
    [InlineData(new[] { "--vsync", "on" }, null, true)]
    public void Frame_pacing_options_are_read(string[] args, int? fps, bool? vsync)
    {
        var o = ClientOptions.Parse(args);
        Assert.Equal((fps, vsync), (o.Fps, o.VSync));
    }

    /// <summary>
    /// The lower bound differs by option: 1 for --frames, 64 for --width, 0 for --fps. A token
    /// starting with two dashes is not taken as a value, so --data followed by --headless lacks
    /// one, while -5 is taken and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames wants a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames wants a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--width", "-5" }, "--width wants a whole number of at least 64, not '-5'")]
    [InlineData(new[] { "--data", "--headless" }, "--data needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--fps", "-1" }, "--fps wants a whole number of at least 0, not '-1'")]
    [InlineData(new[] { "--vsync", "maybe" }, "--vsync wants on or off, not 'maybe'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window; it cannot be combined with --headless")]
    public void Bad_options_are_named_in_the_error(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => ClientOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
