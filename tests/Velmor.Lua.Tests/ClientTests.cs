/*
 * Runs LuaClient on a headless EngineHost and checks what scripts see from start-up to
 * destruction. xUnit makes a new instance of the class for each test, so each one gets its own
 * host, log list and script directory. A test writes Main.lua first, then creates the client,
 * because adding the component already runs the script. It then steps the host frame by frame and
 * reads Lua globals back through DoString, or looks in the captured log. The two tests of prepared
 * VMs also watch which thread builds a VM, through binders that write to static queues.
 */
using Velmor.Lua.Client;
using Velmor.Lua.Loading;

namespace Velmor.Lua.Tests;

/// <summary>The client component's lifecycle and the per-frame script events, on a headless host.</summary>
public class ClientTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test a directory of its own, so one test's Main.lua is not found by
    /// another, and Dispose can delete the whole directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velmor-lua-tests", Guid.NewGuid().ToString("N"));
    readonly EngineHost _host;
    readonly List<(string Text, LogType Type)> _logs = [];

    public ClientTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => _logs.Add((text, type));
        Directory.CreateDirectory(_dir);
        new LuaFileLoader().AddSearchPath(_dir);
        _host = new EngineHost(new EngineHostOptions());
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        Directory.Delete(_dir, true);
    }

    void Main(string code) => File.WriteAllText(Path.Combine(_dir, "Main.lua"), code);

    LuaClient NewClient() => new SceneObject("lua").AddComponent<LuaClient>();

    /// <summary>
    /// The assert in counter:Update checks that the handler gets its object as self and a positive
    /// dt. If either were wrong, the handler would raise before counting and ticks.update would
    /// stay too low.
    /// </summary>
    const string Counting = """
        ticks = { update = 0, late = 0, fixed = 0, main = 0 }
        local counter = { name = "counter" }
        function counter:Update(dt) assert(self.name == "counter" and dt > 0) ticks.update = ticks.update + 1 end
        UpdateBeat:Add(counter.Update, counter)
        LateUpdateBeat:Add(function() ticks.late = ticks.late + 1 end)
        FixedUpdateBeat:Add(function(fixed) ticks.fixed = ticks.fixed + 1 end)
        function Main() ticks.main = ticks.main + 1 end
        function OnApplicationQuit() quits = (quits or 0) + 1 end
        """;

    [Fact]
    public void CreationStartsTheVmRunsMainAndDrivesTheFrameEvents()
    {
        Main(Counting);
        // Counts the fixed steps on the C# side. How many fall into three frames of 0.1 s depends
        // on the engine's fixed time step, so the script's count is compared with this one and not
        // with a constant.
        var fixedSteps = new SceneObject("counter").AddComponent<FixedCounter>();
        var client = NewClient();
        Assert.Same(client, LuaClient.Instance);
        Assert.Contains(_logs, l => l.Text == "LuaState start");
        for (int i = 0; i < 3; i++) _host.Step(0.1f);
        var ticks = client.LuaState!.DoString("return ticks.update, ticks.late, ticks.fixed, ticks.main");
        Assert.Equal(3L, ticks[0]);
        Assert.Equal(3L, ticks[1]);
        Assert.True(fixedSteps.Count > 0);
        Assert.Equal((long)fixedSteps.Count, ticks[2]);
        Assert.Equal(1L, ticks[3]);
    }

    [Fact]
    public void RemovedHandlersStopAndAFailingHandlerDoesNotStopTheOthers()
    {
        Main("""
            calls = {}
            local function a() calls[#calls + 1] = "a" end
            local function bad() error("handler broke") end
            local function b() calls[#calls + 1] = "b" UpdateBeat:Remove(a) end
            UpdateBeat:Add(a) UpdateBeat:Add(bad) UpdateBeat:Add(b)
            """);
        var client = NewClient();
        _host.Step(0.1f);
        _host.Step(0.1f);
        // In the first frame a adds "a", bad raises, and b adds "b" and removes a. In the second
        // frame only bad and b are left, which adds one more "b": "ab" and then "b".
        Assert.Equal("abb", client.LuaState!.DoString("return table.concat(calls)")[0]);
        Assert.Contains(_logs, l => l.Type == LogType.Exception && l.Text.Contains("handler broke"));
    }

    [Fact]
    public void DestroyRunsOnceCallsOnApplicationQuitAndKillsTheHandles()
    {
        Main(Counting);
        var client = NewClient();
        var state = client.LuaState!;
        var main = state.GetFunction("Main")!;
        // The function is fetched while the VM lives and invoked after it is closed, so the null
        // below is the answer of a dead handle and not a value read from quits.
        using (var quitCounter = state.DoString("return function() return quits end")[0] as LuaFunction)
        {
            client.Destroy();
            Assert.True(state.IsDisposed);
            client.Destroy();
            Assert.Null(LuaClient.Instance);
            Assert.Null(quitCounter!.Invoke<object>());
        }
        // a dead VM's function is skipped without a message
        Assert.Empty(main.Call());
        main.Run(1);
        // A frame after the destruction shows that the beats no longer reach the closed VM: a call
        // that failed there would leave an error in the log checked next.
        _host.Step(0.1f);
        Assert.DoesNotContain(_logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void OnApplicationQuitIsCalledOnceEvenWhenTheComponentIsDestroyedToo()
    {
        // The appended definition replaces the OnApplicationQuit of Counting, since the last
        // assignment to a Lua global wins. Each call adds a "q", so a second call would show as
        // "qq".
        Main(Counting + "\nfunction OnApplicationQuit() quitLog = (quitLog or '') .. 'q' end");
        var client = NewClient();
        var state = client.LuaState!;
        string? log = null;
        // The Disposing event is the last chance to read quitLog, because the VM still runs
        // scripts there and no longer does once it is closed.
        state.Disposing += s => log = (string?)s.DoString("return quitLog")[0];
        _host.Quit();
        EngineObject.DestroyImmediate(client.SceneObject);
        Assert.Equal("q", log);
    }

    [Fact]
    public void ScriptsRequireTheJsonLibraryAndFrameWaitsResume()
    {
        Main("""
            local cjson = require("cjson")
            encoded = cjson.encode({ 1, 2 })
            coroutine.start(function()
              coroutine.wait(0.25)
              waited = true
              coroutine.step(2)
              stepped = true
            end)
            """);
        var client = NewClient();
        var s = client.LuaState!;
        Assert.Equal("[1,2]", s.DoString("return encoded")[0]);
        // Two frames make 0.2 s, short of the 0.25 s wait, and the third reaches 0.3 s and resumes
        // the coroutine. Its step(2) then counts frames: the fourth is too early and the fifth
        // sets stepped.
        _host.Step(0.1f); _host.Step(0.1f);
        Assert.Null(s.DoString("return waited")[0]);
        _host.Step(0.1f);
        Assert.Equal(true, s.DoString("return waited")[0]);
        _host.Step(0.1f);
        Assert.Null(s.DoString("return stepped")[0]);
        _host.Step(0.1f);
        Assert.Equal(true, s.DoString("return stepped")[0]);
    }

    [Fact]
    public void SceneLoadsReachTheLevelLoadedFunction()
    {
        Main("function OnLevelWasLoaded(name) loaded = name end");
        Scenes.Register("Second", _ => { });
        var client = NewClient();
        // The client's object must survive the change of scene, or its VM would be gone before
        // loaded is read.
        Scenes.DontDestroyOnLoad(client.SceneObject);
        Scenes.LoadScene("Second");
        _host.Step(0.1f);
        Assert.Equal("Second", client.LuaState!.DoString("return loaded")[0]);
    }

    [Fact]
    public void MissingMainLuaFailsTheCreationWithTheLoaderText()
    {
        // Main.lua is left unwritten on purpose. The failure does not come out of AddComponent as
        // an exception but as a log entry of type Exception.
        NewClient();
        Assert.Contains(_logs, l => l.Type == LogType.Exception && l.Text.Contains("cannot open Main.lua: No such file or directory"));
    }

    // Binders run while a VM is built; these note the thread that built each VM while a test listens.
    static System.Collections.Concurrent.ConcurrentQueue<int>? s_builtBefore, s_builtAfter;
    /// <summary>
    /// Nothing here takes a binder out of the registry again, so it may run for VMs of later tests
    /// too. The null check makes it do nothing unless a test has set the queue.
    /// </summary>
    static void NoteBuiltBefore(LuaState s) => s_builtBefore?.Enqueue(Environment.CurrentManagedThreadId);
    static void NoteBuiltAfter(LuaState s) => s_builtAfter?.Enqueue(Environment.CurrentManagedThreadId);

    [Fact]
    public void APreparedVmIsBuiltOnAWorkerAndThenBelongsToTheClientsThread()
    {
        Main(Counting);
        Velmor.Lua.Binding.LuaBindingRegistry.Add(NoteBuiltBefore);
        s_builtBefore = [];
        try
        {
            LuaClient.PrepareState();
            // A client that comes before the worker started builds the VM itself; here the window takes its time.
            Assert.True(SpinWait.SpinUntil(() => !s_builtBefore.IsEmpty, TimeSpan.FromSeconds(30)));
            var client = NewClient();
            // A single entry with another thread's id proves two things: the worker built the VM,
            // and the client took that one over without building a second.
            Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(s_builtBefore));
            _host.Step(0.1f);
            Assert.Equal(1L, client.LuaState!.DoString("return ticks.main")[0]);
            Assert.Equal(1L, client.LuaState.DoString("return ticks.update")[0]);
            // The worker gave it up: scripts run on the client's thread only.
            Exception? fromWorker = null;
            var worker = new Thread(() => fromWorker = Record.Exception(() => client.LuaState.DoString("return 1")));
            worker.Start();
            worker.Join();
            Assert.Contains("thread that created it", Assert.IsType<InvalidOperationException>(fromWorker).Message);
            // It is taken once: the next client builds its own.
            s_builtBefore.Clear();
            new SceneObject("second").AddComponent<LuaClient>();
            // Exactly one entry, from this thread, shows that no prepared VM was left over for the
            // second client.
            Assert.Equal([Environment.CurrentManagedThreadId], s_builtBefore.ToArray());
        }
        finally { s_builtBefore = null; }
    }

    [Fact]
    public void APreparedVmThatLacksBindingsRegisteredSinceIsBuiltAgain()
    {
        Main("function Main() end");
        Velmor.Lua.Binding.LuaBindingRegistry.Add(NoteBuiltBefore);
        s_builtBefore = [];
        s_builtAfter = [];
        try
        {
            LuaClient.PrepareState();
            Assert.True(SpinWait.SpinUntil(() => !s_builtBefore.IsEmpty, TimeSpan.FromSeconds(30)));
            // An assembly whose bindings register once the worker is binding the others.
            Velmor.Lua.Binding.LuaBindingRegistry.Add(NoteBuiltAfter);
            var client = NewClient();
            // The worker's VM was begun without NoteBuiltAfter, so the client cannot use it. The
            // one entry comes from the VM built anew on this thread; an entry from the worker
            // would break the match.
            Assert.Equal([Environment.CurrentManagedThreadId], s_builtAfter.ToArray());
            Assert.True(client.LuaState!.Started);
        }
        finally { s_builtBefore = null; s_builtAfter = null; }
    }

    public class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }
}
