/*
 * Creates one object per collider in the current scene and hands back the collider, so that a
 * derived test can aim queries at it and compare identities. The shape builders go through Add,
 * which places the object before the collider is attached, and then set the dimensions. Near
 * compares vectors by distance.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds colliders on fresh objects.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected static T Add<T>(Vector3 position, Quaternion? rotation = null, int layer = 0) where T : Collider, new()
    {
        var go = new SceneObject(typeof(T).Name) { layer = layer };
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        return go.AddComponent<T>();
    }

    protected static BoxCollider Box(Vector3 at, Vector3 size, Quaternion? rot = null, int layer = 0)
    {
        var b = Add<BoxCollider>(at, rot, layer);
        b.size = size;
        return b;
    }

    protected static SphereCollider Sphere(Vector3 at, float r, int layer = 0)
    {
        var s = Add<SphereCollider>(at, null, layer);
        s.radius = r;
        return s;
    }

    /// <summary>
    /// The height includes both caps: radius 1 and height 4 end at y 2, not 3. The axis is 0 for X,
    /// 1 for Y.
    /// </summary>
    protected static CapsuleCollider Capsule(Vector3 at, float r, float h, int axis = 1, Quaternion? rot = null)
    {
        var c = Add<CapsuleCollider>(at, rot);
        c.radius = r; c.height = h; c.direction = axis;
        return c;
    }

    /// <summary>A flat square of side 2 × <paramref name="half"/> at height <paramref name="y"/>, two triangles.</summary>
    protected static MeshCollider Ground(float half, float y = 0, int layer = 0)
    {
        var m = Add<MeshCollider>(new Vector3(0, y, 0), null, layer);
        // The winding gives both triangles a +Y cross product: for 0, 2, 1 it is (2h, 0, 2h) ×
        // (2h, 0, 0) = (0, 4h², 0).
        m.SetTriangles(
            [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }

    protected static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
