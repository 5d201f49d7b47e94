/*
 * Checks the order and the bookkeeping of UpdateManager, which passes the engine's frame on to
 * registered scripts. The scripts of a test write into one shared list of calls, so the list shows
 * both how often and in what order they were reached. The manager is a component on the
 * GameManager object and does its work when the world steps.
 */
namespace VelmorFramework.Tests;

public class UpdateManagerTests
{
    private sealed class Script(string name, List<string> calls) : IManagedUpdate
    {
        /// <summary>
        /// Runs after the name has been written down, so a script that removes itself here still
        /// appears in the list for that frame.
        /// </summary>
        public Action? OnUpdate;
        public void ManagerUpdate()
        {
            calls.Add(name);
            OnUpdate?.Invoke();
        }
        public void ManagerFixedUpdate() => calls.Add("fixed:" + name);
        public void ManagerLateUpdate() => calls.Add("late:" + name);
    }

    [Fact]
    public void Each_list_calls_a_component_once_per_frame_however_often_it_was_added()
    {
        using var world = new KernelWorld();
        var manager = world.GameManager!.AddComponent<UpdateManager>();
        var calls = new List<string>();
        var a = new Script("a", calls);
        manager.AddUpdateTask(a);
        manager.AddUpdateTask(a);
        manager.AddLateUpdateTask(a);
        manager.AddLateUpdateTask(a);
        // The fixed list is filled so that its removal can be tested; how many fixed calls fall
        // into the single frame is left open.
        manager.AddFixedUpdateTask(a);

        world.Step();

        Assert.Equal(1, calls.Count(c => c == "a"));
        Assert.Equal(1, calls.Count(c => c == "late:a"));
        Assert.True(calls.IndexOf("a") < calls.IndexOf("late:a"));

        calls.Clear();
        manager.RemoveUpdateTask(a);
        manager.RemoveLateUpdateTask(a);
        manager.RemoveFixedUpdateTask(a);
        // Several frames pass so that a fixed update left behind would also get its turn to show
        // up.
        world.Step(5);
        Assert.Empty(calls);
    }

    [Fact]
    public void Removing_a_component_during_the_walk_skips_the_next_one_for_that_frame_only()
    {
        using var world = new KernelWorld();
        var manager = world.GameManager!.AddComponent<UpdateManager>();
        var calls = new List<string>();
        var a = new Script("a", calls);
        var b = new Script("b", calls);
        var c = new Script("c", calls);
        var d = new Script("d", calls);
        foreach (var s in new[] { a, b, c }) manager.AddUpdateTask(s);
        // The walk goes by position. While b runs at position 1, the list a, b, c becomes a, c, d,
        // so the next position, 2, holds d and c is passed over. The next frame starts from the
        // front and reaches a, c, d.
        b.OnUpdate = () =>
        {
            manager.RemoveUpdateTask(b);
            manager.AddUpdateTask(d);
        };

        world.Step();
        Assert.Equal(["a", "b", "d"], calls);

        calls.Clear();
        world.Step();
        Assert.Equal(["a", "c", "d"], calls);
    }
}
