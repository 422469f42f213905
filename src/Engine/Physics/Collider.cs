using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>
/// A 3-D shape on a scene object that queries (<see cref="Physics"/>) can hit. It follows its
/// object's transform; it takes part while it is enabled and its object active. The object's
/// <see cref="SceneObject.layer"/> is the collider's layer, matched against query layer masks.
/// A trigger collider is hit only by queries that ask for triggers.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int worldIndex = -1, proxy = -1;
    internal Vector3 aabbMin, aabbMax;
    internal Matrix4x4 syncedMatrix;
    internal bool shapeDirty = true;
    bool trigger;

    /// <summary>Only queries that report triggers hit a trigger collider.</summary>
    public bool isTrigger { get => trigger; set => trigger = value; }

    /// <summary>The collider's world-space axis-aligned box (as of the last pose the physics world read).</summary>
    public Bounds bounds { get { Physics.World.Sync(); return Bounds.FromMinMax(aabbMin, aabbMax); } }

    /// <summary>The layer of the collider's object.</summary>
    public int layer => sceneObject.layer;

    /// <summary>Casts a ray against this collider alone, enabled or not.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        Physics.World.Sync();
        if (!isActiveAndEnabled) UpdateShape();
        hit = default;
        if (ray.direction == Vector3.Zero || !RaycastShape(ray.origin, ray.direction, maxDistance, ref hit)) return false;
        hit.collider = this;
        return true;
    }

    /// <summary>Marks the shape for rebuilding after a change of its settings.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        Physics.World.shapesChanged = true;
    }

    protected internal override void OnEnable() => Physics.World.Add(this);
    protected internal override void OnDisable() => Physics.World.Remove(this);

    /// <summary>Rebuilds the world shape and its box from the transform.</summary>
    internal void UpdateShape()
    {
        syncedMatrix = transform.localToWorldMatrix;
        shapeDirty = false;
        BuildShape();
    }

    internal abstract void BuildShape();
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float max, ref RaycastHit hit);
    internal abstract bool CastShape(in ConvexShape cast, Vector3 dir, float max, ref RaycastHit hit);
    internal abstract bool OverlapShape(in ConvexShape shape);

    static protected float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A collider whose world shape is one convex piece.</summary>
public abstract class ConvexCollider : Collider
{
    internal ConvexShape shape;

    internal override void BuildShape()
    {
        shape = MakeShape();
        shape.GetAabb(out aabbMin, out aabbMax);
    }

    internal abstract ConvexShape MakeShape();

    internal override bool CastShape(in ConvexShape cast, Vector3 dir, float max, ref RaycastHit hit)
    {
        if (!Sweep.Cast(cast, dir, max, shape, out float t, out var p, out var n)) return false;
        hit.distance = t; hit.point = p; hit.normal = n; hit.triangleIndex = -1; hit.barycentricCoordinate = default;
        return true;
    }

    internal override bool OverlapShape(in ConvexShape other) => Sweep.Overlap(other, shape);
}
