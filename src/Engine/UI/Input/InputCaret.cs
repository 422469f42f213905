using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Draws an input field's caret and selection: rectangles in the text's local units, laid over the
/// same rectangle as the text and drawn just before it, so a selection sits behind the letters.
/// Made and kept in place by <see cref="InputField"/>; it takes no pointer events.
/// </summary>
public sealed class InputCaret : Graphic
{
    readonly List<(Rect r, Color c)> boxes = new();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        raycastTarget = false;
    }

    internal void Set(List<(Rect r, Color c)> next)
    {
        if (Same(next)) return;
        boxes.Clear();
        boxes.AddRange(next);
        SetVerticesDirty();
    }

    bool Same(List<(Rect r, Color c)> next)
    {
        if (next.Count != boxes.Count) return false;
        for (int i = 0; i < next.Count; i++) if (next[i] != boxes[i]) return false;
        return true;
    }

    /// <summary>The rectangles drawn now (the caret is a thin one), in the text's local units.</summary>
    public int boxCount => boxes.Count;
    public Rect GetBox(int index) => boxes[index].r;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(mainTexture);
        foreach (var (r, c) in boxes) vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, Vector2.Zero, Vector2.One, c * m_Color);
    }
}
