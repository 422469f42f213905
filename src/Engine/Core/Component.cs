namespace Stagehand.Engine;

/// <summary>A part of a scene object. Create with <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject sceneObject => owner;
    public Transform transform => owner?.transform;
    public string tag { get => owner.tag; set => owner.tag = value; }

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public Component GetComponent(Type type) => owner.GetComponent(type);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();

    // Component-level hooks the object model calls; behaviours add the life cycle on top.
    internal virtual void AttachedAwake() { }
    internal virtual void ActiveChanged(bool active) { }
    internal virtual void Teardown() { }
}
