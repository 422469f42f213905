namespace Stagehand.Engine.UI;

/// <summary>A component that sets rectangle sizes; run before each frame's pointer events and drawing.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>A layout controller that lays out only after <see cref="MarkLayoutDirty"/> or a change it checks itself.</summary>
internal interface IDirtyLayout
{
    /// <summary>True when the mark is new.</summary>
    bool MarkLayoutDirty();
}

/// <summary>
/// The enabled layout controllers, run parents first by <see cref="Canvas.ForceUpdateCanvases"/>.
/// Rectangles report their changes here (<see cref="Resized"/>, <see cref="Moved"/>): the groups and
/// fitters that read them are marked, so a pass over a screen where nothing changed walks no children.
/// </summary>
internal static class LayoutControllers
{
    static readonly List<ILayoutController> items = new();
    static readonly List<(int depth, ILayoutController c)> sorted = new();
    static bool orderStale = true;
    static int orderVersion;
    static int marks;

    /// <summary>The controller laying out now: its own changes to its children do not mark it again.</summary>
    internal static ILayoutController running;

    /// <summary>Changes of parents, sibling orders or activation anywhere; a controller that saw another value checks everything.</summary>
    internal static int structure => Transform.hierarchyVersion;

    public static void Add(ILayoutController c) { if (!items.Contains(c)) { items.Add(c); orderStale = true; } }
    public static void Remove(ILayoutController c) { if (items.Remove(c)) orderStale = true; }

    /// <summary>The size of <paramref name="t"/> (or the size it asks for) changed: its own controllers and its parent's look again.</summary>
    internal static void Resized(Transform t)
    {
        if (items.Count == 0 || t == null) return;
        Mark(t.sceneObject);
        if (t.parent != null) Mark(t.parent.sceneObject);
    }

    /// <summary><paramref name="t"/> moved in its parent: the parent's controllers look again.</summary>
    internal static void Moved(Transform t)
    {
        if (items.Count == 0 || t?.parent == null) return;
        Mark(t.parent.sceneObject);
    }

    static void Mark(SceneObject so)
    {
        var comps = so?.components;
        if (comps == null) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDirtyLayout d && !ReferenceEquals(d, running) && d.MarkLayoutDirty()) marks++;
    }

    public static void Run()
    {
        if (items.Count == 0) return;
        if (orderStale || orderVersion != Transform.hierarchyVersion) Sort();
        // A controller that changed a rectangle an earlier one reads (a child group's new size) gets another pass.
        for (int pass = 0; pass < 3; pass++)
        {
            int before = marks;
            for (int i = 0; i < sorted.Count; i++)
            {
                var c = sorted[i].c;
                try { c.ApplyLayout(); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name}.ApplyLayout failed: {ex}"); }
            }
            if (marks == before) break;
        }
    }

    static void Sort()
    {
        sorted.Clear();
        foreach (var c in items) sorted.Add((Depth(c), c));
        if (sorted.Count > 1) sorted.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        orderStale = false;
        orderVersion = Transform.hierarchyVersion;
    }

    static int Depth(ILayoutController c)
    {
        int d = 0;
        for (var t = (c as Component)?.transform; t != null; t = t.parent) d++;
        return d;
    }
}
