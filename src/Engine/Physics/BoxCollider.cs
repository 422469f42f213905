/*
 * Turns a local-space box into a world-space convex shape and casts rays against the pose cached
 * by that build, so MakeShape must run before RaycastShape; the property setters only mark the
 * shape stale.
 */
using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : ConvexCollider
{
    Vector3 c, s = Vector3.One;
    Quaternion rot;
    Vector3 worldCentre, half;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public Vector3 size { get => s; set { s = value; ShapeChanged(); } }

    internal override ConvexShape MakeShape()
    {
        var t = transform;
        rot = t.rotation;
        worldCentre = t.TransformPoint(c);
        // Abs keeps the half extents non-negative under mirrored scale: size 2 at scale -3 gives
        // 3.
        half = Vector3.Abs(s * t.lossyScale) * 0.5f;
        return ConvexShape.Box(worldCentre, half, rot);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float max, ref RaycastHit hit)
    {
        if (!RayShapes.Box(o, d, max, worldCentre, rot, half, out float t, out var n)) return false;
        Fill(ref hit, o + d * t, n, t);
        return true;
    }

    /// <summary>
    /// Leaves hit.collider unset; Collider.Raycast assigns it after RaycastShape succeeds.
    /// </summary>
    internal static void Fill(ref RaycastHit hit, Vector3 p, Vector3 n, float t)
    {
        hit.point = p; hit.normal = n; hit.distance = t; hit.triangleIndex = -1; hit.barycentricCoordinate = default;
    }
}
