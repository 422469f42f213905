/*
 * Runs the minimap as a script would, through the static MinimapWaper, and checks the UI
 * rectangles that result. The constructor supplies the content node; a test then calls SetParams
 * before its first Fresh, which fixes the centre for the model. World x and z, less the centre and
 * times the scale, become a rectangle's x and y. Minimap.Instance holds the settings between calls
 * until Dispose.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using XMiniMap;
using RenderMode = XMiniMap.RenderMode;

namespace Host.Tests.World;

/// <summary>The minimap's refresh, placing, focus and teardown, through the script facade.</summary>
public class MinimapTests : ScriptWorldTest
{
    readonly RectTransform content;

    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own content node already
    /// registered.
    /// </summary>
    public MinimapTests()
    {
        var panel = new SceneObject("panel").AddComponent<RectTransform>();
        content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(panel, false);
        MinimapWaper.SetMinimapUIRect(content);
    }

    /// <summary>
    /// Parenting without keeping the world position leaves the rectangle's values relative to
    /// content, which is what the tests read.
    /// </summary>
    SceneObject PointObject(string name, bool active = true)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().SetParent(content, false);
        so.SetActive(active);
        return so;
    }

    static MapMailData Mail(SceneObject o, FreshState s, float x, float z, float yaw = 0) => new(o, new Vector3(x, 0, z), new Vector3(0, yaw, 0), s);
    /// <summary>
    /// The cast holds only for objects given a RectTransform, which then serves as their transform;
    /// it would throw for a plain object.
    /// </summary>
    static RectTransform Rt(SceneObject o) => (RectTransform)o.transform;
    /// <summary>
    /// A quaternion and its negative describe the same turn, so the absolute dot product is
    /// compared: it is 1 for equal turns.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion got) => Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 0.9999f, $"{got} is not {expected}");

    [Fact]
    public void Points_move_turn_show_and_hide_by_their_messages()
    {
        MinimapWaper.SetParams(new Vector3(100, 0, 50), 0.5f, Vector3.Zero);
        var unit = PointObject("unit");
        var hidden = PointObject("hidden", active: false);
        var plain = new SceneObject("no rectangle"); // left alone
        MinimapWaper.Fresh([Mail(unit, FreshState.Create, 110, 40, yaw: 90), Mail(hidden, FreshState.Create, 100, 50), Mail(plain, FreshState.Create, 0, 0)]);
        // World (110, 40) is (10, -10) from the centre, halved to (5, -5), with world z landing in
        // y.
        Assert.Equal(new Vector3(5, -5, 0), Rt(unit).anchoredPosition3D);
        // Yaw about the world's Y axis becomes a turn about the UI's Z axis with the sign
        // reversed.
        SameTurn(EulerMath.FromEuler(new Vector3(0, 0, -90)), Rt(unit).rotation);
        Assert.False(hidden.activeSelf); // Create places but does not show
        Assert.Equal(Vector3.Zero, plain.transform.position);

        // The message's own position is ignored: applying (0, 0) would have moved the rectangle to
        // (-50, -25).
        MinimapWaper.Fresh([Mail(unit, FreshState.InVisible, 0, 0)]);
        Assert.False(unit.activeSelf);
        Assert.Equal(new Vector3(5, -5, 0), Rt(unit).anchoredPosition3D);
        MinimapWaper.Fresh([Mail(unit, FreshState.Visible, 120, 50), Mail(hidden, FreshState.Visible, 80, 70)]);
        Assert.True(unit.activeSelf && hidden.activeSelf);
        Assert.Equal(new Vector3(10, 0, 0), Rt(unit).anchoredPosition3D);
        // (80 - 100, 70 - 50) × 0.5 = (-10, 10).
        Assert.Equal(new Vector3(-10, 10, 0), Rt(hidden).anchoredPosition3D);

        // Delete hides the object but does not destroy it, so the script can use it again.
        MinimapWaper.Fresh([Mail(unit, FreshState.Delete, 0, 0)]);
        Assert.False(unit.activeSelf);
        Assert.True(EngineObject.IsAlive(unit)); // the object belongs to the script
        // Gone from the model: a new Create is accepted without the duplicate error.
        MinimapWaper.Fresh([Mail(unit, FreshState.Create, 100, 50)]);
        Assert.False(LoggedContaining("已经存在"));
        Assert.Equal(Vector3.Zero, Rt(unit).anchoredPosition3D);
    }

    [Fact]
    public void The_centre_is_fixed_at_the_first_refresh_until_dispose()
    {
        MinimapWaper.SetParams(new Vector3(100, 0, 50), 1, Vector3.Zero);
        var a = PointObject("a");
        MinimapWaper.Fresh([Mail(a, FreshState.Create, 110, 50)]);
        MinimapWaper.SetParams(new Vector3(0, 0, 0), 2, Vector3.Zero); // only the scale reaches the model
        MinimapWaper.Fresh([Mail(a, FreshState.Update, 110, 50)]);
        // (110 - 100) × 2 = 20 uses the old centre with the new scale; the new centre would give
        // 220.
        Assert.Equal(new Vector3(20, 0, 0), Rt(a).anchoredPosition3D);

        var before = Minimap.Instance;
        MinimapWaper.Dispose();
        Frames(1);
        Assert.True(EngineObject.IsAlive(a));
        // Asking for the instance after Dispose yields a new one whose offset and scale are back
        // at zero, so SetParams is needed again.
        Assert.NotSame(before, Minimap.Instance);
        Assert.Equal((Vector3.Zero, 0f), (Minimap.Instance.MapOffset, Minimap.Instance.ScaleBar));
        MinimapWaper.SetParams(new Vector3(0, 0, 0), 2, Vector3.Zero);
        MinimapWaper.Fresh([Mail(a, FreshState.Create, 110, 50)]);
        // The new model takes the centre given after Dispose: (110 × 2, 50 × 2).
        Assert.Equal(new Vector3(220, 100, 0), Rt(a).anchoredPosition3D);
    }

    [Fact]
    public void Focus_pans_and_zooms_over_one_second_and_a_new_focus_starts_where_the_old_one_stopped()
    {
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        // Focusing moves the content opposite to the point, times the zoom: (20, 30) at 2 ends at
        // (-40, -60).
        MinimapWaper.FocusOn(new Vector3(20, 0, 30), 2);
        Frames(30);
        var halfway = content.localPosition;
        // Wide bounds show only that the move is under way, without fixing the easing curve.
        Assert.True(halfway.X < -5 && halfway.X > -40 && content.localScale.X > 1.1f && content.localScale.X < 2, $"{halfway} {content.localScale}");
        // With the first 30 frames this makes 61, just past the end of the move, so the final
        // values can be compared exactly.
        Frames(31);
        Assert.Equal(new Vector3(-40, -60, 0), content.localPosition);
        Assert.Equal(new Vector3(2), content.localScale);
        Assert.Null(MinimapUI.Instance.tweenerPos);

        MinimapWaper.CancleFocus();
        Frames(30);
        var stopped = content.localPosition;
        MinimapWaper.FocusOn(new Vector3(-10, 0, 0), 1);
        Frames(1);
        // The end point (10, 0) is much further away than 2, so a small first step shows that the
        // move continues from the current place.
        Assert.True(Vector3.Distance(stopped, content.localPosition) < 2, $"jumped from {stopped} to {content.localPosition}");
        Frames(60);
        Assert.Equal(new Vector3(10, 0, 0), content.localPosition);
        Assert.Equal(Vector3.One, content.localScale);
    }

    [Fact]
    public void In_sprite_mode_the_model_follows_but_nothing_moves()
    {
        // In this mode neither the position (7, 8) nor the hiding reaches the object, and 70
        // frames outlast a focus that would have moved the content.
        Minimap.Instance.Mode = RenderMode.Sprite;
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        var a = PointObject("a");
        MinimapWaper.Fresh([Mail(a, FreshState.Create, 7, 8)]);
        MinimapWaper.Fresh([Mail(a, FreshState.InVisible, 7, 8)]);
        MinimapWaper.FocusOn(new Vector3(7, 0, 8), 3);
        Frames(70);
        Assert.Equal((Vector3.Zero, true), (Rt(a).anchoredPosition3D, a.activeSelf));
        Assert.Equal((Vector3.Zero, Vector3.One), (content.localPosition, content.localScale));
    }

    [Fact]
    public void Bad_calls_log_and_change_nothing()
    {
        MinimapWaper.Fresh([]);
        MinimapWaper.Fresh(null);
        // An empty list and a null one are reported alike, hence two lines.
        Assert.Equal(2, logLines.Count(l => l.text == "需要更新的地图数据为空"));
        // Clears the node registered by the constructor, so the focus below has nothing to move.
        MinimapWaper.SetMinimapUIRect(null);
        MinimapWaper.FocusOn(Vector3.One, 2); // no content node: an error, no crash
        Assert.True(LoggedContaining("SetMinimapUIRect"));
        MinimapWaper.SetGridImage(null, null);
        Assert.True(LoggedContaining("ShowGrid"));
    }

    [Fact]
    public void Scripts_build_messages_and_refresh_through_the_facade()
    {
        var a = PointObject("a");
        // The script wraps one message in a table, which arrives as the list Fresh expects. M and
        // V stay reachable from refresh after the chunk ends, since the function captures them.
        lua.DoString("""
            local M, V = host.MinimapWaper, host.Vector3
            M.SetParams(V(100, 0, 50), 0.5, V(0, 0, 0))
            function refresh(obj, state, x, z) M.Fresh({ host.MapMailData(obj, V(x, 0, z), V(0, 0, 0), state) }) end
            """);
        var refresh = lua.GetFunction("refresh");
        // The state crosses as a plain integer and is turned back into the enum when the message
        // is built.
        refresh.Call(a, (int)FreshState.Create, 110.0, 40.0);
        Assert.Equal(new Vector3(5, -5, 0), Rt(a).anchoredPosition3D);
        lua.DoString("return 1"); // the runtime stays usable
        refresh.Call(a, (int)FreshState.Delete, 0.0, 0.0);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void The_grid_image_covers_the_grid_with_a_texel_per_cell()
    {
        var gridObj = new SceneObject("grid");
        var grid = gridObj.AddComponent<MapInfo>();
        grid.Reload("""{"mapGridX": "4", "mapGridY": "2", "mapGridSize": "10", "mapOffsetX": "0", "mapOffsetY": "0", "unableGrids": ["1"], "grassGrids": ["6"], "waters": ["2"]}""");
        // Four by two cells of size 10 cover 40 × 20 world units centred on (20, 10). At scale 0.5
        // that is a 20 × 10 rectangle at the map's centre.
        MinimapWaper.SetParams(new Vector3(20, 0, 10), 0.5f, Vector3.Zero);
        var image = new SceneObject("map").AddComponent<RawImage>();
        MinimapWaper.SetGridImage(grid, image);
        var rt = (RectTransform)image.transform;
        Assert.Equal(Vector3.Zero, rt.anchoredPosition3D); // the grid's centre is the map's centre
        Assert.Equal(new Vector2(20, 10), rt.sizeDelta);
        var tex = image.texture;
        // Pixel y counts from the top, so with two rows gy 0 is read at y 1 and gy 1 at y 0.
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // Cell index gx * gridY + gy; row gy 0 is the texture's bottom row.
        Assert.Equal(MapGridTexture.UnableColor, tex.GetPixel(0, 0));   // cell 1: gx 0, gy 1
        Assert.Equal(MapGridTexture.WalkColor, tex.GetPixel(0, 1));     // cell 0
        Assert.Equal(MapGridTexture.WaterColor, tex.GetPixel(1, 1));    // cell 2: gx 1, gy 0
        Assert.Equal(MapGridTexture.GrassColor, tex.GetPixel(3, 1));    // cell 6: gx 3, gy 0
    }
}
