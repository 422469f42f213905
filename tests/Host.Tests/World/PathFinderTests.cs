/*
 * Checks grid routes through PathManager, where findPath plans and each nextPos call hands out one
 * waypoint until (-1, -1, 0) marks the end. Scene builds the MapInfo and the PathManager, and
 * Route turns cells into positions, plans, and turns the waypoints back into cells, so that a test
 * can compare plain cell lists. Tests about offsets, negative rows or leftover routes call the
 * manager directly and compare positions.
 */
using System.Numerics;
using Stagehand.Engine;

namespace Host.Tests.World;

public class PathFinderTests : HostTest
{
    MapInfo map;
    PathManager paths;

    /// <summary>
    /// blocked holds cell ids that are already quoted, as Wall makes them. Without at, the grid
    /// starts at the world origin. The frame at the end runs once both components exist.
    /// </summary>
    void Scene(int cols, int rows, string blocked = "", Vector3? at = null)
    {
        map = new SceneObject("map").AddComponent<MapInfo>();
        map.Reload($"{{\"mapGridX\":\"{cols}\",\"mapGridY\":\"{rows}\",\"mapGridSize\":\"2\",\"mapOffsetX\":\"{at?.X ?? 0}\",\"mapOffsetY\":\"{at?.Z ?? 0}\",\"unableGrids\":[{blocked}]}}");
        paths = new SceneObject("paths").AddComponent<PathManager>();
        Frames(1);
    }

    /// <summary>
    /// An id is col * rows + row, and both end rows are included: Wall(5, 0, 6, 10) gives 50 to 56.
    /// </summary>
    static string Wall(int col, int fromRow, int toRow, int rows) =>
        string.Join(",", Enumerable.Range(fromRow, toRow - fromRow + 1).Select(r => $"\"{col * rows + r}\""));

    // Plans between cell centres and reads the waypoints back as cells until the end value.
    List<(int, int)> Route((int x, int y) from, (int x, int y) to)
    {
        // The centre of a 2-unit cell is cell * 2 + 1 on a grid without offset, so (3, 1) becomes
        // (7, 3).
        paths.findPath(from.x * 2 + 1, from.y * 2 + 1, to.x * 2 + 1, to.y * 2 + 1);
        var cells = new List<(int, int)>();
        // The bound keeps a route that never answers the end value from hanging the test.
        for (int i = 0; i < 200; i++)
        {
            var p = paths.nextPos();
            if (p == new Vector3(-1, -1, 0)) break;
            cells.Add(((int)MathF.Floor(p.X / 2), (int)MathF.Floor(p.Y / 2)));
        }
        return cells;
    }

    /// <summary>
    /// One row of difference needs one diagonal step, and it lies at the goal's end of the route.
    /// The start cell is not part of the answer.
    /// </summary>
    [Fact]
    public void Open_grid_walks_diagonally_first_from_the_goal_back()
    {
        Scene(10, 10);
        Assert.Equal([(1, 0), (2, 0), (3, 1)], Route((0, 0), (3, 1)));
    }

    /// <summary>
    /// The straight way along row 3 meets the wall at (5, 3). The free rows past its ends, 7 and
    /// -1, are both four rows away, since cells outside the grid are walkable, and the tie goes
    /// over row 7.
    /// </summary>
    [Fact]
    public void Equal_edge_walks_turn_clockwise_over_the_wall()
    {
        Scene(10, 10, Wall(5, 0, 6, 10));
        Assert.Equal([(2, 4), (3, 5), (4, 6), (5, 7), (6, 6), (6, 5), (6, 4), (6, 3), (7, 3), (8, 3)], Route((2, 3), (8, 3)));
    }

    /// <summary>
    /// Row 0 is three rows away here and row 10 is seven, so the route passes through (5, 0).
    /// </summary>
    [Fact]
    public void The_shorter_edge_walk_goes_under_the_wall()
    {
        Scene(10, 10, Wall(5, 1, 9, 10));
        Assert.Equal([(3, 2), (4, 1), (5, 0), (6, 1), (6, 2), (6, 3), (7, 3), (8, 3)], Route((2, 3), (8, 3)));
    }

