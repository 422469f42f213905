using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.UI;

/// <summary>
/// A vertical group and a grid of 1,000 children each (every vertical child with a layout element).
/// Rebuild: the group lays out all children again. Unchanged: the per-frame check of a group where
/// nothing changed, which lays out nothing and walks no children. UnchangedFrame: a whole headless
/// frame of that screen (no graphics), layout pass included; EmptyFrame: the same frame with the two
/// groups disabled.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LayoutBench
{
    GameLoop loop;
    VerticalLayoutGroup column;
    GridLayoutGroup grid;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        column = Panel(canvas, "column").AddComponent<VerticalLayoutGroup>();
        column.spacing = 2;
        column.childForceExpandWidth = true;
        grid = Panel(canvas, "grid").AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(20, 20);
        for (int i = 0; i < 1000; i++)
        {
            var row = Child(column.sceneObject, "r" + i);
            var e = row.AddComponent<LayoutElement>();
            e.preferredHeight = 20 + i % 3;
            Child(grid.sceneObject, "c" + i);
        }
        loop.Step(1f / 60f);
    }

    static SceneObject Panel(Canvas canvas, string name)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(600, 600);
        return go;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().SetParent(parent.transform, false);
        return go;
    }

    [Benchmark]
    public void VerticalRebuild() { column.SetDirty(); column.ApplyLayout(); }

    [Benchmark]
    public void GridRebuild() { grid.SetDirty(); grid.ApplyLayout(); }

    [Benchmark]
    public void VerticalUnchanged() => column.ApplyLayout();

    [Benchmark]
    public void GridUnchanged() => grid.ApplyLayout();

    [Benchmark]
    public void UnchangedFrame() => loop.Step(1f / 60f);

    [Benchmark]
    public void EmptyFrame()
    {
        column.enabled = grid.enabled = false;
        loop.Step(1f / 60f);
        column.enabled = grid.enabled = true;
    }

    [GlobalCleanup]
    public void Cleanup() { GameLoop.ResetWorld(); loop.Dispose(); }
}
