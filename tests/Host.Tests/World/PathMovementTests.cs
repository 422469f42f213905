/*
 * Moves a unit along a curve with DyMovePath and checks where it stands after a known number of
 * frames. Path builds a straight 20-unit route along X at height 5; at a tenth of the curve per
 * second, a frame of 0.1 s covers 0.2 units. The ground tests add a mesh through Ground, onto
 * which the unit is set by a ray, and Dispose clears the layer name that this needs.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;

namespace Host.Tests.World;

public class PathMovementTests : HostTest
{
    /// <summary>
    /// Layer names are static, so the one set by Ground would otherwise last into later tests.
    /// </summary>
    public override void Dispose() { LayerMask.ResetNames(); base.Dispose(); }

    (DyMovePath path, Transform unit) Path(bool ground, bool loop, Vector3 offset = default)
    {
        var unit = new SceneObject("unit").transform;
        var go = new SceneObject("path");
        go.transform.position = offset;
        var p = go.AddComponent<DyMovePath>();
        // The fields are filled after AddComponent but before any frame runs, so the first update
        // already sees the whole set-up.
        p.Target = unit;
        p.IsGround = ground;
        p.loop = loop;
        p.PathPoints = [new(0, 5, 0), new(10, 5, 0), new(20, 5, 0)];
        return (p, unit);
    }

    /// <summary>
    /// Makes a flat square at y 0 that reaches half units each way from the origin. Both triangles
    /// are wound to face up, towards the curve.
    /// </summary>
    static void Ground(float half)
    {
        LayerMask.SetLayerName(8, "Ground");
        var g = new SceneObject("ground") { layer = 8 };
        g.AddComponent<MeshCollider>().SetTriangles(
            [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)], [0, 2, 1, 0, 3, 2]);
    }

    [Fact]
    public void Travels_the_curve_at_its_speed_and_faces_ahead()
    {
        var (_, unit) = Path(ground: false, loop: true, offset: new Vector3(0, 0, 3));
        Frames(25, 0.1f); // 2.5 s at 0.1 of the curve per second: a quarter of the way
        Assert.Equal(5f, unit.position.X, 1);
        Assert.Equal(new Vector3(0, 5, 3).Y, unit.position.Y, 3);
        Assert.Equal(3f, unit.position.Z, 3);                    // the component's position is added
        Assert.Equal(90f, unit.eulerAngles.Y, 1);                 // facing +X, turned about the vertical only
        Assert.Equal(0f, unit.eulerAngles.X, 3);
        // 101 frames make 1.01 of the curve, so x is about 0.2 on the second lap.
        Frames(76, 0.1f); // 10.1 s: looped back near the start
        Assert.True(unit.position.X < 1f, $"at {unit.position}");
    }

    /// <summary>
    /// The curve takes 10 s and 120 frames last 12, so the end is reached. The stop comes once the
    /// progress plus LookAmount passes 1: at about 0.95, which is x 19.
    /// </summary>
    [Fact]
    public void Without_loop_it_stops_where_the_look_ahead_wraps()
    {
        var (path, unit) = Path(ground: false, loop: false);
        path.LookAmount = 0.05f;
        Frames(120, 0.1f);
        Assert.True(path.stopped);
        Assert.InRange(unit.position.X, 18.5f, 19.6f); // about 0.95 of the 20-unit curve
        var stoppedAt = unit.position;
        Frames(10, 0.1f);
        Assert.Equal(stoppedAt, unit.position);
    }

    [Fact]
    public void A_new_route_starts_over_from_its_first_point_even_after_a_stop()
    {
        var (path, unit) = Path(ground: false, loop: false);
        Frames(120, 0.1f);
        Assert.True(path.stopped);
        // SetPath has to undo both the stop and the old progress: one frame then gives 0.01 * 20 =
        // 0.2 along Z.
        path.SetPath([new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)]);
        Frames(1, 0.1f); // 0.01 of the new curve
        Assert.False(path.stopped);
        Assert.Equal(new Vector3(0, 0, 0.2f), unit.position, new ApproxVector(0.05f));
        path.SetPath(null); // no points: it stands still
        Frames(3, 0.1f);
        Assert.Equal(0.2f, unit.position.Z, 1);
    }

    sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal values must share a hash code, and with a tolerance only a constant can promise
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void On_the_ground_it_lands_below_the_curve_and_keeps_its_place_where_there_is_none()
    {
        Ground(12);
        // With the offset added, the ray would fall near x 105, far past the edge at 12, and the
        // unit could not land at x 5.
        var (_, unit) = Path(ground: true, loop: true, offset: new Vector3(100, 0, 0)); // the ray ignores the offset
        Frames(25, 0.1f);
        Assert.Equal(new Vector3(5, 0, 0), unit.position, new Tol(0.1f));
        Frames(20, 0.1f); // 4.5 s: x 9
        Frames(50, 0.1f); // 9.5 s: x 19, beyond the ground's edge at 12
        // The curve moves 0.2 units a frame, so the last hit lies within 0.2 of the edge at 12.
        Assert.True(unit.position.X <= 12.1f && unit.position.X > 11f, $"kept the last ground point, at {unit.position}");
    }

    [Fact]
    public void Ground_of_another_layer_is_not_landed_on()
    {
        Ground(50);
        // Takes the mesh off the Ground layer before the first frame. The curve still passes over
        // it, but the unit stays at the origin, where it was created.
        GameObjectLayer("ground", 0);
        var (_, unit) = Path(ground: true, loop: true);
        Frames(10, 0.1f);
        Assert.Equal(Vector3.Zero, unit.position);
    }

    static void GameObjectLayer(string name, int layer) => SceneObject.Find(name).layer = layer;

    sealed class Tol(float t) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= t;
        public int GetHashCode(Vector3 v) => 0;
    }
}
