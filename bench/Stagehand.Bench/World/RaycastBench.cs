/*
 * Times physics queries against a static scene that is built once. Setup scatters the colliders,
 * precomputes 256 rays and syncs the transforms; no benchmark steps the loop or moves anything
 * afterwards. Each benchmark takes its ray through Next, so successive calls hit different parts
 * of the scene, and the buffer queries reuse two preallocated arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Physics;

namespace Stagehand.Bench.World;

/// <summary>Queries against 10,000 static colliders (boxes, spheres, capsules) scattered over a 400 × 400 ground.</summary>
[MemoryDiagnoser, MedianColumn]
public class RaycastBench
{
    GameLoop loop;
    Vector3[] origins, dirs;
    /// <summary>
    /// Reused by each call, so the query needs no new result array; 32 entries is the most it can
    /// hold.
    /// </summary>
    readonly RaycastHit[] hits = new RaycastHit[32];
    readonly Collider[] found = new Collider[32];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        // The fixed seed repeats the same scene and rays in each run. Adding or reordering a draw
        // shifts all later values, so results would no longer compare with earlier ones.
        var r = new Random(7);
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("c" + i);
            go.transform.position = new Vector3(r.NextSingle() * 400 - 200, r.NextSingle() * 4, r.NextSingle() * 400 - 200);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.NextSingle() * 6f);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(1 + r.NextSingle() * 2, 1 + r.NextSingle() * 3, 1 + r.NextSingle() * 2); break;
                case 1: go.AddComponent<SphereCollider>().radius = 0.5f + r.NextSingle(); break;
                default: go.AddComponent<CapsuleCollider>().height = 2 + r.NextSingle() * 2; break;
            }
        }
        origins = new Vector3[256];
        dirs = new Vector3[256];
        for (int i = 0; i < origins.Length; i++)
        {
            // Rays start at height 2, inside the 0 to 4 band of collider centres, and sink 0.05
            // per horizontal unit, reaching height 0 after 40 units.
            origins[i] = new Vector3(r.NextSingle() * 400 - 200, 2, r.NextSingle() * 400 - 200);
            var a = r.NextSingle() * 6.28f;
            dirs[i] = new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a));
        }
        // Must follow the last transform change, since no loop step runs before the queries.
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() { GameLoop.ResetWorld(); loop.Dispose(); }

    /// <summary>
    /// The mask wraps 255 to 0 and works only while the ray arrays hold 256 entries, a power of
    /// two.
    /// </summary>
    int Next() => next = (next + 1) & 255;

    [Benchmark]
    public bool Raycast()
    {
        int i = Next();
        return Physics.Raycast(origins[i], dirs[i], out _, 100f);
    }

    [Benchmark]
    public int RaycastAllIntoBuffer()
    {
        int i = Next();
        return Physics.RaycastNonAlloc(origins[i], dirs[i], hits, 100f);
    }

    [Benchmark]
    public bool SphereCast()
    {
        int i = Next();
        return Physics.SphereCast(origins[i], 0.5f, dirs[i], out _, 30f);
    }

    [Benchmark]
    public bool CapsuleCast()
    {
        int i = Next();
        return Physics.CapsuleCast(origins[i] - new Vector3(0, 0.5f, 0), origins[i] + new Vector3(0, 0.5f, 0), 0.4f, dirs[i], out _, 30f);
    }

    [Benchmark]
    public bool BoxCast()
    {
        int i = Next();
        // The box turns 0.1 radian per ray index; building that quaternion is included in the
        // timing.
        return Physics.BoxCast(origins[i], new Vector3(0.5f, 0.3f, 0.4f), dirs[i], out _, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f), 30f);
    }

    [Benchmark]
    public int OverlapSphere()
    {
        int i = Next();
        return Physics.OverlapSphereNonAlloc(origins[i], 3f, found);
    }
}
