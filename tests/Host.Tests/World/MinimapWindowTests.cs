/*
 * Draws a minimap in a real window and reads pixels of saved frames to see where the marks, the
 * grid colours and the mask's edge fall. The test method skips or starts a child process, and Draw
 * does the rest there: it builds the canvas, hands the content rect, grid and marks to
 * MinimapWaper, then checks one shot at zoom 1 and one focused on the player at zoom 2. Px works
 * out the expected pixels by hand, so the window size, the scale of 9 and Px have to change
 * together.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;
using XMiniMap;

namespace Host.Tests.World;

/// <summary>A minimap with its grid picture and points in a real window (a child process; skipped without a display).</summary>
public class MinimapWindowTests
{
    const int W = 800, H = 600;

    static string ShotFolder() => Screenshots.Folder("minimap");

    [SkippableFact]
    public void Points_sit_on_their_cells_and_focus_brings_the_player_to_the_centre()
    {
        // Skip.IfNot ends the test by throwing, which counts as skipped only under SkippableFact,
        // and it does so before a child process is started.
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(MinimapWindowTests), nameof(Draw));
    }

    static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    static SceneObject Dot(string name, Transform parent, Color color, Vector2 size)
    {
        var rt = Node(name, parent, size);
        rt.sceneObject.AddComponent<Image>().color = color;
        return rt.sceneObject;
    }

    static void Draw()
    {
        GameLoop.ResetWorld();
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "minimap", Width = W, Height = H }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = Node("panel", canvas.transform, new Vector2(400, 400));
        panel.sceneObject.AddComponent<Image>().color = Color.FromBytes(30, 30, 40);
        panel.sceneObject.AddComponent<RectMask>();
        var content = Node("content", panel, new Vector2(400, 400));
        // The later calls to Fresh and FocusOn name neither this rect nor the scale, so
        // SetMinimapUIRect and SetParams have to run before them.
        MinimapWaper.SetMinimapUIRect(content);

        // A 20 x 20 grid of 2-unit cells from world (-20, -20): a wall column, a grass patch, a pond.
        var grid = new SceneObject("grid").AddComponent<MapInfo>();
        // Cell ids are column * 20 + row. This is column 12, rows 4 to 15, so ids 244 to 255,
        // covering world x 4 to 6 and z -12 to 12.
        var unable = Enumerable.Range(4, 12).Select(gy => (12 * 20 + gy).ToString());
        // Columns 2 to 5 and rows 14 to 17 cover world x -16 to -8 and z 8 to 16.
        var grass = Enumerable.Range(2, 4).SelectMany(gx => Enumerable.Range(14, 4).Select(gy => (gx * 20 + gy).ToString()));
        var waters = Enumerable.Range(15, 3).SelectMany(gx => Enumerable.Range(1, 3).Select(gy => (gx * 20 + gy).ToString()));
        string List(IEnumerable<string> xs) => "[" + string.Join(",", xs.Select(x => $"\"{x}\"")) + "]";
        grid.Reload($$"""{"mapGridX": "20", "mapGridY": "20", "mapGridSize": "2", "mapOffsetX": "-20", "mapOffsetY": "-20", "unableGrids": {{List(unable)}}, "grassGrids": {{List(grass)}}, "waters": {{List(waters)}}}""");
        MinimapWaper.SetParams(Vector3.Zero, 9, Vector3.Zero); // 40 world units over 360 pixels
        // The picture joins content before the marks do, and the checks need the marks on top:
        // enemy0 at (-10, 10) lies on the grass and must still read red.
        var gridImage = Node("grid image", content, Vector2.One).sceneObject.AddComponent<RawImage>();
        MinimapWaper.SetGridImage(grid, gridImage);

        var red = Color.FromBytes(230, 40, 40);
        var blue = Color.FromBytes(40, 90, 240);
        var gold = Color.FromBytes(250, 210, 40);
        // ToArray creates the marks once; as a lazy query, each later use of enemies would run Dot
        // again and add more objects.
        var enemies = new[] { new Vector3(-10, 0, 10), new Vector3(12, 0, -6) }.Select((p, i) => (Dot("enemy" + i, content, red, new Vector2(12, 12)), p)).ToArray();
        var ally = (Dot("ally", content, blue, new Vector2(12, 12)), new Vector3(-14, 0, -12));
        var chest = (Dot("chest", content, gold, new Vector2(10, 10)), new Vector3(8, 0, 14));
        var player = Dot("player", content, Color.white, new Vector2(10, 22)); // a long mark shows the heading
        var playerAt = new Vector3(4, 0, 2);
        var mails = enemies.Append(ally).Append(chest)
            .Select(e => new MapMailData(e.Item1, e.Item2, Vector3.Zero, FreshState.Create))
            .Append(new MapMailData(player, playerAt, new Vector3(0, 45, 0), FreshState.Create)).ToArray();
        MinimapWaper.Fresh(mails);

        Directory.CreateDirectory(ShotFolder());
        Texture2D Shot(string name)
        {
            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string path = Path.Combine(ShotFolder(), name + ".png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
            return ImageCodec.DecodeImage(File.ReadAllBytes(path));
        }
        // Panel pixel of a world point at zoom 1: the panel is centred, UI y runs up, image y down.
        static (int x, int y) Px(Vector3 world, float zoom = 1, Vector3 focus = default) =>
            ((int)MathF.Round(W / 2f + (world.X - focus.X) * 9 * zoom), (int)MathF.Round(H / 2f - (world.Z - focus.Z) * 9 * zoom));
        // Adds up the red, green and blue differences and accepts a total below 30: (225, 45, 50)
        // passes for (230, 40, 40) with 20. Alpha is ignored.
        static void Near(Texture2D shot, (int x, int y) at, Color want, string what)
        {
            var (r, g, b, _) = shot.GetPixel(at.x, at.y).ToBytes();
            var (wr, wg, wb, _) = want.ToBytes();
            Assert.True(Math.Abs(r - wr) + Math.Abs(g - wg) + Math.Abs(b - wb) < 30, $"{what} at {at}: ({r}, {g}, {b}) instead of ({wr}, {wg}, {wb})");
        }

        var plain = Shot("points");
        foreach (var (o, p) in enemies) Near(plain, Px(p), red, o.name);
        Near(plain, Px(ally.Item2), blue, "ally");
        Near(plain, Px(chest.Item2), gold, "chest");
        Near(plain, Px(playerAt), Color.white, "player");
        Near(plain, Px(new Vector3(5, 0, 0)), MapGridTexture.UnableColor, "the wall (column 12)");
        Near(plain, Px(new Vector3(-14, 0, 10)), MapGridTexture.GrassColor, "the grass");
        Near(plain, Px(new Vector3(12, 0, -16)), MapGridTexture.WaterColor, "the pond");
        Near(plain, Px(new Vector3(-4, 0, -4)), MapGridTexture.WalkColor, "open ground");
        // The grid ends 180 pixels from the centre and the panel 200, so 195 hits the bare panel.
        Near(plain, (W / 2 - 195, H / 2), Color.FromBytes(30, 30, 40), "the panel's rim");
        // The player's mark is turned 45° (clockwise on the panel): along its long axis it is lit,
        // across it the ground shows.
        var tip = playerAt + new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)) * 0.9f;
        // 0.9 units are about 8 pixels, inside the mark's half length of 11 but beyond its half
        // width of 5. This point is at x 3.36, just left of the wall that begins at x 4, hence the
        // colour of open ground.
        var side = playerAt + new Vector3(-MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)) * 0.9f;
        Near(plain, Px(tip), Color.white, "the player's heading");
        Near(plain, Px(side), MapGridTexture.WalkColor, "beside the player's mark");

        MinimapWaper.FocusOn(playerAt, 2);
        // 62 steps give FocusOn just over a second before the zoomed pixels are read.
        for (int i = 0; i < 62; i++) loop.Step(1f / 60f);
        var focused = Shot("focused");
        Near(focused, (W / 2, H / 2), Color.white, "the focused player");
        // Enemy1 is 8 units right of the focus and 8 below it, at 18 pixels each: (544, 444),
        // still inside the panel.
        Near(focused, Px(enemies[1].Item2, 2, playerAt), red, "enemy1 after the zoom");
        // The ally would now be at (76, 552), inside the window but outside the panel, so black
        // shows there instead of its blue.
        Near(focused, Px(new Vector3(-14, 0, -12), 2, playerAt), Color.FromBytes(0, 0, 0), "outside the panel after the zoom"); // clipped by the mask
    }
}
