/*
 * Measures the animation step by itself, calling AnimationSystem.Advance directly instead of
 * stepping the game loop. Setup fills the world with one of two loads, and Frame moves that load
 * on by a sixtieth of a second per operation. The state carries over between operations, so the
 * load must not run out: the tweens loop without end and the controller's two states lead back to
 * each other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Animation;

/// <summary>
/// One animate stage per operation: 10,000 running tweens (looping, eased), or 1,000 objects played by
/// controllers whose states cross-fade into each other on exit times all the time.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    /// <summary>
    /// The path "arm" has to match the name of the child object that Setup creates, since those
    /// curves animate it and not the root.
    /// </summary>
    const string Controller = """
    { "clips": [
        { "name": "walk", "length": 1, "loop": true, "curves": [
          { "property": "localPosition.x", "interpolation": "smooth", "keys": [[0, 0, 0, 2], [0.5, 1, 0, 0], [1, 0, -2, 0]] },
          { "property": "localPosition.y", "keys": [[0, 0], [0.25, 0.2], [0.5, 0], [0.75, 0.2], [1, 0]] },
          { "property": "localEulerAngles.z", "keys": [[0, -10], [0.5, 10], [1, -10]] },
          { "path": "arm", "property": "localEulerAngles.x", "keys": [[0, -30], [0.5, 30], [1, -30]] } ] },
        { "name": "wave", "length": 0.8, "loop": true, "curves": [
          { "property": "localScale.y", "keys": [[0, 1], [0.4, 1.2], [0.8, 1]] },
          { "path": "arm", "property": "localEulerAngles.x", "keys": [[0, 0], [0.4, 90], [0.8, 0]] } ] } ],
      "layers": [ { "states": [ { "name": "Walk", "clip": "walk" }, { "name": "Wave", "clip": "wave" } ],
        "transitions": [
          { "from": "Walk", "to": "Wave", "hasExitTime": true, "exitTime": 0.9, "duration": 0.2 },
          { "from": "Wave", "to": "Walk", "hasExitTime": true, "exitTime": 0.9, "duration": 0.2 } ] } ] }
    """;

    GameLoop loop;

    /// <summary>
    /// Setup tests only for the prefix "tweens"; any other value builds the controller load.
    /// </summary>
    [Params("tweens 10000", "controllers 1000")]
    public string Case;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        if (Case.StartsWith("tweens"))
        {
            // The remainders spread the work over different targets, durations and eases: i = 8
            // moves to x = 1 in 0.5 + 3 * 0.1 = 0.8 s with ease number 8.
            for (int i = 0; i < 10_000; i++)
                Tweens.MoveLocal(new SceneObject("t" + i).transform, new Vector3(i % 7, 1, 0), 0.5f + i % 5 * 0.1f)
                    .SetEase((Ease)(i % 31)).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            var asset = AnimatorController.FromJson(Controller, "bench");
            for (int i = 0; i < 1_000; i++)
            {
                var go = new SceneObject("a" + i);
                new SceneObject("arm").transform.SetParent(go.transform, false);
                var a = go.AddComponent<Animator>();
                a.controller = asset;
                a.speed = 0.8f + i % 5 * 0.1f;
            }
        }
        // Two simulated seconds run before measuring, so the 0.5 to 0.9 s tweens have all turned
        // round at least once.
        for (int i = 0; i < 120; i++) AnimationSystem.Advance(1f / 60f, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => AnimationSystem.Advance(1f / 60f, 1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
