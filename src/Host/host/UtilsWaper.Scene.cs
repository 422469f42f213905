using Stagehand.Engine;
using Stagehand.Engine.Scenes;

/// <summary>General script utilities; this part works on scene objects and scenes.</summary>
public static partial class UtilsWaper
{
    /// <summary>Sets the layer of <paramref name="go"/> and of every active descendant.</summary>
    public static void setLayer(SceneObject go, int layer)
    {
        if (!EngineObject.IsAlive(go)) return;
        go.layer = layer;
        foreach (var t in go.GetComponentsInChildren<Transform>()) t.sceneObject.layer = layer;
    }

    /// <summary>The first of <paramref name="go"/> and its active descendants (depth first) named <paramref name="name"/>, or nil.</summary>
    public static SceneObject FindChildren(SceneObject go, string name) =>
        EngineObject.IsAlive(go) ? Core.Util.Utils.GetChildTransformByName(go.transform, name)?.sceneObject : null;

    /// <summary>Loads the scene with build index <paramref name="index"/>.</summary>
    public static void LoadSceneInBuild(int index) => Scenes.LoadScene(index);
}
