using System.Collections;

namespace Velmor;

/// <summary>Base of the objects a coroutine can yield to wait for something.</summary>
public class YieldInstruction { }

/// <summary>Waits until the frame has been drawn, before objects are destroyed.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits until after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits for seconds of scaled game time; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of unscaled time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>A wait written by game code: the coroutine waits while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => KeepWaiting;
    public virtual void Reset() { }
}

/// <summary>Waits until the predicate is true, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool KeepWaiting => predicate();
}
