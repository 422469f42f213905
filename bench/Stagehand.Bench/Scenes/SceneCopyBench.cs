using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Stagehand.Bench.Scenes;

/// <summary>
/// Copying a UI tree of 61 objects (a canvas with 20 rows of image, text and rect transforms): the
/// copy goes through the scene writer and reader, as prefabs and scene files do.
/// </summary>
[MemoryDiagnoser]
public class SceneCopyBench
{
    SceneObject original;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        original = new SceneObject("panel");
        original.AddComponent<RectTransform>();
        original.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var row = new SceneObject("row" + i);
            row.AddComponent<RectTransform>().anchoredPosition = new System.Numerics.Vector2(0, -30 * i);
            row.transform.SetParent(original.transform, false);
            var icon = new SceneObject("icon");
            icon.AddComponent<RectTransform>();
            icon.AddComponent<Image>().color = Color.red;
            icon.transform.SetParent(row.transform, false);
            var label = new SceneObject("label");
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>().text = "row " + i;
            label.transform.SetParent(row.transform, false);
        }
    }

    [Benchmark]
    public SceneObject Copy()
    {
        var copy = EngineObject.Instantiate(original);
        EngineObject.DestroyImmediate(copy);
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.ResetWorld();
}
