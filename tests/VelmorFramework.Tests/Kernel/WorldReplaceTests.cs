using Velmor;
using Velmor.Lua.Client;
using VelmorFramework.Network;

namespace VelmorFramework.Tests;

/// <summary>
/// The kernel keeps no state outside the engine world: a start-up after the world was replaced sees nothing of the
/// previous run, and what the previous run still has in flight stays there.
/// </summary>
public class WorldReplaceTests
{
    private sealed class Ping : ControllerCommand
    {
        public override void Execute(IMessage message) { }
    }

    private sealed class RecordingView : IView
    {
        public readonly List<string> Heard = new();
        public void OnMessage(IMessage message) => Heard.Add(message.Name);
    }

    private sealed class BlockingTask(Action work) : AsyncTask
    {
        public int Closes;
        public override void Run() => work();
        public override void Close() => Interlocked.Increment(ref Closes);
    }

    [Fact]
    public void A_start_up_in_a_new_world_gets_a_fresh_facade_and_managers_and_nothing_of_the_old_run()
    {
        var first = new KernelWorld();
        try
        {
            var oldFacade = VelmorAppFacade.Instance;
            var oldController = Controller.Instance;
            oldFacade.StartUp();
            var oldThreads = oldFacade.GetManager<MultiThreadManager>(ManagerName.MultiThread)!;
            var oldLua = LuaClient.Instance;
            Assert.NotNull(oldLua);
            oldFacade.RegisterCommand("Ping", typeof(Ping));
            var view = new RecordingView();
            oldController.RegisterViewCommand(view, ["Echo"]);

            // Left over: a queued main-thread action, an error for the script interceptor, and a task that posts
            // from its own thread once released.
            int oldActions = 0;
            oldThreads.RunOnMainThread(() => oldActions++);
            var oldLog = Log.Instance;
            oldLog.LogLevel = Log.DEBUG;
            oldLog.SetErrorLogCallFunc(_ => oldActions++);
            oldLog.error("before the world ended");
            using var release = new ManualResetEventSlim();
            using var posted = new ManualResetEventSlim();
            var task = new BlockingTask(() =>
            {
                release.Wait(TimeSpan.FromSeconds(10));
                MultiThreadManager.Post(() => oldActions++);
                posted.Set();
            });
            oldThreads.AddAsyncTask(task);
            FileUtils.AddSearchPath(first.Root);
            NetSettings.MaxFramePayload = 5;
            GameManager.initialize = true;
            int oldTasks = MultiThreadManager.TaskCount;
            Assert.Equal(2, oldTasks); // the log writer and the blocking task

            using var second = new KernelWorld();

            // Ending the old world closed its running tasks and its log file.
            Assert.Equal(1, task.Closes);
            oldLog.error("after the world ended");
            var oldFile = File.ReadAllText(first.LogPath);
            Assert.Contains("before the world ended", oldFile);
            Assert.DoesNotContain("after the world ended", oldFile);

            var facade = VelmorAppFacade.Instance;
            Assert.NotSame(oldFacade, facade);
            Assert.NotSame(oldController, Controller.Instance);
            Assert.Empty(facade.ManagerNames);
            Assert.True(facade.HasCommand(NotiConst.START_UP));
            Assert.False(facade.HasCommand("Ping"));
            Assert.Equal(0, MultiThreadManager.TaskCount);
            Assert.Null(LuaClient.Instance);
            Assert.False(GameManager.initialize);
            Assert.Empty(FileUtils.searchPaths);
            Assert.Equal(NetSettings.DefaultMaxFramePayload, NetSettings.MaxFramePayload);

            facade.StartUp();
            Assert.Equal(StartUpCommand.RegistrationOrder, facade.ManagerNames);
            var threads = facade.GetManager<MultiThreadManager>(ManagerName.MultiThread)!;
            Assert.NotSame(oldThreads, threads);
            Assert.NotSame(oldLua, LuaClient.Instance);
            var log = Log.Instance;
            Assert.NotSame(oldLog, log);
            Assert.NotSame(oldLog.Appender, log.Appender);
            Assert.Equal(Log.INFO, log.LogLevel);

            // The old task's post goes to the queue it was started from; this world's own posts still run.
            release.Set();
            Assert.True(posted.Wait(TimeSpan.FromSeconds(10)));
            int actions = 0;
            threads.RunOnMainThread(() => actions++);
            second.Step(3);
            facade.SendMessageCommand("Echo");

            Assert.Equal(1, actions);
            Assert.Equal(0, oldActions);
            Assert.Empty(view.Heard);
        }
        finally
        {
            first.Dispose();
        }
    }
}
