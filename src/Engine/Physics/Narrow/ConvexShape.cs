using System.Numerics;

namespace Stagehand.Engine.Physics.Narrow;

internal enum ConvexKind : byte { Segment, Box, Triangle }

/// <summary>
/// A convex shape in world space as the distance and sweep tests see it: a core (a point or
/// segment, an oriented box, or a triangle) grown by <see cref="Radius"/>. A sphere is a
/// segment whose ends coincide; a capsule is a segment.
/// </summary>
internal struct ConvexShape
{
    public ConvexKind Kind;
    /// <summary>Segment ends, triangle corners, or the box centre in <see cref="P0"/>.</summary>
    public Vector3 P0, P1, P2;
    /// <summary>The box's axes, each as long as the box's half extent along it.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public float Radius;

    public static ConvexShape Sphere(Vector3 c, float r) => new() { Kind = ConvexKind.Segment, P0 = c, P1 = c, Radius = r };
    public static ConvexShape Capsule(Vector3 a, Vector3 b, float r) => new() { Kind = ConvexKind.Segment, P0 = a, P1 = b, Radius = r };
    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = ConvexKind.Triangle, P0 = a, P1 = b, P2 = c };

    public static ConvexShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) => new()
    {
        Kind = ConvexKind.Box,
        P0 = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation) * MathF.Abs(halfExtents.X),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation) * MathF.Abs(halfExtents.Y),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation) * MathF.Abs(halfExtents.Z),
    };

    /// <summary>The core's farthest point along <paramref name="d"/>.</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        switch (Kind)
        {
            case ConvexKind.Segment:
                return Vector3.Dot(P1 - P0, d) > 0 ? P1 : P0;
            case ConvexKind.Box:
                return P0 + (Vector3.Dot(AxisX, d) >= 0 ? AxisX : -AxisX)
                          + (Vector3.Dot(AxisY, d) >= 0 ? AxisY : -AxisY)
                          + (Vector3.Dot(AxisZ, d) >= 0 ? AxisZ : -AxisZ);
            default:
                float a = Vector3.Dot(P0, d), b = Vector3.Dot(P1, d), c = Vector3.Dot(P2, d);
                return a >= b ? (a >= c ? P0 : P2) : (b >= c ? P1 : P2);
        }
    }

    /// <summary>A point inside the core, where the distance search starts.</summary>
    public readonly Vector3 Centre => Kind switch
    {
        ConvexKind.Segment => (P0 + P1) * 0.5f,
        ConvexKind.Box => P0,
        _ => (P0 + P1 + P2) / 3f,
    };

    /// <summary>The world box around the whole shape, radius included.</summary>
    public readonly void GetAabb(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ConvexKind.Segment:
                min = Vector3.Min(P0, P1); max = Vector3.Max(P0, P1);
                break;
            case ConvexKind.Box:
                var e = Vector3.Abs(AxisX) + Vector3.Abs(AxisY) + Vector3.Abs(AxisZ);
                min = P0 - e; max = P0 + e;
                break;
            default:
                min = Vector3.Min(P0, Vector3.Min(P1, P2)); max = Vector3.Max(P0, Vector3.Max(P1, P2));
                break;
        }
        var r = new Vector3(Radius);
        min -= r; max += r;
    }
}
