/*
 * Connects the app with its host activity in both directions. Outgoing calls go through the two
 * CallAndroidMethod overloads, which look up the activity, log any exception and return a default,
 * so callers substitute fallbacks instead of catching. Incoming JSON enters at
 * HandleNativeMessage, which raises AppStateReceived for known actions and passes the rest to the
 * function set by SetNativeCallFunc. Awake announces the object and function names to the host,
 * then subscribes the handler that relays state events to the script.
 */
using System.Text;
using System.Text.Json;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Network;

public delegate void AppStateEventHandler(string eventName);

/// <summary>
/// The bridge to the device side of the app: named calls on the host activity (device identity, network name, a
/// JSON command channel) and the JSON messages the host sends back to "GameManager", turned into app-state events
/// or forwarded to a script function. Off the device every host call is skipped and a fixed value is returned.
/// </summary>
public class NativeManager : VelmorManager
{
    /// <summary>
    /// Network name off the device, and also on it when the host call fails or returns null.
    /// </summary>
    public const string DesktopNetworkName = "unknow";

    [LuaHide]
    public event AppStateEventHandler? AppStateReceived;

    /// <summary>
    /// Filled on first use; while the platform reports no activity it stays null and is looked up
    /// again at the next call.
    /// </summary>
    private IHostActivity? m_ActivityObject;
    /// <summary>
    /// Single slots, unlike the event: setting a new function replaces the old one, and null clears
    /// it.
    /// </summary>
    private Action<string>? appStateCallFunc;
    private Action<string>? nativeCallFunc;
    /// <summary>
    /// Cached after the first non-null answer. A failed call leaves null, so the next read asks the
    /// host again.
    /// </summary>
    private string? deviceId;
    private string? deviceInfo;

    private static bool OnDevice => Application.Platform == RuntimePlatform.Android;

    /// <summary>
    /// The init command goes out first, since it tells the host where to send its messages. The log
    /// lines also fill the caches of DeviceId and DeviceInfo.
    /// </summary>
    protected override void Awake()
    {
        string init = InitCommand(NetSettings.ReachabilityHost);
        Log.Instance.infoFormat("init native manager, data:{0}", init);
        callNative(init);
        Log.Instance.infoFormat("deviceId:{0}", DeviceId);
        Log.Instance.infoFormat("ssid:{0}", DeviceSSID);
        Log.Instance.infoFormat("deviceInfo:{0}", DeviceInfo);
        AppStateReceived += OnAppState;
    }

