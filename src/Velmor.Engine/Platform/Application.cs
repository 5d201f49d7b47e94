using System.Globalization;
using System.Net.NetworkInformation;

namespace Velmor;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
}

/// <summary>The running application: platform, paths set by the host, language, network, quitting.</summary>
public static class Application
{
    sealed class State
    {
        public string? dataPath, streamingAssetsPath, persistentDataPath, temporaryCachePath;
        public string? createdPersistent, createdCache;
        public RuntimePlatform platform = DetectPlatform();
        public bool isPlaying, isFocused = true, runInBackground = true;
        public string productName = "Velmor", companyName = "Velmor", version = "1.0.0", identifier = "com.velmor.client";
        public int targetFrameRate = -1;
        public bool vSync = true;
        public IHostActivity? hostActivity;
        public Action? quitting;
        public Action<bool>? focusChanged;
        public SystemLanguage systemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        public Func<NetworkReachability> reachabilityProvider = ReadReachability;
    }

    static readonly WorldLocal<State> state = new(() => new State());
    static State S => state.Value;

    public static RuntimePlatform Platform { get => S.platform; internal set => S.platform = value; }
    public static bool IsPlaying { get => S.isPlaying; internal set => S.isPlaying = value; }
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
    public static bool IsFocused { get => S.isFocused; internal set => S.isFocused = value; }
    public static string ProductName { get => S.productName; internal set => S.productName = value; }
    public static string CompanyName { get => S.companyName; internal set => S.companyName = value; }
    public static string Version { get => S.version; internal set => S.version = value; }
    public static string Identifier { get => S.identifier; internal set => S.identifier = value; }

    /// <summary>
    /// Frames per second the host aims for: -1 leaves it to the host (the desktop window caps at 60), 0 runs as fast
    /// as it can, any other number caps there. Read before every frame, so scripts may change it at any time.
    /// </summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value < -1 ? -1 : value; }

    /// <summary>Whether the window waits for the display's refresh before showing a frame (on by default).</summary>
    public static bool VSync { get => S.vSync; set => S.vSync = value; }
    public static bool RunInBackground { get => S.runInBackground; set => S.runInBackground = value; }

    /// <summary>The native host activity on mobile builds; null on desktop.</summary>
    public static IHostActivity? HostActivity { get => S.hostActivity; set => S.hostActivity = value; }

    public static event Action? Quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static event Action<bool>? FocusChanged
    {
        add => S.focusChanged += value;
        remove => S.focusChanged -= value;
    }

    /// <summary>The install's data folder.</summary>
    public static string DataPath
    {
        get => S.dataPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        internal set => S.dataPath = Path.GetFullPath(value);
    }

    /// <summary>Read-only packaged files; by default "StreamingAssets" under the data folder.</summary>
    public static string StreamingAssetsPath
    {
        get => S.streamingAssetsPath ??= Path.Combine(DataPath, "StreamingAssets");
        internal set => S.streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>A per-user writable folder, created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var s = S;
            s.persistentDataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), CompanyName, ProductName);
            s.createdPersistent = EnsureFolder(s.persistentDataPath, s.createdPersistent);
            return s.persistentDataPath;
        }
        internal set => S.persistentDataPath = Path.GetFullPath(value);
    }

    public static string TemporaryCachePath
    {
        get
        {
            var s = S;
            s.temporaryCachePath ??= Path.Combine(Path.GetTempPath(), CompanyName, ProductName);
            s.createdCache = EnsureFolder(s.temporaryCachePath, s.createdCache);
            return s.temporaryCachePath;
        }
        internal set => S.temporaryCachePath = Path.GetFullPath(value);
    }

    // Creates the folder the first time a path is handed out (and again if the path changes), not on every read.
    static string EnsureFolder(string path, string? created)
    {
        if (created != path) Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The user's language, from the UI culture unless the host sets it.</summary>
    public static SystemLanguage SystemLanguage { get => S.systemLanguage; internal set => S.systemLanguage = value; }

    /// <summary>Read from the machine's network interfaces each time.</summary>
    public static NetworkReachability InternetReachability => S.reachabilityProvider();

    /// <summary>Test seam for <see cref="InternetReachability"/>.</summary>
    internal static Func<NetworkReachability> ReachabilityProvider { get => S.reachabilityProvider; set => S.reachabilityProvider = value; }

    /// <summary>Opens a web or mail address through the host's URL opener (the user's default program on desktop).</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            // Other schemes (file:, custom handlers) could start programs; only web and mail addresses are opened.
            EngineLog.LogError($"OpenURL refused \"{url}\": only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            EngineWorld.Current.Backends.UrlOpener.Open(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"OpenURL could not open \"{url}\": {e.Message}");
        }
    }

    /// <summary>
    /// Asks the host to quit after the current frame; the process ends with <paramref name="exitCode"/> (not 0
    /// when the game could not go on).
    /// </summary>
    public static void Quit(int exitCode = 0)
    {
        if (EngineHost.Current is { } host) host.RequestQuit(exitCode);
    }

    internal static void RaiseQuitting()
    {
        try { S.quitting?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal static void RaiseFocusChanged(bool focused)
    {
        IsFocused = focused;
        try { S.focusChanged?.Invoke(focused); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    internal static NetworkReachability ReadReachability()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        return Classify(interfaces.Select(i => (i.OperationalStatus, i.NetworkInterfaceType)));
    }

    /// <summary>An up ethernet or wireless interface is a local network; an up point-to-point or mobile one a carrier.</summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            switch (type)
            {
                case NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit or NetworkInterfaceType.FastEthernetT
                    or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.Wireless80211:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                    result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
            }
        }
        return result;
    }

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
