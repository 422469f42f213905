/*
 * Times the 2-D physics step while its bodies keep moving. Setup creates the colliders with random
 * velocities and takes one untimed step; the benchmark then moves each transform, bounces it at
 * the edges of a 60 by 60 square and steps the physics directly, without the game loop. Trigger
 * callbacks add to one shared counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Physics;

namespace Stagehand.Bench.World;

/// <summary>One fixed step of 2-D triggers with 1,000 circles and boxes that all move each step, about one contact each.</summary>
[MemoryDiagnoser, MedianColumn]
public class TriggerBench
{
    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so all movers add to one total; it is not reset between steps and keeps growing.
        /// </summary>
        public static int events;
        void OnTriggerEnter2D(Collider2D other) => events++;
        void OnTriggerStay2D(Collider2D other) => events++;
        void OnTriggerExit2D(Collider2D other) => events++;
    }

    GameLoop loop;
    Transform[] movers;
    Vector3[] velocity;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        var r = new Random(3);
        movers = new Transform[1000];
        velocity = new Vector3[1000];
        for (int i = 0; i < movers.Length; i++)
        {
            var go = new SceneObject("m" + i);
            go.transform.position = new Vector3(r.NextSingle() * 60, r.NextSingle() * 60, 0);
            go.AddComponent<Counter>();
            // Even indices are circles and odd ones boxes, while each third is a trigger, so the
            // 334 triggers split evenly between both shapes.
            Collider2D c = i % 2 == 0 ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            c.isTrigger = i % 3 == 0;
            movers[i] = go.transform;
            velocity[i] = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, 0) * 0.2f;
        }
        Physics2D.Step();
    }

    [GlobalCleanup]
    public void Cleanup() { GameLoop.ResetWorld(); loop.Dispose(); }

    [Benchmark]
    public int FixedStep()
    {
        for (int i = 0; i < movers.Length; i++)
        {
            var p = movers[i].position + velocity[i];
            // Only the velocity flips; the overshot position is still stored. At x 59.95 with
            // velocity 0.1 the mover goes to 60.05, then back to 59.95.
            if (p.X < 0 || p.X > 60) velocity[i].X = -velocity[i].X;
            if (p.Y < 0 || p.Y > 60) velocity[i].Y = -velocity[i].Y;
            movers[i].position = p;
        }
        Physics2D.Step();
        return Counter.events;
    }
}
