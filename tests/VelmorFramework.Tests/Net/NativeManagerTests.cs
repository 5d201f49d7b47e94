/*
 * Checks how NativeManager exchanges data with the host activity in both directions. Outgoing
 * calls go to a ScriptedHost passed to NetWorld, whose recorded calls show what was asked, in
 * which order and how often. Incoming JSON goes straight into HandleNativeMessage, and two
 * registered functions collect what comes out: one for app state events, one for other messages.
 * The platform given to NetWorld decides whether the host is called at all. The last test runs
 * StartUpCommand itself and looks up the managers it registered.
 */
using Velmor;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

/// <summary>A scripted host activity: records every call and answers from a table (or fails when told to).</summary>
internal sealed class ScriptedHost : IHostActivity
{
    public readonly List<(string Method, object[] Args)> Calls = new();
    public readonly Dictionary<string, object?> Answers = new();
    public readonly HashSet<string> Failing = new();

    public T Call<T>(string method, params object[] args)
    {
        // Recorded before the failure check, so refused calls count too. A method without an
        // answer returns the default of T, which is null for strings.
        Calls.Add((method, args));
        if (Failing.Contains(method)) throw new InvalidOperationException("host refused " + method);
        return Answers.TryGetValue(method, out var answer) ? (T)answer! : default!;
    }

    public void Call(string method, params object[] args)
    {
        Calls.Add((method, args));
        if (Failing.Contains(method)) throw new InvalidOperationException("host refused " + method);
    }
}

public sealed class NativeManagerTests
{
    [Fact]
    public void On_desktop_the_fixed_values_come_back_without_a_host_call()
    {
        var host = new ScriptedHost();
        using var world = new NetWorld(RuntimePlatform.LinuxPlayer, host);
        var native = world.Native;
        // Fixed results despite a host being supplied; the empty call list below proves that it
        // was not asked. GetIPv6 returns the name with an "&&ipv4" suffix and leaves the port out.
        Assert.Equal("unknow", native.NetworkName);
        Assert.Equal("", native.DeviceSSID);
        Assert.Null(native.DeviceId);
        Assert.Null(native.DeviceInfo);
        Assert.Equal("", native.callNativeWithReturn("{}"));
        native.callNative("{}");
        Assert.Empty(host.Calls);
        Assert.Equal("game.example&&ipv4", native.GetIPv6("game.example", "9100"));
    }

    [Fact]
    public void On_the_device_start_up_sends_init_and_reads_the_device_data()
    {
        var host = new ScriptedHost();
        host.Answers["getDeviceId"] = "id-1";
        host.Answers["getDeviceSSID"] = "harbour-wifi";
        host.Answers["getDeviceInfo"] = "phone";
        host.Answers["getNetworkName"] = "wifi:harbour";
        // The reachability host is set through this callback and must be in place before the
        // manager starts, because it is written into the init message.
        using var world = new NetWorld(RuntimePlatform.Android, host, () => NetSettings.ReachabilityHost = "reach.example");

        Assert.Equal(["callNativeMethod", "getDeviceId", "getDeviceSSID", "getDeviceInfo"], host.Calls.Select(c => c.Method));
        Assert.Equal(
            "{\"action\":\"init\",\"sceneObjectName\":\"GameManager\",\"functionName\":\"HandleNativeMessage\",\"host\":\"reach.example\"}",
            (string)host.Calls[0].Args[0]);

        var native = world.Native;
        Assert.Equal("id-1", native.DeviceId);
        Assert.Equal("wifi:harbour", native.NetworkName);
        // DeviceId was kept from start-up and costs no further call, while NetworkName is fetched
        // when read: four calls at start-up and one now.
        Assert.Equal(4 + 1, host.Calls.Count);

        string log = world.ReadLog();
        Assert.Contains("init native manager, data:{\"action\":\"init\"", log);
        Assert.Contains("deviceId:id-1", log);
        Assert.Contains("ssid:harbour-wifi", log);
    }

    [Fact]
    public void A_failing_host_call_is_logged_and_asked_again_next_time()
    {
        var host = new ScriptedHost();
        host.Failing.Add("getDeviceId");
        using var world = new NetWorld(RuntimePlatform.Android, host);
        Assert.Null(world.Native.DeviceId);
        host.Failing.Clear();
        host.Answers["getDeviceId"] = "id-2";
        Assert.Equal("id-2", world.Native.DeviceId);
        // A failed call leaves nothing cached: the host is asked at start-up, at the first read,
        // which gives null, and at the second read, which succeeds.
        Assert.Equal(3, host.Calls.Count(c => c.Method == "getDeviceId"));
        Assert.Contains("call android error, methodName:getDeviceId, args:[]", world.ReadLog());
    }

