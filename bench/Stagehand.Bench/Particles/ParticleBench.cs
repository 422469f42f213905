using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Particles;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Null;

namespace Stagehand.Bench.Particles;

/// <summary>
/// 10,000 live particles (ten systems of 1,000, each emitting 500 a second for lives of 2 s, so
/// particles die and are born every frame) with gravity, size and colour over lifetime and rotation.
/// "simulate" is the animate-stage step alone; "frame" is a whole headless frame on the null device
/// (simulation, camera-facing meshes, the particle pass); "empty frame" is the same frame without
/// systems, the cost the particles add to. Allocations should read zero.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ParticleBench
{
    GameLoop loop;

    [Params("simulate", "frame", "empty frame")]
    public string Case;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }, new NullDevice()));
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 5, -20);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        if (Case != "empty frame")
            for (int i = 0; i < 10; i++)
            {
                var ps = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
                ps.transform.position = new Vector3(i * 2 - 9, 0, 0);
                ps.useAutoRandomSeed = false;
                ps.randomSeed = (uint)(i + 1);
                ps.main.maxParticles = 1_000;
                ps.main.startLifetime = 2f;
                ps.main.startSpeed = new MinMaxCurve(1f, 3f);
                ps.main.startRotation = new MinMaxCurve(0f, 360f);
                ps.main.gravityModifier = 0.2f;
                ps.main.simulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
                ps.emission.rateOverTime = 500f;
                ps.sizeOverLifetime.enabled = true;
                ps.sizeOverLifetime.size = MinMaxCurve.Curve(1f, new Keyframe(0, 0.2f), new Keyframe(1, 1f));
                ps.colorOverLifetime.enabled = true;
                ps.colorOverLifetime.color = new MinMaxGradient(new Gradient(new GradientKey(0, Color.white), new GradientKey(1, Color.clear)));
            }
        for (int i = 0; i < 180; i++) loop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        if (Case == "simulate") ParticleSimulation.Advance(1f / 60f, 1f / 60f);
        else loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
