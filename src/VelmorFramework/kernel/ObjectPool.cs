using Velmor;

namespace VelmorFramework;

/// <summary>A stack of idle plain objects of one type. It never creates elements itself.</summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Kept by the owner of the pool; the pool itself never changes it.</summary>
    public int countAll { get; set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (m_Stack.Count == 0)
        {
            throw new InvalidOperationException(
                $"The object pool of {typeof(T).Name} is empty: release an element into it before taking one");
        }
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            EngineLog.LogError("Internal error. Trying to destroy object that is already released to pool.");
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
