using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Physics;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Tests;
using Stagehand.Scripting;
using Stagehand.TestSupport;
using Cam = Stagehand.Engine.Rendering.Camera;

namespace Host.Tests.World;

/// <summary>
/// A click on the ground in a real window (a child process; skipped without a display) sends a unit
/// around a wall: the touch's ray hit goes to the script, which plans with <see cref="PathManager"/>
/// and hands the route to <see cref="DyMovePath"/>.
/// </summary>
public class ClickToMoveWindowTests
{
    const float Cell = 2;
    const int Cells = 20;

    static string ShotFolder() => Screenshots.Folder("world");

    [SkippableFact]
    public void A_click_on_the_ground_walks_the_unit_around_the_wall_along_the_route()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        // The click goes through the X server: on a display of its own it cannot land on another
        // test's window, nor theirs on this one. Without one, the shared display and scripted input.
        using var own = OwnDisplay.Start();
        var env = own?.Environment();
        env?.Add("STAGEHAND_OWN_DISPLAY", "1");
        WindowProcess.Run(env, typeof(ClickToMoveWindowTests), nameof(Walk));
    }

    static SceneObject Block(PrimitiveType type, Vector3 at, Vector3 scale, Color color)
    {
        var so = PrimitiveMeshes.CreatePrimitive(type);
        so.transform.position = at;
        so.transform.localScale = scale;
        so.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit) { color = color };
        return so;
    }

    static void Walk()
    {
        GameLoop.ResetWorld();
        // Real clicks through the X server where the display is this test's alone.
        using var x = Environment.GetEnvironmentVariable("STAGEHAND_OWN_DISPLAY") == "1" ? FakeX.Open(out _) : null;
        var (sw, sh) = x?.ScreenSize ?? (1024, 768);
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "click to move", Width = sw, Height = sh, Resizable = false }));
        ScriptedInputSource scripted = null;
        if (x == null) Input.Source = scripted = new ScriptedInputSource();
        try { Run(loop, x, scripted); }
        finally { Input.Source = new ScriptedInputSource(); LuaEnvSingleton.destroyEnv(); }
    }

    static void Run(GameLoop loop, FakeX x, ScriptedInputSource scripted)
    {
        LayerMask.SetLayerName(8, "Ground");
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(20, 42, -6);
        camObj.transform.LookAt(new Vector3(20, 0, 19));
        var cam = camObj.AddComponent<Cam>();
        cam.backgroundColor = Color.FromBytes(25, 25, 35);

        // The ground: 40 x 40 from the world origin, on layer "Ground".
        var ground = Block(PrimitiveType.Cube, new Vector3(20, -0.5f, 20), new Vector3(40, 1, 40), Color.FromBytes(150, 170, 120));
        ground.layer = 8;
        ground.AddComponent<BoxCollider>();
        // A wall in column 10 from row 4 to row 15 (world x 20-22, z 8-32): blocked cells and a collider.
        var wallCells = Enumerable.Range(4, 12).Select(gy => 10 * Cells + gy).ToArray();
        var wall = Block(PrimitiveType.Cube, new Vector3(21, 1, 20), new Vector3(2, 2, 24), Color.FromBytes(90, 60, 50));
        wall.AddComponent<BoxCollider>();
        var grid = new SceneObject("grid").AddComponent<MapInfo>();
        grid.Reload($$"""{"mapGridX": "{{Cells}}", "mapGridY": "{{Cells}}", "mapGridSize": "{{Cell}}", "mapOffsetX": "0", "mapOffsetY": "0", "unableGrids": [{{string.Join(",", wallCells.Select(i => $"\"{i}\""))}}]}""");
        new SceneObject("paths").AddComponent<PathManager>();

        var unit = new SceneObject("unit");
        unit.transform.position = new Vector3(7, 0, 19);
        Block(PrimitiveType.Cylinder, Vector3.Zero, new Vector3(1.6f, 1, 1.6f), Color.FromBytes(40, 90, 230)).transform.SetParent(unit.transform, false);
        unit.transform.GetChild(0).localPosition = new Vector3(0, 1, 0);
        var mover = new SceneObject("mover").AddComponent<DyMovePath>();
        mover.Target = unit.transform;
        mover.loop = false;
        mover.Speed = 0.25f; // four seconds for the route
        new SceneObject("touches").AddComponent<RayTest>();

        var lua = LuaEnvSingleton.Instance;
        lua.SetGlobal("unit", unit);
        lua.SetGlobal("mover", mover);
        lua.DoString("""
            route = nil
            function TouchManager_on_touch_ended(pos, id, at)
              if not at then return end
              local from = unit.transform.position
              local paths = host.PathManager.Instance
              paths:findPath(from.X, from.Z, at.X, at.Z)
              route = { host.Vector3(from.X, 1, from.Z) }
              local p = paths:nextPos()
              while not (p.X == -1 and p.Y == -1) do
                route[#route + 1] = host.Vector3(p.X, 1, p.Y) -- above the ground, which the mover drops onto
                p = paths:nextPos()
              end
              mover:SetPath(route)
            end
            """);

        Directory.CreateDirectory(ShotFolder());
        File.WriteAllText(Path.Combine(ShotFolder(), "click-input.txt"), x != null ? "a click through the X server\n" : "the scripted input source\n");
        void Shot(string name) => Assert.True(loop.Platform.Renderer.SaveLastFrame(Path.Combine(ShotFolder(), name + ".png")), "screenshot not written");
        void Frames(int n) { for (int i = 0; i < n; i++) loop.Step(1f / 60f); }
        Frames(3);
        Shot("before-click");

        var goal = new Vector3(33, 0, 21);
        var px = cam.WorldToScreenPoint(goal); // window pixels, origin top-left: the X server's too (the window fills the screen)
        if (x != null)
        {
            x.PointAt((int)px.X, (int)px.Y);
            Frames(2);
            x.Button(1, true);
            Frames(3);
            x.Button(1, false);
        }
        else
        {
            scripted.SetTouch(1, new Vector2(px.X, px.Y)); Frames(2);
            scripted.ReleaseTouch(1);
        }
        for (int i = 0; i < 30 && lua.GetGlobal("route") == null; i++) Frames(1);
        var routeTable = Assert.IsType<LuaTable>(lua.GetGlobal("route"));
        var route = Enumerable.Range(1, 200).Select(i => routeTable[(long)i]).TakeWhile(v => v != null).Cast<Vector3>().Select(v => v with { Y = 0 }).ToList();
        Assert.True(route.Count > 12, $"the route is too short to go around the wall: {route.Count} points");
        Assert.Equal(grid.getIndexByWorldXZ(goal.X, goal.Z), grid.getIndexByWorldXZ(route[^1].X, route[^1].Z));
        foreach (var p in route) Assert.NotEqual(MapGridType.Walk_Unable, grid.getGridInfoByWorldXZ(p.X, p.Z));
        foreach (var p in route) Block(PrimitiveType.Cube, p + new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.2f, 0.5f), Color.FromBytes(250, 220, 60));

        // Walk it, sampling the unit: always near the route, never inside the wall, ending at the goal.
        var samples = new List<Vector3>();
        for (int i = 0; i < 60 * 5 && !mover.stopped; i++)
        {
            Frames(1);
            samples.Add(unit.transform.position);
            if (i == 90) Shot("walking");
        }
        Shot("after-walk");
        Assert.True(mover.stopped, "the unit did not reach the end of its route");
        static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            return Vector3.Distance(p, a + ab * t);
        }
        foreach (var s in samples)
        {
            float off = Enumerable.Range(0, route.Count - 1).Min(i => ToSegment(s with { Y = 0 }, route[i], route[i + 1]));
            Assert.True(off < 0.8f, $"the unit at {s} is {off} off the route");
            Assert.True(Math.Abs(s.Y) < 0.01f, $"the unit at {s} is not on the ground");
            Assert.False(s.X > 20.2f && s.X < 21.8f && s.Z > 8.2f && s.Z < 31.8f, $"the unit at {s} walked through the wall");
        }
        Assert.True(samples[0].X < 12 && Vector3.Distance(samples[^1] with { Y = 0 }, route[^1]) < 2.5f, $"from {samples[0]} to {samples[^1]}, goal cell at {route[^1]}");
        Assert.Contains(samples, s => s.Z < 8 || s.Z > 32); // it went round an end of the wall
    }
}
