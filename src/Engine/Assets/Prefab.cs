using System.Text.Json.Nodes;
using Stagehand.Engine.Scenes;

namespace Stagehand.Engine.Assets;

/// <summary>
/// A template of one object tree, read from a prefab file (<c>{"objects": [one root]}</c>, the scene
/// format). <see cref="Instantiate"/> builds a new copy each time; asset references in it resolve
/// through the bundles and content folders.
/// </summary>
[SharedAsset]
public sealed class Prefab
{
    readonly JsonArray objects;

    public string name;

    /// <summary>False once the bundle it came from was unloaded with its assets.</summary>
    public bool isLoaded { get; internal set; } = true;

    Prefab(string name, JsonArray objects) { this.name = name; this.objects = objects; }

    /// <summary>Reads a prefab file; throws <see cref="InvalidDataException"/> when it is not one tree of objects.</summary>
    public static Prefab FromJson(string json, string name)
    {
        JsonNode doc;
        try { doc = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException ex) { throw new InvalidDataException($"prefab \"{name}\" is not valid JSON: {ex.Message}"); }
        if (doc?["objects"] is not JsonArray arr || arr.Count != 1 || arr[0] is not JsonObject)
            throw new InvalidDataException($"prefab \"{name}\" must hold \"objects\" with exactly one root object");
        return new Prefab(name, arr);
    }

    /// <summary>
    /// A new copy of the tree in the active scene (under <paramref name="parent"/> when given), awake
    /// at once. Throws when the prefab's bundle was unloaded with its assets.
    /// </summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        if (!isLoaded) throw new InvalidOperationException($"prefab \"{name}\" was unloaded with its bundle");
        var staging = new Scene("prefab") { loading = true };
        var root = SceneSerializer.ReadInto(staging, (JsonArray)objects.DeepClone(), "prefab " + name)[0];
        staging.RemoveRoot(root);
        root.sceneRef = null;
        if (parent != null)
        {
            root.sceneRef = staging;
            staging.AddRoot(root);
            root.transform.SetParent(parent, false);
            return root;
        }
        var target = World.DefaultSceneForNewObjects();
        root.sceneRef = target;
        target.AddRoot(root);
        World.RefreshActive(root);
        return root;
    }

    public override string ToString() => $"Prefab '{name}'";
}
