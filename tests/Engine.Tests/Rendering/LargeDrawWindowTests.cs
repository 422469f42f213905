/*
 * Draws a 50 by 50 grid of small images on one canvas in a real window and checks each in the
 * screenshot. The public test skips when no window can open and otherwise runs Draw in a child
 * process. Centre gives both the place where an image is put and the place where it is looked for,
 * and At converts that position to a pixel.
 */
using System.Numerics;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;

namespace Stagehand.Engine.Tests;

/// <summary>A canvas draw big enough for the window's device to send it in flushed parts: every quad must still land once, in its place.</summary>
public sealed class LargeDrawWindowTests
{
    /// <summary>
    /// Whole-number division gives cells of 16 by 12 pixels without remainder. Pick counts that
    /// divide the window size evenly, or the grid no longer fills it.
    /// </summary>
    const int W = 800, H = 600, Columns = 50, Rows = 50, CellW = W / Columns, CellH = H / Rows;
    static readonly Color Background = Color.FromBytes(20, 24, 36);
    static readonly Color Fill = Color.FromBytes(250, 180, 40);

    [SkippableFact]
    public void A_canvas_of_2500_images_draws_every_one_in_its_cell()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(LargeDrawWindowTests), nameof(Draw));
    }

    static void Draw()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-large-draw-").FullName;
        try
        {
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "large draw", Width = W, Height = H }));
            loop.ClearColor = Background;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Columns; col++)
                {
                    var go = new SceneObject($"cell {col},{row}");
                    var rt = go.AddComponent<RectTransform>();
                    rt.SetParent(canvas.transform, false);
                    // Half the cell in each direction, 8 by 6 pixels, which leaves a strip of
                    // background around each image.
                    rt.sizeDelta = new Vector2(CellW / 2f, CellH / 2f);
                    rt.anchoredPosition = Centre(col, row);
                    go.AddComponent<Image>().color = Fill;
                }
            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string path = Path.Combine(dir, "large.png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));

            // Failures are collected and not asserted one by one, so the message can show how many
            // went wrong and where the first ones are. A cell can be listed twice, once for its
            // image and once for its gap.
            var missing = new List<string>();
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Columns; col++)
                {
                    var c = Centre(col, row);
                    if (!Near(At(shot, c.X, c.Y), Fill)) missing.Add($"{col},{row}");
                    // The gap beside each image stays background: no quad drawn twice at a wrong place.
                    if (!Near(At(shot, c.X + CellW * 0.4f, c.Y), Background)) missing.Add($"gap {col},{row}");
                }
            Assert.True(missing.Count == 0, $"{missing.Count} cells wrong, first: {string.Join(' ', missing.Take(8))}");
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }

    // UI position (from the window centre, y up) of a cell's centre.
    static Vector2 Centre(int col, int row) => new(-W / 2f + CellW * (col + 0.5f), -H / 2f + CellH * (row + 0.5f));

    /// <summary>
    /// Turns a position from the centre with y up into a pixel from the top left with y down. Cell
    /// 0,0 is centred at (-392, -294) and is read at pixel (8, 594), in the bottom left corner.
    /// </summary>
    static Color At(Texture2D shot, float x, float y) => shot.GetPixel((int)(W / 2 + x), (int)(H / 2 - y));

    /// <summary>
    /// Allows a difference just under 0.05 per channel, about 12 of 255, and ignores alpha.
    /// Background and Fill are much further apart than that.
    /// </summary>
    static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 0.05f && Math.Abs(a.g - b.g) < 0.05f && Math.Abs(a.b - b.b) < 0.05f;
}
