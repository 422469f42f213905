namespace Stagehand.Engine;

/// <summary>
/// Ordered drawing steps of a frame. Cameras draw at <see cref="Cameras"/>, image effects at
/// <see cref="Effects"/>, screen-space canvases at <see cref="Canvases"/>, immediate overlays last.
/// </summary>
public static class RenderPasses
{
    public const int Cameras = 0, Effects = 100, Canvases = 200, Overlay = 300;

    static readonly List<(int order, int seq, Action<RenderQueue> draw)> passes = new();
    static int seq;

    /// <summary>Adds a drawing step; steps of equal order run in the order they were added.</summary>
    public static void Add(int order, Action<RenderQueue> draw)
    {
        passes.Add((order, seq++, draw));
        passes.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    public static void Remove(Action<RenderQueue> draw) => passes.RemoveAll(p => p.draw == draw);

    internal static void Run(RenderQueue q)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].draw(q); }
            catch (Exception ex) { Log.Error($"render pass failed: {ex}"); }
        }
    }
}
