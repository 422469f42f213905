namespace Stagehand.Engine.UI;

/// <summary>A component that sets rectangle sizes; run before each frame's pointer events and drawing.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>The enabled layout controllers, run parents first by <see cref="Canvas.ForceUpdateCanvases"/>.</summary>
internal static class LayoutControllers
{
    static readonly List<ILayoutController> items = new();
    static readonly List<(int depth, ILayoutController c)> sorted = new();

    public static void Add(ILayoutController c) { if (!items.Contains(c)) items.Add(c); }
    public static void Remove(ILayoutController c) => items.Remove(c);

    public static void Run()
    {
        if (items.Count == 0) return;
        sorted.Clear();
        foreach (var c in items) sorted.Add((Depth(c), c));
        if (sorted.Count > 1) sorted.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, c) in sorted)
        {
            try { c.ApplyLayout(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.ApplyLayout failed: {ex}"); }
        }
        sorted.Clear();
    }

    static int Depth(ILayoutController c)
    {
        int d = 0;
        for (var t = (c as Component)?.transform; t != null; t = t.parent) d++;
        return d;
    }
}
