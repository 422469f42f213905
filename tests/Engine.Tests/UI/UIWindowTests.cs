/*
 * Draws a canvas of images and multi-script labels in a real window and checks pixels of the saved
 * frame. The test method itself only looks for a display and hands DrawCanvasInAWindow to
 * WindowProcess by name. That method builds the scene with Place and Frame9, steps three frames,
 * saves a PNG and decodes it again. Image checks compare single pixels through Near, while labels
 * only have to show enough bright pixels, counted by Lit.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Codecs;
using Stagehand.TestSupport;

namespace Engine.Tests.UI;

/// <summary>A canvas drawn in a real window (Xvfb in CI), in a child process; skipped without a display.</summary>
public sealed class UIWindowTests : IDisposable
{
    /// <summary>
    /// Both the clear colour and the expected colour where a fill is empty. Its green is 28 of 255,
    /// about 0.11, far below the 0.6 that Lit counts as text.
    /// </summary>
    static readonly Color Background = Color.FromBytes(24, 28, 40);

    public static readonly (string name, string text)[] Labels =
    {
        ("English", "Update complete. Launching game."),
        ("Chinese", "游戏更新中... 遊戲更新中..."),
        ("Japanese", "アップデート完了。ゲームを起動します。"),
        ("Korean", "업데이트 완료. 게임 시작 중."),
        ("Thai", "กำลังตรวจสอบเวอร์ชั่นเกม"),
        ("Russian", "Обновление завершено. Запускаем игру."),
        ("Vietnamese", "Đang kiểm tra phiên bản trò chơi"),
        ("Arabic", "ﺔﺒﻌﻠﻟﺍ ﺀﺪﺑ ﻱﺭﺎﺟ ،ﺚﻳﺪﺤﺘﻟﺍ ﻞﻤﺘﻛﺍ"),
    };

    public UIWindowTests() => GameLoop.ResetWorld();
    public void Dispose() => GameLoop.ResetWorld();

    [SkippableFact]
    public void Canvas_with_images_and_labels_in_many_scripts_renders_in_a_window()
    {
        // Skips only when both variables are unset or empty; either one is enough to run.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display: window tests need X or Wayland (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(UIWindowTests), nameof(DrawCanvasInAWindow));
    }

    void DrawCanvasInAWindow()
    {
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "ui window test", Width = 1024, Height = 768 }));
        loop.ClearColor = Background;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Equal to the window size, so the scale is 1 and one canvas unit is one pixel. The pixel
        // arithmetic in the checks depends on that.
        scaler.referenceResolution = new Vector2(1024, 768);

        var skin = Frame9(32, Color.FromBytes(240, 200, 40), Color.FromBytes(40, 120, 220));
        var simple = Place<Image>(canvas, "Simple", new Vector2(-380, 300), new Vector2(120, 80));
        simple.sprite = Sprite.Create(skin);
        var sliced = Place<Image>(canvas, "Sliced", new Vector2(-180, 300), new Vector2(220, 80));
        sliced.sprite = Sprite.Create(skin, border: new Vector4(8, 8, 8, 8));
        sliced.type = Image.Type.Sliced;
        var filled = Place<Image>(canvas, "Filled", new Vector2(40, 300), new Vector2(100, 100));
        filled.color = Color.FromBytes(220, 60, 60);
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Radial360;
        filled.fillAmount = 0.625f;
        var bar = Place<Image>(canvas, "Bar", new Vector2(280, 300), new Vector2(240, 30));
        bar.color = Color.FromBytes(60, 200, 90);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.5f;

        var texts = new List<Text>();
        for (int i = 0; i < Labels.Length; i++)
        {
            // Rows are 62 apart and 56 high, from y 200 down to -234, so the rectangles don't
            // overlap and Lit counts one label at a time.
            var t = Place<Text>(canvas, Labels[i].name, new Vector2(0, 200 - i * 62), new Vector2(900, 56));
            t.text = Labels[i].text;
            t.fontSize = 36;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleCenter;
            texts.Add(t);
        }
        // The tagged colour has a green of 208 of 255, about 0.82, so the coloured word still
        // counts as lit.
        texts[0].text = "Update <color=#FFD040>complete</color>. <b>Launching</b> <i>game</i>.";

        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        string path = Path.Combine(AppContext.BaseDirectory, "ui-window.png");
        Assert.True(loop.Platform.Renderer.SaveLastFrame(path));
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));

        // The canvas centre is pixel (512, 384) and image rows run downwards, so a canvas point
        // (x, y) is read at (512 + x, 384 - y): here (132, 84).
        Assert.True(Near(shot.GetPixel(1024 / 2 - 380, 768 / 2 - 300), Color.FromBytes(40, 120, 220)), "simple image centre");
        // The image is 220 wide, so 108 left of its centre is 2 pixels inside the left edge,
        // within the 8-pixel border.
        Assert.True(Near(shot.GetPixel(1024 / 2 - 180 - 108, 768 / 2 - 300), Color.FromBytes(240, 200, 40)), "sliced image border");
        Assert.True(Near(shot.GetPixel(1024 / 2 - 180 + 60, 768 / 2 - 300), Color.FromBytes(40, 120, 220)), "sliced image centre");
        // Adding 30 to the row moves down, so this samples the lower left of the disc and the next
        // check its upper right.
        Assert.True(Near(shot.GetPixel(1024 / 2 + 40 - 30, 768 / 2 - 300 + 30), Color.FromBytes(220, 60, 60)), "radial fill, filled part");
        Assert.True(Near(shot.GetPixel(1024 / 2 + 40 + 30, 768 / 2 - 300 - 30), Background), "radial fill, empty part");
        // The bar spans 120 pixels either side of its centre and is half full, so the samples 60
        // to the left and right fall in the middle of each half.
        Assert.True(Near(shot.GetPixel(1024 / 2 + 280 - 60, 768 / 2 - 300), Color.FromBytes(60, 200, 90)), "bar, filled half");
        Assert.True(Near(shot.GetPixel(1024 / 2 + 280 + 60, 768 / 2 - 300), Background), "bar, empty half");
        foreach (var t in texts)
        {
            int lit = Lit(shot, t.rectTransform);
            Assert.True(lit > 400, $"label {t.sceneObject.name} is blank ({lit} lit pixels)");
        }
    }

    static T Place<T>(Canvas canvas, string name, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    // A square texture: a border of one colour 8 pixels wide around a centre of another.
    static Texture2D Frame9(int n, Color edge, Color centre)
    {
        var t = new Texture2D(n, n) { name = "frame", filterMode = FilterMode.Point };
        // For n = 32 this leaves a 16 by 16 centre. The 8 here must agree with the sprite border
        // of the sliced image.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x < 8 || y < 8 || x >= n - 8 || y >= n - 8 ? edge : centre);
        t.Apply();
        return t;
    }

    static bool Near(Color a, Color b)
    {
        var (r1, g1, b1, _) = a.ToBytes(); var (r2, g2, b2, _) = b.ToBytes();
        // Each channel may be off by up to 23 of 255; alpha is ignored.
        return Math.Abs(r1 - r2) < 24 && Math.Abs(g1 - g2) < 24 && Math.Abs(b1 - b2) < 24;
    }

    /// <summary>Pixels in the label's rectangle that are clearly brighter than the background.</summary>
    static int Lit(Texture2D shot, RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right with y up, so the top row comes
        // from corner 2. The English label, 56 high and centred at y 584, covers rows 156 to 212
        // of 768. The loops clamp to the image for labels that reach outside it.
        int x0 = (int)c[0].X, x1 = (int)c[2].X, y0 = shot.Height - (int)c[2].Y, y1 = shot.Height - (int)c[0].Y;
        int lit = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
                if (shot.GetPixel(x, y).g > 0.6f) lit++;
        return lit;
    }
}
