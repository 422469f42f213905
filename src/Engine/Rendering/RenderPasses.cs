namespace Stagehand.Engine.Rendering;

/// <summary>
/// Ordered drawing steps of a frame. Cameras draw at <see cref="Cameras"/>, image effects at
/// <see cref="Effects"/>, screen-space canvases at <see cref="Canvases"/>, immediate overlays last.
/// A step adds passes to the frame or draws into <see cref="RenderFrame.ScreenSpace"/>.
/// </summary>
public static class RenderPasses
{
    public const int Cameras = 0, Effects = 100, Canvases = 200, Overlay = 300;

    static readonly List<(int order, int seq, Action<RenderFrame> draw)> passes = new();
    static int seq;

    /// <summary>Adds a drawing step; steps of equal order run in the order they were added.</summary>
    public static void Add(int order, Action<RenderFrame> draw)
    {
        passes.Add((order, seq++, draw));
        passes.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    public static void Remove(Action<RenderFrame> draw) => passes.RemoveAll(p => p.draw == draw);

    internal static void Run(RenderFrame frame)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].draw(frame); }
            catch (Exception ex) { Log.Error($"render pass failed: {ex}"); }
        }
    }
}
