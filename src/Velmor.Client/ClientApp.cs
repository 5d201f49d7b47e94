using Velmor.Desktop;

namespace Velmor.Client;

/// <summary>Starts the engine with the first scene, in a window or headless, and runs it until it quits.</summary>
internal static class ClientApp
{
    /// <summary>The game's name: the window title and the name of the per-user data folder.</summary>
    public const string ProductName = "Lantern Harbour";

    /// <param name="processEnds">
    /// the process ends when this returns: after the game quit, the window is left to the process's end instead
    /// of being closed piece by piece (nobody waits for that)
    /// </param>
    /// <returns>
    /// 0 after a normal quit, 1 when the client or the game could not start (or the game quit with that code), 2
    /// for a bad command line
    /// </returns>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool processEnds = false)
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

        try
        {
            using var client = Start(options, stderr);
            if (client is null) return 2;
            if (client.Desktop is null) RunHeadless(client.Host, options.Frames);
            else client.Desktop.Run(options.Frames, options.Screenshot);
            if (processEnds) client.LeaveToProcessExit();
            int code = client.Host.ExitCode;
            if (code != 0) stderr.WriteLine($"Velmor.Client: the game ended with exit code {code}; its log says why");
            return code;
        }
        catch (Exception e) when (e is ClientStartException or DataFolderInUseException)
        {
            stderr.WriteLine($"Velmor.Client: {e.Message}");
            return 1;
        }
        catch (VelmorFramework.ContentIntegrityException e)
        {
            // A --content-key that cannot be read is a bad command line.
            stderr.WriteLine($"Velmor.Client: {e.Message}");
            return 2;
        }
    }

    /// <summary>A started client: its engine host (and window), holding its data folder until disposed.</summary>
    internal sealed class RunningClient(EngineHost host, DesktopHost? desktop, IDisposable? dataLock) : IDisposable
    {
        public EngineHost Host { get; } = host;
        public DesktopHost? Desktop { get; } = desktop;

        public void Dispose()
        {
            dataLock?.Dispose();
            Desktop?.Dispose();
        }

        /// <summary>The data folder let go of and the window left to the process's end (<see cref="DesktopHost.LeaveToProcessExit"/>).</summary>
        public void LeaveToProcessExit()
        {
            dataLock?.Dispose();
            Desktop?.LeaveToProcessExit();
        }
    }

    /// <summary>
    /// Opens the window (or not), takes the data folder, turns on the content checks, development mode and the error
    /// screen as asked, and loads the first scene; frames are the caller's. Null after a bad option (reported).
    /// </summary>
    /// <exception cref="VelmorFramework.ContentIntegrityException">a --content-key file that cannot be read</exception>
    internal static RunningClient? Start(ClientOptions options, TextWriter stderr)
    {
        // A bad game folder is a bad command line: said before any window opens.
        if (!SetUpDevelopmentMode(options, stderr)) return null;
        var hostOptions = HostOptions(options);
        if (!SetUpFont(options, stderr)) return null;
        // A plain run (no folder asked for) must find a game or stop; a folder given on the command line is
        // used as it is, and the game's log tells what is missing in it.
        bool plainRun = options.StreamingDirectory is null && options.DataDirectory is null;
        var packed = PackedGame.Find(hostOptions.StreamingAssetsPath!, plainRun);
        if (packed.Folder is not null) hostOptions.StreamingAssetsPath = packed.Folder;
        else if (plainRun) throw new ClientStartException(packed.Problem!);
        else stderr.WriteLine($"Velmor.Client: warning: {packed.Problem}");
        if (options.Headless) hostOptions.Backends = EngineBackends.Headless;
        PrepareAhead(window: !options.Headless);
        // While the window opens, in the order start-up needs them: the content keys and the packed game's signed
        // list read and checked; without --font the system font searched for (fontconfig, then opening the
        // candidates); what reflection tells about each component type (the first scene adds dozens of kinds).
        string streaming = hostOptions.StreamingAssetsPath!;
        var contentCheck = StartupWork.Run(() => VelmorFramework.ContentIntegrity.ReadListAhead(streaming, ContentKeys.Load(options.ContentKeyFiles)));
        var fontSearch = options.FontFile is null ? StartupWork.Run(() => Font.Default) : null;
        // Nothing waits for it: a type it has not reached yet, or failed on, is looked at where it is first made.
        _ = StartupWork.Run(() => ComponentTypes.Prepare(typeof(Behaviour).Assembly, typeof(Velmor.Lua.LuaState).Assembly,
            typeof(VelmorFramework.Main).Assembly, typeof(ClientApp).Assembly));
        var desktop = options.Headless ? null : OpenWindow(hostOptions);
        IDisposable? dataLock = null;
        try
        {
            var host = desktop?.Host ?? new EngineHost(hostOptions);
            var content = contentCheck.GetAwaiter().GetResult();
            dataLock = DataFolderLock.Acquire(Application.PersistentDataPath);
            if (VelmorFramework.ContentIntegrity.Require(content) is { } refused)
            {
                stderr.WriteLine($"Velmor.Client: {refused}");
                if (content.Keys.Count == 0)
                    stderr.WriteLine("Velmor.Client: this build trusts no content key; name the packer's public key with --content-key FILE (run.sh does)");
            }
            CheckFont(fontSearch);
            if (options.ErrorScreen || ClientSettings.Read(Application.PersistentDataPath).ErrorScreen)
                VelmorFramework.ErrorOverlay.IsOn = true;
            if (options.Fps is { } fps) Application.TargetFrameRate = fps;
            if (options.VSync is { } vsync) Application.VSync = vsync;
            StartFirstScene();
            return new RunningClient(host, desktop, dataLock);
        }
        catch
        {
            dataLock?.Dispose();
            desktop?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The first start-up work that needs no window, begun while the window opens: finding GLFW inside raylib and
    /// asking the display (the window's own start waits for both) and the script VM with its bindings (the script
    /// manager takes it over, first of the start-up work).
    /// </summary>
    private static void PrepareAhead(bool window)
    {
        if (window) DesktopHost.PrepareWindow();
        VelmorFramework.LuaManager.PrepareGameVm();
    }

    /// <summary>Development mode from --dev (it brings the error screen with it).</summary>
    private static bool SetUpDevelopmentMode(ClientOptions o, TextWriter stderr)
    {
        if (o.Dev)
        {
            var folder = o.DevDirectory ?? VelmorFramework.DevelopmentMode.FindGameFolder(Environment.CurrentDirectory)
                ?? VelmorFramework.DevelopmentMode.FindGameFolder(AppContext.BaseDirectory);
            if (folder is null)
            {
                stderr.WriteLine("Velmor.Client: --dev: no game folder with Lua/Main.lua here or above; name it: --dev DIR");
                return false;
            }
            try
            {
                VelmorFramework.DevelopmentMode.Enable(folder);
            }
            catch (DirectoryNotFoundException e)
            {
                stderr.WriteLine($"Velmor.Client: --dev {e.Message}");
                return false;
            }
            stderr.WriteLine($"Velmor.Client: development mode: scripts from {VelmorFramework.DevelopmentMode.ScriptFolder}, reloaded when they change");
        }
        return true;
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

    /// <summary>The font of --font; false (reported) when it cannot be read.</summary>
    private static bool SetUpFont(ClientOptions o, TextWriter stderr)
    {
        if (o.FontFile is not { } file) return true;
        try
        {
            Font.Default = Font.FromFile(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Velmor.Client: --font {file}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Waits for the system font search, if one runs; warns when there is no font or it lacks title characters.</summary>
    private static void CheckFont(Task<Font>? search)
    {
        Font font;
        try
        {
            font = search is null ? Font.Default : search.GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogWarning($"Velmor.Client: {e.Message}; texts are not drawn");
            return;
        }
        var missing = (TitleScreen.Title + TitleScreen.Subtitle).Where(c => !char.IsWhiteSpace(c) && !font.Face.HasGlyph(c)).Distinct().ToArray();
        if (missing.Length > 0)
            EngineLog.LogWarning($"Velmor.Client: font {font.Face.SourceName} has no glyph for \"{new string(missing)}\"");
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
