using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// Lets a component veto raycast hits on its object's graphic (and on graphics below its object):
/// a hit counts only when every filter on the graphic's object and its ancestors answers true.
/// Masks and shaped buttons implement it.
/// </summary>
public interface IRaycastFilter
{
    /// <summary><paramref name="screenPoint"/> is in screen pixels, origin bottom-left, y up.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh in local space in
/// <see cref="OnPopulateMesh"/> when marked dirty (by its own setters, <see cref="SetVerticesDirty"/>,
/// a change of its rectangle or of the canvas scale) and keeps it until then. Drawn by the canvas above
/// it in hierarchy order (later siblings on top); hit by pointer raycasts while <see cref="raycastTarget"/>.
/// Scene files set <c>m_Color</c> and <c>m_RaycastTarget</c>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized] protected Color m_Color = Color.white;
    [Serialized] protected bool m_RaycastTarget = true;

    internal readonly VertexHelper mesh = new();
    bool verticesDirty = true;
    int builtRectVersion = -1;
    float builtScale = -1;
    internal int drawIndex = -1;
    // Canvas batching: whether the mesh was rebuilt since the batcher last baked it, the pose it baked,
    // the batches the graphic's runs went into, and the runs' textures then (a change regroups batches).
    internal bool meshChanged = true;
    internal int batchFirst, batchLast;
    // Mesh checks: the root canvas that draws the graphic (set when draw orders are collected), and
    // whether it waits in the canvases' list of graphics to check before the next draw.
    internal Canvas drawRoot;
    internal bool queued;
    internal Texture[] bakedTextures = [];
    internal int bakedRuns = -1;
    // Whether the graphic is a stencil mask's shape (drawn even when fully transparent).
    internal bool stencilWriter;

    /// <summary>Tint of the whole graphic.</summary>
    public virtual Color color { get => m_Color; set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); } }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>The graphic's rectangle transform (a plain transform is replaced by one on first use).</summary>
    public RectTransform rectTransform
    {
        get
        {
            var so = sceneObject;
            if (so == null) return null;
            return so.transform as RectTransform ?? so.AddComponent<RectTransform>();
        }
    }

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas canvas => GetComponentInParent<Canvas>();

    /// <summary>Position in the last drawn frame's order across all canvases (-1 = not drawn).</summary>
    public int depth => drawIndex;

    /// <summary>The texture the default mesh draws with.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        verticesDirty = true;
        QueueMeshCheck();
    }

    /// <summary>Has the canvases check this graphic's mesh before the next draw (its rectangle or vertices changed).</summary>
    internal void QueueMeshCheck()
    {
        if (queued) return;
        queued = true;
        Canvas.QueueMeshCheck(this);
    }
    public virtual void SetAllDirty() => SetVerticesDirty();

    protected internal override void OnCreate() { _ = rectTransform; }
    protected internal override void OnEnable() { SetAllDirty(); Canvas.HierarchyChanged(); }
    protected internal override void OnDisable() => Canvas.HierarchyChanged();

    /// <summary>Fills <paramref name="vh"/> with the mesh in local space; the default is the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(mainTexture);
        var r = rectTransform.rect;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, Vector2.Zero, Vector2.One, m_Color);
    }

    /// <summary>True when the mesh depends on the canvas scale (text rasterised at screen size).</summary>
    protected virtual bool DependsOnScale => false;

    /// <summary>Rebuilds the mesh when needed (true when it did); <paramref name="scale"/> is the canvas scale factor.</summary>
    internal bool EnsureMesh(float scale)
    {
        var rt = sceneObject.transform as RectTransform;
        int rv = rt?.rectVersion ?? 0;
        if (!verticesDirty && rv == builtRectVersion && (!DependsOnScale || scale == builtScale)) return false;
        verticesDirty = false;
        meshChanged = true;
        builtRectVersion = rv;
        builtScale = scale;
        canvasScale = scale;
        try { OnPopulateMesh(mesh); }
        catch (Exception ex)
        {
            mesh.Clear();
            Log.Error($"{GetType().Name} on '{sceneObject?.name}' could not build its mesh: {ex}");
        }
        return true;
    }

    /// <summary>The canvas scale the mesh is being built for (pixels per canvas unit).</summary>
    protected float canvasScale { get; private set; } = 1f;

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> (bottom-left origin, y up) hits this graphic:
    /// inside its rectangle and accepted by every <see cref="IRaycastFilter"/> on its object and ancestors.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = sceneObject.transform as RectTransform;
        if (rt == null || !rt.ContainsWorldPoint(screenPoint)) return false;
        for (var t = (Transform)rt; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IRaycastFilter f || comps[i].destroyed) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                if (!f.IsRaycastLocationValid(screenPoint)) return false;
            }
        }
        return true;
    }
}
