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

/// <summary>Fresh statics and a temporary folder per test; captures framework and engine log lines.</summary>
public abstract class FileUtilsFixture : IDisposable
{
    protected readonly string Root;
    protected readonly List<string> LogLines = [];
    protected readonly List<string> EngineLines = [];
    readonly Action<string, string> _onLog;
    readonly Action<string, string, int> _onEngine;

    protected FileUtilsFixture()
    {
        EngineReset.ResetAll();
        FileUtils.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.HostActivity = null;
        Root = Path.Combine(Path.GetTempPath(), "velmor-fu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _onLog = (tag, text) => LogLines.Add(tag + " " + text);
        _onEngine = (text, _, _) => EngineLines.Add(text);
        Log.Written += _onLog;
        EngineLog.Written += _onEngine;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        EngineLog.Written -= _onEngine;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.HostActivity = null;
        FileUtils.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    protected ScriptedHost UseAndroidHost()
    {
        var host = new ScriptedHost();
        Application.Platform = RuntimePlatform.Android;
        Application.HostActivity = host;
        return host;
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