    [Fact]
    public void Without_a_host_activity_calls_are_logged_not_raised()
    {
        using var world = new NetWorld(RuntimePlatform.Android, host: null);
        // A missing host yields an empty string and a log entry with the method and its arguments,
        // so callers need no exception handling for it.
        Assert.Equal("", world.Native.callNativeWithReturn("{\"q\":1}"));
        Assert.Contains("call android error, methodName:callNativeMethodWithReturn, args:[{\"q\":1}]", world.ReadLog());
    }

    /// <summary>
    /// Losing focus and pausing both map to resignActive, but regaining focus and resuming map to
    /// different events. hasFocus is a string whose case does not matter, as "False" and "true"
    /// show.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"onPause\"}", "resignActive")]
    [InlineData("{\"action\":\"onResume\"}", "enterForeground")]
    [InlineData("{\"action\":\"focusChanged\",\"hasFocus\":\"False\"}", "resignActive")]
    [InlineData("{\"action\":\"focusChanged\",\"hasFocus\":\"true\"}", "becomeActive")]
    [InlineData("{\"action\":\"networkChanged\"}", "networkChanged")]
    [InlineData("{\"action\":\"memoryWarning\"}", "memoryWarning")]
    public void App_state_messages_become_named_events(string message, string expected)
    {
        using var world = new NetWorld();
        var states = new List<string>();
        var other = new List<string>();
        world.Native.SetAppStateCallFunc(states.Add);
        world.Native.SetNativeCallFunc(other.Add);
        world.Native.HandleNativeMessage(message);
        Assert.Equal([expected], states);
        Assert.Empty(other);
    }

    [Fact]
    public void Other_messages_go_unchanged_to_the_native_function_or_are_dropped()
    {
        using var world = new NetWorld();
        var states = new List<string>();
        world.Native.SetAppStateCallFunc(states.Add);
        // No native function is registered yet, so this message is dropped; the single entry
        // checked at the end shows that it is not kept for later delivery either.
        world.Native.HandleNativeMessage("{\"action\":\"pay\",\"ok\":1}");
        var other = new List<string>();
        world.Native.SetNativeCallFunc(other.Add);
        // Action names are case-sensitive, so "OnPause" is not a state change. The odd spacing
        // must survive, which means the received string itself is passed on and not JSON written
        // anew.
        const string message = "{ \"action\" : \"OnPause\", \"x\": [1] }";
        world.Native.HandleNativeMessage(message);
        Assert.Equal([message], other);
        Assert.Empty(states);
    }

    /// <summary>
    /// The last case differs from a valid message only in its type: hasFocus must be a JSON string,
    /// and a bare true fails.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"no\":\"action\"}")]
    [InlineData("{\"action\":\"focusChanged\",\"hasFocus\":\"maybe\"}")]
    [InlineData("{\"action\":\"focusChanged\",\"hasFocus\":true}")]
    public void A_malformed_message_fails_in_the_handler(string message)
    {
        using var world = new NetWorld();
        var states = new List<string>();
        world.Native.SetAppStateCallFunc(states.Add);
        // Any exception type is accepted, but no state event may have been sent before the
        // failure.
        Assert.ThrowsAny<Exception>(() => world.Native.HandleNativeMessage(message));
        Assert.Empty(states);
    }

    [Fact]
    public void Start_up_registers_the_network_manager_sixth_and_the_native_manager_tenth()
    {
        int network = Array.IndexOf(StartUpCommand.RegistrationOrder, ManagerName.Network);
        int native = Array.IndexOf(StartUpCommand.RegistrationOrder, ManagerName.Native);
        // Indexes count from zero, so sixth and tenth are 5 and 9.
        Assert.Equal((5, 9), (network, native));

        TestWorld.Fresh();
        // The engine host and the scene object are created only for what their constructors do,
        // and both come before Execute. The random folder name keeps runs from sharing persistent
        // data.
        _ = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "velmor-startup-" + Guid.NewGuid().ToString("N")) });
        _ = new SceneObject(ManagerName.Game);
        new StartUpCommand().Execute(new Message(NotiConst.START_UP, null));
        Assert.IsType<NetworkManager>(VelmorAppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network));
        Assert.IsType<NativeManager>(VelmorAppFacade.Instance.GetManager<NativeManager>(ManagerName.Native));
        // The facade instance is shared across the process, so Fresh is called after the test as
        // well as before it.
        TestWorld.Fresh();
    }
}
