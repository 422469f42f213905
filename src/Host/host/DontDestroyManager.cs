using Core;
using Stagehand.Engine;

/// <summary>Keeps the scene objects that scripts hand over, and destroys them on request.</summary>
public class DontDestroyManager : PersistentSingleton<DontDestroyManager>
{
    public Dictionary<SceneObject, bool> dontObject = new();

    /// <summary>Registers <paramref name="go"/>; registering the same object twice is an error.</summary>
    public void addDontObject(SceneObject go)
    {
        if (go == sceneObject)
        {
            Log.Info("your self dont add    ..............................");
            return;
        }
        dontObject.Add(go, true);
    }

    /// <summary>Forgets and destroys <paramref name="go"/> (destroyed even when not registered).</summary>
    public void removeDontObject(SceneObject go)
    {
        dontObject.Remove(go);
        Destroy(go);
    }

    /// <summary>Destroys every registered object and this manager; the next Instance makes a new one.</summary>
    public void removeAll()
    {
        foreach (var go in dontObject.Keys)
        {
            Log.Info("++++++++++" + go);
            Destroy(go);
        }
        dontObject.Clear();
        Destroy(sceneObject);
        _instance = null;
    }
}
