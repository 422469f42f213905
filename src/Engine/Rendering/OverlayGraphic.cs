namespace Stagehand.Engine.Rendering;

/// <summary>A behaviour that draws straight into the frame's screen-space overlay while it is active and enabled.</summary>
public abstract class OverlayGraphic : Behaviour
{
    static readonly List<OverlayGraphic> active = new();
    static readonly List<OverlayGraphic> sorted = new();
    static bool registered, changed;

    /// <summary>Overlays with a lower order draw first.</summary>
    public int order { get => drawOrder; set { if (drawOrder != value) { drawOrder = value; changed = true; } } }
    int drawOrder;

    protected internal override void OnEnable()
    {
        if (!registered) { RenderPasses.Add(RenderPasses.Overlay, DrawAll); registered = true; }
        active.Add(this);
        changed = true;
    }

    protected internal override void OnDisable() { active.Remove(this); changed = true; }

    /// <summary>Adds this overlay's commands; positions are window pixels, origin top-left, y down.</summary>
    protected abstract void Draw(RenderQueue queue);

    static void DrawAll(RenderFrame frame)
    {
        if (active.Count == 0) return;
        if (changed)
        {
            // Stable: equal orders keep the order in which they were enabled.
            sorted.Clear();
            sorted.AddRange(active);
            for (int i = 1; i < sorted.Count; i++)
            {
                var g = sorted[i];
                int j = i - 1;
                while (j >= 0 && sorted[j].drawOrder > g.drawOrder) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = g;
            }
            changed = false;
        }
        var q = frame.ScreenSpace;
        for (int i = 0; i < sorted.Count; i++) sorted[i].Draw(q);
    }
}

/// <summary>Fills the whole screen with a colour.</summary>
public sealed class ScreenFill : OverlayGraphic
{
    public Color color = Color.black;

    protected override void Draw(RenderQueue q) => q.DrawQuad(new Rect(0, 0, EngineApp.screenWidth, EngineApp.screenHeight), color);
}
