/*
 * Turns one rectangle into the quads or triangle fan that show a sprite or a plain tint. Property
 * setters only store the value and mark the mesh dirty when it differs; the base class later calls
 * OnPopulateMesh, which clears the mesh and hands over to Simple, Sliced or Filled according to
 * the type. Those helpers work in local space and get texture coordinates through UV, so the case
 * without a sprite is settled in one place. Partial radial fills are built by RadialFill; the
 * other shapes are added here as quads, in the corner order bottom-left, top-left, top-right,
 * bottom-right.
 */
using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one), tinted by <see cref="Graphic.color"/>:
/// <see cref="Type.Simple"/> stretched over the rectangle, <see cref="Type.Sliced"/> with the sprite's
/// borders kept at their size, or <see cref="Type.Filled"/> showing <see cref="fillAmount"/> of it
/// horizontally, vertically or radially. Scene files set <c>m_Sprite</c> (an asset), <c>m_Type</c>,
/// <c>m_FillMethod</c>, <c>m_FillAmount</c>, <c>m_FillOrigin</c>, <c>m_FillClockwise</c>, <c>m_FillCenter</c>
/// and <c>m_PreserveAspect</c>.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>Fill origins: Horizontal uses Left/Right, Vertical Bottom/Top as 0/1.</summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// The order of the origin enums is a contract: fillOrigin holds the bare number, and
    /// RadialFill.Build switches on it. The same number changes meaning with the method: 1 is Right
    /// for Horizontal, TopLeft for Radial90 and Left for Radial180.
    /// </summary>
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    [Serialized] Sprite m_Sprite;
    [Serialized] Type m_Type;
    [Serialized] bool m_PreserveAspect;
    [Serialized] bool m_FillCenter = true;
    [Serialized] FillMethod m_FillMethod = FillMethod.Radial360;
    [Serialized] float m_FillAmount = 1f;
    [Serialized] bool m_FillClockwise = true;
    [Serialized] int m_FillOrigin;

    public Sprite sprite { get => m_Sprite; set { if (m_Sprite == value) return; m_Sprite = value; SetVerticesDirty(); } }
    public Type type { get => m_Type; set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Sliced: whether the middle part is drawn.</summary>
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter == value) return; m_FillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Leaves fillOrigin untouched, so the stored number is reread under the new method's enum.
    /// </summary>
    public FillMethod fillMethod { get => m_FillMethod; set { if (m_FillMethod == value) return; m_FillMethod = value; SetVerticesDirty(); } }
    /// <summary>Filled: the part shown, 0 to 1 (clamped).</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // NaN becomes 0 first because Math.Clamp would let it through, and NaN equals nothing, so
        // every later assignment of it would mark the mesh dirty again.
        set { float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); if (m_FillAmount == v) return; m_FillAmount = v; SetVerticesDirty(); }
    }
    /// <summary>
    /// Read by the radial methods only, and there only while the fill is partial.
    /// </summary>
    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise == value) return; m_FillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Filled: the edge or corner the fill starts from (values of the Origin enums of the method).</summary>
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin == value) return; m_FillOrigin = value; SetVerticesDirty(); } }

    /// <summary>
    /// The white texture leaves the vertex colour unchanged, which gives the plain colour.
    /// </summary>
    public override Texture2D mainTexture => m_Sprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null) return;
        // Units per sprite pixel: 1 at 100 pixels per unit, 2 at 50, where a sprite 64 pixels wide
        // becomes 128 units wide.
        float k = 100f / m_Sprite.pixelsPerUnit;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself and no longer depends on
        // the parent's size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Sprite.rect.width * k, m_Sprite.rect.height * k);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(mainTexture);
        var r = rectTransform.rect;
        switch (m_Type)
        {
            // Without a sprite or borders there is nothing to slice, so the type falls through to
            // Simple. Only the truly sliced case ignores preserveAspect.
            case Type.Sliced when m_Sprite != null && m_Sprite.border != Vector4.Zero: Sliced(vh, r); break;
            case Type.Filled: Filled(vh, Aspect(r)); break;
            default: Simple(vh, Aspect(r)); break;
        }
    }

    /// <summary>
    /// Takes fractions from the bottom-left, t upwards; without a sprite t is flipped by hand.
    /// </summary>
    Vector2 UV(float s, float t) => m_Sprite != null ? m_Sprite.UV(s, t) : new Vector2(s, 1f - t);

    /// <summary>
    /// Largest centred rectangle with the sprite's proportions. For a 200x100 sprite (want = 2), a
    /// 300x100 rectangle narrows to 200x100 and a 100x100 one flattens to 100x50. Empty rectangles
    /// return early, which avoids dividing by zero height.
    /// </summary>
    Rect Aspect(Rect r)
    {
        if (!m_PreserveAspect || m_Sprite == null || r.width <= 0 || r.height <= 0) return r;
        float want = m_Sprite.rect.width / m_Sprite.rect.height, have = r.width / r.height;
        if (have > want) { float w = r.height * want; return new Rect(r.center.X - w / 2, r.y, w, r.height); }
        float h = r.width / want;
        return new Rect(r.x, r.center.Y - h / 2, r.width, h);
    }

    void Simple(VertexHelper vh, Rect r) =>
        vh.AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin),
            UV(0, 0), UV(0, 1), UV(1, 1), UV(1, 0), m_Color);

    void Sliced(VertexHelper vh, Rect r)
    {
        var s = m_Sprite;
        float k = 100f / s.pixelsPerUnit;
        // Border order is left, bottom, right, top.
        float l = s.border.X * k, b = s.border.Y * k, rr = s.border.Z * k, t = s.border.W * k;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (l + rr > r.width && l + rr > 0) { float f = r.width / (l + rr); l *= f; rr *= f; }
        // Each axis shrinks on its own. Borders of 20 and 40 in a length of 30 give f = 0.5, so 10
        // and 20, and the middle strip becomes empty.
        if (b + t > r.height && b + t > 0) { float f = r.height / (b + t); b *= f; t *= f; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - rr, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b, r.yMax - t, r.yMax };
        float w = s.rect.width, h = s.rect.height;
        // Texture cuts use the unscaled pixel borders, so shrunken corners still show their whole
        // artwork, only smaller.
        Span<float> ss = stackalloc float[] { 0, s.border.X / w, 1 - s.border.Z / w, 1 };
        Span<float> ts = stackalloc float[] { 0, s.border.Y / h, 1 - s.border.W / h, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !m_FillCenter) continue;
                // Drops cells without area, such as the middle strip after shrinking or the side
                // of a zero border.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                vh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    UV(ss[i], ts[j]), UV(ss[i], ts[j + 1]), UV(ss[i + 1], ts[j + 1]), UV(ss[i + 1], ts[j]), m_Color);
            }
    }

    void Filled(VertexHelper vh, Rect r)
    {
        float f = m_FillAmount;
        // The mesh was already cleared, so returning here draws nothing.
        if (f <= 0) return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Origin 1 fills from the far edge, any other value from the near one: f = 0.25
                // covers 0.75 to 1 with origin 1, otherwise 0 to 0.25.
                float s0 = m_FillOrigin == 1 ? 1 - f : 0, s1 = m_FillOrigin == 1 ? 1 : f;
                AddPart(vh, r, s0, 0, s1, 1);
                return;
            }
            case FillMethod.Vertical:
            {
                float t0 = m_FillOrigin == 1 ? 1 - f : 0, t1 = m_FillOrigin == 1 ? 1 : f;
                AddPart(vh, r, 0, t0, 1, t1);
                return;
            }
        }
        // A complete radial fill covers the whole rectangle, so one quad replaces the fan.
        if (f >= 1) { Simple(vh, r); return; }
        // The mask keeps the origin within 0 to 3, so 5 acts as 1.
        RadialFill.Build(vh, r, m_FillMethod, m_FillOrigin & 3, m_FillClockwise, f, m_Color, m_Sprite);
    }

    /// <summary>
    /// Cuts position and texture by the same fractions, so a partial fill crops the picture instead
    /// of squeezing it.
    /// </summary>
    void AddPart(VertexHelper vh, Rect r, float s0, float t0, float s1, float t1)
    {
        float x0 = r.x + r.width * s0, x1 = r.x + r.width * s1, y0 = r.y + r.height * t0, y1 = r.y + r.height * t1;
        vh.AddQuad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
            UV(s0, t0), UV(s0, t1), UV(s1, t1), UV(s1, t0), m_Color);
    }
}
