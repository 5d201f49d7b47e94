using Velmor.Lua;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Ticks one-shot and repeating tasks every <see cref="Interval"/> seconds of game time on the main thread. A task
/// fires at the first tick where its countdown reaches zero, i.e. after ceiling(delay / interval) ticks.
/// </summary>
public class TimerManager : VelmorManager
{
    private float interval;
    private int idGen = 1;
    // Ids only grow, so the sorted map walks tasks in the order they were added.
    private readonly SortedDictionary<int, TimerTask> taskMap = new();
    private readonly List<int> doneTaskList = new(2);
    private readonly List<KeyValuePair<int, TimerTask>> tickSnapshot = new();

    public float Interval
    {
        get => interval;
        // Changes the countdown step, not the period of calls already scheduled.
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Ticks every <paramref name="value"/> seconds from now; a second call adds a second series.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(nameof(Run), value, value);
    }

    /// <summary>Cancels the scheduled ticks; tasks keep their countdowns.</summary>
    public void StopTimer() => CancelInvoke(nameof(Run));

    public int AddTask(Action task, float delayTime) => Add(task, delayTime, repeat: false);

    public int AddRepeatTask(Action task, float delayTime) => Add(task, delayTime, repeat: true);

    public void RemoveTask(int taskId) => taskMap.Remove(taskId);

    /// <summary>Holds the task's countdown until <see cref="ResumeTask"/>; an unknown id does nothing.</summary>
    public void PauseTask(int taskId)
    {
        if (taskMap.TryGetValue(taskId, out var task)) task.Stop = true;
    }

    /// <summary>Lets a paused task count down again from where it stopped.</summary>
    public void ResumeTask(int taskId)
    {
        if (taskMap.TryGetValue(taskId, out var task)) task.Stop = false;
    }

    /// <summary>
    /// One tick. The walk goes over the tasks present when the tick began: a task that an action adds is first
    /// ticked at the next tick, and a task that an action removes is not ticked after its removal.
    /// </summary>
    [LuaHide]
    public void Run()
    {
        if (taskMap.Count == 0) return;
        tickSnapshot.Clear();
        tickSnapshot.AddRange(taskMap);
        try
        {
            foreach (var (id, task) in tickSnapshot)
            {
                if (!taskMap.TryGetValue(id, out var live) || live != task) continue;
                if (task.Done) doneTaskList.Add(id);
                if (task.Stop) continue;
                task.Tick(interval);
            }
        }
        finally
        {
            tickSnapshot.Clear();
        }
        foreach (var id in doneTaskList) taskMap.Remove(id);
        doneTaskList.Clear();
    }

    private int Add(Action task, float delayTime, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(task);
        int id = idGen++;
        taskMap[id] = new TimerTask(delayTime, task, repeat);
        return id;
    }
}
