/*
 * Checks that TouchManager turns raw pointer input into calls of the Lua globals onTouchBegin_lua,
 * onTouchMove_lua and onTouchEnd_lua. Input is set on the headless platform, Frames runs the loop,
 * the Owner component calls the manager's Update, and the Lua functions append what they receive
 * to a global log that the test reads back. One test calls the manager's handlers directly instead
 * and runs no frames. The Lua globals live in the runtime that the base class destroys after the
 * test, so they do not leak into the next one.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;

namespace Host.Tests.World;

public class TouchManagerTests : ScriptWorldTest
{
    /// <summary>
    /// Ties a manager to the frame loop. The component is added before touches is assigned, so an
    /// update with no manager has to do nothing.
    /// </summary>
    public sealed class Owner : Behaviour
    {
        public TouchManager touches;
        protected override void OnUpdate() => touches?.Update();
    }

    [Fact]
    public void The_first_finger_reaches_the_scripts_with_a_bottom_left_origin()
    {
        lua.DoString("""
            log = {}
            local function add(kind) return function(p) log[#log + 1] = string.format('%s %g %g %g', kind, p.X, p.Y, p.Z) end end
            onTouchBegin_lua = add('begin'); onTouchMove_lua = add('move'); onTouchEnd_lua = add('end')
            """);
        var manager = new TouchManager();
        manager.Init();
        new SceneObject("owner").AddComponent<Owner>().touches = manager;
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        int h = loop.Platform.Height;

        // Input y counts down from the top of the window and script y counts up from the bottom,
        // so y 20 must arrive as h - 20.
        input.SetTouch(1, new Vector2(10, 20)); Frames(1);
        input.SetTouch(2, new Vector2(300, 300)); Frames(1); // a second finger: ignored
        Frames(2);                                            // resting: no calls
        input.SetTouch(1, new Vector2(15, 30)); Frames(1);
        // Finger 2 lifts while finger 1 still holds; this must not log an end.
        input.ReleaseTouch(2); Frames(1);
        input.SetTouch(1, new Vector2(16, 40)); Frames(1);
        // A release carries no position, so the end call repeats the last one, (16, h - 40).
        input.ReleaseTouch(1); Frames(1);

        var log = (Stagehand.Scripting.LuaTable)lua.GetGlobal("log");
        // Reads up to ten entries and stops at the first nil, so a surplus call makes the array
        // longer and fails the comparison.
        var got = Enumerable.Range(1, 10).Select(i => log[(long)i]).TakeWhile(x => x != null).ToArray();
        Assert.Equal(new object[] { $"begin 10 {h - 20} 0", $"move 15 {h - 30} 0", $"move 16 {h - 40} 0", $"end 16 {h - 40} 0" }, got);
        Assert.Equal(new Vector3(16, h - 40, 0), manager.lastPosition);
    }

    [Fact]
    public void Undefined_functions_are_skipped_and_the_last_position_still_follows()
    {
        // Only the end function is defined, so the begin and move calls below find nil and must
        // pass without an error.
        lua.DoString("ended = nil function onTouchEnd_lua(p) ended = p.X end");
        var manager = new TouchManager();
        manager.Init();
        manager.OnTouchBegin(new Vector3(1, 2, 0));
        manager.OnTouchMove(new Vector3(3, 4, 0));
        manager.OnTouchEnd(new Vector3(5, 6, 0));
        Assert.Equal(new Vector3(3, 4, 0), manager.lastPosition); // an end does not move it
        // The script receives the end's own x, 5, although lastPosition stays at the move's (3,
        // 4).
        Assert.Equal(5.0, (double)lua.GetGlobal("ended"));
    }

    // A 200x100 button at the window's centre (window pixels x 540-740, y 310-410); presses at
    // (640, 360) land on it, at (100, 600) beside it.
    [Theory]
    [InlineData(false, 640, 360, "")]
    [InlineData(false, 100, 600, "begin 100 120,end 100 120")]
    [InlineData(true, 640, 360, "")]
    [InlineData(true, 100, 600, "begin 100 120,end 100 120")]
    public void A_press_on_the_ui_reaches_no_script_whether_a_finger_or_the_mouse_makes_it(bool mouse, float x, float y, string expected)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button").AddComponent<RectTransform>();
        button.SetParent(canvas.transform, false);
        button.sizeDelta = new Vector2(200, 100);
        button.sceneObject.AddComponent<Image>();
        lua.DoString("""
            log = {}
            local function add(kind) return function(p) log[#log + 1] = string.format('%s %g %g', kind, p.X, p.Y) end end
            onTouchBegin_lua = add('begin'); onTouchMove_lua = add('move'); onTouchEnd_lua = add('end')
            """);
        var manager = new TouchManager();
        manager.Init();
        new SceneObject("owner").AddComponent<Owner>().touches = manager;
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        var at = new Vector2(x, y);
        // The mouse rests on the button meanwhile: only the pointer that presses counts.
        input.MousePosition = mouse ? at : new Vector2(640, 360);
        Frames(2);
        // A frame runs between press and release so that the pointer is seen down before it goes
        // up.
        if (mouse) { input.SetMouseButton(0, true); Frames(1); input.SetMouseButton(0, false); Frames(2); }
        else { input.SetTouch(3, at); Frames(1); input.ReleaseTouch(3); Frames(2); }

        var log = (Stagehand.Scripting.LuaTable)lua.GetGlobal("log");
        var got = Enumerable.Range(1, 10).Select(i => log[(long)i]).TakeWhile(v => v != null);
        // With the window's centre at y 360 its height is 720, so a press at y 600 is logged as
        // 120. A press on the button leaves the log empty, which joins to an empty string.
        Assert.Equal(expected, string.Join(",", got));
    }
}
