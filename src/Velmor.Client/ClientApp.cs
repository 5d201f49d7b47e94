using Velmor.Desktop;

namespace Velmor.Client;

/// <summary>Starts the engine with the first scene, in a window or headless, and runs it until it quits.</summary>
internal static class ClientApp
{
    /// <summary>The game's name: the window title and the name of the per-user data folder.</summary>
    public const string ProductName = "Lantern Harbour";

    /// <returns>
    /// 0 after a normal quit, 1 when the client or the game could not start (or the game quit with that code), 2
    /// for a bad command line
    /// </returns>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args);
        }
        catch (UsageException e)
        {
            if (e.Message == "help") { stdout.WriteLine(ClientOptions.Usage); return 0; }
            stderr.WriteLine($"Velmor.Client: {e.Message}");
            stderr.WriteLine(ClientOptions.Usage);
            return 2;
        }

        List<System.Security.Cryptography.ECDsa> contentKeys;
        try
        {
            contentKeys = ContentKeys.Load(options.ContentKeyFiles);
        }
        catch (VelmorFramework.ContentIntegrityException e)
        {
            stderr.WriteLine($"Velmor.Client: {e.Message}");
            return 2;
        }

        try
        {
            var hostOptions = HostOptions(options);
            if (!SetUpFont(options, stderr)) return 2;
            // A plain run (no folder asked for) must find a game or stop; a folder given on the command line is
            // used as it is, and the game's log tells what is missing in it.
            bool plainRun = options.StreamingDirectory is null && options.DataDirectory is null;
            var packed = PackedGame.Find(hostOptions.StreamingAssetsPath!, plainRun);
            if (packed.Folder is not null) hostOptions.StreamingAssetsPath = packed.Folder;
            if (packed.Folder is null && plainRun)
            {
                stderr.WriteLine($"Velmor.Client: {packed.Problem}");
                return 1;
            }
            if (packed.Folder is null) stderr.WriteLine($"Velmor.Client: warning: {packed.Problem}");
            if (options.Headless) hostOptions.Backends = EngineBackends.Headless;
            using var desktop = options.Headless ? null : OpenWindow(hostOptions);
            var host = desktop?.Host ?? new EngineHost(hostOptions);
            using var dataLock = DataFolderLock.Acquire(Application.PersistentDataPath);
            if (VelmorFramework.ContentIntegrity.Require(contentKeys) is { } refused)
            {
                stderr.WriteLine($"Velmor.Client: {refused}");
                if (contentKeys.Count == 0)
                    stderr.WriteLine("Velmor.Client: this build trusts no content key; name the packer's public key with --content-key FILE (run.sh does)");
            }
            if (options.Fps is { } fps) Application.TargetFrameRate = fps;
            if (options.VSync is { } vsync) Application.VSync = vsync;
            StartFirstScene();
            if (desktop is null) RunHeadless(host, options.Frames);
            else desktop.Run(options.Frames, options.Screenshot);
            if (host.ExitCode != 0) stderr.WriteLine($"Velmor.Client: the game ended with exit code {host.ExitCode}; its log says why");
            return host.ExitCode;
        }
        catch (Exception e) when (e is ClientStartException or DataFolderInUseException)
        {
            stderr.WriteLine($"Velmor.Client: {e.Message}");
            return 1;
        }
    }

    private sealed class ClientStartException(string message, Exception? inner = null) : Exception(message, inner);

    private static EngineHostOptions HostOptions(ClientOptions o)
    {
        var host = new EngineHostOptions
        {
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            ProductName = ProductName,
        };
        if (o.DataDirectory is { } dir)
        {
            // One folder holds everything the client reads and writes, so runs can be kept apart.
            string data = Path.GetFullPath(dir);
            try
            {
                Directory.CreateDirectory(data);
                Directory.CreateDirectory(Path.Combine(data, "Persistent"));
                Directory.CreateDirectory(Path.Combine(data, "Cache"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ClientStartException($"--data {dir}: cannot create the folder ({e.Message})", e);
            }
            host.DataPath = data;
            host.StreamingAssetsPath = Path.Combine(data, "StreamingAssets");
            host.PersistentDataPath = Path.Combine(data, "Persistent");
            host.TemporaryCachePath = Path.Combine(data, "Cache");
        }
        else
        {
            host.DataPath = Path.Combine(AppContext.BaseDirectory, "Data");
            host.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");
        }
        if (o.StreamingDirectory is { } packed) host.StreamingAssetsPath = Path.GetFullPath(packed);
        return host;
    }

    /// <summary>The font of --font, else the system font found through fontconfig; warns about title characters it lacks.</summary>
    private static bool SetUpFont(ClientOptions o, TextWriter stderr)
    {
        Font font;
        if (o.FontFile is { } file)
        {
            try
            {
                font = Font.FromFile(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Velmor.Client: --font {file}: {e.Message}");
                return false;
            }
            Font.Default = font;
        }
        else
        {
            try
            {
                font = Font.Default;
            }
            catch (InvalidOperationException e)
            {
                EngineLog.LogWarning($"Velmor.Client: {e.Message}; texts are not drawn");
                return true;
            }
        }
        var missing = (TitleScreen.Title + TitleScreen.Subtitle).Where(c => !char.IsWhiteSpace(c) && !font.Face.HasGlyph(c)).Distinct().ToArray();
        if (missing.Length > 0)
            EngineLog.LogWarning($"Velmor.Client: font {font.Face.SourceName} has no glyph for \"{new string(missing)}\"");
        return true;
    }

    private static void StartFirstScene()
    {
        Scenes.Register(FirstScene.Name, FirstScene.Build);
        Scenes.LoadScene(FirstScene.Name);
    }

    private static void RunHeadless(EngineHost host, int? frames)
    {
        const float dt = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !host.QuitRequested && (frames is null || frame < frames); frame++)
        {
            host.Step(dt);
            // Without a frame count it runs in real time, like the window does.
            if (frames is null)
            {
                double ahead = (frame + 1) * dt - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        host.Quit();
    }

    private static DesktopHost OpenWindow(EngineHostOptions options)
    {
        try
        {
            return new DesktopHost(options, ProductName);
        }
        catch (InvalidOperationException e)
        {
            throw new ClientStartException(e.Message, e);
        }
    }
}
