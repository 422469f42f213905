using Stagehand.Engine;

namespace Core.Resource;

/// <summary>
/// Named pools of inactive copies of template scene objects: scripts take copies with
/// <see cref="GetObjectFromPool"/> instead of copying the template each time, and give them back with
/// <see cref="ReturnObjectToPool"/>. The manager lives on its own object for the whole process. Main thread only.
/// </summary>
public sealed class EzResourceManager : Behaviour
{
    static EzResourceManager mInstance;

    /// <summary>The pools by name.</summary>
    public Dictionary<string, Pool> poolDict = new();

    /// <summary>The single manager, made on first use on an object named "EzResourceManager" that survives scene loads.</summary>
    public static EzResourceManager Instance
    {
        get
        {
            if (EngineObject.IsAlive(mInstance)) return mInstance;
            var go = new SceneObject("EzResourceManager");
            mInstance = go.AddComponent<EzResourceManager>();
            KeepAcrossLoads(go);
            return mInstance;
        }
    }

    /// <summary>
    /// Makes the pool <paramref name="poolName"/> holding <c>max(size, 1) + 1</c> copies of
    /// <paramref name="poolPrefab"/>; does nothing when the pool exists, and logs an error without a template.
    /// </summary>
    public void InitPool(string poolName, int size, SceneObject poolPrefab, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        if (poolName == null || poolDict.ContainsKey(poolName)) return;
        if (!EngineObject.IsAlive(poolPrefab))
        {
            Log.Error("[EzResourceManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, poolPrefab, sceneObject, size, type);
    }

    /// <summary>
    /// A copy from the pool <paramref name="poolName"/>, made first (growing by one) with
    /// <paramref name="autoCreate"/> copies when it is missing and <paramref name="autoCreate"/> is above 0;
    /// active when <paramref name="autoActive"/>. Absent when there is no such pool.
    /// </summary>
    public SceneObject GetObjectFromPool(string poolName, SceneObject poolPrefab, bool autoActive = true, int autoCreate = 0)
    {
        if (poolName == null) return null;
        if (autoCreate > 0 && !poolDict.ContainsKey(poolName)) InitPool(poolName, autoCreate, poolPrefab, PoolInflationType.INCREMENT);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    /// <summary>Puts a copy back into its pool; an object that is no copy, or whose pool is gone, is left alone.</summary>
    public void ReturnObjectToPool(SceneObject go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var po = go.GetComponent<PoolObject>();
        if (po == null || po.poolName == null || !poolDict.TryGetValue(po.poolName, out var pool)) return;
        pool.ReturnObjectToPool(po);
    }

    /// <summary>Deactivates the transform's object, detaches it (keeping its local values) and puts it back into its pool.</summary>
    public void ReturnTransformToPool(Transform t)
    {
        if (!EngineObject.IsAlive(t)) return;
        t.sceneObject.SetActive(false);
        t.SetParent(null, false);
        ReturnObjectToPool(t.sceneObject);
    }

    /// <summary>Destroys the pool <paramref name="obj"/> came from when none of its copies is handed out; true when it did.</summary>
    public bool CheckAndDestroyPool(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) return false;
        var po = obj.GetComponent<PoolObject>();
        if (po == null || po.poolName == null || !poolDict.TryGetValue(po.poolName, out var pool)) return false;
        if (pool.Be_in_use || !pool.Destroy()) return false;
        poolDict.Remove(po.poolName);
        return true;
    }
}
