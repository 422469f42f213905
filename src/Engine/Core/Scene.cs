namespace Stagehand.Engine;

/// <summary>A loaded scene: its root objects in order. Objects kept across loads live in a scene of their own.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    internal bool loading;

    public string name { get; internal set; }
    /// <summary>Index in the build's scene list, or -1.</summary>
    public int buildIndex { get; internal set; } = -1;
    /// <summary>The scene file it came from, or null.</summary>
    public string path { get; internal set; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    internal Scene(string name) { this.name = name; }

    public SceneObject[] GetRootObjects() => roots.ToArray();

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}
