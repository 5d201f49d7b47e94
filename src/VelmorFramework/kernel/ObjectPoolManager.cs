using System.Numerics;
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

/// <summary>Configuration record of a scene-object pool.</summary>
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}

/// <summary>Inactive clones of one template kept under the pool root; it never grows.</summary>
public class SceneObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, SceneObject poolObjectPrefab, Transform poolRoot, int initCount, int maxSize)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.poolRoot = poolRoot;
        poolSize = initCount;
        this.maxSize = maxSize;
        for (int i = 0; i < initCount; i++) AddObjectToPool(EngineObject.Instantiate(poolObjectPrefab));
    }

    public string PoolName => poolName;
    public int MaxSize => maxSize;
    public int PoolSize => poolSize;
    public int AvailableCount => availableObjStack.Count;

    /// <summary>The last released idle object, activated; null (with a warning) when none is idle.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        EngineLog.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName.Equals(pool))
        {
            AddObjectToPool(po);
        }
        else
        {
            EngineLog.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
        }
    }

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, false);
    }
}

/// <summary>Typed pools of plain objects, one per element type, and named pools of scene-object clones.</summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new();
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new();

    /// <summary>The object "ObjectPool" under this manager's object, created on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    // Typed pools are keyed by the short type name, so two types of the same name share a slot.
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() where T : class =>
        m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    public void Release<T>(T obj) where T : class => GetPool<T>()?.Release(obj);

    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new SceneObjectPool(poolName, prefab, PoolRootObject, initSize, maxSize);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            EngineLog.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null)
        {
            EngineLog.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            EngineLog.LogWarning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }
}
