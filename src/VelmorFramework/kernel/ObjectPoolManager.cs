/*
 * Keeps two separate registries of pools: plain objects found by element type, and scene-object
 * clones found by pool name. A pool has to be created before Get or Release can use it. Typed
 * calls go on to ObjectPool, which starts empty and must be filled through Release, while a named
 * pool clones its template up front and parks the idle clones under PoolRootObject.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework;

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
            // Scale and position are set after parenting because they are local values, relative
            // to this manager's transform.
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
        // A second pool for the same key takes the place of the first.
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>
    /// The cast yields null when the slot holds a pool of another type with the same short name.
    /// </summary>
    public ObjectPool<T>? GetPool<T>() where T : class =>
        m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    /// <summary>
    /// Null means that no pool exists for T; a pool that exists but is empty throws instead.
    /// </summary>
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
        // An empty pool logs its own warning first, so this case leaves two log entries and
        // returns null.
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
