/*
 * Draws the same sentences by both routes in one real window, saves the frame as an image and
 * compares its left half with its right half pixel by pixel. The public test checks for a display
 * and then hands Draw to WindowProcess by name, so the window work happens in the child process.
 * Draw lays out the label pairs, steps the loop, reads the screenshot back and counts lit and
 * differing pixels.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Codecs;
using Stagehand.TestSupport;

namespace Host.Tests.Localization;

/// <summary>In a real window (a child process; skipped without a display): plain sentences and the module's output, one above the other, draw the same pixels.</summary>
public class RtlTextWindowTests
{
    /// <summary>
    /// W also fixes the comparison distance: the halves are W / 2 = 640 pixels apart, both for the
    /// labels and for the pixels compared.
    /// </summary>
    const int W = 1280, H = 720;
    static readonly string[] Sentences =
    {
        "مرحبا بكم في اللعبة، لا تنسَ أن تحفظ",
        "تم تنزيل 3 ملفات من Stagehand الإصدار 1.2",
        "لطفاً اتصال اینترنت خود را بررسی کنید",
    };

    static string ShotFolder() => Screenshots.Folder("text");

    [SkippableFact]
    public void Both_roads_draw_the_same_pixels_in_a_window()
    {
        // Either variable is enough; the test is skipped only when both are unset or empty.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display: window tests need X or Wayland (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(RtlTextWindowTests), nameof(Draw));
    }

    /// <summary>
    /// Private and found through nameof in the call above, so it has no direct caller.
    /// </summary>
    void Draw()
    {
        GameLoop.ResetWorld();
        using var window = new GameLoop(Platforms.Create(new WindowSettings { Title = "right-to-left", Width = W, Height = H }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Plain text on the left half, the module's output on the right half, row by row.
        for (int i = 0; i < Sentences.Length; i++)
        {
            // The pair shares a y and differs in x by exactly 640 (-320 and 320), so matching
            // glyphs land on the same sub-pixel position in both halves. Rows are 120 apart: 200,
            // 80 and -40.
            Label(canvas, Sentences[i], new Vector2(-W / 4f, 200 - i * 120));
            Label(canvas, RtlText.Fix(Sentences[i]), new Vector2(W / 4f, 200 - i * 120));
        }
        for (int i = 0; i < 3; i++) window.Step(1f / 60f);
        Directory.CreateDirectory(ShotFolder());
        string path = Path.Combine(ShotFolder(), "two-roads.png");
        Assert.True(window.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
        int lit = 0, differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W / 2; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                var (r2, g2, b2, _) = shot.GetPixel(x + W / 2, y).ToBytes();
                // A pixel counts as lit when its channels sum to more than 300 of 765. The count
                // guards against a blank frame, whose two halves would match trivially.
                if (r + g + b > 300) lit++;
                // A summed channel difference of up to 6 is tolerated as rounding noise; beyond
                // that, a single pixel fails the test.
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 6) differ++;
            }
        Assert.True(lit > 3000, $"the plain labels are blank ({lit} lit pixels)");
        Assert.Equal(0, differ);
    }

    static void Label(Canvas canvas, string text, Vector2 pos)
    {
        var go = new SceneObject("L");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // 600 wide inside a 640 half leaves a 20 pixel margin on each side, which keeps a label's
        // box out of the other half.
        rt.sizeDelta = new Vector2(W / 2f - 40, 100);
        rt.anchoredPosition = pos;
        var t = go.AddComponent<Text>();
        t.fontSize = 34;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.text = text;
    }
}
