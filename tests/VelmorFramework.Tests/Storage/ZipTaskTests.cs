/*
 * Starts extractions that run on a background thread and steps a test world by hand, so that
 * progress callbacks arrive on the test's own thread. The setup adds the multi-thread manager
 * first, because UnCompress fails without it. Tests step until Status leaves 0 or ten seconds
 * pass, then step a few more frames: the final report may come one frame after the status change,
 * and later frames must stay silent.
 */
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Tests.Storage;

/// <summary>Extraction on the multi-thread manager's background thread, reported on the main thread each frame.</summary>
public sealed class ZipTaskTests : IDisposable
{
    private readonly KernelWorld world = new();
    private readonly TempDir tmp = new();

    public ZipTaskTests()
    {
        EngineLog.ConsoleOutput = false;
        VelmorAppFacade.Instance.AddManager<MultiThreadManager>(ManagerName.MultiThread);
    }

    public void Dispose()
    {
        world.Dispose();
        tmp.Dispose();
    }

    /// <summary>
    /// Copies the values at the moment of the callback, since the worker goes on changing the task.
    /// </summary>
    private sealed record Report(int Frame, int Status, float Progress, int Thread);

    [Fact]
    public void The_callback_runs_once_per_frame_on_the_main_thread_and_once_after_the_end()
    {
        var reports = new List<Report>();
        int frame = 0;
        // Declared before construction because the callback captures it; the callback is first
        // invoked during a Step, when the variable is set.
        ZipFile? task = null;
        task = new ZipFile(StorageFixtures.PathOf("many.zip"), tmp["out"],
            () => reports.Add(new Report(frame, task!.Status, task.Progress, Environment.CurrentManagedThreadId)));
        // Slow the worker down so the extraction spans many frames.
        task.EntryDone = _ => Thread.Sleep(3);
        task.UnCompress();

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The frame number rises before the step, so a report from the first step carries 1.
        while (task.Status == 0 && DateTime.UtcNow < deadline) { frame++; world.Step(); }
        for (int i = 0; i < 3; i++) { frame++; world.Step(); }

        Assert.Equal((1, 40L), (task.Status, task.TotalFileNum));
        Assert.Equal(40, Directory.GetFiles(tmp["out"]).Length);
        Assert.True(reports.Count > 2, $"only {reports.Count} reports");
        Assert.All(reports, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // one report per frame, frame after frame; only the last saw the end, and none came after it
        Assert.Equal(Enumerable.Range(1, reports.Count), reports.Select(r => r.Frame));
        Assert.Equal((1, 1f), (reports[^1].Status, reports[^1].Progress));
        Assert.All(reports[..^1], r => Assert.Equal(0, r.Status));
        // If the loop ends at frame 50, the extra steps reach 53, so the final report must have
        // come by 51 and two silent frames follow.
        Assert.True(reports[^1].Frame <= frame - 2, "a report came after the final one");
        Assert.Equal(reports.Select(r => r.Progress).Order(), reports.Select(r => r.Progress));
    }

    [Fact]
    public void A_failed_extraction_reports_once_with_its_error()
    {
        var reports = new List<(int Status, string? Error)>();
        ZipFile? task = null;
        task = ZipUtil.UnCompress(StorageFixtures.PathOf("parent.zip"), tmp["out"], () => reports.Add((task!.Status, task.Error)));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (task.Status == 0 && DateTime.UtcNow < deadline) world.Step();
        world.Step(3);

        Assert.Equal(-1, reports[^1].Status);
        Assert.Contains("\"../x.txt\"", reports[^1].Error);
        // Reports with status 0 may come before the failure, depending on timing, but the failure
        // itself is reported once.
        Assert.Single(reports, r => r.Status != 0);
        Assert.False(File.Exists(tmp["x.txt"]));
    }

    [Fact]
    public void Without_the_manager_the_extraction_fails_at_once()
    {
        VelmorAppFacade.Instance.RemoveManager(ManagerName.MultiThread);
        // The cast selects the Action overload, as a bare null would also fit the script function
        // one. No step follows: the failure is already set on return.
        ZipFile task = ZipUtil.UnCompress(StorageFixtures.PathOf("three.zip"), tmp["out"], (Action?)null);
        Assert.Equal(-1, task.Status);
        Assert.Contains("MultiThreadManager", task.Error);
    }

    [Fact]
    public void A_script_function_callback_is_called_and_released_after_the_last_report()
    {
        using var lua = new LuaState();
        lua.DoString("calls = 0 function onProgress() calls = calls + 1 end");
        LuaFunction onProgress = lua.GetFunction("onProgress")!;

        ZipFile task = ZipUtil.UnCompress(StorageFixtures.PathOf("three.zip"), tmp["out"], onProgress);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int frames = 0;
        while (task.Status == 0 && DateTime.UtcNow < deadline) { world.Step(); frames++; }
        world.Step(3);

        Assert.Equal(1, task.Status);
        // At most one call for each frame of the loop, plus one for a final report in the extra
        // steps.
        Assert.InRange((long)lua.DoString("return calls")[0]!, 1, frames + 1);
        // The task releases the function after its last report, so the test does not dispose it.
        Assert.False(onProgress.IsAlive);
    }

    [Fact]
    public void Scripts_extract_in_the_background_with_a_progress_function()
    {
        using var lua = new LuaState();
        // scripts reach only the game's folders
        var zip = Path.Combine(Application.PersistentDataPath, "three.zip");
        var output = Path.Combine(Application.PersistentDataPath, "out");
        File.Copy(StorageFixtures.PathOf("three.zip"), zip);
        using (LuaTable globals = lua.Globals)
        {
            globals["zip"] = zip;
            globals["out"] = output;
        }
        // The function reads the global task, which is assigned before any step can call it.
        lua.DoString("""
            last = nil
            task = VelmorFramework.ZipUtil.UnCompress(zip, out, function()
                last = task.Status .. " " .. task.Progress
            end)
            """);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!"1 1.0".Equals(lua.DoString("return last")[0]) && DateTime.UtcNow < deadline) world.Step();

        // Checked again after the loop so that a timeout fails showing the last value reported.
        Assert.Equal("1 1.0", lua.DoString("return last")[0]);
        Assert.Equal("charlie 灯笼\n", File.ReadAllText(Path.Combine(output, "c.txt")));
    }
}
