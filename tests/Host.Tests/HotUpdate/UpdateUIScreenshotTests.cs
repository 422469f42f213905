/*
 * Checks that the update screen is really painted, by sampling pixels of saved frames. The theory
 * starts a child process for each language, and DrawEachState runs there: it boots the start scene
 * with the content server stopped, waits for the no-network state, then feeds progress reports
 * straight to the screen. After each state Shot compares the texts, saves a PNG and measures it.
 * The states share one screen, so their order matters: the bar fill set by the download state is
 * still expected in the later ones.
 */
using System.Numerics;
using HotUpdate;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;

namespace Host.Tests.HotUpdate;

/// <summary>The update screen in a real window (Xvfb in CI, a child process per window), in five states and all twenty languages; skipped without a display.</summary>
public class UpdateUIScreenshotTests : UpdateUITestBase
{
    const int W = 1280, H = 720;

    static string ShotFolder => RepoFile("out/screenshots/update-screen");

    [SkippableTheory]
    [InlineData(1, "english")]
    [InlineData(2, "chinese")]
    [InlineData(3, "chinese-traditional")]
    [InlineData(4, "japanese")]
    [InlineData(5, "korean")]
    [InlineData(6, "spanish")]
    [InlineData(7, "spanish-2")]
    [InlineData(8, "arabic")]
    [InlineData(9, "portuguese")]
    [InlineData(10, "portuguese-brazil")]
    [InlineData(11, "turkish")]
    [InlineData(12, "vietnamese")]
    [InlineData(13, "german")]
    [InlineData(14, "thai")]
    [InlineData(15, "french")]
    [InlineData(16, "russian")]
    [InlineData(17, "italian")]
    [InlineData(18, "indonesian")]
    [InlineData(19, "malay")]
    [InlineData(20, "polish")]
    public void The_update_screen_draws_each_state(int language, string name)
    {
        // Either variable is enough to go on; the skip needs both to be empty or unset.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display: window tests need X or Wayland (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(UpdateUIScreenshotTests), nameof(DrawEachState), language, name);
    }

    void DrawEachState(int language, string name)
    {
        Content(offer: null);
        server.Stop();
        // Written before the scene loads, because the screen takes its language from this file
        // when it starts; the expected texts below use the same index.
        File.WriteAllText(Path.Combine(data, ".language"), language.ToString());
        Directory.CreateDirectory(ShotFolder);

        using var window = new GameLoop(Platforms.Create(new WindowSettings { Title = "update screen", Width = W, Height = H }));
        Scenes.SetBuildList(content, new[] { "scenes/empty.json", "scenes/start.json" });
        Scenes.LoadScene(1);
        screen = EngineObject.FindObjectOfType<CsStart>(includeInactive: true).hotUpdateGO.GetComponent<UpdateUI>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Running out of time only ends the loop; the assertion after it turns a timeout into a
        // failure with a clear message.
        while (!(screen.tipsGO.activeSelf && screen.loadingInfo.text.Length > 0) && DateTime.UtcNow < deadline)
        {
            window.Step(Time.fixedDeltaTime);
            Thread.Sleep(1);
        }
        Assert.True(screen.tipsGO.activeSelf, "the no-network state was not reached");
        UpdateMgr.Instance.clearInfo();   // hold the screen still; each state below is one report away
        var texts = UpdateUI.TextsOf(language);

        Shot(window, name, "no-network", texts["jcwl"], tips: true, fill: null);

        screen.OnProgress(PROGRESS_TAG.UpdateListing, null);
        screen.OnProgress(PROGRESS_TAG.UpdateListing, new long[] { 3, 8 });
        // The line joins two reports: the counts 3/8 come from the listing report before it, the
        // sizes from this one. 1572864 / 1048576 gives 1.50M, 4194304 / 1048576 gives 4.00M, and
        // 1572864 / 4194304 gives the fill of 0.375.
        screen.OnProgress(PROGRESS_TAG.UpdatePregress, new long[] { 1572864, 4194304 });
        Shot(window, name, "downloading", texts["ksgx"] + "1.50M／4.00M (3/8)", tips: false, fill: 0.375f);

        screen.OnProgress(PROGRESS_TAG.UploadLua, null);
        Shot(window, name, "maintenance", texts["whz"], tips: true, fill: 0.375f);

        // Set before the report, since the reinstall tip ends in this version.
        AppConst.miniVersion = "1.3.0.1";
        screen.OnProgress(PROGRESS_TAG.ReInstall, null);
        Shot(window, name, "reinstall", texts["azzx"], tips: true, fill: 0.375f);
        Assert.Equal("<i>" + texts["djtz"] + " v1.3.0.1</i>", screen.tips_content.text);

        // The third number is the reason for the failure and selects the text; Save leads to the
        // "sbbc" entry.
        screen.OnProgress(PROGRESS_TAG.UpdateFailed, new long[] { 3, 8, (long)UpdateFailure.Save });
        Shot(window, name, "failed-save", texts["sbbc"], tips: true, fill: 0.375f);
    }