    /// <summary>The init command, members in the order the host expects, compact.</summary>
    public static string InitCommand(string host)
    {
        using var buffer = new MemoryStream();
        // The writer needs its own scope: disposing it flushes the JSON into the buffer, which is
        // read only afterwards.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("action", "init");
            json.WriteString("sceneObjectName", "GameManager");
            json.WriteString("functionName", "HandleNativeMessage");
            json.WriteString("host", host);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads the field at each event, so a function set after Awake still receives later events.
    /// </summary>
    private void OnAppState(string eventName) => appStateCallFunc?.Invoke(eventName);

    public string? DeviceId
    {
        get
        {
            if (!OnDevice) return null;
            return deviceId ??= CallAndroidMethod<string>("getDeviceId");
        }
    }

    /// <summary>
    /// Asked of the host at every read, unlike the cached DeviceId.
    /// </summary>
    public string DeviceSSID => OnDevice ? CallAndroidMethod<string>("getDeviceSSID") ?? "" : "";

    public string NetworkName => OnDevice ? CallAndroidMethod<string>("getNetworkName") ?? DesktopNetworkName : DesktopNetworkName;

    public string? DeviceInfo
    {
        get
        {
            if (!OnDevice) return null;
            return deviceInfo ??= CallAndroidMethod<string>("getDeviceInfo");
        }
    }

    public void callNative(string data)
    {
        if (OnDevice) CallAndroidMethod("callNativeMethod", data);
    }

    /// <summary>
    /// The empty string stands for three cases alike: not on the device, a null answer, and a
    /// failed call.
    /// </summary>
    public string callNativeWithReturn(string data) =>
        OnDevice ? CallAndroidMethod<string>("callNativeMethodWithReturn", data) ?? "" : "";

    /// <summary>Always IPv4: the host name with "&amp;&amp;ipv4" appended.</summary>
    public string GetIPv6(string host, string port) => host + "&&ipv4";

    public void SetAppStateCallFunc(LuaFunction? func) => appStateCallFunc = func == null ? null : name => func.Call(name);

    [LuaHide]
    public void SetAppStateCallFunc(Action<string>? func) => appStateCallFunc = func;

    public void SetNativeCallFunc(LuaFunction? func) => nativeCallFunc = func == null ? null : data => func.Call(data);

    [LuaHide]
    public void SetNativeCallFunc(Action<string>? func) => nativeCallFunc = func;

    /// <summary>A message from the host, on the main thread. Malformed messages raise, and the engine reports them.</summary>
    public void HandleNativeMessage(string data)
    {
        Log.Instance.infoFormat("native message data {0}", data);
        using var message = JsonDocument.Parse(data);
        // A missing "action" raises KeyNotFoundException from GetProperty; one that is null raises
        // the FormatException here.
        string action = message.RootElement.GetProperty("action").GetString()
            ?? throw new FormatException("native message has a null \"action\"");
        switch (action)
        {
            case "becomeActive":
            case "resignActive":
            case "enterForeground":
            case "enterBackground":
            case "networkChanged":
            case "memoryWarning":
                AppStateReceived?.Invoke(action);
                break;
            // Activity lifecycle names are mapped onto the state names used above, so listeners
            // need to know one vocabulary only.
            case "onResume":
                AppStateReceived?.Invoke("enterForeground");
                break;
            case "onPause":
                AppStateReceived?.Invoke("resignActive");
                break;
            case "focusChanged":
                // The host must send the flag as a JSON string, "true" or "false"; a JSON boolean
                // makes GetString raise. "true" becomes "becomeActive".
                string? focus = message.RootElement.GetProperty("hasFocus").GetString();
                AppStateReceived?.Invoke(bool.Parse(focus ?? throw new FormatException("\"hasFocus\" is null")) ? "becomeActive" : "resignActive");
                break;
            default:
                // Unknown actions are forwarded as the whole original JSON text, and dropped if no
                // function is set.
                nativeCallFunc?.Invoke(data);
                break;
        }
    }

    [LuaHide]
    public IHostActivity? GetActivityObject() => m_ActivityObject ??= Application.HostActivity;

    public void CallAndroidMethod(string methodName, params object[] args)
    {
        try
        {
            // Thrown inside the try on purpose of flow: a missing activity is logged and swallowed
            // like a failed call.
            IHostActivity activity = GetActivityObject() ?? throw new InvalidOperationException("there is no host activity");
            activity.Call(methodName, args);
        }
        catch (Exception e)
        {
            Log.Instance.errorFormat("call android error, methodName:{0}, args:{1}", e, methodName, FormatArgs(args));
        }
    }

    public T? CallAndroidMethod<T>(string methodName, params object[] args)
    {
        try
        {
            IHostActivity activity = GetActivityObject() ?? throw new InvalidOperationException("there is no host activity");
            return activity.Call<T>(methodName, args);
        }
        catch (Exception e)
        {
            Log.Instance.errorFormat("call android error, methodName:{0}, args:{1}", e, methodName, FormatArgs(args));
            // After a failure the caller gets null for a string but 0 for an int, which cannot be
            // told from a real 0.
            return default;
        }
    }

    /// <summary>
    /// Only for the log lines: the arguments "a" and 5 give "[a, 5]".
    /// </summary>
    private static string FormatArgs(object[] args) => "[" + string.Join(", ", args) + "]";
}
