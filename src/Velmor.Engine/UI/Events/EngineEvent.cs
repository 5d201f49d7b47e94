namespace Velmor;

/// <summary>
/// A list of listeners that a control calls when something happens (a click, a new value). Listeners run in the
/// order they were added; one added twice runs twice. While the list is being invoked, a listener that is removed
/// is not called any more, and one that is added waits for the next invoke. A listener that throws is reported
/// to <see cref="EngineLog"/> as an exception and the others still run.
/// </summary>
public abstract class EngineEventBase<TListener> where TListener : Delegate
{
    // Removed listeners leave a hole while an invoke walks the list; the holes close when the outermost invoke ends.
    private readonly List<TListener?> _listeners = new();
    private int _invoking;
    private int _holes;

    /// <summary>How many listeners are in the list.</summary>
    public int ListenerCount => _listeners.Count - _holes;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes every occurrence of the listener; nothing happens when it is not in the list.</summary>
    public void RemoveListener(TListener listener)
    {
        if (listener is null) return;
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (_listeners[i] is not { } l || !l.Equals(listener)) continue;
            RemoveAt(i);
        }
    }

    public void RemoveAllListeners()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
            if (_listeners[i] is not null) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        if (_invoking == 0) _listeners.RemoveAt(i);
        else
        {
            _listeners[i] = null;
            _holes++;
        }
    }

    /// <summary>Starts an invoke; the result is how many listeners it may call (those added later wait).</summary>
    protected int BeginInvoke()
    {
        _invoking++;
        return _listeners.Count;
    }

    /// <summary>The listener at <paramref name="index"/>, or null when it was removed during this invoke.</summary>
    protected TListener? ListenerAt(int index) => _listeners[index];

    protected void EndInvoke()
    {
        if (--_invoking > 0 || _holes == 0) return;
        _listeners.RemoveAll(static l => l is null);
        _holes = 0;
    }

    protected static void Report(Exception e) => EngineLog.LogException(e);
}

/// <summary>An event without arguments (a button's click).</summary>
public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        int count = BeginInvoke();
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { ListenerAt(i)?.Invoke(); }
                catch (Exception e) { Report(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>An event with one argument (a toggle's new state, a slider's new value).</summary>
public class EngineEvent<T0> : EngineEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        int count = BeginInvoke();
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { ListenerAt(i)?.Invoke(arg0); }
                catch (Exception e) { Report(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>An event with two arguments.</summary>
public class EngineEvent<T0, T1> : EngineEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        int count = BeginInvoke();
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { ListenerAt(i)?.Invoke(arg0, arg1); }
                catch (Exception e) { Report(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>An event carrying an int (a row, an index); widgets derive their own events from it.</summary>
public class IntEvent : EngineEvent<int> { }

/// <summary>An event carrying a bool.</summary>
public class BoolEvent : EngineEvent<bool> { }

/// <summary>An event carrying a float.</summary>
public class FloatEvent : EngineEvent<float> { }

/// <summary>An event carrying a string (a link's name, a field's text).</summary>
public class StringEvent : EngineEvent<string> { }

/// <summary>An event carrying a 2D vector (a scroll position).</summary>
public class Vector2Event : EngineEvent<System.Numerics.Vector2> { }
