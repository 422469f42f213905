using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Stagehand.Bench.UI;

/// <summary>
/// 20 panels of 100 rows each on a 1280x720 canvas, the panels plain or round stencil masks
/// (<see cref="Masked"/>). Frame: every panel's content moves (a scrolled list), then one headless
/// frame runs. Raycast: one pointer raycast at a panel's transparent corner, where the mask's shape
/// test decides (every row of the canvas is tested).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MaskBench
{
    [Params(false, true)] public bool Masked;

    GameLoop loop;
    RectTransform[] contents;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var disc = new Texture2D(64, 64) { name = "disc" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if ((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 32 * 32) disc.SetPixel(x, y, Color.white);
        disc.Apply();
        var round = Sprite.Create(disc);
        contents = new RectTransform[20];
        for (int p = 0; p < contents.Length; p++)
        {
            var panel = Add<Image>(canvas.transform, "panel" + p, new Vector2(-560 + (p % 5) * 280, -240 + (p / 5) * 160), new Vector2(150, 150));
            panel.sprite = round;
            if (Masked) panel.sceneObject.AddComponent<Mask>();
            var content = new SceneObject("content").AddComponent<RectTransform>();
            content.SetParent(panel.transform, false);
            contents[p] = content;
            for (int r = 0; r < 100; r++) Add<Image>(content, "row" + r, new Vector2(0, 70 - r * 12), new Vector2(180, 10));
        }
        for (int i = 0; i < 5; i++) Frame();
    }

    static T Add<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    [Benchmark]
    public void Frame()
    {
        float y = ++frame % 600;
        foreach (var c in contents) c.anchoredPosition = new Vector2(0, y);
        loop.Step(1f / 60f);
    }

    // The top-left corner of the first panel: inside its rectangle, outside its disc.
    [Benchmark]
    public bool Raycast() => UIRaycast.RaycastFirst(new Vector2(640 - 560 - 70, 360 - 240 + 70)).isValid;
}
