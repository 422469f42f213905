using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Null;

namespace Stagehand.Bench.Rendering;

/// <summary>
/// One headless frame of a camera over N lit cubes on the null device: the engine's side of culling,
/// sorting and submitting mesh draws with materials. "effect" adds one image effect (a temporary
/// texture and a blit through a material) to the camera; "sprites-lines" draws N sprites and N / 20
/// camera-facing lines instead of cubes; "projector" adds a projector over the cubes. Allocations
/// should read zero.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CameraFrameBench
{
    GameLoop loop;

    [Params(1_000)]
    public int N;

    [Params("plain", "effect", "sprites-lines", "projector")]
    public string Case;

    sealed class Effect : Behaviour, IImageEffect
    {
        readonly Material material = new(BuiltinShaders.BlitCopy);
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            material.SetFloat("_LuminosityAmount", 1);
            Graphics.Blit(source, destination, material);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }, new NullDevice()));
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 20, -40);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        if (Case == "effect") cam.AddComponent<Effect>();
        new SceneObject("Sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, 30, 0);
        if (Case == "sprites-lines")
        {
            var sprite = Stagehand.Engine.UI.Sprite.Create(new Texture2D(32, 32) { name = "atlas" });
            for (int i = 0; i < N; i++)
            {
                var sr = new SceneObject("sprite").AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = i % 7;
                sr.transform.position = new Vector3(i % 40 - 20, 0, i / 40 - 12);
            }
            for (int i = 0; i < N / 20; i++)
            {
                var line = new SceneObject("line").AddComponent<LineRenderer>();
                line.SetPositions([new Vector3(-20, 1, i - 25), new Vector3(0, 2, i - 25), new Vector3(20, 1, i - 25)]);
            }
            for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
            return;
        }
        if (Case == "projector")
        {
            var p = new SceneObject("blob").AddComponent<Projector>();
            p.transform.position = new Vector3(0, 10, 0);
            p.transform.LookAt(Vector3.Zero);
            p.orthographic = true;
            p.orthographicSize = 8;
            p.material = new Material(BuiltinShaders.UnlitTransparent);
        }
        var material = new Material(BuiltinShaders.Lit) { color = Color.red };
        for (int i = 0; i < N; i++)
        {
            var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(i % 40 - 20, 0, i / 40 - 12);
            cube.GetComponent<MeshRenderer>().sharedMaterial = material;
        }
        for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => loop.Step(1f / 60f);
}
