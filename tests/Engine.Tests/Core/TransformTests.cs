/*
 * Checks the mathematics of transforms: world poses under parents, matrices, Euler angles, LookAt
 * and sibling order. Most checks go through Near, which allows for rounding; the matrix test
 * compares raw bits instead. The conventions fixed here are +Z as forward, +Y as up, angles in
 * degrees, and row vectors, so a local matrix stands to the left of its parent's.
 */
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
        // With false the local pose is kept and the world pose changes; with true, as further
        // down, the world pose is kept and the local one is worked out anew.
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
    [InlineData(3.25f, -7.5f, 0f)]
    [InlineData(-0f, -0f, -0f)]
    [InlineData(1e-7f, 640.1f, -2f)]
    public void A_transform_that_only_moves_has_the_bits_of_the_full_pose_product(float x, float y, float z)
    {
        var p = new SceneObject("p").transform;
        p.localPosition = new Vector3(5, -3, 1);
        p.localEulerAngles = new Vector3(10, 20, 30);
        p.localScale = new Vector3(2, 0.5f, 3);
        var root = new SceneObject("root").transform;
        var c = new SceneObject("c").transform;
        c.SetParent(p, false);
        // Neither transform is turned or scaled, but one is a root and the other sits under a
        // turned, unevenly scaled parent, so both ways to a world matrix are covered.
        root.localPosition = c.localPosition = new Vector3(x, y, z);
        // The expected value multiplies scale, rotation and translation in full, even where they
        // are identity. A shortcut in the engine for transforms that only move must not change a
        // single bit.
        var local = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(Quaternion.Identity) * Matrix4x4.CreateTranslation(new Vector3(x, y, z));
        Assert.Equal(Bits(local), Bits(root.localToWorldMatrix));
        Assert.Equal(Bits(local * p.localToWorldMatrix), Bits(c.localToWorldMatrix));
    }

    /// <summary>
    /// Compared as integers because 0f == -0f holds for floats, so a changed sign of zero would go
    /// unnoticed.
    /// </summary>
    static int[] Bits(Matrix4x4 m) =>
        [.. new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }.Select(BitConverter.SingleToInt32Bits)];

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
        // Rotations are compared, not angles, since different angles can describe the same turn.
        // The absolute value is needed because q and -q are one rotation; their dot product is -1.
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
        // The target lies 4 units along -X from (1, 1, 1), so forward turns to -X while up stays
        // +Y.
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        var a = new SceneObject("a").transform; a.SetParent(t);
        var b = new SceneObject("b").transform; b.SetParent(t);
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, new[] { t.GetChild(0), t.GetChild(1) });
        // Two units forward from (1, 1, 1) along -X give (1 - 2, 1, 1) = (-1, 1, 1); the next line
        // takes the same point back.
        Near(t.TransformPoint(new Vector3(0, 0, 2)), new Vector3(-1, 1, 1));
        Near(new Vector3(0, 0, 2), t.InverseTransformPoint(new Vector3(-1, 1, 1)));
    }
}
