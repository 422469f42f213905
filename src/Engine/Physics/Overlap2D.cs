/*
 * Decides whether two 2-D colliders overlap by picking a circle, circle-box or box test from their
 * runtime types; any other pairing counts as apart.
 */
using System.Numerics;

namespace Stagehand.Engine.Physics;

/// <summary>Exact overlap tests of the 2-D shapes (touching counts).</summary>
internal static class Overlap2D
{
    public static bool Test(Collider2D a, Collider2D b) => (a, b) switch
    {
        (CircleCollider2D ca, CircleCollider2D cb) => Circles(ca, cb),
        (CircleCollider2D ca, BoxCollider2D bb) => CircleBox(ca, bb),
        (BoxCollider2D ba, CircleCollider2D cb) => CircleBox(cb, ba),
        (BoxCollider2D ba, BoxCollider2D bb) => Boxes(ba, bb),
        _ => false,
    };

    static bool Circles(CircleCollider2D a, CircleCollider2D b)
    {
        float r = a.worldRadius + b.worldRadius;
        return Vector2.DistanceSquared(a.worldCentre, b.worldCentre) <= r * r;
    }

    static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        var d = c.worldCentre - b.worldCentre;
        // Clamping the offset along each box axis finds the box's nearest point. A circle centre
        // inside the box is left unclamped, which gives distance 0.
        float x = Math.Clamp(Vector2.Dot(d, b.axisX), -b.half.X, b.half.X);
        float y = Math.Clamp(Vector2.Dot(d, b.axisY), -b.half.Y, b.half.Y);
        var closest = b.worldCentre + b.axisX * x + b.axisY * y;
        return Vector2.DistanceSquared(closest, c.worldCentre) <= c.worldRadius * c.worldRadius;
    }

    // Separating axes: the two axes of each rectangle.
    static bool Boxes(BoxCollider2D a, BoxCollider2D b)
    {
        var d = b.worldCentre - a.worldCentre;
        // One axis with a gap proves the boxes apart, so all four must fail to separate them.
        return !Separated(a.axisX, d, a, b) && !Separated(a.axisY, d, a, b) && !Separated(b.axisX, d, a, b) && !Separated(b.axisY, d, a, b);
    }

    static bool Separated(Vector2 axis, Vector2 d, BoxCollider2D a, BoxCollider2D b) =>
        MathF.Abs(Vector2.Dot(d, axis)) > Radius(a, axis) + Radius(b, axis);

    /// <summary>
    /// Half the box's extent along the axis. Half sizes (2, 1) turned 90 degrees give 0 × 2 + 1 × 1
    /// = 1 along X.
    /// </summary>
    static float Radius(BoxCollider2D r, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(r.axisX, axis)) * r.half.X + MathF.Abs(Vector2.Dot(r.axisY, axis)) * r.half.Y;
}
