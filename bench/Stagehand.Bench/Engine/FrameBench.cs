/*
 * Times single steps of a headless GameLoop over a world that Setup fills according to Case:
 * behaviours with an empty update, or transform chains whose roots move on each update. Setup
 * resets the world before it creates the loop and its objects. Frame then steps that same loop
 * again and again, so a Mover's time carries on from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Engine;

/// <summary>Per-frame engine cost: 10,000 idle behaviours, and 10,000 transforms under moving roots.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public sealed class Idle : Behaviour
    {
        protected override void OnUpdate() { }
    }

    public sealed class Mover : Behaviour
    {
        float t;
        protected override void OnUpdate()
        {
            t += 0.016f;
            transform.localPosition = new Vector3(MathF.Sin(t), 0, 0);
        }
    }

    GameLoop loop;
    Transform[] leaves;

    [Params("behaviours", "hierarchy")]
    public string Case;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        if (Case == "behaviours")
        {
            for (int i = 0; i < 10_000; i++) new SceneObject("b" + i).AddComponent<Idle>();
        }
        else
        {
            // 100 moving roots, each with a chain of 10 and 89 leaves: 10,000 transforms.
            var list = new List<Transform>();
            for (int r = 0; r < 100; r++)
            {
                var root = new SceneObject("root" + r);
                root.AddComponent<Mover>();
                var parent = root.transform;
                for (int d = 0; d < 10; d++) { var c = new SceneObject("c").transform; c.SetParent(parent, false); parent = c; }
                // The leaves hang from the last link of the chain, so each has 11 ancestors: ten
                // links and the moving root.
                for (int k = 0; k < 89; k++) { var leaf = new SceneObject("l").transform; leaf.SetParent(parent, false); list.Add(leaf); }
            }
            leaves = list.ToArray();
        }
        // Stepping here keeps work done only in the first frames out of the measured calls.
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
    }

    /// <summary>One frame; in the hierarchy case every leaf's world position is read too.</summary>
    [Benchmark]
    public float Frame()
    {
        loop.Step(1f / 60f);
        float sum = 0;
        // The array stays null in the behaviours case, which returns 0. Returning the sum keeps
        // the position reads from being dropped as unused.
        if (leaves != null)
            for (int i = 0; i < leaves.Length; i++) sum += leaves[i].position.X;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
