/*
 * Times the text path of a headless game loop in two ways. Setup builds one canvas full of labels,
 * steps the loop and shapes the Arabic line once, all before timing starts. One benchmark then
 * steps that same loop without touching a label, while the other calls the shaper directly and
 * needs only the font that Setup stored.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.UI;

/// <summary>
/// Text: a headless frame of 500 labels in mixed scripts (Arabic with digits, Thai, Chinese, Latin,
/// Russian) none of which changed; and shaping one 100-character Arabic line (HarfBuzz and the
/// bidirectional levels, glyphs already rasterised).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TextBench
{
    static readonly string[] Samples =
    {
        "تعذر الاتصال بالخادم 3. انقر لإعادة المحاولة",
        "กรุณาตรวจสอบการเชื่อมต่ออินเทอร์เน็ตของคุณ",
        "更新失败：无法连接服务器。点击重试",
        "Update complete. Launching game.",
        "Обновление завершено. Запускаем игру.",
    };
    const string ArabicLine = "يرجى التحقق من الاتصال بالإنترنت ثم انقر لإعادة المحاولة، تم تنزيل ثلاثة ملفات من أصل ثمانية حتى الآن";

    GameLoop loop;
    Font font;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 500; i++)
        {
            var go = new SceneObject("t" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(400, 30);
            // Three columns at x -400, 0 and 400, with integer division giving rows 4 units apart:
            // label 499 lands in column 1, row 166, at (0, 324).
            rt.anchoredPosition = new Vector2(-400 + (i % 3) * 400, -340 + (i / 3) * 4);
            var t = go.AddComponent<Text>();
            t.fontSize = 18;
            // The index suffix makes all 500 strings distinct, although only five samples are
            // cycled.
            t.text = Samples[i % Samples.Length] + " " + i;
        }
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        font = Font.Default;
        TextShaping.Shape(font, ArabicLine);
    }

    [Benchmark]
    public void UnchangedLabelsFrame() => loop.Step(1f / 60f);

    /// <summary>
    /// The font lookup is part of the measured time; returning the length keeps the result in use.
    /// </summary>
    [Benchmark]
    public int ShapeArabicLine() => TextShaping.Shape(font.FontForText(ArabicLine), ArabicLine).Length;

    [GlobalCleanup]
    public void Cleanup() { loop.Dispose(); GameLoop.ResetWorld(); }
}
