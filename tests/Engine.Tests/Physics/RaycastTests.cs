/*
 * Checks ray queries against colliders built by the base class: distance, point, normal, mesh
 * triangle data, ordering, filtering and rejected input. Two tests are driven by tables whose
 * string keys select the setup in a switch, so a row and its case must change together. The filter
 * test changes static physics settings and layer names and puts them back in a finally block,
 * because other tests read the same state.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// A default normal means that the normal is not compared, as where the ray meets an edge: the
    /// box turned by 45° has its corner at z = -√2, so the distance is 5 - 1.414 = 3.586. For the
    /// ray on the cap's side, the cap's centre is at y 4/2 - 1 = 1, the ray passes 0.5 above it,
    /// and the half chord is √(1 - 0.25) = 0.866, which gives 4.134.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Hits => new()
    {
        // shape, origin, direction, expected distance (NaN: no hit), expected normal
        { "box", new(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "box", new(0, 0, -5), new(0, 0, 3), 4f, -Vector3.UnitZ },      // direction length does not matter
        { "box", new(2, 0, -5), Vector3.UnitZ, float.NaN, default },      // beside
        { "box", new(1, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },      // grazing along the face plane x = 1
        { "box", new(0, 0, 0), Vector3.UnitZ, float.NaN, default },       // starts inside
        { "box", new(0, 0, 5), Vector3.UnitZ, float.NaN, default },       // pointing away
        { "box45", new(0, 0, -5), Vector3.UnitZ, 5f - MathF.Sqrt(2), default },
        { "sphere", new(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "sphere", new(1, 0, -5), Vector3.UnitZ, 5f, Vector3.UnitX },    // tangent
        { "sphere", new(1.01f, 0, -5), Vector3.UnitZ, float.NaN, default },
        { "sphere", new(0, 0.5f, 0), Vector3.UnitZ, float.NaN, default }, // starts inside
        { "capsule", new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "capsule", new(0, 5, 0), -Vector3.UnitY, 3f, Vector3.UnitY },   // onto the top cap
        { "capsule", new(-5, 1.5f, 0), Vector3.UnitX, 5f - MathF.Sqrt(0.75f), default }, // onto the cap's side
        { "capsule", new(0, 0, 0), Vector3.UnitX, float.NaN, default },
        { "ground", new(1, 10, 2), -Vector3.UnitY, 10f, Vector3.UnitY },
        { "ground", new(1, -3, 2), Vector3.UnitY, 3f, -Vector3.UnitY },   // from below: both sides hit
        { "ground", new(6, 10, 0), -Vector3.UnitY, float.NaN, default },  // off the edge
        { "ground", new(0, 1, 0), Vector3.UnitX, float.NaN, default },    // parallel above
    };

    [Theory, MemberData(nameof(Hits))]
    public void Rays_against_single_shapes(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        // Any name without a case of its own becomes the ground, so a mistyped shape would test
        // the wrong collider instead of failing here.
        Collider c = shape switch
        {
            "box" => Box(Vector3.Zero, new(2, 2, 2)),
            "box45" => Box(Vector3.Zero, new(2, 2, 2), Yaw(45)),
            "sphere" => Sphere(Vector3.Zero, 1),
            "capsule" => Capsule(Vector3.Zero, 1, 4),
            _ => Ground(5),
        };
        bool hit = Stagehand.Engine.Physics.Physics.Raycast(origin, dir, out var h, 100f);
        Assert.Equal(!float.IsNaN(distance), hit);
        // A miss leaves nothing to compare, and the NaN distance would spoil the checks below.
        if (!hit) return;
        Assert.Same(c, h.collider);
        Assert.Equal(distance, h.distance, 3);
        // The direction is normalised first because distances are in world units: with direction
        // (0, 0, 3) and distance 4 the point is still z -5 + 4 = -1.
        Near(origin + Vector3.Normalize(dir) * distance, h.point);
        if (normal != default) Near(normal, h.normal);
        Assert.Equal(1f, h.normal.Length(), 3);
    }

    [Fact]
    public void Mesh_hits_carry_the_triangle_and_its_weights()
    {
        // The square is cut along the diagonal x = z. The first ray comes down at (-4, 4), where x
        // < z, in triangle 1; the second at (4, -4), in triangle 0.
        Ground(5);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(new Vector3(-4, 3, 4), -Vector3.UnitY, out var h));
        // corners 0 (-5,-5), 3 (-5,5), 2 (5,5) form the second triangle
        Assert.Equal(1, h.triangleIndex);
        // The weights follow the order of the triangle's indices, 0, 3, 2: x = 0.1 × -5 + 0.8 × -5
        // + 0.1 × 5 = -4 and z = 0.1 × -5 + 0.8 × 5 + 0.1 × 5 = 4, the point that was hit.
        Near(new Vector3(0.1f, 0.8f, 0.1f), h.barycentricCoordinate);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(new Vector3(4, 3, -4), -Vector3.UnitY, out h));
        Assert.Equal(0, h.triangleIndex);
        Assert.Equal(1f, h.barycentricCoordinate.X + h.barycentricCoordinate.Y + h.barycentricCoordinate.Z, 4);
    }

    [Fact]
    public void Nearest_hit_wins_and_all_hits_come_nearest_first()
    {
        // The farthest collider is created first, so a result in creation order would fail. Each
        // surface is 0.5 in front of its centre, hence 2.5, 5.5 and 9.5.
        var far = Box(new Vector3(0, 0, 10), Vector3.One);
        var near = Sphere(new Vector3(0, 0, 3), 0.5f);
        var mid = Capsule(new Vector3(0, 0, 6), 0.5f, 2);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(near, h.collider);

        var all = Stagehand.Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new Collider[] { near, mid, far }, all.Select(x => x.collider));
        Assert.Equal(new[] { 2.5f, 5.5f, 9.5f }, all.Select(x => MathF.Round(x.distance, 3)));

        // Three colliders lie on the ray but the buffer holds two: the count stops at the buffer's
        // length, and the nearest two must be the ones kept.
        var two = new RaycastHit[2];
        Assert.Equal(2, Stagehand.Engine.Physics.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Equal(new Collider[] { near, mid }, two.Select(x => x.collider));
        // The limit of 2 ends before the nearest surface at 2.5.
        Assert.Empty(Stagehand.Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 2f));
    }

    /// <summary>
    /// Each key names a case in the test's switch. A key without a case would run with the
    /// unchanged setup: a solid box on layer 8, the default mask and the global trigger setting.
    /// </summary>
    public static TheoryData<string, bool> Filters => new()
    {
        { "mask has the layer", true },
        { "mask lacks the layer", false },
        { "collider disabled", false },
        { "object inactive", false },
        { "trigger, global setting", true },
        { "trigger, ignored", false },
        { "trigger, global off", false },
        { "trigger, collide despite global off", true },
        { "ignore-raycast layer, default mask", false },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Layers_triggers_and_disabled_colliders_filter_hits(string setup, bool expected)
    {
        // GetMask looks layers up by name, so layer 8 needs its name before the first case asks
        // for "Ground".
        LayerMask.SetLayerName(8, "Ground");
        try
        {
            var b = Box(new Vector3(0, 0, 5), Vector3.One, layer: 8);
            int mask = Stagehand.Engine.Physics.Physics.DefaultRaycastLayers;
            var q = QueryTriggerInteraction.UseGlobal;
            switch (setup)
            {
                case "mask has the layer": mask = LayerMask.GetMask("Ground"); break;
                case "mask lacks the layer": mask = LayerMask.GetMask("Default"); break;
                case "collider disabled": b.enabled = false; break;
                case "object inactive": b.sceneObject.SetActive(false); break;
                case "trigger, global setting": b.isTrigger = true; break;
                case "trigger, ignored": b.isTrigger = true; q = QueryTriggerInteraction.Ignore; break;
                case "trigger, global off": b.isTrigger = true; Stagehand.Engine.Physics.Physics.queriesHitTriggers = false; break;
                case "trigger, collide despite global off":
                    b.isTrigger = true; Stagehand.Engine.Physics.Physics.queriesHitTriggers = false; q = QueryTriggerInteraction.Collide; break;
                // Only the layer changes here; the mask stays at DefaultRaycastLayers, which must
                // leave layer 2 out.
                case "ignore-raycast layer, default mask": b.sceneObject.layer = 2; break;
            }
            Assert.Equal(expected, Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, mask, q));
            // The small sphere sits at the box's centre, so only the filter can make it miss.
            // Overlap checks must apply the same rules as rays.
            Assert.Equal(expected, Stagehand.Engine.Physics.Physics.CheckSphere(new Vector3(0, 0, 5), 0.1f, mask, q));
        }
        finally
        {
            // These are static and outlive the test. The finally block restores them even when an
            // assertion throws; the "global setting" row relies on the value true.
            Stagehand.Engine.Physics.Physics.queriesHitTriggers = true;
            LayerMask.ResetNames();
        }
    }

    [Fact]
    public void Colliders_follow_their_transforms_and_settings()
    {
        var s = Sphere(new Vector3(0, 0, 5), 0.5f);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(4.5f, h.distance, 3);
        // No sync call comes between the move and the next ray: the query itself must pick up
        // changed transforms, and likewise the changed radius and the moved parent below.
        s.transform.position = new Vector3(0, 0, 8);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(7.5f, h.distance, 3);
        s.radius = 2;
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(6f, h.distance, 3);
        var parent = new SceneObject("parent");
        s.transform.SetParent(parent.transform, true);
        // The sphere goes from z 8 to 4 with its parent, and with radius 2 its near side is at z
        // 2.
        parent.transform.position = new Vector3(0, 0, -4);
        Assert.True(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(2f, h.distance, 3);
        parent.transform.localScale = new Vector3(2, 2, 2); // the radius scales with it: 2 × 2
        // This reads the bounds directly instead of casting a ray, so the transforms are synced
        // first. The centre is now at z -4 + 2 × 8 = 12 and the near side at 12 - 4 = 8.
        Stagehand.Engine.Physics.Physics.SyncTransforms();
        Assert.Equal(s.transform.position.Z - 4f, s.bounds.min.Z, 3);
        EngineObject.Destroy(s.sceneObject);
        // Destroy takes effect when a frame runs, so one must pass before the ray can miss.
        Frames(1);
        Assert.False(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Bad_directions_and_distances_hit_nothing()
    {
        // The box lies straight ahead on +Z, so each miss comes from the bad argument and not from
        // an empty scene.
        Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.False(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1)));
        Assert.False(Stagehand.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(Stagehand.Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, out _));
    }

    [Fact]
    public void Bad_meshes_are_refused()
    {
        var m = Add<MeshCollider>(Vector3.Zero);
        // Two indices do not make a whole triangle. In the next call the index 3 is out of range
        // for three vertices.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([Vector3.Zero, Vector3.One], [0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
    }
}
