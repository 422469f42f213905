using Stagehand.Engine;

/// <summary>Makes scene objects for scripts, under an optional common parent, kept across scene loads.</summary>
public class ExBehaviour : Behaviour
{
    /// <summary>Parent of objects made by <see cref="CreateSceneObject"/>, when set.</summary>
    public static Transform parentTransform;

    /// <summary>A new object named <paramref name="name"/> (the default name when null), kept across loads.</summary>
    public static SceneObject CreateSceneObject(string name)
    {
        var go = name == null ? new SceneObject() : new SceneObject(name);
        if (EngineObject.IsAlive(parentTransform)) go.transform.SetParent(parentTransform, false);
        KeepAcrossLoads(go);
        return go;
    }
}
