/*
 * Draws four scenes in a real window and checks chosen pixels: nested stencil masks, a hole mask,
 * polygon images and sprite numbers. The test method starts Draw in a child process; Draw builds
 * one scene at a time on a shared canvas, takes a screenshot, checks it and hides the scene before
 * the next. Points are given from the window's centre with y up, and At converts them to picture
 * pixels. Disc and SegmentSprite paint the sprites in code, so no image assets are needed.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;

namespace Host.Tests.UI;

/// <summary>Masks and the display widgets in a real window (a child process; skipped without a display), with screenshots under out/screenshots/widgets.</summary>
public class WidgetWindowTests
{
    const int W = 800, H = 600;
    static readonly Color Background = Color.FromBytes(24, 28, 40);
    static readonly Color[] RowColors = { Color.FromBytes(220, 60, 60), Color.FromBytes(60, 200, 90), Color.FromBytes(40, 120, 220), Color.FromBytes(240, 200, 40) };

    static string ShotFolder() => Screenshots.Folder("widgets");

    [SkippableFact]
    public void Masks_hole_mask_polygons_and_numbers_draw_in_a_window()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(WidgetWindowTests), nameof(Draw));
    }

    static void Draw()
    {
        GameLoop.ResetWorld();
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "widgets", Width = W, Height = H }));
        loop.ClearColor = Background;
        var logged = new List<string>();
        // Error logs are gathered over all the scenes and must be empty at the end, whatever the
        // pixels show.
        Log.AddSink((level, text) => { if (level == LogLevel.Error) logged.Add(text); });
        Directory.CreateDirectory(ShotFolder());
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Steps three frames before saving, so that new objects, layouts and masks have settled by
        // the time the picture is taken.
        Texture2D Shot(string name)
        {
            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string path = Path.Combine(ShotFolder(), name + ".png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
            return ImageCodec.DecodeImage(File.ReadAllBytes(path));
        }
        // Pixel of a UI point relative to the window centre, y up.
        Color At(Texture2D shot, float x, float y) => shot.GetPixel((int)(W / 2 + x), (int)(H / 2 - y));

        // A list of wide rows and a label clipped by a round stencil mask whose own graphic shows between them.
        var screen = Place<Image>(canvas, "Screen", Vector2.Zero, new Vector2(W, H));
        // An invisible parent for the whole scene, so one SetActive call can hide it later.
        screen.color = Color.clear;
        var round = Place<Image>(screen, "Round", new Vector2(0, 0), new Vector2(300, 300));
        round.sprite = Sprite.Create(Disc(128));
        round.color = Color.FromBytes(90, 90, 110);
        round.sceneObject.AddComponent<Mask>();
        var rows = new Image[4];
        // Rows are 60 high and 70 apart, centred at y 105, 35, -35 and -105. That leaves gaps of
        // 10, and their width of 500 goes well past the 300-wide disc on both sides.
        for (int i = 0; i < 4; i++) (rows[i] = Place<Image>(round, "Row" + i, new Vector2(0, 105 - i * 70), new Vector2(500, 60))).color = RowColors[i];
        // A small round mask nested in the third row, reaching into the fourth (drawn on top of it).
        var small = Place<Image>(rows[2], "Small", new Vector2(-60, -35), new Vector2(80, 80));
        // The centre is relative to the third row, which makes it (-60, -70) from the window's
        // centre, with radius 40. It spans y -110 to -30 and so overlaps the fourth row, which
        // starts at -75.
        small.sprite = round.sprite;
        small.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        Place<Image>(small, "Inside", Vector2.Zero, new Vector2(100, 100)).color = Color.white;
        var label = Place<Text>(round, "Label", new Vector2(0, 105), new Vector2(500, 60));
        label.text = "A LIST CLIPPED ROUND, CLIPPED ROUND";
        label.fontSize = 30;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        var clipped = Shot("masked-list");
        Assert.True(Near(At(clipped, 0, 35), RowColors[1]), "row inside the disc");
        Assert.True(Near(At(clipped, 0, -105), RowColors[3]), "last row inside the disc");
        Assert.True(Near(At(clipped, -140, 140), Background), "row in the mask's transparent corner is clipped");
        Assert.True(Near(At(clipped, 200, 35), Background), "row outside the mask's rectangle is clipped");
        // Rows two and three end at y 5 and -5, so y 0 falls in the gap between them.
        Assert.True(Near(At(clipped, 0, 0), Color.FromBytes(90, 90, 110)), "the mask graphic shows between the rows");
        // 25 above the small disc's centre and still above the fourth row's top edge at -75.
        Assert.True(Near(At(clipped, -60, -45), Color.white), "inside both masks");
        // Inside the white square, which reaches x -110 and y -20, but about 54 from the small
        // disc's centre, beyond its radius of 40.
        Assert.True(Near(At(clipped, -105, -40), RowColors[2]), "the nested child outside the small disc is clipped");
        // Within the small disc, 30 below its centre. The fourth row comes later in the order, so
        // it covers the white; it would be missing here if the nested mask's stencil still applied
        // to it.
        Assert.True(Near(At(clipped, -60, -100), RowColors[3]), "the row after the nested mask draws over where it was");
        // The scenes share one canvas and overlap, so each is switched off before the next is
        // drawn.
        screen.sceneObject.SetActive(false);

        // The hole mask over a button.
        var button = Place<Image>(canvas, "Button", new Vector2(-150, 100), new Vector2(160, 60));
        button.color = RowColors[3];
        var other = Place<Image>(canvas, "Other", new Vector2(150, -100), new Vector2(160, 60));
        other.color = RowColors[2];
        // Created after both buttons, so it draws over them. It spans the whole window and only
        // the target's rectangle stays open.
        var hole = Place<HoleMask>(canvas, "Hole", Vector2.Zero, new Vector2(W, H));
        hole.color = new Color(0, 0, 0, 0.75f);
        hole.SetTarget((RectTransform)button.transform);
        var holed = Shot("hole-mask");
        Assert.True(Near(At(holed, -150, 100), RowColors[3]), "button inside the hole is bright");
        Assert.True(Dim(At(holed, 150, -100), RowColors[2]), "the other button is darkened");
        Assert.True(Dim(At(holed, 0, 0), Background), "the overlay darkens the rest");
        button.sceneObject.SetActive(false);
        other.sceneObject.SetActive(false);
        hole.sceneObject.SetActive(false);

        // Polygon images: a filled pentagon and an irregular outline hexagon.
        var filled = Place<PolyganImage>(canvas, "Pentagon", new Vector2(-180, 0), new Vector2(240, 240));
        filled.color = RowColors[0];
        // Five equal distances make a regular shape of radius 120, half the rectangle. Corner 0
        // lies at 180 degrees plus the rotation, here 270, which is straight down.
        filled.DrawPolygon(5, new List<float> { 1, 1, 1, 1, 1 }, 90);
        var outline = Place<PolyganImage>(canvas, "Hexagon", new Vector2(180, 0), new Vector2(240, 240));
        outline.color = RowColors[1];
        outline.fill = false;
        outline.thickness = 16;
        // Corners alternate between radius 120 and 72. With no rotation, corner 0 points left.
        outline.DrawPolygon(6, new List<float> { 1, 0.6f, 1, 0.6f, 1, 0.6f });
        var polys = Shot("polygon");
        Assert.True(Near(At(polys, -180, 0), RowColors[0]), "pentagon centre");
        Assert.True(Near(At(polys, -180, -100), RowColors[0]), "pentagon towards its bottom corner (corner 0 at 270 degrees)");
        Assert.True(Near(At(polys, -180 - 110, 110), Background), "outside the pentagon");
        Assert.True(Near(At(polys, 180, 0), Background), "hexagon outline is hollow");
        // 112 from the centre is 8 in from the corner at 120, within the band's thickness of 16.
        Assert.True(Near(At(polys, 180 - 112, 0), RowColors[1]), "hexagon band at corner 0");
        filled.sceneObject.SetActive(false);
        outline.sceneObject.SetActive(false);

        // Number images: seven-segment sprites in a horizontal row.
        var row = Place<HorizontalLayoutGroup>(canvas, "Digits", Vector2.Zero, new Vector2(600, 120));
        row.spacing = 8;
        row.childAlignment = TextAnchor.MiddleCenter;
        // The layout may place the digits but not resize or stretch them, so they keep the size
        // their images were given.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        var first = Place<Image>(row, "Digit", Vector2.Zero, new Vector2(60, 100));
        first.color = RowColors[3];
        var num = row.sceneObject.AddComponent<ImageNum>();
        // The position in the array decides which character a sprite stands for, so the order has
        // to match the codes drawn by SegmentSprite.
        num.numSprites = Enumerable.Range(0, 14).Select(SegmentSprite).ToArray();
        num.baseNumImage = first;
        num.SetNum("-12.5*3");
        var numbers = Shot("numbers");
        // One image for each character of "-12.5*3". Only active ones are counted.
        Assert.Equal(7, num.numImages.Count(i => i.sceneObject.activeSelf));
        int lit = 0;
        // Looks only at the middle 100 pixel rows, the height of a digit image.
        for (int y = H / 2 - 50; y < H / 2 + 50; y++)
            for (int x = 0; x < W; x++)
                if (Near(numbers.GetPixel(x, y), RowColors[3])) lit++;
        // A "3" fills 76 of its 240 texels, about 1,900 pixels at 60x100, so a single digit is not
        // enough to pass.
        Assert.True(lit > 3000, $"digits are blank ({lit} lit pixels)");
        Assert.Empty(logged);
    }

    /// <summary>
    /// Parents the rectangle before sizing and placing it, so both values are relative to the new
    /// parent, and adds the widget last. T need not be a graphic; the digit row uses it for a
    /// layout group.
    /// </summary>
    static T Place<T>(Component parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Paints a white disc that touches the texture's edges and leaves the corners unset. Distances
    /// are taken from pixel centres, hence the 0.5. For size 128 the corner pixel gives 2 * 63.5 *
    /// 63.5 = 8064.5, over 64 * 64 = 4096, so it is skipped.
    /// </summary>
    static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if ((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r) <= r * r) t.SetPixel(x, y, Color.white);
        t.Apply();
        return t;
    }

    // Segments a-g of a 12x20 seven-segment cell (a top, then clockwise, g the middle), per digit.
    static readonly string[] Segments = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };

    /// <summary>
    /// Paints the sprite for one symbol: 0 to 9 are digits, 10 is the point, 11 plus, 12 minus and
    /// 13 the star. The point gets a texture 4 wide instead of 12.
    /// </summary>
    static Sprite SegmentSprite(int code)
    {
        int w = code == 10 ? 4 : 12;
        // Point filtering keeps the segment edges hard when the small texture is enlarged, so lit
        // pixels have the full colour that the count looks for.
        var t = new Texture2D(w, 20) { name = "seg" + code, filterMode = FilterMode.Point };
        // The end coordinates are exclusive and y runs downwards: segment a, Fill(2, 0, 10, 2), is
        // 8 wide and 2 high at the top.
        void Fill(int x0, int y0, int x1, int y1)
        {
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) t.SetPixel(x, y, Color.white);
        }
        if (code < 10)
            foreach (char s in Segments[code])
                switch (s)
                {
                    case 'a': Fill(2, 0, 10, 2); break;
                    case 'b': Fill(10, 2, 12, 9); break;
                    case 'c': Fill(10, 11, 12, 18); break;
                    case 'd': Fill(2, 18, 10, 20); break;
                    case 'e': Fill(0, 11, 2, 18); break;
                    case 'f': Fill(0, 2, 2, 9); break;
                    case 'g': Fill(2, 9, 10, 11); break;
                }
        else if (code == 10) Fill(1, 17, 3, 20);
        else
        {
            Fill(2, 9, 10, 11);                       // "-" and the bar of "+" and "*"
            if (code == 11) Fill(5, 5, 7, 15);
            // Two diagonals across the bar, one texel per step: from (2, 6) to (9, 13) and from
            // (9, 6) to (2, 13).
            if (code == 13) for (int i = 0; i < 8; i++) { Fill(2 + i, 6 + i, 3 + i, 7 + i); Fill(9 - i, 6 + i, 10 - i, 7 + i); }
        }
        t.Apply();
        var sprite = Sprite.Create(t);
        sprite.name = t.name;
        return sprite;
    }

    /// <summary>
    /// Accepts a difference of up to 23 per channel, which leaves room for blending and filtering.
    /// Alpha is ignored.
    /// </summary>
    static bool Near(Color a, Color b)
    {
        var (r1, g1, b1, _) = a.ToBytes(); var (r2, g2, b2, _) = b.ToBytes();
        return Math.Abs(r1 - r2) < 24 && Math.Abs(g1 - g2) < 24 && Math.Abs(b1 - b2) < 24;
    }

    // About a quarter of the colour's brightness: under the 75% black overlay.
    static bool Dim(Color shown, Color under)
    {
        var (r1, g1, b1, _) = shown.ToBytes(); var (r2, g2, b2, _) = under.ToBytes();
        // For the blue button (40, 120, 220) the expected colour is (10, 30, 55), give or take 11
        // per channel.
        return Math.Abs(r1 - r2 / 4) < 12 && Math.Abs(g1 - g2 / 4) < 12 && Math.Abs(b1 - b2 / 4) < 12;
    }
}
