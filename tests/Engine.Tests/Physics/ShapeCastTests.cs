/*
 * Checks sphere, capsule and box casts, overlap queries and their buffer-filling variants against
 * colliders from the base class. The table test picks the target and the cast by name and sends
 * every cast along +Z; the other tests build small scenes of their own. Expected distances are how
 * far the shape's centre travels before first contact, not the distance to the contact point.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using P = Stagehand.Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class ShapeCastTests : PhysicsTest
{
    /// <summary>
    /// A default normal or point is not compared. For the edge row, the centre passes 0.49 beside
    /// the edge at x 1, so contact comes √(0.25 - 0.2401) = 0.0995 before z -1, at distance 3.9005.
    /// For the turned box, a corner leads by √0.5 = 0.707, giving 3.293. A cast that starts inside
    /// reports distance 0 and a normal against the cast, whereas a ray that starts inside reports
    /// no hit.
    /// </summary>
    public static TheoryData<string, string, Vector3, float, Vector3, Vector3> Casts => new()
    {
        // cast, target, start, expected distance (NaN: no hit), expected normal, expected point
        { "sphere", "box", new(0, 0, -5), 3.5f, -Vector3.UnitZ, new(0, 0, -1) },
        { "sphere", "box", new(1.49f, 0, -5), 4f - MathF.Sqrt(0.25f - 0.49f * 0.49f), default, new(1, 0, -1) }, // clips the edge
        { "sphere", "box", new(1.51f, 0, -5), float.NaN, default, default },      // passes beside it
        { "sphere", "sphere", new(0, 0, -5), 3.5f, -Vector3.UnitZ, new(0, 0, -1) },
        { "sphere", "capsule", new(0, 0, -5), 3.5f, -Vector3.UnitZ, new(0, 0, -1) },
        { "sphere", "box", new(0, 0, 0), 0f, -Vector3.UnitZ, default },            // starts inside
        { "capsule", "box", new(0, 0, -5), 3.5f, -Vector3.UnitZ, default },
        { "capsule", "sphere", new(0, 1.5f, -5), 5f - MathF.Sqrt(2), default, default }, // its lower end cap leads
        { "box", "box", new(0, 0, -5), 3.5f, -Vector3.UnitZ, default },
        { "box45", "box", new(0, 0, -5), 4f - MathF.Sqrt(0.5f), -Vector3.UnitZ, default },
        { "box", "box", new(0, 0, 5), float.NaN, default, default },               // moving away
        { "sphere", "ground", new(1, 10, 1), float.NaN, default, default },        // along +Z over the ground
    };

    [Theory, MemberData(nameof(Casts))]
    public void Shape_casts_against_single_shapes(string cast, string target, Vector3 start, float distance, Vector3 normal, Vector3 point)
    {
        Collider c = target switch
        {
            "box" => Box(Vector3.Zero, new(2, 2, 2)),
            "sphere" => Sphere(Vector3.Zero, 1),
            "capsule" => Capsule(Vector3.Zero, 1, 4),
            _ => Ground(5),
        };
        var dir = Vector3.UnitZ;
        RaycastHit h;
        bool hit = cast switch
        {
            "sphere" => P.SphereCast(start, 0.5f, dir, out h, 20),
            "capsule" => P.CapsuleCast(start - Vector3.UnitY, start + Vector3.UnitY, 0.5f, dir, out h, 20),
            "box" => P.BoxCast(start, new(0.5f, 0.5f, 0.5f), dir, out h, Quaternion.Identity, 20),
            _ => P.BoxCast(start, new(0.5f, 0.5f, 0.5f), dir, out h, Yaw(45), 20),
        };
        Assert.Equal(!float.IsNaN(distance), hit);
        if (!hit) return;
        Assert.Same(c, h.collider);
        // Two decimals here and 0.01 below are looser than the ray tests' three decimals and
        // 0.001.
        Assert.Equal(distance, h.distance, 2);
        if (normal != default) Near(normal, h.normal, 0.01f);
        if (point != default) Near(point, h.point, 0.01f);
    }

    [Fact]
    public void A_capsule_cast_reaches_a_sphere_with_its_end_cap()
    {
        var s = Sphere(new Vector3(0, 0, 5), 1);
        // The capsule's upper end sphere (centre y = -1.5 + 1) passes 0.5 below the target's centre.
        Assert.True(P.CapsuleCast(new Vector3(0, -2.5f, 0), new Vector3(0, -1.5f + 1, 0) - Vector3.UnitY * 0, 0.5f, Vector3.UnitZ, out var h, 20));
        Assert.Same(s, h.collider);
        // The shapes touch when the two centres are 0.5 + 1 = 1.5 apart. With 0.5 of that in y, √2
        // is left along z, so the cast travels 5 - 1.414 = 3.586.
        float expected = 5 - MathF.Sqrt(1.5f * 1.5f - 0.5f * 0.5f);
        Assert.Equal(expected, h.distance, 2);
    }

    [Fact]
    public void Sphere_cast_onto_the_ground_lands_on_its_triangle()
    {
        Ground(5);
        Assert.True(P.SphereCast(new Vector3(2, 10, -3), 0.5f, -Vector3.UnitY, out var h, 50));
        Assert.Equal(9.5f, h.distance, 2);
        Near(new Vector3(2, 0, -3), h.point, 0.01f);
        Near(Vector3.UnitY, h.normal, 0.01f);
        // At (2, -3) x is greater than z, which is the side of the diagonal that belongs to
        // triangle 0.
        Assert.Equal(0, h.triangleIndex);
        Assert.Equal(1f, h.barycentricCoordinate.X + h.barycentricCoordinate.Y + h.barycentricCoordinate.Z, 3);
    }

    [Fact]
    public void Overlaps_find_what_touches_the_shape()
    {
        var a = Box(new Vector3(0, 0, 0), new(2, 2, 2));
        var b = Sphere(new Vector3(3, 0, 0), 1);
        var c = Capsule(new Vector3(0, 0, 6), 0.5f, 3);
        var g = Ground(20, -5);
        // The sphere's centre is 0.5 from both the box's face at x 1 and the sphere's side at x 2,
        // within its radius of 0.6. Sorting by x keeps the test independent of the order of the
        // results.
        Assert.Equal(new Collider[] { a, b }, P.OverlapSphere(new Vector3(1.5f, 0, 0), 0.6f).OrderBy(x => x.transform.position.X));
        Assert.Equal(new Collider[] { c }, P.OverlapBox(new Vector3(0, 1, 6), new(0.1f, 0.1f, 0.1f), Quaternion.Identity));
        Assert.Equal(new Collider[] { g }, P.OverlapCapsule(new Vector3(10, -6, 10), new Vector3(10, -4, 10), 0.1f));
        // Along z the box ends at 1 and the capsule begins at 5.5, so a radius of 0.4 around 3
        // reaches neither.
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 3), 0.4f));
        // The turned box covers about x 1.42 to 2.38: it clears the box that ends at x 1 and
        // touches the sphere that begins at x 2.
        Assert.True(P.CheckBox(new Vector3(1.9f, 0, 0), new(0.5f, 0.1f, 0.1f), Yaw(30)));
        Assert.False(P.CheckCapsule(new Vector3(-5, 3, 0), new Vector3(5, 3, 0), 0.5f));
        // Two colliders touch this sphere, but the count is held to the single slot.
        var one = new Collider[1];
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 0), 0.6f, one));
    }

    [Fact]
    public void Cast_all_lists_every_collider_on_the_way()
    {
        var n = Sphere(new Vector3(0, 0, 3), 0.5f);
        var f = Box(new Vector3(0.8f, 0, 8), Vector3.One);
        // This one starts at x 2.5, outside the swept width of 0.5, and must not be counted.
        Sphere(new Vector3(3, 0, 5), 0.5f);
        var hits = new RaycastHit[4];
        Assert.Equal(2, P.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, hits));
        Assert.Equal(new Collider[] { n, f }, hits.Take(2).Select(h => h.collider));
        Assert.Equal(2, P.BoxCastNonAlloc(Vector3.Zero, new(0.4f, 0.4f, 0.4f), Vector3.UnitZ, hits, Quaternion.Identity));
        Assert.Equal(1, P.BoxCastNonAlloc(Vector3.Zero, new(0.2f, 0.2f, 0.2f), Vector3.UnitZ, hits, Quaternion.Identity)); // too narrow for the box at x 0.3
    }
}
