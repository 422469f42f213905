/*
 * Drives the engine from Lua through the host table and checks the results in C#. A test builds
 * objects, runs a chunk that leaves its results in globals, advances frames where input, physics
 * or components need them, and reads the globals back with GetGlobal or DoString. Calls go the
 * other way as well: TriggerHandler finds script functions by name when colliders meet. The script
 * text must therefore be loaded before the frame that is to call it.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Input;
using Stagehand.Engine.Physics;

namespace Host.Tests.World;

/// <summary>What scripts reach through the bindings: casts, input, triggers, the grid and paths.</summary>
public class ScriptFacadeTests : ScriptWorldTest
{
    /// <summary>
    /// Raycast goes opposite to the vector it is given, so (0, 1, 0) from height 10 finds the tops
    /// of the shapes. Its result array is used again by the next hit, so a script has to read one
    /// result before casting again, as first does before r2.
    /// </summary>
    [Fact]
    public void Raycast_runs_against_its_direction_and_shares_one_result_array()
    {
        var a = new SceneObject("a");
        a.transform.position = new Vector3(0, 0, 0);
        a.AddComponent<BoxCollider>();
        var b = new SceneObject("b");
        b.transform.position = new Vector3(5, 0, 0);
        b.AddComponent<SphereCollider>();
        // Slot 0 of the array is the object, 1 the normal and 2 the point. CapsuleCast and BoxCast
        // go along their vector instead: the capsule starts at x -3, z -5 and heads (3, 0, 5),
        // straight into a at the origin.
        lua.DoString("""
            local V = host.Vector3
            r1 = host.RaycastWaper.Raycast(V(0, 10, 0), V(0, 1, 0), 20, -1)   -- casts downward
            first = r1[0].name .. ' ' .. tostring(r1[2].Y) -- host arrays count from 0
            r2 = host.RaycastWaper.Raycast(V(5, 10, 0), V(0, 1, 0), 20, -1)
            same = rawequal(r1, r2)
            second = r1[0].name .. ' ' .. tostring(r1[1].Y)
            miss = host.RaycastWaper.Raycast(V(50, 10, 0), V(0, 1, 0), 20, -1)
            up = host.RaycastWaper.Raycast(V(0, 10, 0), V(0, -1, 0), 20, -1)
            capsule = host.RaycastWaper.CapsuleCast(V(-3, -1, -5), V(-3, 1, -5), 0.5, V(3, 0, 5), 20, -1)
            box = host.RaycastWaper.BoxCast(V(5, 0, -5), V(0.2, 0.2, 0.2), V(0, 0, 1), host.Quaternion(0, 0, 0, 1), 20, -1)
            local ray = host.Ray(V(-10, 0, 0), V(1, 0, 0))
            rayPoint = host.RaycastWaper.RayPoint(ray, 100, -1, V(9, 9, 9)).X
            rayObj = host.RaycastWaper.RayObj(ray, 100, -1)
            rayMiss = host.RaycastWaper.RayPoint(host.Ray(V(-10, 5, 0), V(1, 0, 0)), 100, -1, V(9, 9, 9)).X
            rayNormal = host.RaycastWaper.RayNormal(host.Ray(V(-10, 5, 0), V(1, 0, 0)), 100, -1).X
            """);
        Assert.Equal("a 0.5", lua.GetGlobal("first")); // the unit box's top
        Assert.Equal(true, lua.GetGlobal("same"));
        // The sphere's top is at y 0.5, so the 1.0 is the upward normal from slot 1.
        Assert.Equal("b 1.0", lua.GetGlobal("second"));
        Assert.Null(lua.GetGlobal("miss"));
        Assert.Null(lua.GetGlobal("up"));
        Assert.Same(a, lua.GetGlobal("capsule"));
        Assert.Same(b, lua.GetGlobal("box"));
        // The ray runs along +X from -10 and meets the near face of the unit box.
        Assert.Equal(-0.5, (double)lua.GetGlobal("rayPoint"), 3);
        Assert.Same(a, lua.GetGlobal("rayObj"));
        // At y 5 the ray passes above both shapes, so the point is the given fallback and the
        // normal is zero.
        Assert.Equal(9.0, (double)lua.GetGlobal("rayMiss"), 3);
        Assert.Equal(0.0, (double)lua.GetGlobal("rayNormal"), 3);
    }

    [Fact]
    public void Input_facade_reads_keys_buttons_and_axes_of_the_frame()
    {
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        // probe joins three answers into one word: held, pressed in this frame, released in this
        // frame. The second check, one frame later with the key still down, shows that the press
        // lasts a single frame.
        lua.DoString("function probe() local I = host.InputWaper return tostring(I.GetKey('space')) .. tostring(I.GetKeyDown('space')) .. tostring(I.GetKeyUp('space')) end");
        input.SetKey(KeyCode.Space, true);
        Frames(1);
        Assert.Equal("truetruefalse", lua.DoString("return probe()")[0]);
        Frames(1);
        Assert.Equal("truefalsefalse", lua.DoString("return probe()")[0]);
        input.SetKey(KeyCode.Space, false);
        Frames(1);
        Assert.Equal("falsefalsetrue", lua.DoString("return probe()")[0]);
        input.SetKey(KeyCode.RightArrow, true);
        Frames(30);
        // Only the sign is checked, so the test does not depend on how far the axis has risen
        // after 30 frames.
        Assert.True((double)lua.DoString("return host.InputWaper.GetAxis('Horizontal')")[0] > 0);
    }

    [Fact]
    public void Trigger_handler_calls_the_named_functions_for_objects_with_its_tag()
    {
        // Frames of 0.0201 s are just longer than this physics step, so each of the three frames
        // below runs one step: enter, stay and, after the hero has moved away, exit.
        Time.fixedDeltaTime = 0.02f;
        lua.DoString("""
            seen = {}
            function entered(go) seen[#seen + 1] = 'enter ' .. go.name end
            function stayed(go) seen[#seen + 1] = 'stay ' .. go.name end
            function left(go) seen[#seen + 1] = 'exit ' .. go.name end
            """);
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        var h = zone.AddComponent<TriggerHandler>();
        h.onTriggerEnter2D = "entered"; h.onTriggerStay2D = "stayed"; h.onTriggerExit2D = "left";
        // Hero and rock both start inside the zone and differ in their tag, so the tag alone
        // decides who is reported.
        var hero = new SceneObject("hero") { tag = "_" };
        hero.AddComponent<CircleCollider2D>();
        var rock = new SceneObject("rock") { tag = "Untagged" };
        rock.AddComponent<CircleCollider2D>();
        Frames(2, 0.0201f);
        hero.transform.position = new Vector3(9, 0, 0);
        Frames(1, 0.0201f);
        var seen = (Stagehand.Scripting.LuaTable)lua.GetGlobal("seen");
        Assert.Equal(new object[] { "enter hero", "stay hero", "exit hero" }, new[] { seen[1L], seen[2L], seen[3L] });
        Assert.Null(seen[4L]); // the rock has another tag
    }

    [Fact]
    public void Trigger_handler_with_a_name_that_holds_no_function_fails_that_callback()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        zone.AddComponent<TriggerHandler>().onTriggerEnter2D = "nothing_here";
        // The hero carries the tag that the handler reacts to; otherwise the name would not be
        // looked up. The failure ends up in the log and does not come out of Frames.
        new SceneObject("hero") { tag = "_" }.AddComponent<CircleCollider2D>();
        Frames(1, 0.05f);
        Assert.True(LoggedContaining("\"nothing_here\" is not a global function"));
    }

    [Fact]
    public void Scripts_build_a_grid_and_walk_a_route()
    {
        // map and paths are globals because the second chunk uses them again. Ids 50 to 56 are
        // column 5, rows 0 to 6, of a grid 10 rows high.
        lua.DoString("""
            local go = host.SceneObject('map')
            map = go:AddComponent('MapInfo')
            map:Reload('{"mapGridX":"10","mapGridY":"10","mapGridSize":"2","mapOffsetX":"0","mapOffsetY":"0","unableGrids":["50","51","52","53","54","55","56"]}')
            paths = host.SceneObject('paths'):AddComponent('PathManager')
            """);
        Frames(1);
        // Walks from cell (2, 3) to cell (8, 3), passing the wall at (11, 15), which is cell (5,
        // 7). The loop stops at the end value and is bounded in case it never comes.
        lua.DoString("""
            paths:findPath(5, 7, 17, 7)
            route = {}
            for i = 1, 20 do
              local p = paths:nextPos()
              if p.X == -1 and p.Y == -1 then break end
              route[#route + 1] = string.format('%g,%g', p.X, p.Y)
            end
            route = table.concat(route, ' ')
            info = map:getGridInfo(5, 3) .. ' ' .. #map:getSurroundGrids(0, 1) .. ' ' .. map.gridX
            """);
        Assert.Equal("5,9 7,11 9,13 11,15 13,13 13,11 13,9 13,7 15,7 17,7", lua.GetGlobal("route"));
        // The 2 is the answer for cell (5, 3), id 53 in the blocked column, and the 10 is the
        // grid's column count.
        Assert.Equal("2 3 10", lua.GetGlobal("info"));
    }
}
