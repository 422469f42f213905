namespace Stagehand.Engine.Rendering;

/// <summary>
/// A frame as data: its size and its passes in order. The loop begins it with the screen pass
/// (cleared to the loop's colour), the drawing steps of <see cref="RenderPasses"/> fill it, and the
/// <see cref="Renderer"/> executes it. Passes and their buffers are reused from frame to frame.
/// The last executed frame stays intact until the next <see cref="Begin"/> (screenshots redraw it).
/// </summary>
public sealed class RenderFrame
{
    readonly List<RenderPass> pool = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int PassCount { get; private set; }
    public RenderPass this[int index] => (uint)index < (uint)PassCount ? pool[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Starts a frame of <paramref name="width"/> x <paramref name="height"/> pixels whose first pass clears the screen.</summary>
    public void Begin(int width, int height, Color clearColor)
    {
        Width = width; Height = height;
        for (int i = 0; i < PassCount; i++) { pool[i].Queue.Reset(); pool[i].Target = null; }
        PassCount = 0;
        var screen = AddPass("screen");
        screen.Clear = ClearFlags.All;
        screen.ClearColor = clearColor;
        screen.IsScreenSpace = true;
    }

    /// <summary>Appends a pass into <paramref name="target"/> (null = the screen) with the default state.</summary>
    public RenderPass AddPass(string name, RenderTexture target = null)
    {
        if (PassCount == pool.Count) pool.Add(new RenderPass());
        var p = pool[PassCount++];
        p.Reset(name, target, Width, Height);
        return p;
    }

    /// <summary>
    /// The queue of the screen-space pass at the end of the frame: the last pass when it is one,
    /// otherwise a new one drawn over what came before (no clear).
    /// </summary>
    public RenderQueue ScreenSpace
    {
        get
        {
            if (PassCount > 0 && pool[PassCount - 1].IsScreenSpace) return pool[PassCount - 1].Queue;
            var p = AddPass("screen space");
            p.IsScreenSpace = true;
            return p.Queue;
        }
    }
}