    void Shot(GameLoop window, string language, string state, string status, bool tips, float? fill)
    {
        // Texts and panel are checked before any frame is stepped, so they show the direct effect
        // of the report. The three steps that follow bring that state into the frame that gets
        // saved.
        Assert.Equal(status, screen.loadingInfo.text);
        Assert.Equal(tips, screen.tipsGO.activeSelf);
        for (int i = 0; i < 3; i++) window.Step(1f / 60f);
        string path = Path.Combine(ShotFolder, $"{language}-{state}.png");
        Assert.True(window.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
        Assert.Equal((W, H), (shot.Width, shot.Height));

        Assert.True(Lit(shot, screen.loadingInfo.rectTransform) > 150, $"{language} {state}: the status line is blank");
        Assert.True(Lit(shot, screen.versionText.rectTransform) > 40, $"{language} {state}: the version is blank");
        if (tips) Assert.True(Lit(shot, screen.tips_content.rectTransform) > 150, $"{language} {state}: the tip is blank");
        // A null fill leaves the bar unchecked. Otherwise one pixel is taken from the middle of
        // each part: for 0.375 these lie at 0.1875 and 0.6875 of the bar's width, well away from
        // the edge between them.
        if (fill is float f)
        {
            var bar = Bounds(screen.bar.rectTransform);
            int y = (int)((bar.yMin + bar.yMax) / 2);
            Color barColour = screen.bar.color;
            Assert.True(Near(Pixel(shot, bar.xMin + bar.width * f * 0.5f, y), barColour), $"{language} {state}: the filled part of the bar");
            Assert.False(Near(Pixel(shot, bar.xMin + bar.width * (f + 1) * 0.5f, y), barColour), $"{language} {state}: the empty part of the bar");
        }
    }

    // Screen rectangle (pixels, y up) of a UI rectangle on a root canvas.
    static Rect Bounds(RectTransform rt)
    {
        // Two opposite corners are enough only while the rectangle is neither rotated nor
        // mirrored; otherwise width or height would come out wrong or negative.
        var r = rt.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), rt.localToWorldMatrix);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), rt.localToWorldMatrix);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Flips the row, as UI coordinates grow upwards and image rows downwards: with H = 720, y 0
    /// reads row 719 and y 719 reads row 0.
    /// </summary>
    static Color Pixel(Texture2D shot, float x, float yUp) => shot.GetPixel((int)x, H - 1 - (int)yUp);

    // Pixels in the rectangle much brighter than the dark screen behind the texts.
    static int Lit(Texture2D shot, RectTransform rt)
    {
        var b = Bounds(rt);
        int lit = 0;
        // Clamped to the window, so a text rectangle that reaches past an edge does not read
        // outside the image.
        for (int y = Math.Max(0, (int)b.yMin); y < Math.Min(H, (int)b.yMax); y++)
            for (int x = Math.Max(0, (int)b.xMin); x < Math.Min(W, (int)b.xMax); x++)
            {
                var (r, g, bl, _) = Pixel(shot, x, y).ToBytes();
                // The sum of three bytes runs to 765, so 330 means an average above 110 per
                // channel.
                if (r + g + bl > 330) lit++;
            }
        return lit;
    }

    /// <summary>
    /// Each colour channel may differ by up to 23 of 255; alpha is ignored.
    /// </summary>
    static bool Near(Color a, Color b)
    {
        var (r1, g1, b1, _) = a.ToBytes();
        var (r2, g2, b2, _) = b.ToBytes();
        return Math.Abs(r1 - r2) < 24 && Math.Abs(g1 - g2) < 24 && Math.Abs(b1 - b2) < 24;
    }
}
