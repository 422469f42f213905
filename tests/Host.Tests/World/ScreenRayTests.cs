/*
 * Follows screen positions into the world, both as touches that RayTest reports to script
 * functions and as direct calls to RaycastWaper. Tests place a camera and blocks, feed the
 * headless platform's input source, run a frame for each change and read back what the script
 * recorded. Two screen origins meet here: the engine and its input count y from the top, scripts
 * and RaycastWaper from the bottom, so a position that crosses over is flipped with the platform's
 * height.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Physics;
using Stagehand.Engine.Platform.Headless;
using Cam = Stagehand.Engine.Rendering.Camera;

namespace Host.Tests.World;

/// <summary>Rays from the screen: touches through <see cref="RayTest"/> and the camera forms of <see cref="RaycastWaper"/>.</summary>
public class ScreenRayTests : ScriptWorldTest
{
    /// <summary>
    /// The tag is what makes this camera the main one for scripts. The position is set before
    /// LookAt, which aims from where the object stands.
    /// </summary>
    static Cam MainCamera(bool orthographic)
    {
        var so = new SceneObject("Main Camera") { tag = "MainCamera" };
        so.transform.position = new Vector3(2, 12, -9);
        so.transform.LookAt(new Vector3(0, 0, 0));
        var cam = so.AddComponent<Cam>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 8;
        return cam;
    }

    /// <summary>
    /// A size of 2 puts the top one unit above at: the block at (4, 0, 1) has its top centre at (4,
    /// 1, 1).
    /// </summary>
    static BoxCollider Block(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        var b = so.AddComponent<BoxCollider>();
        b.size = new Vector3(2, 2, 2);
        return b;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_on_a_block_reports_that_block_and_the_point_on_its_top(bool orthographic)
    {
        var cam = MainCamera(orthographic);
        Block("left", new Vector3(-4, 0, 0));
        var right = Block("right", new Vector3(4, 0, 1));
        new SceneObject("touches").AddComponent<RayTest>();
        // The handlers are globals and have to exist before the first touch. fmt adds the id and
        // point only if an id arrives, so a short began or ended line means that nothing was hit.
        lua.DoString("""
            calls = {}
            local function fmt(kind, p, id, at)
              if id then return string.format('%s %.1f %.1f %d %.2f %.2f %.2f', kind, p.X, p.Y, id, at.X, at.Y, at.Z) end
              return string.format('%s %.1f %.1f', kind, p.X, p.Y)
            end
            function TouchManager_on_touch_began(p, id, at) calls[#calls + 1] = fmt('began', p, id, at) end
            function TouchManager_on_touch_moved(p) calls[#calls + 1] = fmt('moved', p) end
            function TouchManager_on_touch_ended(p, id, at) calls[#calls + 1] = fmt('ended', p, id, at) end
            """);
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        int h = loop.Platform.Height;
        var top = new Vector3(4, 1, 1);
        var onTop = cam.WorldToScreenPoint(top); // engine pixels, origin top-left
        // Rounding to whole pixels moves the ray slightly off the top's centre. The exact expected
        // point is therefore cast again from px below, and top is compared only to within 0.1.
        var px = new Vector2(MathF.Round(onTop.X), MathF.Round(onTop.Y));
        var sky = new Vector2(px.X, 2);          // the top row of the screen looks past everything

        // One frame per change lets press, move and release be reported one by one. The release
        // happens over the sky, so its line carries no id although the touch began on a block.
        input.SetTouch(1, px); Frames(1);
        input.SetTouch(1, sky); Frames(1);
        input.ReleaseTouch(1); Frames(1);

        var calls = (Stagehand.Scripting.LuaTable)lua.GetGlobal("calls");
        var hitPoint = cam.ScreenPointToRay(px);
        Physics.Raycast(hitPoint, out var expected, 100);
        Assert.Same(right, expected.collider);
        Assert.Equal(top.X, expected.point.X, 0.1f);
        Assert.Equal(top.Z, expected.point.Z, 0.1f);
        var at = expected.point;
        // The touch went in with y counted from the top and comes out counted from the bottom: the
        // sky's row 2 is reported as h - 2.
        Assert.Equal(FormattableString.Invariant($"began {px.X:F1} {h - px.Y:F1} {right.sceneObject.GetInstanceID()} {at.X:F2} {at.Y:F2} {at.Z:F2}"), calls[1L]);
        Assert.Equal(FormattableString.Invariant($"moved {sky.X:F1} {h - sky.Y:F1}"), calls[2L]);
        Assert.Equal(FormattableString.Invariant($"ended {sky.X:F1} {h - sky.Y:F1}"), calls[3L]);
        // No fourth entry: each change was reported once.
        Assert.Null(calls[4L]);

        // The facade takes script positions (origin bottom-left) too.
        var script = new Vector2(px.X, h - px.Y);
        Assert.Same(right.sceneObject, RaycastWaper.ScreenPointToRayObj(cam, script, 100, -1));
        // The last argument is the answer for a miss. Here the hit has to win over it; the check
        // at the sky's row below gets it back.
        Assert.Equal(at, RaycastWaper.ScreenPointToRay(cam, script, 100, -1, new Vector3(9)));
        Assert.Equal(1f, RaycastWaper.ScreenPointToRayNormal(cam, script, 100, -1).Y, 3);
        Assert.Equal(new Vector3(9), RaycastWaper.ScreenPointToRay(cam, new Vector2(px.X, h - 2), 100, -1, new Vector3(9)));
    }

    [Fact]
    public void Cameras_that_cannot_make_a_ray_give_the_empty_answers()
    {
        var cam = MainCamera(false);
        Block("b", Vector3.Zero);
        var centre = new Vector2(loop.Platform.Width / 2f, loop.Platform.Height / 2f);
        // Shows that this point hits the block through the full viewport, so the empty answers
        // below come from the camera alone.
        Assert.NotNull(RaycastWaper.ScreenPointToRayObj(cam, centre, 100, -1));

        cam.rect = new Rect(0.5f, 0.5f, 0, 0.5f); // a viewport without area
        // What counts as empty depends on the call: the given fallback for a point, null for an
        // object, zero for a normal.
        Assert.Equal(new Vector3(7), RaycastWaper.ScreenPointToRay(cam, centre, 100, -1, new Vector3(7)));
        Assert.Null(RaycastWaper.ScreenPointToRayObj(cam, centre, 100, -1));
        Assert.Equal(Vector3.Zero, RaycastWaper.ScreenPointToRayNormal(cam, centre, 100, -1));
        Assert.Null(RaycastWaper.ScreenPointToRayObj(null, centre, 100, -1));
    }

    [Fact]
    public void Scripts_cast_from_the_main_camera_and_hear_cancelled_touches()
    {
        var cam = MainCamera(false);
        var block = Block("b", Vector3.Zero);
        new SceneObject("touches").AddComponent<RayTest>();
        int h = loop.Platform.Height;
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        // hit and normalY are globals so that the test can read them afterwards. The casts to int
        // put whole numbers into the script text, which no culture's decimal comma can break, and
        // y is flipped for the script's origin.
        lua.DoString($$"""
            local cam, p = host.Camera.main, host.Vector2({{(int)centre.X}}, {{h - (int)centre.Y}})
            hit = host.RaycastWaper.ScreenPointToRayObj(cam, p, 100, -1)
            normalY = host.RaycastWaper.ScreenPointToRayNormal(cam, p, 100, -1).Y
            function TouchManager_on_touch_canceled(pos) cancelled = pos.X end
            """);
        Assert.Same(block.sceneObject, lua.GetGlobal("hit"));
        Assert.Equal(1.0, (double)lua.GetGlobal("normalY"), 3);
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        input.SetTouch(1, new Vector2(40, 50)); Frames(1);
        // The cancel is given no position, so the 40 that the script hears comes from the touch
        // set a frame earlier; x is the same from either origin.
        input.CancelTouch(1); Frames(1);
        Assert.Equal(40.0, (double)lua.GetGlobal("cancelled"));
    }

    [Fact]
    public void Without_a_main_camera_a_touch_reports_its_position_only()
    {
        Block("b", Vector3.Zero);
        new SceneObject("touches").AddComponent<RayTest>();
        // select('#', ...) counts nil arguments too, so 1 means that no id or point was passed,
        // not even as nil. The starting -1 tells a handler that never ran from one called without
        // arguments.
        lua.DoString("n = -1 function TouchManager_on_touch_began(...) n = select('#', ...) end");
        ((HeadlessPlatform)loop.Platform).InputSource.SetTouch(1, new Vector2(5, 5));
        Frames(1);
        Assert.Equal(1L, lua.GetGlobal("n"));
    }
}
