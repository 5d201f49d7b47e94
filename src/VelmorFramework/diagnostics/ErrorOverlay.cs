using Velmor;
using Velmor.Lua;
using Velmor.Lua.Client;

namespace VelmorFramework;

/// <summary>
/// The error screen: every uncaught script error (while Main.lua runs, in an update handler, in a UI callback: any
/// exception the engine logs that carries a <see cref="LuaException"/>) and every failed reload is shown over the
/// game, which keeps running behind it: the message, the Lua traceback with file and line, and the keys: Ctrl+C
/// copies the record, F5 reloads the scripts, Escape dismisses it (the same error stays quiet until the next
/// reload), Ctrl+Q quits; the arrow and page keys scroll the traceback. game.log gets the same record as before.
/// It is drawn with the immediate GUI, after everything else. Development mode turns it on; packed games only when
/// the host sets <see cref="IsOn"/> (the client's --error-screen option or its settings file).
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    static readonly WorldValue<bool> enabled = new(false);
    static readonly WorldValue<ErrorOverlay?> current = new(null);

    /// <summary>Whether the script VM's start installs the error screen.</summary>
    public static bool IsOn { get => enabled.Value; set => enabled.Value = value; }

    /// <summary>The error screen of this world, once installed.</summary>
    public static ErrorOverlay? Current => current.Value is { } overlay && overlay ? overlay : null;

    /// <summary>Puts the error screen on its own persistent object (once) and starts listening for errors.</summary>
    public static ErrorOverlay Install()
    {
        if (Current is { } existing) return existing;
        var holder = new SceneObject("ErrorOverlay");
        Scenes.DontDestroyOnLoad(holder);
        return holder.AddComponent<ErrorOverlay>();
    }

    /// <summary>Shows an error that was handled elsewhere (a failed reload); nothing without an error screen.</summary>
    public static void Report(ScriptError error) => Current?.Add(error);

    /// <summary>Takes away the errors tied to <paramref name="source"/> (the file now loads).</summary>
    public static void Resolve(string source) => Current?.RemoveSource(source);

    /// <summary>Lets dismissed errors show again (after a reload they may mean something new).</summary>
    public static void Unmute() => Current?._muted.Clear();

    /// <summary>The most errors kept at once; later ones are only counted.</summary>
    public const int MaxErrors = 50;

    sealed class Entry(ScriptError error, string key)
    {
        public readonly ScriptError Error = error;
        public readonly string Key = key;
        public int Count = 1;
    }

    readonly List<Entry> _errors = [];
    readonly HashSet<string> _muted = new(StringComparer.Ordinal);
    int _dropped, _scroll, _visibleLines = 1;
    float _copiedUntil = -1;
    string[] _trace = [];
    string _header = "", _traceShown = "", _footer = "";
    float _messageHeight;
    GUIStyle _title = null!, _small = null!, _message = null!, _traceStyle = null!, _keys = null!;
    float _styledFor = -1;

    /// <summary>Whether an error is on the screen.</summary>
    public bool IsShowing => _errors.Count > 0;

    /// <summary>The error on the screen, or null.</summary>
    public ScriptError? Shown => _errors.Count > 0 ? _errors[0].Error : null;

    /// <summary>How often the shown error happened.</summary>
    public int ShownCount => _errors.Count > 0 ? _errors[0].Count : 0;

    /// <summary>Errors waiting behind the shown one (Escape shows the next).</summary>
    public int Waiting => Math.Max(0, _errors.Count - 1) + _dropped;

    /// <summary>The traceback lines on the screen now (after scrolling).</summary>
    public string VisibleTraceback => _traceShown;

    /// <summary>The key line at the bottom.</summary>
    public string KeyLine => _footer;

    protected override void Awake()
    {
        current.Value = this;
        EngineLog.ExceptionLogged += OnException;
    }

    protected override void OnDestroy()
    {
        EngineLog.ExceptionLogged -= OnException;
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }

    void OnException(Exception exception, EngineObject? context)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is not LuaException lua) continue;
            // An error passed on by an event or a coroutine carries the traceback from where it was raised.
            var (message, traceback) = Split(lua.Message, lua.LuaTraceback);
            Add(new ScriptError("Script error", message, traceback, Where(context)));
            return;
        }
    }

    static (string Message, string? Traceback) Split(string message, string? traceback)
    {
        const string marker = "\nstack traceback:";
        int at = message.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? (message, traceback) : (message[..at], message[(at + 1)..]);
    }

    static string Where(EngineObject? context)
    {
        string frame = $"frame {Time.FrameCount}";
        if (context is null || ReferenceEquals(context, null)) return frame;
        try
        {
            string name = context is Component c ? c.SceneObject.Name : context.Name;
            return $"in {context.GetType().Name} on \"{name}\", {frame}";
        }
        catch (InvalidOperationException) { return $"in {context.GetType().Name}, {frame}"; }
    }

    void Add(ScriptError error)
    {
        string key = error.Message + "\n" + error.Traceback;
        if (_muted.Contains(key)) return;
        foreach (var entry in _errors)
        {
            if (entry.Key != key) continue;
            entry.Count++;
            if (ReferenceEquals(entry, _errors[0])) Refresh(keepScroll: true);
            return;
        }
        if (_errors.Count >= MaxErrors) { _dropped++; Refresh(keepScroll: true); return; }
        _errors.Add(new Entry(error, key));
        Refresh(keepScroll: _errors.Count > 1);
    }

    void RemoveSource(string source)
    {
        if (_errors.RemoveAll(e => e.Error.Source == source) > 0) Refresh(keepScroll: false);
    }

    /// <summary>Escape: the shown error goes (and stays quiet until the next reload); the next one shows.</summary>
    public void Dismiss()
    {
        if (_errors.Count == 0) return;
        _muted.Add(_errors[0].Key);
        _errors.RemoveAt(0);
        if (_errors.Count == 0) _dropped = 0;
        Refresh(keepScroll: false);
    }

    /// <summary>F5: the errors go, and the scripts are reloaded (errors that come back show again).</summary>
    public void Reload()
    {
        _errors.Clear();
        _dropped = 0;
        _muted.Clear();
        Refresh(keepScroll: false);
        if (LuaClient.Instance is LuaManager lua) lua.ReloadScripts();
    }

    /// <summary>Ctrl+C: the shown error's whole record onto the clipboard.</summary>
    public void Copy()
    {
        if (Shown is not { } error) return;
        Clipboard.Text = error.Report;
        _copiedUntil = Time.RealtimeSinceStartup + 2f;
        Refresh(keepScroll: true);
    }

    protected override void Update()
    {
        if (_errors.Count == 0) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        if (ctrl && Input.GetKeyDown(KeyCode.Q)) { Application.Quit(); return; }
        if (ctrl && Input.GetKeyDown(KeyCode.C)) Copy();
        if (Input.GetKeyDown(KeyCode.F5)) { Reload(); return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { Dismiss(); return; }
        int scroll = _scroll;
        if (Input.GetKeyDown(KeyCode.DownArrow)) scroll++;
        if (Input.GetKeyDown(KeyCode.UpArrow)) scroll--;
        if (Input.GetKeyDown(KeyCode.PageDown)) scroll += _visibleLines;
        if (Input.GetKeyDown(KeyCode.PageUp)) scroll -= _visibleLines;
        if (Input.MouseScrollDelta.Y != 0) scroll -= Math.Sign(Input.MouseScrollDelta.Y) * 3;
        if (_copiedUntil >= 0 && Time.RealtimeSinceStartup > _copiedUntil) { _copiedUntil = -1; Refresh(keepScroll: true); }
        if (scroll != _scroll) Scroll(scroll);
    }

    void Scroll(int to)
    {
        _scroll = Math.Clamp(to, 0, Math.Max(0, _trace.Length - _visibleLines));
        _traceShown = string.Join('\n', _trace.Skip(_scroll).Take(_visibleLines));
    }

    // The texts are built when something changes, never per frame.
    void Refresh(bool keepScroll)
    {
        if (_errors.Count == 0)
        {
            _trace = [];
            _header = _traceShown = _footer = "";
            _scroll = 0;
            return;
        }
        var entry = _errors[0];
        var error = entry.Error;
        _header = entry.Count > 1 ? $"{error.Title}  (×{entry.Count})" : error.Title;
        _trace = (error.Traceback ?? "(no traceback)").Replace("\t", "    ").Split('\n').Where(l => !Internal(l)).ToArray();
        string more = Waiting > 0 ? $"      {Waiting} more error{(Waiting == 1 ? "" : "s")}: Esc shows the next" : "";
        string copied = _copiedUntil >= 0 ? "      copied to the clipboard" : "";
        _footer = $"Ctrl+C copy    F5 reload    Esc dismiss    Ctrl+Q quit    ↑↓ scroll{copied}{more}      (also in game.log)";
        Layout();
        Scroll(keepScroll ? _scroll : 0);
    }

    // Frames of the VM's own scripts ("[base]:46:", the sandbox's xpcall) say nothing to a script writer; the copied
    // record and game.log keep them.
    static bool Internal(string line)
    {
        var t = line.AsSpan().Trim();
        return t.StartsWith("[C]: in upvalue 'rawxpcall'") || (t.Length > 1 && t[0] == '[' && !t.StartsWith("[C]") && t.IndexOf("]:") > 0);
    }

    float Scale => Math.Clamp(Screen.Height / 720f, 0.75f, 2f);

    void Layout()
    {
        float s = Scale;
        if (_styledFor != s)
        {
            _styledFor = s;
            _title = Style(30 * s, new Color(1f, 0.45f, 0.40f), wrap: false);
            _small = Style(18 * s, new Color(0.72f, 0.74f, 0.82f), wrap: false);
            _message = Style(22 * s, new Color(0.97f, 0.95f, 0.90f), wrap: true);
            _traceStyle = Style(17 * s, new Color(0.80f, 0.82f, 0.88f), wrap: false);
            _keys = Style(18 * s, new Color(1f, 0.80f, 0.35f), wrap: false);
        }
        if (Shown is not { } error) return;
        float pad = Pad, width = Screen.Width - 2 * pad;
        // Wrapped lines of the message, estimated from an average glyph width.
        float perLine = Math.Max(1, width / (_message.FontSize * 0.55f));
        int lines = error.Message.Split('\n').Sum(l => Math.Max(1, (int)Math.Ceiling(l.Length / perLine)));
        _messageHeight = Math.Min(lines, 8) * _message.FontSize * 1.3f;
        float traceTop = TraceTop, traceBottom = Screen.Height - pad - 40 * s;
        _visibleLines = Math.Max(1, (int)((traceBottom - traceTop) / LineHeight));
    }

    static GUIStyle Style(float size, Color color, bool wrap) => new()
    {
        FontSize = Math.Max(8, (int)size),
        WordWrap = wrap,
        RichText = false,
        Normal = new GUIStyleState { TextColor = color },
    };

    float Pad => Math.Max(16f, Screen.Width * 0.03f);
    float LineHeight => _traceStyle.FontSize * 1.3f;
    float MessageTop => Pad + 80 * Scale;
    float TraceTop => MessageTop + _messageHeight + 16 * Scale;

    protected override void OnGUI()
    {
        if (_errors.Count == 0) return;
        if (_styledFor != Scale) { Layout(); Scroll(_scroll); }
        float s = Scale, pad = Pad, w = Screen.Width, h = Screen.Height, width = w - 2 * pad;
        var tint = GUI.Color;
        GUI.Color = new Color(0.07f, 0.03f, 0.05f, 0.90f);
        GUI.DrawTexture(new Rect(0, 0, w, h), Texture2D.WhiteTexture);
        GUI.Color = new Color(0.85f, 0.25f, 0.22f, 1f);
        GUI.DrawTexture(new Rect(0, 0, w, 6 * s), Texture2D.WhiteTexture);
        GUI.Color = tint;
        GUI.Label(new Rect(pad, pad, width, 40 * s), _header, _title);
        GUI.Label(new Rect(pad, pad + 44 * s, width, 26 * s), Shown!.Where ?? "", _small);
        GUI.Label(new Rect(pad, MessageTop, width, _messageHeight), Shown.Message, _message);
        GUI.Label(new Rect(pad, TraceTop, width, h - TraceTop - pad - 40 * s), _traceShown, _traceStyle);
        GUI.Label(new Rect(pad, h - pad - 28 * s, width, 28 * s), _footer, _keys);
    }
}
