using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Clips the drawing of its object's graphics and of everything below it to its rectangle, and lets
/// pointers reach them only inside it. Masks inside masks clip to the overlap of all their rectangles.
/// Clipping is a scissor box: the rectangle's screen-aligned bounds (a rotated mask clips to the box around it).
/// </summary>
public sealed class RectMask : Behaviour, IRaycastFilter
{
    static readonly Vector3[] corners = new Vector3[4];

    protected internal override void OnEnable() => Canvas.HierarchyChanged();
    protected internal override void OnDisable() => Canvas.HierarchyChanged();

    /// <summary>Pointers outside the rectangle miss what lies under the mask.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        sceneObject.transform is not RectTransform rt || rt.ContainsWorldPoint(screenPoint);

    /// <summary>The nearest enabled mask on <paramref name="t"/> or above it, or null.</summary>
    internal static RectMask Find(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask m && !m.destroyed && m.isActiveAndEnabled) return m;
        }
        return null;
    }

    /// <summary>The overlap of this mask's and its outer masks' rectangles in window pixels (top-left origin).</summary>
    internal Rect ScreenClip(float screenHeight)
    {
        float x0 = float.MinValue, y0 = float.MinValue, x1 = float.MaxValue, y1 = float.MaxValue;
        for (var m = this; m != null; m = Find(m.transform.parent))
        {
            if (m.transform is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                minX = MathF.Min(minX, corners[i].X); maxX = MathF.Max(maxX, corners[i].X);
                minY = MathF.Min(minY, corners[i].Y); maxY = MathF.Max(maxY, corners[i].Y);
            }
            x0 = MathF.Max(x0, minX); x1 = MathF.Min(x1, maxX);
            y0 = MathF.Max(y0, minY); y1 = MathF.Min(y1, maxY);
        }
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return new Rect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }
}
