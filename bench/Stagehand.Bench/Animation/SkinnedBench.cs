/*
 * Measures animation and CPU skinning together for 100 bending columns. Setup builds one mesh with
 * its weights and one controller, shares them among all the models, and gives each model its own
 * bones and Animator. Frame advances the animators and then skins each renderer held in the list,
 * an order that lets the skinning use the pose just computed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Stagehand.Bench.Animation;

/// <summary>
/// One frame of 100 skinned columns (a 2-bone rig, 400 vertices each) whose animators bend them:
/// the animate stage, then each renderer's skinning into its retained mesh.
/// </summary>
[MemoryDiagnoser]
public class SkinnedBench
{
    /// <summary>
    /// The path "Upper" must match the bone's object name under the Animator's root.
    /// </summary>
    const string Controller = """
    { "clips": [ { "name": "bend", "length": 2, "loop": true, "curves": [
          { "path": "Upper", "property": "localEulerAngles.z", "keys": [[0, 0], [1, -90], [2, 0]] } ] } ],
      "layers": [ { "states": [ { "name": "Bend", "clip": "bend" } ] } ] }
    """;

    GameLoop loop;
    readonly List<SkinnedMeshRenderer> skins = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        var (mesh, weights) = Column(100);
        var asset = AnimatorController.FromJson(Controller, "bench");
        for (int i = 0; i < 100; i++)
        {
            var root = new SceneObject("model" + i);
            var upper = new SceneObject("Upper");
            upper.transform.SetParent(root.transform, false);
            upper.transform.localPosition = new Vector3(0, 1, 0);
            var body = new SceneObject("Body");
            body.transform.SetParent(root.transform, false);
            var skin = body.AddComponent<SkinnedMeshRenderer>();
            // Order matters here: the bone indices in the weights and the entries of bindposes
            // both refer to positions in this array.
            skin.bones = new[] { root.transform, upper.transform };
            // Each matrix undoes its bone's rest position. The upper bone rests at y 1, so its
            // matrix moves a vertex at y 1 to the bone's origin, where the bend pivots.
            skin.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
            skin.boneWeights = weights;
            skin.sharedMesh = mesh;
            skins.Add(skin);
            var a = root.AddComponent<Animator>();
            a.controller = asset;
            a.speed = 0.8f + i % 5 * 0.1f;
        }
        for (int i = 0; i < 60; i++) Frame();
    }

    // Rings of 4 vertices from y 0 to 2; weights move from the lower bone to the upper one around y 1.
    static (Mesh, BoneWeight[]) Column(int rings)
    {
        var v = new List<Vertex3D>();
        var w = new List<BoneWeight>();
        var idx = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            // Needs at least two rings, as rings - 1 is the divisor. The upper weight rises from 0
            // at y 0.8 to 1 at y 1.2: of 100 rings, ring 50 lies at y 1.01 and gets about 0.53.
            float y = 2f * r / (rings - 1), up = Math.Clamp((y - 0.8f) / 0.4f, 0f, 1f);
            for (int s = 0; s < 4; s++)
            {
                // The corners run round the square, so s and s + 1 always share a side, which the
                // face indices rely on.
                var p = new Vector3(s is 0 or 3 ? -0.25f : 0.25f, y, s < 2 ? -0.25f : 0.25f);
                v.Add(new Vertex3D(p, Vector3.Normalize(p with { Y = 0 }), Vector2.Zero));
                w.Add(new BoneWeight { boneIndex0 = 0, boneIndex1 = 1, weight0 = 1 - up, weight1 = up });
                // Two triangles join each side to the ring above, so the last ring adds none. The
                // remainder closes the loop: for s = 3, b is the ring's first vertex.
                if (r + 1 < rings) { int a = r * 4 + s, b = r * 4 + (s + 1) % 4; idx.AddRange(new[] { a, a + 4, b, b, a + 4, b + 4 }); }
            }
        }
        var mesh = new Mesh();
        mesh.SetData(v.ToArray(), idx.ToArray());
        return (mesh, w.ToArray());
    }

    [Benchmark]
    public void Frame()
    {
        AnimationSystem.Advance(1f / 60f, 1f / 60f);
        foreach (var s in skins) s.Skin();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
