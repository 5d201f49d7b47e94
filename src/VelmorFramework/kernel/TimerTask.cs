using Velmor;

namespace VelmorFramework;

public class TimerTask
{
    public float countTime;
    public Action task;
    public float cd;
    public bool repeat;

    public TimerTask(float countTime, Action task, bool repeat)
    {
        this.countTime = countTime;
        this.task = task;
        cd = countTime;
        this.repeat = repeat;
    }

    /// <summary>Set once a one-shot task has run; the next tick sweeps it.</summary>
    public bool Done { get; set; }

    /// <summary>While set, ticks skip the task and its countdown holds.</summary>
    public bool Stop { get; set; }

    public void Tick(float dt)
    {
        if (Done) return;
        cd -= dt;
        if (cd > 0) return;
        try
        {
            task();
        }
        catch (Exception e)
        {
            EngineLog.LogError("execute task error" + e.Message);
        }
        // A failed action still counts as run. The overshoot is not carried over.
        if (repeat) cd = countTime;
        else Done = true;
    }
}
