using Stagehand.Engine.Scenes;
namespace Stagehand.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a tag, a layer, a transform and components.
/// New objects go to the active scene as roots.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Scene sceneRef;
    bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;

    public Transform transform { get; private set; }
    public string tag = "Untagged";
    int layerIndex;

    /// <summary>The object's layer, 0-31 (see <see cref="LayerMask"/>); cameras draw it when their culling mask holds it.</summary>
    public int layer
    {
        get => layerIndex;
        set => layerIndex = (uint)value < LayerMask.Count ? value : throw new ArgumentOutOfRangeException(nameof(layer), $"layers are 0 to {LayerMask.Count - 1}, not {value}");
    }

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, World.DefaultSceneForNewObjects()) { }

    internal SceneObject(string name, Scene scene)
    {
        this.name = name ?? "New Object";
        transform = new Transform();
        Attach(transform);
        sceneRef = scene;
        scene?.AddRoot(this);
        activeInHierarchyFlag = activeSelfFlag && scene != null && !scene.loading;
    }

    /// <summary>The scene this object's tree belongs to.</summary>
    public Scene scene => transform.parent != null ? transform.root.sceneObject.sceneRef : sceneRef;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    /// <summary>Activates or deactivates the object; children follow through <see cref="activeInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        // Draw orders and layouts read which objects are active.
        Transform.hierarchyVersion++;
        World.RefreshActive(this);
    }

    internal bool ParentActive => transform.parent == null ? (sceneRef != null && !sceneRef.loading) : transform.parent.sceneObject.activeInHierarchyFlag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == transform.GetType()) return transform;
            var t = (Transform)Activator.CreateInstance(type)!;
            ReplaceTransform(t);
            return t;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        if (activeInHierarchy) c.AttachedAwake();
        return c;
    }

    /// <summary>Adds the component class named <paramref name="typeName"/> (simple or full name), as scene files do.</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Resolve(typeName) ?? throw new ArgumentException($"no component type named '{typeName}'"));

    void Attach(Component c)
    {
        c.owner = this;
        c.name = name;
        components.Add(c);
    }

    void ReplaceTransform(Transform t)
    {
        var old = transform;
        t.owner = this;
        t.name = name;
        t.CopyFrom(old);
        components[components.IndexOf(old)] = t;
        transform = t;
        old.owner = null;
        old.destroyed = true;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    /// <summary>The component whose type's simple or full name is <paramref name="typeName"/>.</summary>
    public Component GetComponent(string typeName)
    {
        foreach (var c in components)
            if (!c.destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's or a descendant's component, depth-first (active objects unless asked).</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in World.DepthFirst<T>(this, includeInactive)) return t;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => World.DepthFirst<T>(this, includeInactive).ToArray();

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The active object with this name (or "a/b" path from a root) in the loaded scenes, or null.</summary>
    public static SceneObject Find(string name) => World.FindActive(name);

    /// <summary>Active objects with the tag.</summary>
    public static SceneObject[] FindWithTag(string tag) => World.AllObjects(false).Where(o => o.tag == tag).ToArray();

    internal void SetActiveInHierarchy(bool v) => activeInHierarchyFlag = v;
    internal void SetActiveSelfSilently(bool v) => activeSelfFlag = v;
}
