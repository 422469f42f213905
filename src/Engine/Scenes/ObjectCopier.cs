/*
 * Copies an object by writing its tree to JSON nodes and reading them back in a temporary scene,
 * then moves the new root under the given parent or into the default scene. Copy first finds the
 * object behind a component; CopyTree does the rest.
 */
namespace Stagehand.Engine.Scenes;

/// <summary>Copies object trees through the scene serializer, so copies match what a file would give.</summary>
internal static class ObjectCopier
{
    public static T Copy<T>(T original, Transform parent) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed or absent object");
        var so = original as SceneObject ?? (original as Component)?.sceneObject
                 ?? throw new ArgumentException($"cannot copy a {original.GetType().Name}");
        var copy = CopyTree(so, parent);
        if (original is SceneObject) return (T)(object)copy;
        // A component copy returns the matching component of the copied object.
        int index = so.components.IndexOf((Component)(object)original);
        // Matched by position: index 2 in the source gives index 2 in the copy, so both lists must
        // have the same order.
        return (T)(object)copy.components[index];
    }

    internal static SceneObject CopyTree(SceneObject so, Transform parent)
    {
        // Write fills this list and ReadInto looks entries up by index, so both need the same one.
        var externals = new List<object>();
        var json = SceneSerializer.Write(new[] { so }, externals);
        var staging = new Scene("staging") { loading = true };
        var root = SceneSerializer.ReadInto(staging, json, $"copy of '{so.name}'", externals)[0];
        root.name = so.name + "(Copy)";
        staging.RemoveRoot(root);
        root.sceneRef = null;
        if (parent != null)
        {
            root.sceneRef = staging;
            staging.AddRoot(root);
            root.transform.SetParent(parent, false);
        }
        else
        {
            var target = World.DefaultSceneForNewObjects();
            root.sceneRef = target;
            target.AddRoot(root);
            World.RefreshActive(root);
        }
        return root;
    }
}
