using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// Clips everything below its object to the shape of the graphic on the same object: where that
/// graphic draws (its mesh, and its texture's alpha, so a round sprite clips round and a polygon
/// clips to its polygon). Graphics and text below it draw only inside the shape, and pointers reach
/// them only inside it. Masks inside masks clip to the overlap of all their shapes (up to 255 deep).
/// <see cref="showMaskGraphic"/> says whether the mask's own graphic is also seen. Drawn with the
/// stencil buffer; graphics under the same mask still batch together. Scene files set
/// <c>m_ShowMaskGraphic</c>.
/// </summary>
public sealed class Mask : Behaviour, IRaycastFilter
{
    /// <summary>Least alpha (texture times colour) that counts as inside the shape, when drawing and for pointers.</summary>
    public const float AlphaCutoff = 0.001f;

    [Serialized] bool m_ShowMaskGraphic = true;

    // Set when a canvas groups its batches: the mask this one is nested in, and its stencil level.
    internal Mask parentMask;
    internal int level;

    /// <summary>Whether the mask's own graphic is drawn too (false: it only shapes the clip).</summary>
    public bool showMaskGraphic { get => m_ShowMaskGraphic; set => m_ShowMaskGraphic = value; }

    /// <summary>The graphic whose shape clips: the first graphic on the same object, or null.</summary>
    public Graphic graphic => sceneObject?.GetComponent<Graphic>();

    /// <summary>True when the mask clips: enabled and its object has a graphic.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && !destroyed && graphic is { } g && !g.destroyed && g.isActiveAndEnabled;

    protected internal override void OnEnable() => Canvas.HierarchyChanged();
    protected internal override void OnDisable() => Canvas.HierarchyChanged();

    /// <summary>Pointers outside the shape of the mask's graphic miss everything under the mask.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!MaskEnabled()) return true;
        var g = graphic;
        return g.rectTransform.WorldToLocal(screenPoint, out var p) && ShapeContains(g, p);
    }

    /// <summary>Whether a local point lies on a triangle of the graphic's mesh where it draws opaquely enough.</summary>
    static bool ShapeContains(Graphic g, Vector2 p)
    {
        var mesh = g.mesh;
        var pos = mesh.Positions;
        var uvs = mesh.Uvs;
        var cols = mesh.Colors;
        for (int s = 0; s < mesh.SegmentCount; s++)
        {
            ref readonly var seg = ref mesh.Segment(s);
            var idx = mesh.Indices.Slice(seg.indexStart, seg.indexCount);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
                if (!Barycentric(p, pos[a], pos[b], pos[c], out float u, out float v, out float w)) continue;
                float alpha = cols[a].a * u + cols[b].a * v + cols[c].a * w;
                if (seg.texture is Texture2D tex && tex.Width > 0 && tex.Height > 0)
                    alpha *= TexelAlpha(tex, uvs[a] * u + uvs[b] * v + uvs[c] * w);
                if (alpha >= AlphaCutoff) return true;
            }
        }
        return false;
    }

    static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float u, out float v, out float w)
    {
        u = v = w = 0;
        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        if (MathF.Abs(d) < 1e-12f) return false;
        u = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        v = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        w = 1 - u - v;
        const float e = -1e-5f;
        return u >= e && v >= e && w >= e;
    }

    static float TexelAlpha(Texture2D tex, Vector2 uv)
    {
        int x = Math.Clamp((int)MathF.Floor(uv.X * tex.Width), 0, tex.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.Y * tex.Height), 0, tex.Height - 1);
        return tex.AlphaAt(x, y) / 255f;
    }

    /// <summary>The nearest clipping mask on <paramref name="t"/> or above it, or null.</summary>
    internal static Mask Find(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Mask m && m.MaskEnabled()) return m;
        }
        return null;
    }

    /// <summary>
    /// The mask that clips <paramref name="g"/>, and the mask <paramref name="g"/> itself shapes (or null);
    /// places both (nesting and level) once per <paramref name="stamp"/>.
    /// </summary>
    internal static Mask For(Graphic g, int stamp, out Mask shapes)
    {
        var t = g.sceneObject.transform;
        shapes = null;
        var comps = t.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask m && m.MaskEnabled() && m.graphic == g) { shapes = m; break; }
        var clip = shapes != null ? Find(t.parent) : Find(t);
        shapes?.Place(stamp);
        clip?.Place(stamp);
        return clip;
    }

    int placed = -1;

    void Place(int stamp)
    {
        if (placed == stamp) return;
        placed = stamp;
        parentMask = Find(transform.parent);
        parentMask?.Place(stamp);
        level = Math.Min(255, (parentMask?.level ?? 0) + 1);
    }

    /// <summary>True when <paramref name="inner"/> is this mask or nested in it.</summary>
    internal bool Encloses(Mask inner)
    {
        for (var m = inner; m != null; m = m.parentMask) if (m == this) return true;
        return false;
    }
}
