using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering.Null;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Rendering;

/// <summary>
/// The canvas and draw submission of one headless frame with N images on a canvas, all sharing one
/// texture. "moving": every image gets a new anchored position each frame (the sprite game's load
/// without Lua). "still": nothing changes between frames (a lobby at rest). "writes": the position
/// writes of "moving" alone, without the frame (what the frame adds is "moving" minus this). Device "recording" is
/// the headless default (it copies every command of the frame); "null" measures the engine's side of
/// submission alone.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SpriteCanvasBench
{
    GameLoop loop;
    RectTransform[] sprites;
    int frame;

    [Params(1_000, 5_000, 20_000)]
    public int N;

    [Params("moving", "still", "writes")]
    public string Case;

    [Params("recording", "null")]
    public string Device;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        var settings = new WindowSettings { Headless = true, Width = 1280, Height = 720 };
        loop = new GameLoop(new HeadlessPlatform(settings, Device == "null" ? new NullDevice() : null));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var sprite = Sprite.Create(new Texture2D(32, 32) { name = "sprite" });
        sprites = new RectTransform[N];
        for (int i = 0; i < N; i++)
        {
            var go = new SceneObject("s" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(32, 32);
            go.AddComponent<Image>().sprite = sprite;
            sprites[i] = rt;
        }
        for (int i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        int f = ++frame;
        if (Case != "still")
        {
            for (int i = 0; i < sprites.Length; i++)
                sprites[i].anchoredPosition = new Vector2((i * 7 + f) % 1200 - 600, (i * 13 + f) % 680 - 340);
        }
        if (Case != "writes") loop.Step(1f / 60f);
    }
}
