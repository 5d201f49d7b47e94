/*
 * Runs Lua chunks against the log and the timer manager to check that argument types pick the
 * right overload and that values cross over correctly. Each test opens a KernelWorld, adds the
 * managers it needs, then creates the LuaState; results come back through DoString, with whole
 * numbers as long.
 */
using System.Text.RegularExpressions;
using Velmor.Lua;

namespace VelmorFramework.Tests;

/// <summary>What scripts see of the kernel: the log forms chosen by argument, the interceptor and the timer.</summary>
public class ScriptAccessTests
{
    [Fact]
    public void Scripts_log_in_every_form_and_get_errors_back_on_the_main_thread()
    {
        using var world = new KernelWorld();
        // Only the background-task manager: a full start-up also logs its search paths and runs the game's scripts.
        VelmorAppFacade.Instance.AddManager<MultiThreadManager>(ManagerName.MultiThread);
        using var lua = new LuaState();

        lua.DoString("""
            local log = VelmorFramework.Log.Instance
            log.LogConsole = false
            seen = {}
            log:SetErrorLogCallFunc(function(text) seen[#seen + 1] = text end)
            log:info("plain")
            log:infoFormat("{0}-{1}", 1, "b")
            log:warn("warned", "track line")
            log:error(nil)
            log:fatalFormat("fatal {0}", 9)
            """);
        // Nothing has reached the script yet: its function runs only when the world steps.
        Assert.Equal(0L, lua.DoString("return #seen")[0]);
        world.Step();

        Assert.Equal([2L, "null", "fatal 9"], lua.DoString("return #seen, seen[1], seen[2]"));
        var lines = world.ReadLog().TrimStart('\uFEFF').Split('\n');
        // Strips the 23-character stamp and its '#'. The track line has neither and passes
        // unchanged.
        Assert.Equal(["INFO#plain", "INFO#1-b", "WARN#warned", "track line", "ERROR#null", "FATAL#fatal 9", ""],
            lines.Select(l => Regex.Replace(l, @"^[\d\- :,]{23}#", "")));
    }

    [Fact]
    public void Scripts_run_timer_tasks_and_read_the_constants()
    {
        using var world = new KernelWorld();
        VelmorAppFacade.Instance.StartUp();
        using var lua = new LuaState();
        var timer = VelmorAppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        timer.Interval = 1;
        lua.Globals["timer"] = timer;

        var ids = lua.DoString("""
            fired = 0
            local once = timer:AddTask(function() fired = fired + 1 end, 0)
            local again = timer:AddRepeatTask(function() fired = fired + 10 end, 1)
            return once, again, VelmorFramework.ManagerName.Timer, VelmorFramework.Version.CLIENT_VERSION,
                VelmorFramework.AppConst.ResourcesPath
            """);
        // The timer is run by hand, so exactly two ticks happen.
        timer.Run();
        timer.Run();

        Assert.Equal([1L, 2L, "TimeManager", "1.10.0.1", "Assets/Res/"], ids);
        // The single task adds 1 once and the repeating one adds 10 on both ticks: 1 + 10 + 10 =
        // 21.
        Assert.Equal(21L, lua.DoString("return fired")[0]);
    }
}
