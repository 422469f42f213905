using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using P = Stagehand.Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Queries through the broad phase against testing every collider one by one, on random scenes.</summary>
public class BruteForceTests : PhysicsTest
{
    static Vector3 RandomIn(Random r, float half) => new((float)(r.NextDouble() * 2 - 1) * half, (float)(r.NextDouble() * 2 - 1) * half, (float)(r.NextDouble() * 2 - 1) * half);
    static Vector3 RandomDir(Random r) { Vector3 v; do v = RandomIn(r, 1); while (v.LengthSquared() < 0.01f); return Vector3.Normalize(v); }
    static Quaternion RandomRot(Random r) => Quaternion.Normalize(new Quaternion(RandomIn(r, 1), (float)r.NextDouble()));

    List<Collider> Scene(Random r, int count)
    {
        var list = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var at = RandomIn(r, 30);
            Collider c = (i % 4) switch
            {
                0 => Box(at, Vector3.One + RandomIn(r, 0.8f), RandomRot(r), layer: i % 3),
                1 => Sphere(at, 0.3f + (float)r.NextDouble(), layer: i % 3),
                2 => Capsule(at, 0.3f + (float)r.NextDouble() * 0.5f, 1 + (float)r.NextDouble() * 3, i % 3, RandomRot(r)),
                _ => Tri(at, r),
            };
            c.sceneObject.layer = i % 3;
            list.Add(c);
        }
        return list;
    }

    MeshCollider Tri(Vector3 at, Random r)
    {
        var m = Add<MeshCollider>(at);
        m.SetTriangles([RandomIn(r, 2), RandomIn(r, 2), RandomIn(r, 2), RandomIn(r, 2)], [0, 1, 2, 0, 2, 3]);
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Raycasts_match_testing_every_collider(int seed)
    {
        var r = new Random(seed);
        var all = Scene(r, 400);
        int mask = seed == 3 ? 0b101 : P.DefaultRaycastLayers;
        var buffer = new RaycastHit[all.Count];
        for (int q = 0; q < 300; q++)
        {
            if (q == 150) foreach (var c in all.Where((_, i) => i % 5 == 0)) c.transform.position += RandomIn(r, 5);
            var o = RandomIn(r, 40);
            var d = RandomDir(r);
            float max = q % 3 == 0 ? 25 : float.PositiveInfinity;
            Collider best = null; float bestD = float.MaxValue; int expectedCount = 0;
            foreach (var c in all)
            {
                if ((mask & (1 << c.sceneObject.layer)) == 0) continue;
                if (!c.Raycast(new Ray(o, d), out var h, max)) continue;
                expectedCount++;
                if (h.distance < bestD) { bestD = h.distance; best = c; }
            }
            bool hit = P.Raycast(o, d, out var got, max, mask);
            Assert.Equal(best != null, hit);
            if (hit) { Assert.Same(best, got.collider); Assert.Equal(bestD, got.distance, 4); }
            Assert.Equal(expectedCount, P.RaycastNonAlloc(o, d, buffer, max, mask));
            // Independently of the ray tests: nothing lies on the ray before the hit (a ray that starts
            // inside a collider passes through it, so those are left out).
            if (P.CheckSphere(o, 0.001f, mask)) continue;
            float until = hit ? got.distance - 0.02f : MathF.Min(max, 80);
            for (float t = 0.01f; t < until; t += 0.1f)
                Assert.False(P.CheckSphere(o + d * t, 0.001f, mask), $"ray {q} passes through a collider at {t}");
            if (hit) Assert.Contains(got.collider, P.OverlapSphere(got.point, 0.01f, mask));
        }
    }

    // About 20,000 more casts: distance searches that end on a worse simplex are rare (these seeds
    // met seven of them), and each made a cast miss or pass through a triangle.
    public static IEnumerable<object[]> ManySeeds() =>
        from shape in new[] { "box", "capsule" } from seed in Enumerable.Range(100, 60) select new object[] { shape, seed };

    [Theory]
    [InlineData("sphere", 4)]
    [InlineData("sphere", 5)]
    [InlineData("capsule", 6)]
    [InlineData("box", 7)]
    [InlineData("box", 10)]
    [InlineData("box", 19)]
    [InlineData("box", 12)]
    [InlineData("capsule", 12)]
    [InlineData("box", 14)]
    [InlineData("box", 17)]
    [MemberData(nameof(ManySeeds))]
    public void Shape_casts_stop_where_the_shape_first_overlaps(string shape, int seed)
    {
        var r = new Random(seed);
        var all = Scene(r, 300);
        int hits = 0, misses = 0;
        for (int q = 0; q < 200; q++)
        {
            var o = RandomIn(r, 40);
            // Every other cast aims at a collider, so that hits are common.
            var d = q % 2 == 0 ? RandomDir(r) : Vector3.Normalize(all[r.Next(all.Count)].transform.position - o);
            float radius = 0.2f + (float)r.NextDouble();
            var axis = RandomDir(r) * (0.3f + (float)r.NextDouble());
            var half = new Vector3(0.2f) + Vector3.Abs(RandomIn(r, 0.8f));
            var rot = RandomRot(r);
            // Whether the shape, moved t along the cast, overlaps anything (shrunk a little, so that a cast
            // grazing a face is not counted as overlapping within the tests' touching tolerance).
            const float Shrink = 0.002f;
            bool Check(float t) => shape switch
            {
                "sphere" => P.CheckSphere(o + d * t, radius - Shrink),
                "capsule" => P.CheckCapsule(o + d * t - axis, o + d * t + axis, radius - Shrink),
                _ => P.CheckBox(o + d * t, half - new Vector3(Shrink), rot),
            };
            // The colliders the shape, grown a little, overlaps there (a cast that grazes an edge touches it
            // only at the hit and is clear again just after it).
            Collider[] At(float t) => shape switch
            {
                "sphere" => P.OverlapSphere(o + d * t, radius + Shrink),
                "capsule" => P.OverlapCapsule(o + d * t - axis, o + d * t + axis, radius + Shrink),
                _ => P.OverlapBox(o + d * t, half + new Vector3(Shrink), rot),
            };
            if (Check(0)) continue; // casts that start inside answer 0 for that collider; covered elsewhere
            RaycastHit got;
            bool hit = shape switch
            {
                "sphere" => P.SphereCast(o, radius, d, out got, 60),
                "capsule" => P.CapsuleCast(o - axis, o + axis, radius, d, out got, 60),
                _ => P.BoxCast(o, half, d, out got, rot, 60),
            };
            if (!hit)
            {
                misses++;
                for (float t = 0; t < 60; t += 0.1f)
                    Assert.False(Check(t), $"cast {q} misses but its shape overlaps at {t}");
                continue;
            }
            hits++;
            // The shape touches the collider at the hit and is clear of everything before it.
            Assert.Contains(got.collider, At(got.distance + 0.001f));
            for (float t = 0; t < got.distance - 0.01f; t += 0.1f)
                Assert.False(Check(t), $"cast {q} should be clear at {t} before its hit at {got.distance}");
            Assert.False(Check(MathF.Max(0, got.distance - 0.01f)), $"cast {q} hit at {got.distance} on {got.collider.GetType().Name} {got.collider.transform.position}, first overlap at {FirstOverlap()}, normal {got.normal}, dir {d}");
            float FirstOverlap() { float lo = 0, hi = got.distance; for (int k = 0; k < 40; k++) { float m = (lo + hi) / 2; if (Check(m)) hi = m; else lo = m; } return hi; }
        }
        Assert.True(hits > 20 && misses > 20, $"the random scene should give both hits and misses ({hits}, {misses})");
    }
}
