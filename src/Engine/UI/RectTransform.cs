using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// The transform of a user-interface object: a rectangle placed relative to its parent's rectangle.
/// <see cref="anchorMin"/>/<see cref="anchorMax"/> are fractions of the parent rectangle; equal anchors
/// pin a point, different anchors stretch. <see cref="sizeDelta"/> is the size beyond the anchor span,
/// <see cref="pivot"/> the fraction of this rectangle that sits at <see cref="anchoredPosition"/>, which
/// is measured from the pivot-weighted anchor point. UI space is pixels of the canvas with y up; a
/// screen-space canvas maps it onto the window with the origin at the bottom-left corner.
/// A parent that is not a rectangle transform counts as an empty rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform, IAfterDeserialize
{
    [Serialized] Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 m_AnchoredPosition;
    [Serialized] Vector2 m_SizeDelta = new(100, 100);
    [Serialized] Vector2 m_Pivot = new(0.5f, 0.5f);

    Rect cachedRect = new(-50, -50, 100, 100);
    Vector2 anchorRef;
    Transform knownParent;
    bool writingPosition;
    int version;

    /// <summary>Bumped whenever the rectangle's size or pivot changes (graphics rebuild on it).</summary>
    public int rectVersion => version;
    /// <summary>Bumped whenever the world pose may have changed (canvases re-bake the graphic's vertices).</summary>
    internal int poseVersion;

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin == value) return; m_AnchorMin = value; Recalculate(); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax == value) return; m_AnchorMax = value; Recalculate(); } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot == value) return; m_Pivot = value; Recalculate(); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta == value) return; m_SizeDelta = value; Recalculate(); } }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (m_AnchoredPosition == value) return; m_AnchoredPosition = value; WriteLocalPosition(); }
    }

    /// <summary><see cref="anchoredPosition"/> with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition, localPosition.Z);
        set
        {
            m_AnchoredPosition = new Vector2(value.X, value.Y);
            writingPosition = true;
            try { localPosition = new Vector3(anchorRef + m_AnchoredPosition, value.Z); }
            finally { writingPosition = false; }
            LayoutControllers.Moved(this);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => cachedRect;

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            Recalculate();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            Recalculate();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var d = m_SizeDelta;
        float span = i == 0 ? parentSize.X * (m_AnchorMax.X - m_AnchorMin.X) : parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>Fills the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("corners needs 4 elements", nameof(corners));
        var r = cachedRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Fills the four corners in world space (canvas pixels for screen-space canvases), same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Maps a world point (y up) into this rectangle's local space; false when the plane is edge-on.</summary>
    public bool WorldToLocal(Vector2 world, out Vector2 local)
    {
        var m = localToWorldMatrix;
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float x = world.X - m.M41, y = world.Y - m.M42;
        local = new Vector2((x * d - y * c) / det, (y * a - x * b) / det);
        return true;
    }

    /// <summary>True when the world point (y up) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!WorldToLocal(world, out var p)) return false;
        var r = cachedRect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    // ---- keeping the rectangle and the local position in step ----

    Rect ParentRect() => parent is RectTransform p ? p.cachedRect : default;

    void Recalculate()
    {
        var pr = ParentRect();
        var size = pr.size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        var r = new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        anchorRef = pr.min + pr.size * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
        WriteLocalPosition();
        if (r == cachedRect) return;
        cachedRect = r;
        RectChanged();
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.Recalculate();
    }

    void WriteLocalPosition()
    {
        var lp = localPosition;
        var want = anchorRef + m_AnchoredPosition;
        if (lp.X == want.X && lp.Y == want.Y) return;
        writingPosition = true;
        try { localPosition = new Vector3(want, lp.Z); }
        finally { writingPosition = false; }
        LayoutControllers.Moved(this);
    }

    /// <summary>A direct write of the local or world position moves the anchored position with it.</summary>
    protected override void OnTransformChanged()
    {
        poseVersion++;
        if (writingPosition || parent != knownParent) return;
        var lp = localPosition;
        var a = new Vector2(lp.X, lp.Y) - anchorRef;
        if (a == m_AnchoredPosition) return;
        m_AnchoredPosition = a;
        LayoutControllers.Moved(this);
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        knownParent = parent;
        if (worldPositionStays)
        {
            // The world pose was kept: the anchored position follows from the new parent.
            var pr = ParentRect();
            anchorRef = pr.min + pr.size * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
            var lp = localPosition;
            m_AnchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        }
        Recalculate();
    }

    internal override void CopyFrom(Transform old)
    {
        base.CopyFrom(old);
        knownParent = parent;
        var lp = localPosition;
        m_AnchoredPosition = new Vector2(lp.X, lp.Y);
        Recalculate();
    }

    void IAfterDeserialize.OnAfterDeserialize()
    {
        // Fields were read without the setters: place the object, and count it as changed for its graphics.
        knownParent = parent;
        Recalculate();
        RectChanged();
    }

    // Graphics on the object rebuild for the new rectangle before the next draw.
    void RectChanged()
    {
        version++;
        LayoutControllers.Resized(this);
        var comps = sceneObject?.components;
        if (comps == null) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.QueueMeshCheck();
    }

    /// <summary>Sets size, anchors and place in one go, for code that drives a rectangle (canvases, fitters).</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (m_AnchorMin == anchorMin && m_AnchorMax == anchorMax && m_Pivot == pivot && m_SizeDelta == sizeDelta && m_AnchoredPosition == anchoredPosition) return;
        m_AnchorMin = anchorMin; m_AnchorMax = anchorMax; m_Pivot = pivot; m_SizeDelta = sizeDelta; m_AnchoredPosition = anchoredPosition;
        Recalculate();
    }
}
