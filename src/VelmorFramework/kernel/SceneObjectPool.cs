/*
 * Clones a template a set number of times at construction, then lends the clones out and takes
 * them back through a stack. Idle objects are inactive and parented to the pool root; taking one
 * activates it but leaves its parent alone, so placing it is up to the caller.
 */
using Velmor;

namespace VelmorFramework;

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
        // This stays at the initial count while AvailableCount follows the stack: with initCount 3
        // and one object taken, PoolSize is 3 and AvailableCount 2.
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
        // The caller names the pool it means; on a mismatch the object is left untouched, still
        // active and under its current parent.
        if (poolName.Equals(pool))
        {
            AddObjectToPool(po);
        }
        else
        {
            EngineLog.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
        }
    }

    /// <summary>
    /// Shared by construction and return, so new and returned objects enter the stack in the same
    /// inactive state.
    /// </summary>
    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, false);
    }
}
