namespace Stagehand.Engine;

/// <summary>A behaviour that draws straight into the frame's overlay pass while it is active and enabled.</summary>
public abstract class OverlayGraphic : Behaviour
{
    static readonly List<OverlayGraphic> active = new();
    static bool registered;

    /// <summary>Overlays with a lower order draw first.</summary>
    public int order;

    protected internal override void OnEnable()
    {
        if (!registered) { RenderPasses.Add(RenderPasses.Overlay, DrawAll); registered = true; }
        active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    protected abstract void Draw(RenderQueue queue);

    static void DrawAll(RenderQueue q)
    {
        if (active.Count == 0) return;
        var list = active.ToArray();
        Array.Sort(list, static (a, b) => a.order.CompareTo(b.order));
        foreach (var g in list) g.Draw(q);
    }
}

/// <summary>Fills the whole screen with a colour.</summary>
public sealed class ScreenFill : OverlayGraphic
{
    public Color color = Color.black;

    protected override void Draw(RenderQueue q) => q.DrawQuad(new Rect(0, 0, EngineApp.screenWidth, EngineApp.screenHeight), color);
}

/// <summary>A line of text at a pixel position (top-left origin) in the built-in font.</summary>
public sealed class ScreenText : OverlayGraphic
{
    public string text = "";
    public float x = 20, y = 20, fontSize = 24;
    public Color color = Color.white;

    protected override void Draw(RenderQueue q)
    {
        if (!string.IsNullOrEmpty(text)) q.DrawText(text, x, y, fontSize, color);
    }
}
