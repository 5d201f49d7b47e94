/*
 * Checks the static platform services (application facts, screen, random numbers, clipboard and
 * layer names) against the host that the base class sets up. Pure functions such as Classify and
 * LanguageOf are fed fixed inputs, so their results don't depend on the machine. Services that
 * reach outside go through the host's backends, where the tests look at a recording or fake one
 * instead of the real system.
 */
using System.Globalization;
using System.Net.NetworkInformation;

namespace Velmor.Engine.Tests.Platform;

public class ServicesTests : EngineTestBase
{
    /// <summary>
    /// The two arrays in a row are paired by index, one pair per interface. An interface counts
    /// only when it is up and of a usable type: loopback or a tunnel alone gives NotReachable, and
    /// with Ppp listed ahead of GigabitEthernet the answer is still the local network.
    /// </summary>
    public static TheoryData<OperationalStatus[], NetworkInterfaceType[], NetworkReachability> Interfaces => new()
    {
        { [], [], NetworkReachability.NotReachable },
        { [OperationalStatus.Up], [NetworkInterfaceType.Loopback], NetworkReachability.NotReachable },
        { [OperationalStatus.Down], [NetworkInterfaceType.Ethernet], NetworkReachability.NotReachable },
        { [OperationalStatus.Up, OperationalStatus.Up], [NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [OperationalStatus.Up], [NetworkInterfaceType.Wireless80211], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [OperationalStatus.Up], [NetworkInterfaceType.Wwanpp], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [OperationalStatus.Up, OperationalStatus.Up], [NetworkInterfaceType.Ppp, NetworkInterfaceType.GigabitEthernet], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [OperationalStatus.Up], [NetworkInterfaceType.Tunnel], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_is_read_from_the_interfaces(OperationalStatus[] status, NetworkInterfaceType[] types, NetworkReachability expected)
    {
        Assert.Equal(expected, Application.Classify(status.Zip(types)));
    }

    [Fact]
    public void Reachability_of_this_machine_matches_its_interfaces()
    {
        // The expected value is computed from the machine's own interfaces, because a fixed one
        // would hold only on some machines.
        var real = NetworkInterface.GetAllNetworkInterfaces().Select(i => (i.OperationalStatus, i.NetworkInterfaceType));
        Assert.Equal(Application.Classify(real), Application.InternetReachability);
    }

    /// <summary>
    /// The language code alone can't settle Chinese: the region (TW) or the script (Hant) selects
    /// the traditional form. A culture with no language maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("", SystemLanguage.Unknown)]
    public void System_language_comes_from_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Application.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Paths_come_from_the_host_options()
    {
        Assert.Equal(Path.Combine(TempDir, "data"), Application.DataPath);
        Assert.Equal(Path.Combine(TempDir, "data", "StreamingAssets"), Application.StreamingAssetsPath);
        Assert.Equal(Path.Combine(TempDir, "persistent"), Application.PersistentDataPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Application.IsPlaying);
        Assert.Same(Host, EngineHost.Current);
    }

    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("mailto:someone@example.org?subject=hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenURL_opens_only_web_and_mail_addresses(string url, bool opened)
    {
        Application.OpenURL(url);
        // The opener records addresses instead of launching anything, so a count of one means the
        // address was passed on. A refused address must leave the count at zero and log an error
        // that quotes it.
        Assert.Equal(opened, ((RecordingUrlOpener)Host.Backends.UrlOpener).Opened.Count == 1);
        Assert.Equal(!opened, Logs.Any(l => l.Type == LogType.Error && l.Condition.Contains(url)));
    }

    [Fact]
    public void Screen_takes_its_size_from_the_host_and_headless_resolution_changes_apply_at_once()
    {
        Assert.Equal(800, Screen.Width);
        Assert.Equal(600, Screen.Height);
        Screen.SetResolution(1024, 768, false);
        Assert.Equal(1024, Screen.Width);
        Assert.Equal(768, Screen.Height);
        // A width of zero is rejected with an exception rather than clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, false));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    [Fact]
    public void Seeded_random_numbers_repeat_and_stay_in_range()
    {
        EngineRandom.InitState(42);
        // ToArray draws the numbers at once; left lazy, the sequence would be drawn after the
        // second InitState and the comparison would mean nothing.
        var first = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        EngineRandom.InitState(42);
        var second = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        // The upper bound of the integer overload is exclusive, so 0 to 10 yields 0 to 9.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        // All ten values must turn up in 1000 draws. The seed set above makes the outcome
        // repeatable, so this can't fail by chance.
        Assert.Equal(10, Enumerable.Range(0, 1000).Select(_ => EngineRandom.Range(0, 10)).Distinct().Count());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => EngineRandom.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(int.MinValue, EngineRandom.Range(int.MinValue, int.MinValue + 1));
        // The width of this range is 4294967295, too large for an int, so a width computed in int
        // arithmetic would overflow.
        Assert.InRange(EngineRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    sealed class FakeClipboard : IClipboardBackend
    {
        public string Stored = "";
        public string GetText() => Stored;
        public void SetText(string text) => Stored = text;
    }

    [Fact]
    public void Clipboard_keeps_text_in_memory_until_a_backend_is_plugged()
    {
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        var fake = new FakeClipboard();
        // The with expression makes a copy with one backend swapped, leaving the shared Headless
        // set as it was. The new host is what brings the fake into use.
        Host = NewHost(EngineBackends.Headless with { Clipboard = fake });
        Clipboard.Text = "系统";
        Assert.Equal("系统", fake.Stored);
    }

    [Fact]
    public void Layers_have_the_built_in_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        // A number outside the layer range gives an empty name, not an exception.
        Assert.Equal("", LayerMask.LayerToName(40));
        // Layers 0 and 5 give 1 + 32 = 33; the unknown name adds no bit.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "Nope"));
        LayerMask.SetLayerName(8, "Enemies");
        Assert.Equal(8, LayerMask.NameToLayer("Enemies"));
        // Built-in layer names can't be replaced, while layer 8 above was free to take one.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(0, "Mine"));
        // Layers index the bits of a 32-bit mask, so 31 is the highest.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("o").Layer = 32);
    }
}
