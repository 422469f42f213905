using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.UI;

/// <summary>
/// A 1280x720 canvas with a full-screen background, 2,000 images (simple, sliced, filled) and 500
/// labels. Frame: one tenth of them change (200 images change colour or fill, 50 labels get new text),
/// then one headless frame runs: layout, mesh rebuilds, batching and draw submission.
/// Raycast: one pointer raycast at a point only the background covers (every graphic is tested).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CanvasBench
{
    GameLoop loop;
    Image[] images;
    Text[] labels;
    string[] texts;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var tex = new Texture2D(64, 64) { name = "skin" };
        var sprite = Sprite.Create(tex, border: new Vector4(8, 8, 8, 8));

        var bg = Add<Image>(canvas, "bg", Vector2.Zero, Vector2.Zero);
        bg.rectTransform.anchorMin = Vector2.Zero;
        bg.rectTransform.anchorMax = Vector2.One;

        images = new Image[2000];
        for (int i = 0; i < images.Length; i++)
        {
            var img = Add<Image>(canvas, "i" + i, new Vector2(-600 + (i % 50) * 24, -300 + (i / 50) * 14), new Vector2(20, 10));
            img.sprite = sprite;
            img.type = (Image.Type)(i % 3);
            img.fillMethod = i % 2 == 0 ? Image.FillMethod.Radial360 : Image.FillMethod.Horizontal;
            img.fillAmount = 0.7f;
            images[i] = img;
        }
        labels = new Text[500];
        for (int i = 0; i < labels.Length; i++)
        {
            var t = Add<Text>(canvas, "t" + i, new Vector2(-560 + (i % 10) * 120, -340 + (i / 10) * 14), new Vector2(110, 14));
            t.fontSize = 12;
            t.raycastTarget = false;
            t.text = "Label " + i;
            labels[i] = t;
        }
        // A pool of texts made up front, so the benchmark measures the UI and not string building.
        texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = $"Score {i * 37 % 10000} 分数";
        for (int i = 0; i < 5; i++) Frame();
        for (int i = 0; i < 30; i++) Frame();   // every pooled text laid out once, glyphs in the atlas
    }

    static T Add<T>(Canvas canvas, string name, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    [Benchmark]
    public void Frame()
    {
        int f = ++frame;
        for (int k = 0; k < 200; k++)
        {
            var img = images[(f * 200 + k) % images.Length];
            if ((k & 1) == 0) img.color = (f & 1) == 0 ? Color.white : Color.gray;
            else img.fillAmount = 0.3f + (f % 7) * 0.1f;
        }
        for (int k = 0; k < 50; k++) labels[(f * 50 + k) % labels.Length].text = texts[(f * 13 + k) % texts.Length];
        loop.Step(1f / 60f);
    }

    [Benchmark]
    public bool Raycast() => UIRaycast.RaycastFirst(new Vector2(1270, 710)).isValid;
}
