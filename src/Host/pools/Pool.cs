using Stagehand.Engine;

namespace Core.Resource;

/// <summary>
/// Inactive copies of one template under a root object named after the pool plus "Pool", handed out
/// last returned first. The stack never gives out its last copy: the pool grows while one remains,
/// so there is always a copy to clone from. Main thread only.
/// </summary>
public sealed class Pool
{
    /// <summary>Inactive copies ready to hand out.</summary>
    public Stack<PoolObject> availableObjStack = new();
    /// <summary>Parent of the inactive copies; absent for a pool made without a template.</summary>
    public SceneObject rootObj;
    public PoolInflationType inflationType;
    /// <summary>The pool's name, also every copy's object name.</summary>
    public string poolName;
    /// <summary>Copies handed out and not yet returned.</summary>
    public int objectsInUse;

    /// <summary>
    /// Makes the pool under <paramref name="rootPoolObj"/> with <c>max(initialCount, 1) + 1</c> inactive
    /// copies of <paramref name="poolObjectPrefab"/>; without a template it stays empty and rootless.
    /// </summary>
    public Pool(string poolName, SceneObject poolObjectPrefab, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        if (!EngineObject.IsAlive(poolObjectPrefab)) return;
        inflationType = type;
        this.poolName = poolName;
        rootObj = new SceneObject(poolName + "Pool");
        rootObj.transform.SetParent(rootPoolObj?.transform, false);
        var first = EngineObject.Instantiate(poolObjectPrefab);
        var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
        po.poolName = poolName;
        AddObjectToPool(po);
        populatePool(Math.Max(initialCount, 1));
    }

    /// <summary>True while any copy is handed out.</summary>
    public bool Be_in_use => objectsInUse != 0;

    /// <summary>Copies in the stack now.</summary>
    public int AvailableCount => availableObjStack?.Count ?? 0;

    internal void AddObjectToPool(PoolObject po)
    {
        var go = po.sceneObject;
        go.SetActive(false);
        go.name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        go.transform.SetParent(rootObj.transform, false);
    }

    internal void populatePool(int initialCount)
    {
        for (int i = 0; i < initialCount; i++)
        {
            var copy = EngineObject.Instantiate(availableObjStack.Peek().sceneObject);
            AddObjectToPool(copy.GetComponent<PoolObject>());
        }
    }

    /// <summary>The next copy (grown first when only one is left), active when <paramref name="autoActive"/>; absent when the pool cannot grow.</summary>
    public SceneObject NextAvailableObject(bool autoActive)
    {
        if (availableObjStack == null || availableObjStack.Count == 0) return null;
        if (availableObjStack.Count < 2)
        {
            int grow = inflationType switch
            {
                PoolInflationType.INCREMENT => 1,
                PoolInflationType.DOUBLE => availableObjStack.Count + Math.Max(objectsInUse, 0),
                _ => 0,
            };
            if (grow < 1) return null;
            populatePool(grow);
        }
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        if (autoActive) po.sceneObject.SetActive(true);
        return po.sceneObject;
    }

    /// <summary>Takes a copy back; a copy of another pool is refused with an error line, a copy already in the stack only lowers the count in use.</summary>
    public void ReturnObjectToPool(PoolObject po)
    {
        if (po.poolName != poolName)
        {
            Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
            return;
        }
        objectsInUse--;
        if (!po.isPooled) AddObjectToPool(po);
    }

    /// <summary>Destroys the root with every copy under it; false (and nothing destroyed) while copies are in use.</summary>
    public bool Destroy()
    {
        if (objectsInUse > 0) return false;
        availableObjStack?.Clear();
        availableObjStack = null;
        if (rootObj != null) EngineObject.Destroy(rootObj);
        rootObj = null;
        return true;
    }
}
