using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.UI;

/// <summary>
/// A 300x600 masked list view of 100,000 rows, 40 high, each cell an image with a label. Every frame
/// the content moves 37 units (down the whole list, then from the top again) and one headless frame
/// runs: the list recycles the rows that left and fills the rows that came in, then layout, meshes,
/// batching and draw submission. Quiet: the fill hook does nothing; Labelled: it sets the row's label
/// from a pool of texts made up front.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RecyclingListBench
{
    GameLoop loop;
    RecyclingList list;
    RectTransform content;
    string[] texts;
    int cellsAtStart;

    [Params(false, true)]
    public bool Labelled;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("View");
        var vr = view.AddComponent<RectTransform>();
        vr.SetParent(canvas.transform, false);
        vr.sizeDelta = new Vector2(300, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(vr, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        var cell = new SceneObject("Cell");
        var cr = cell.AddComponent<RectTransform>();
        cr.SetParent(content, false);
        cell.AddComponent<Image>();
        var label = new SceneObject("Label");
        var lr = label.AddComponent<RectTransform>();
        lr.SetParent(cr, false);
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = Vector2.One;
        lr.sizeDelta = Vector2.Zero;
        label.AddComponent<Text>().fontSize = 16;

        texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = "Row " + i;
        list = view.AddComponent<RecyclingList>();
        list.cellTemplate = cr;
        list.cellSize = new Vector2(300, 40);
        list.totalCount = 100_000;
        if (Labelled) list.onFillCell = (c, row) => c.GetChild(0).sceneObject.GetComponent<Text>().text = texts[row % texts.Length];
        list.RefillCells();
        for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
        cellsAtStart = list.cellsCreated;
    }

    [Benchmark]
    public void ScrollFrame()
    {
        var p = content.anchoredPosition;
        p.Y += 37;
        if (p.Y > 4_000_000 - 700) p.Y = 0;
        content.anchoredPosition = p;
        loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (list.cellsCreated != cellsAtStart) throw new InvalidOperationException($"scrolling made cells: {list.cellsCreated - cellsAtStart}");
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
