/*
 * Turns a local centre and radius into a world-space sphere, and tests rays against that built
 * shape rather than the local fields, which is why both setters call ShapeChanged.
 */
using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/> (local space; the largest scale axis scales the radius).</summary>
public sealed class SphereCollider : ConvexCollider
{
    Vector3 c;
    float r = 0.5f;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    internal override ConvexShape MakeShape()
    {
        var t = transform;
        var sc = t.lossyScale;
        // Absolute values keep the radius from going negative under mirrored scale: 0.5 with scale
        // (1, -3, 2) gives 1.5.
        return ConvexShape.Sphere(t.TransformPoint(c), MathF.Abs(r) * MathF.Max(MaxAbs(sc.X, sc.Y), MathF.Abs(sc.Z)));
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float max, ref RaycastHit hit)
    {
        // A miss returns before Fill, leaving the caller's hit untouched.
        if (!RayShapes.Sphere(o, d, max, shape.P0, shape.Radius, out float t, out var n)) return false;
        BoxCollider.Fill(ref hit, o + d * t, n, t);
        return true;
    }
}
