using System.Numerics;

namespace Stagehand.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with ordered children.
/// Conventions: +X right, +Y up, +Z forward; Euler angles are degrees, applied Z first, then X,
/// then Y (q = Y * X * Z), the same everywhere in the engine. World values are cached and rebuilt
/// only when something above them changed.
/// </summary>
public class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform parentRef;
    internal readonly List<Transform> children = new();
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    bool worldDirty = true;

    /// <summary>Bumped by every change of a parent or of a sibling order anywhere (canvases rebuild their draw order on it).</summary>
    internal static int hierarchyVersion;

    public Transform parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentRef != null) t = t.parentRef; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => EulerMath.ToEuler(localRot); set => localRotation = EulerMath.FromEuler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = LocalMatrix();
                worldMatrix = parentRef == null ? local : local * parentRef.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>Scale, then rotation, then translation. Most transforms (every unrotated, unscaled UI
    /// rectangle) only move, and the two products are skipped for them; adding zero turns a -0
    /// offset into +0, as the products do, so both paths give the same bits.</summary>
    Matrix4x4 LocalMatrix()
    {
        if (localRot == Quaternion.Identity && localScl == Vector3.One)
            return Matrix4x4.CreateTranslation(localPos.X + 0f, localPos.Y + 0f, localPos.Z + 0f);
        return Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
    }

    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentRef == null ? value : Vector3.Transform(value, parentRef.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentRef == null ? localRot : parentRef.rotation * localRot;
        set => localRotation = parentRef == null ? value : Quaternion.Inverse(parentRef.rotation) * value;
    }

    public Vector3 eulerAngles { get => EulerMath.ToEuler(rotation); set => rotation = EulerMath.FromEuler(value); }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 lossyScale => parentRef == null ? localScl : localScl * parentRef.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes (or world axes).</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(euler);
        rotation = worldSpace ? q * rotation : rotation * q;
    }

    /// <summary>Turns so that +Z points at <paramref name="target"/>, with +Y as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        hierarchyVersion++;
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var so = sceneObject;
        if (parentRef != null) parentRef.children.Remove(this);
        else so.sceneRef?.RemoveRoot(so);
        parentRef = newParent;
        if (newParent != null) newParent.children.Add(this);
        else (so.sceneRef = so.sceneRef ?? World.DefaultSceneForNewObjects())?.AddRoot(so);
        if (newParent != null) so.sceneRef = null;
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
        World.RefreshActive(so);
    }

    internal void DetachForDestroy()
    {
        hierarchyVersion++;
        if (parentRef != null) { parentRef.children.Remove(this); parentRef = null; }
        else sceneObject?.sceneRef?.RemoveRoot(sceneObject);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parentRef != null ? parentRef.children.IndexOf(this) : sceneObject.scene?.RootIndex(sceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        hierarchyVersion++;
        if (parentRef == null) { sceneObject.scene?.SetRootIndex(sceneObject, index); return; }
        var list = parentRef.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A child by name, or a path of names separated by "/".</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.children) if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform p)
    {
        for (var t = this; t != null; t = t.parentRef) if (t == p) return true;
        return false;
    }

    /// <summary>Grows whenever any transform's world pose may have changed (the physics world re-reads poses then).</summary>
    internal static long changeStamp;

    internal void MarkDirty()
    {
        changeStamp++;
        if (worldDirty && children.Count == 0) { OnTransformChanged(); return; }
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
        OnTransformChanged();
    }

    void MarkDirtyFromParent()
    {
        bool wasDirty = worldDirty;
        worldDirty = true;
        if (!wasDirty) OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    /// <summary>Called when this transform's world pose may have changed (rectangle transforms use it).</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called at the end of <see cref="SetParent"/>, after the pose was kept or not.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Copies the local pose and the place in the hierarchy from a transform being replaced.</summary>
    internal virtual void CopyFrom(Transform old)
    {
        hierarchyVersion++;
        localPos = old.localPos; localRot = old.localRot; localScl = old.localScl;
        parentRef = old.parentRef;
        if (parentRef != null) parentRef.children[parentRef.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children) c.parentRef = this;
        old.children.Clear();
        old.parentRef = null;
        worldDirty = true;
    }
}

/// <summary>Euler-angle conversions (degrees, Z then X then Y) and look rotations.</summary>
public static class EulerMath
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg);
        // Hamilton product: the right-most factor applies first (z, then x, then y).
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrix of Rz*Rx*Ry; M32 = -sin(x).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d > 359.9995f) d = 0;
        return d;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
