using System.Numerics;
using Stagehand.Engine;

namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        var p = new SceneObject("p").transform;
        var c = new SceneObject("c").transform;
        p.position = new Vector3(10, 0, 0);
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        // +Z turned 90 degrees about Y points along +X; scale 2.
        Near(new Vector3(12, 0, 0), c.position);
        Near(new Vector3(1, 0, 0), p.forward);
        var before = c.position;
        c.SetParent(null, true);
        Near(before, c.position);
        Assert.Equal(0, p.childCount);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(-20, 200, 75)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z 90 turns +X to +Y; then x 90 turns +Y to +Z; then y 90 turns +Z to +X.
        var q = EulerMath.FromEuler(new Vector3(90, 90, 90));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_sibling_order_is_kept()
    {
        var t = new SceneObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        var a = new SceneObject("a").transform; a.SetParent(t);
        var b = new SceneObject("b").transform; b.SetParent(t);
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, new[] { t.GetChild(0), t.GetChild(1) });
        Near(t.TransformPoint(new Vector3(0, 0, 2)), new Vector3(-1, 1, 1));
        Near(new Vector3(0, 0, 2), t.InverseTransformPoint(new Vector3(-1, 1, 1)));
    }
}
