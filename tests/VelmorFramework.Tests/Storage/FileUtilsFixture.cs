using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Storage;

/// <summary>A host activity that answers file calls from the real file system and records every call.</summary>
public sealed class ScriptedHost : IHostActivity
{
    public readonly List<(string Method, object[] Args)> Calls = [];
    public bool Is64Bit = true;
    public string ObbPath = "";
    public Func<string, bool>? FailExistenceFor;
    public bool FailReads;

    public int CountOf(string method) => Calls.Count(c => c.Method == method);

    public T Call<T>(string method, params object[] args)
    {
        Calls.Add((method, args));
        object result = method switch
        {
            "isFileExists" => FailExistenceFor?.Invoke((string)args[0]) == true
                ? throw new IOException("host cannot stat " + args[0])
                : File.Exists((string)args[0]),
            "getFileText" => FailReads ? throw new IOException("host read failed") : "host:" + File.ReadAllText((string)args[0]),
            "getFileContent" => FailReads ? throw new IOException("host read failed") : File.ReadAllBytes((string)args[0]),
            "getObbPath" => ObbPath,
            "isUsing64Bit" => Is64Bit,
            _ => throw new InvalidOperationException("unexpected host call " + method),
        };
        return (T)result;
    }

    public void Call(string method, params object[] args) => Calls.Add((method, args));
}

/// <summary>
/// Fresh statics, a headless engine host over temporary streaming and persistent folders, and the framework and
/// engine log lines of the test.
/// </summary>
public abstract class FileUtilsFixture : IDisposable
{
    protected readonly string Root;
    protected readonly string Streaming;
    protected readonly string Persistent;
    protected readonly List<string> EngineLines = [];
    protected EngineHost Host;

    protected FileUtilsFixture()
    {
        TestWorld.Fresh();
        Root = Path.Combine(Path.GetTempPath(), "velmor-fu-" + Guid.NewGuid().ToString("N"));
        Streaming = Dir("streaming");
        Persistent = Dir("persistent");
        Host = StartHost(null);
    }

    /// <summary>
    /// The framework log records so far, as "TAG message", read back from game.log. Reading closes the log, so
    /// read it once the test has done its work.
    /// </summary>
    protected List<string> LogLines
    {
        get
        {
            Log.CloseInstance();
            var path = Path.Combine(Persistent, "Log", "game.log");
            if (!File.Exists(path)) return [];
            return File.ReadAllLines(path)
                .Select(l => l.Split('#', 3))
                .Where(p => p.Length == 3)
                .Select(p => p[1] + " " + p[2])
                .ToList();
        }
    }

    EngineHost StartHost(RuntimePlatform? platform)
    {
        var host = new EngineHost(new EngineHostOptions
        {
            StreamingAssetsPath = Streaming,
            PersistentDataPath = Persistent,
            TemporaryCachePath = Path.Combine(Root, "cache"),
            Platform = platform ?? RuntimePlatform.LinuxPlayer,
        });
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, _) => EngineLines.Add(text);
        return host;
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    protected ScriptedHost UseAndroidHost()
    {
        var activity = new ScriptedHost();
        Host = StartHost(RuntimePlatform.Android);
        Application.HostActivity = activity;
        return activity;
    }

    protected string Dir(string name)
    {
        var d = Path.Combine(Root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    protected static string Write(string dir, string relative, string content)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Stores an asset under its hashed name, as the packer does.</summary>
    protected static string WriteHashed(string dir, string logicalName, string content) =>
        Write(dir, FileUtils.Md5Path(logicalName, ".ast"), content);
}
