using Stagehand.Engine.Scenes;
namespace Stagehand.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a valid C# reference but tests
/// as absent: use <see cref="IsAlive"/> (or the <c>IsAlive()</c> extension, which accepts null)
/// wherever an object may have been destroyed.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;
    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>The object's name.</summary>
    public string name = "";

    public int GetInstanceID() => instanceId;

    /// <summary>True once the object was destroyed (at the end of the frame, or at once).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>False for null and for destroyed objects: the engine's check for an absent object.</summary>
    public static bool IsAlive(EngineObject obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys the object now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject obj) => World.DestroyNow(obj);

    /// <summary>Marks a scene object (or the object of a component) to survive scene loads.</summary>
    public static void KeepAcrossLoads(EngineObject obj) => World.KeepAcrossLoads(obj);

    /// <summary>Copies a whole object tree with its components and field values.</summary>
    public static T Instantiate<T>(T original, Transform parent = null) where T : EngineObject => ObjectCopier.Copy(original, parent);

    /// <summary>The first component of type T in the loaded scenes, depth-first; active ones only unless asked.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in World.EnumerateComponents<T>(includeInactive)) return c;
        return null;
    }

    /// <summary>All components of type T in the loaded scenes, depth-first.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component => new(World.EnumerateComponents<T>(includeInactive));

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and destroyed objects.</summary>
    public static bool IsAlive(this EngineObject obj) => EngineObject.IsAlive(obj);
}
