/*
 * Renders a snapping carousel and then a recycling list of 100,000 rows in a real window, and
 * checks single pixels of saved screenshots. The test method only checks that a window can be
 * opened and hands Draw to a child process by type and method name. Draw builds both scenes on one
 * canvas, one after the other, and hides the first before it builds the second. Shot turns the
 * current scene into a readable picture, and Near and Lit judge its pixels.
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

/// <summary>A snapping carousel and a clipped recycling list in a real window (a child process; skipped without a display).</summary>
public class ScrollWindowTests
{
    /// <summary>
    /// Pixel positions in Draw are worked out from this size; changing it moves the centre (400,
    /// 300) and each edge that is checked.
    /// </summary>
    const int W = 800, H = 600;
    static readonly Color Clear = Color.FromBytes(24, 28, 40);
    static readonly Color ViewBack = Color.FromBytes(50, 56, 72);
    static readonly Color[] ItemColors =
    {
        Color.FromBytes(220, 70, 70), Color.FromBytes(230, 160, 40), Color.FromBytes(70, 190, 90),
        Color.FromBytes(60, 130, 230), Color.FromBytes(170, 80, 210),
    };
    static readonly Color RowA = Color.FromBytes(230, 230, 235), RowB = Color.FromBytes(120, 170, 220);

    static string ShotFolder() => Screenshots.Folder("scroll");

    [SkippableFact]
    public void A_snapped_carousel_and_a_clipped_recycling_list_draw_in_a_window()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(ScrollWindowTests), nameof(Draw));
    }

    static void Draw()
    {
        GameLoop.ResetWorld();
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "scroll views", Width = W, Height = H }));
        loop.ClearColor = Clear;
        var errors = new List<string>();
        // Collects errors logged during the run, so a problem that leaves the checked pixels right
        // still fails the test at the end.
        Log.AddSink((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        Directory.CreateDirectory(ShotFolder());
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        // Carousel: a 500x160 view (x 150-650, y 220-380) over five 140-wide items, 20 apart, padded so each can sit on the centre.
        var view = Ui<Image>("Carousel", canvas.transform, Vector2.Zero, new Vector2(500, 160));
        view.color = ViewBack;
        view.sceneObject.AddComponent<RectMask>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Width is 250 + 4 * 160 + 250: half a view before the first item's centre and after the
        // last one's, so items 0 and 4 can reach the centre as well.
        var content = Bare("Content", view.transform, new Vector2(1140, 140));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 5; i++)
        {
            var item = Ui<Image>("Item" + i, content, Vector2.Zero, new Vector2(140, 140));
            item.color = ItemColors[i];
            item.rectTransform.anchorMin = item.rectTransform.anchorMax = new Vector2(0, 0.5f);
            // Item i is centred when the content is at -160 * i. For item 3 that is -480, which
            // puts its centre at 150 - 480 + 730 = 400.
            item.rectTransform.anchoredPosition = new Vector2(250 + 160 * i, 0);
        }
        scroll.content = content;
        var snap = view.sceneObject.AddComponent<ScrollSnap>();
        int heard = -1;
        ScrollWaper.Set_Listener_OnSnap(view.sceneObject, i => heard = i);
        // The snap component needs its first frames to position itself; a snap asked for earlier
        // would be a silent jump and leave heard at -1.
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        snap.SnapTo(3);
        for (int i = 0; i < 40; i++) loop.Step(1f / 60f);
        var carousel = Shot(loop, "carousel");
        Assert.Equal(3, heard);
        Assert.True(Near(carousel.GetPixel(400, H - 300), ItemColors[3]), "the selected item sits on the centre");
        // A full-size item reaches 70 from its centre, but one scaled to 0.8 only 56, so a pixel
        // 64 away tells the two apart.
        Assert.True(Near(carousel.GetPixel(400 + 64, H - 300), ItemColors[3]), "the selected item is drawn at full size");
        // x 496. The next item is centred at 560 and starts at 504 when scaled to 0.8; at full
        // size it would start at 490 and cover this pixel.
        Assert.True(Near(carousel.GetPixel(400 + 160 - 64, H - 300), ViewBack), "the next item is drawn smaller");
        Assert.True(Near(carousel.GetPixel(400 + 160, H - 300), ItemColors[4]), "the next item");
        Assert.True(Near(carousel.GetPixel(400 - 160, H - 300), ItemColors[2]), "the previous item");
        // Item 1 is centred at 400 - 320 = 80 and, at 0.8, spans 24 to 136. Without the mask it
        // would show at x 100, left of the view's edge at 150.
        Assert.True(Near(carousel.GetPixel(100, H - 300), Clear), "items outside the view are clipped");
        // The list is placed on the same centre, so the carousel has to go first.
        view.sceneObject.SetActive(false);

        // List: a 300x300 view (x 250-550, y 150-450) of 100,000 labelled rows, scrolled so rows are cut at both edges.
        var listView = Ui<Image>("ListView", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        listView.color = ViewBack;
        listView.sceneObject.AddComponent<RectMask>();
        var listScroll = listView.sceneObject.AddComponent<ScrollRect>();
        listScroll.horizontal = false;
        var rows = Bare("Rows", listView.transform, Vector2.Zero);
        // Stretches the rows' parent along the view's top edge and pins its top left corner, so a
        // positive y scrolls further down the list.
        rows.anchorMin = new Vector2(0, 1);
        rows.anchorMax = Vector2.One;
        rows.pivot = new Vector2(0, 1);
        listScroll.content = rows;
        var cell = Ui<Image>("Cell", rows, Vector2.Zero, new Vector2(300, 38));
        var label = Ui<Text>("Label", cell.transform, new Vector2(12, 0), Vector2.Zero);
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.fontSize = 20;
        label.color = Color.FromBytes(20, 20, 30);
        label.alignment = TextAnchor.MiddleLeft;
        var list = listView.sceneObject.AddComponent<RecyclingList>();
        list.cellTemplate = cell.rectTransform;
        list.cellSize = new Vector2(300, 38);
        list.spacing = 2;
        list.totalCount = 100_000;
        // Cells are reused for other rows, so the callback sets both the colour and the text from
        // the row index each time; anything left out would still show the previous row.
        InfinitScrollWaper.SetInstantiateCallback(listView.sceneObject, (t, i) =>
        {
            t.sceneObject.GetComponent<Image>().color = i % 2 == 0 ? RowA : RowB;
            t.GetChild(0).sceneObject.GetComponent<Text>().text = $"Row {i:N0}";
        });
        list.RefillCells(54_321);
        // Rows repeat every 38 + 2 = 40. Row 54,321 starts at the view's top, y 150, and moves to
        // 135-173; row 54,328 is seven further on, at 415-453. The view spans 150-450, so it cuts
        // through both.
        rows.anchoredPosition += new Vector2(0, 15);   // rows cut at the top and the bottom
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        var shot = Shot(loop, "recycling-list");
        Assert.True(list.firstRow < 54_321 && list.GetCell(list.firstRow) != null, "a margin row above the view has a cell");
        // Picture rows count from the top, so H - 448 is y 152, two pixels inside the view. x 260
        // lies between the view's left edge and the label, which starts at 262. Odd rows have
        // colour RowB.
        Assert.True(Near(shot.GetPixel(260, H - 448), RowB), "the cut top row (54,321) inside the view");
        Assert.True(Near(shot.GetPixel(260, H - 452), Clear), "nothing drawn above the view");
        Assert.True(Near(shot.GetPixel(260, H - 151), RowA), "the cut bottom row (54,328) inside the view");
        Assert.True(Near(shot.GetPixel(260, H - 148), Clear), "nothing drawn below the view");
        // The box is y 156-168, inside the visible part of the top row.
        Assert.True(Lit(shot, 262, 380, H - 444, H - 432) > 10, "the top row's label");
        Assert.Empty(errors);
    }

    /// <summary>
    /// Steps once more so that the saved frame shows the latest changes, then reads the picture
    /// back from the PNG it has just written.
    /// </summary>
    static Texture2D Shot(GameLoop loop, string name)
    {
        loop.Step(1f / 60f);
        string path = Path.Combine(ShotFolder(), name + ".png");
        Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
        return ImageCodec.DecodeImage(File.ReadAllBytes(path));
    }

    /// <summary>
    /// The RectTransform is added and parented before it is sized and placed, and the graphic comes
    /// last, on a finished rectangle. The offset counts from the parent's centre until a caller
    /// changes the anchors.
    /// </summary>
    static T Ui<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    static RectTransform Bare(string name, Transform parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Allows a difference of 6 per channel and ignores alpha.
    /// </summary>
    static bool Near(Color a, Color b)
    {
        var (ar, ag, ab, _) = a.ToBytes();
        var (br, bg, bb, _) = b.ToBytes();
        return Math.Abs(ar - br) <= 6 && Math.Abs(ag - bg) <= 6 && Math.Abs(ab - bb) <= 6;
    }

    // Pixels in the box (top-down rows) that are darker than the row colour: the label's ink.
    static int Lit(Texture2D shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // Channel sums are 695 and 510 for the two row colours and 70 for the label, so
                // 300 separates ink from row. The view's background sums to 178 and would count as
                // ink, so the box must stay inside one row.
                if (r + g + b < 300) n++;
            }
        return n;
    }
}