    /// <summary>
    /// One step over the limit gives no route at all, not the first 98 steps of one.
    /// </summary>
    [Theory]
    [InlineData(98, 98)]
    [InlineData(99, 0)]
    public void Routes_are_capped_at_98_steps(int distance, int waypoints)
    {
        Scene(120, 1);
        Assert.Equal(waypoints, Route((0, 0), (distance, 0)).Count);
    }

    /// <summary>
    /// The goal, id 55, stays walkable itself but cannot be reached. pathPoint then holds the goal
    /// alone, while nextPos has nothing to hand out.
    /// </summary>
    [Fact]
    public void An_enclosed_goal_gives_the_end_value_at_once()
    {
        // Goal (5, 5) in a 10 × 10 grid with its eight neighbours blocked.
        var ring = new List<string>();
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) ring.Add($"\"{(5 + dx) * 10 + 5 + dy}\"");
        Scene(10, 10, string.Join(",", ring));
        Assert.Empty(Route((0, 0), (5, 5)));
        Assert.Equal([new Vector2(5, 5)], paths.pathFinder.pathPoint);
    }

    [Fact]
    public void Same_cell_keeps_the_last_route_and_an_exhausted_route_answers_the_end_value()
    {
        Scene(10, 10);
        paths.findPath(1, 1, 7, 3);         // cells (0, 0) to (3, 1)
        Assert.Equal(new Vector3(3, 1, 0), paths.nextPos());
        paths.findPath(4.5f, 4.5f, 5.5f, 5.9f); // both in cell (2, 2): nothing planned
        Assert.Equal(new Vector3(5, 1, 0), paths.nextPos());
        Assert.Equal(new Vector3(7, 3, 0), paths.nextPos());
        Assert.Equal(new Vector3(-1, -1, 0), paths.nextPos());
        Assert.Equal(new Vector3(-1, -1, 0), paths.nextPos());
    }

    /// <summary>
    /// World (13, 21) and (17, 21) are cells (1, 0) and (3, 0). The answers leave the offset out:
    /// cell (2, 0) gives (5, 1), not (15, 21).
    /// </summary>
    [Fact]
    public void Routes_on_a_moved_grid_answer_positions_from_the_world_origin()
    {
        Scene(10, 10, at: new Vector3(10, 0, 20));
        paths.findPath(13, 21, 17, 21);
        Assert.Equal(new Vector3(5, 1, 0), paths.nextPos());
        Assert.Equal(new Vector3(7, 1, 0), paths.nextPos());
        Assert.Equal(new Vector3(-1, -1, 0), paths.nextPos());
    }

    [Fact]
    public void Routes_may_leave_the_grid_around_a_border_wall()
    {
        Scene(10, 10, Wall(5, 0, 9, 10)); // a wall across the whole grid
        var route = Route((2, 3), (8, 3));
        Assert.True(route.Count > 0, "no route");
        Assert.True(route.Any(c => c.Item2 < 0 || c.Item2 > 9), string.Join(" ", route));
        Assert.Contains(route, c => c.Item2 < 0 || c.Item2 > 9);
        Assert.Equal((8, 3), route[^1]);
    }

    /// <summary>
    /// Route cannot ask for this goal: for row -2 it would send z -3, which truncates to row -1.
    /// </summary>
    [Fact]
    public void A_goal_outside_the_grid_is_reached_over_walkable_outside_cells()
    {
        Scene(5, 5);
        // World z -5 is row -2: the conversion truncates toward zero, so row 0 spans z -2 to 2.
        paths.findPath(1, 1, 7, -5);
        Assert.Equal(new Vector3(3, 1, 0), paths.nextPos());
        Assert.Equal(new Vector3(5, -1, 0), paths.nextPos());
        Assert.Equal(new Vector3(7, -3, 0), paths.nextPos()); // centre of cell (3, -2)
        Assert.Equal(new Vector3(-1, -1, 0), paths.nextPos());
    }

    /// <summary>
    /// Scene is not called, so no MapInfo exists; findPath has to return without throwing and leave
    /// no waypoints.
    /// </summary>
    [Fact]
    public void Without_a_grid_nothing_is_planned()
    {
        paths = new SceneObject("paths").AddComponent<PathManager>();
        Frames(1);
        paths.findPath(0, 0, 10, 10);
        Assert.Equal(new Vector3(-1, -1, 0), paths.nextPos());
    }
}
