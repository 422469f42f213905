using System.Numerics;
using Stagehand.Engine.Physics.Narrow;

namespace Stagehand.Engine.Physics;

/// <summary>
/// A capsule: a cylinder of <see cref="radius"/> with half-sphere ends, <see cref="height"/> from end
/// to end, along local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z) through <see cref="center"/>.
/// </summary>
public sealed class CapsuleCollider : ConvexCollider
{
    Vector3 c;
    float r = 0.5f, h = 2f;
    int dirAxis = 1;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public float height { get => h; set { h = value; ShapeChanged(); } }

    /// <summary>The local axis the capsule runs along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => dirAxis;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "a capsule's direction is 0 (X), 1 (Y) or 2 (Z)");
            dirAxis = value; ShapeChanged();
        }
    }

    internal override ConvexShape MakeShape()
    {
        var t = transform;
        var sc = Vector3.Abs(t.lossyScale);
        float along = dirAxis == 0 ? sc.X : dirAxis == 1 ? sc.Y : sc.Z;
        float across = dirAxis == 0 ? MathF.Max(sc.Y, sc.Z) : dirAxis == 1 ? MathF.Max(sc.X, sc.Z) : MathF.Max(sc.X, sc.Y);
        float wr = MathF.Abs(r) * across;
        float half = MathF.Max(0, MathF.Abs(h) * along * 0.5f - wr);
        var axis = dirAxis == 0 ? t.right : dirAxis == 1 ? t.up : t.forward;
        var mid = t.TransformPoint(c);
        return ConvexShape.Capsule(mid - axis * half, mid + axis * half, wr);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float max, ref RaycastHit hit)
    {
        if (!RayShapes.Capsule(o, d, max, shape.P0, shape.P1, shape.Radius, out float t, out var n)) return false;
        BoxCollider.Fill(ref hit, o + d * t, n, t);
        return true;
    }
}
