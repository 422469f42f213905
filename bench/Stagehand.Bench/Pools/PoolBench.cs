using BenchmarkDotNet.Attributes;
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Stagehand.Bench.Pools;

/// <summary>
/// Taking a copy of a small effect (an object with a child and a mesh renderer) from a pool, activated,
/// and giving it back; against copying the template and destroying the copy. (A timed switch-off on the
/// copy would add its routine, started on each activation.)
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    GameLoop loop;
    SceneObject template;
    EzResourceManager manager;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        template = new SceneObject("spark");
        template.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>();
        new SceneObject("glow").transform.SetParent(template.transform, false);
        manager = EzResourceManager.Instance;
        manager.InitPool("spark", 64, template, PoolInflationType.DOUBLE);
        for (int i = 0; i < 100; i++) TakeAndReturn();
    }

    [Benchmark]
    public SceneObject TakeAndReturn()
    {
        var go = manager.GetObjectFromPool("spark", template, true, 0);
        manager.ReturnObjectToPool(go);
        return go;
    }

    [Benchmark(Baseline = true)]
    public SceneObject CopyAndDestroy()
    {
        var go = EngineObject.Instantiate(template);
        EngineObject.DestroyImmediate(go);
        return go;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
