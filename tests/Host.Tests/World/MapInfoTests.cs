/*
 * Pins down the map grid: conversions between world positions, columns, rows and cell indices,
 * loading from JSON text, and the search for cells around a cell. A cell's index is column × rows
 * + row, and most expected numbers here follow from that. Tests get a grid from Grid, either with
 * its default 3 × 3 cells or loaded from text that Cfg builds. A lookup outside the grid answers
 * -1.
 */
using System.Numerics;
using Stagehand.Engine;

namespace Host.Tests.World;

public class MapInfoTests : HostTest
{
    /// <summary>
    /// The position is set before the component is added, and the configuration is loaded after it.
    /// A configuration with offsets therefore replaces the given position.
    /// </summary>
    static MapInfo Grid(Vector3? at = null, string cfg = null)
    {
        var go = new SceneObject("map");
        if (at is { } p) go.transform.position = p;
        var m = go.AddComponent<MapInfo>();
        if (cfg != null) m.Reload(cfg);
        return m;
    }

    /// <summary>
    /// Arguments are raw JSON fragments, quotes included, so a test can pass null or a bare number
    /// where a string is required. Anything in extra must start with its own comma. The defaults
    /// give 5 columns and 4 rows of size 2 at (10, 0, 20).
    /// </summary>
    static string Cfg(string x = "\"5\"", string y = "\"4\"", string size = "\"2\"", string ox = "\"10\"", string oy = "\"20\"", string extra = "") =>
        $"{{\"name\":\"s\",\"mapGridX\":{x},\"mapGridY\":{y},\"mapGridSize\":{size},\"mapOffsetX\":{ox},\"mapOffsetY\":{oy}{extra}}}";

    [Fact]
    public void Default_grid_conversions()
    {
        var m = Grid();
        Assert.Equal((3, 3, 2f), (m.gridX, m.gridY, m.gridSize));
        Assert.Equal(3, m.gridInfo.Length);
        // The quotient is cut toward zero, not floored: -1.5 / 2 is -0.75 and gives column 0, and
        // -2.5 / 2 is -1.25 and gives -1.
        var cases = new (float x, int col)[] { (0, 0), (1.99f, 0), (2, 1), (3.99f, 1), (-1.5f, 0), (-2, -1), (-2.5f, -1) };
        foreach (var (x, col) in cases) Assert.True(col == m.getGridXByWorldX(x), $"x {x}");
        // A centre is index × size + half a size: 1 × 2 + 1 = 3, and 2 × 2 + 1 = 5.
        Assert.Equal(3.0f, m.getWorldXByGridX(1));
        Assert.Equal(5.0f, m.getWorldZByGridY(2));
        Assert.Equal(-1, m.getGridInfo(3, 0));
        Assert.Equal(-1, m.getGridInfo(0, -1));
        Assert.Equal(0, m.getGridInfo(2, 2));
    }

    [Fact]
    public void A_moved_grid_converts_from_its_corner_but_answers_centres_from_the_world_origin()
    {
        var m = Grid(new Vector3(10, 0, 20));
        // (13 - 10) / 2 is 1.5, so column 1; its centre is still answered as 1 × 2 + 1 = 3,
        // without the grid's offset of 10.
        Assert.Equal(1, m.getGridXByWorldX(13));
        Assert.Equal(3.0f, m.getWorldXByGridX(1));
        Assert.Equal(m.getIndexByGridYX(0, 1), m.getIndexByWorldXZ(13, 21));
        Assert.Equal(-1, m.getGridInfoByWorldXZ(0, 0)); // column -5
    }

    [Fact]
    public void Indices_are_column_major()
    {
        var m = Grid();
        // New sizes take effect in the cells only once Create rebuilds them.
        m.gridX = 4; m.gridY = 5; m.Create();
        // The row comes first in this call: row 1, column 2 is 2 × 5 + 1 = 11. Back again, 11 / 5
        // is column 2 and the remainder 1 is the row.
        Assert.Equal(11, m.getIndexByGridYX(1, 2));
        Assert.Equal(2, m.getGridXByIndex(11));
        Assert.Equal(1, m.getGridYByIndex(11));
    }

    [Fact]
    public void Loads_cells_shelters_and_waters_from_the_configuration()
    {
        // The repeated shelter 9 is kept once, in first-seen order. The x under grasses raises no
        // error, unlike a bad entry in unableGrids.
        var m = Grid(cfg: Cfg(extra: ",\"unableGrids\":[\"1\",\"6\"],\"grassGrids\":[\"6\",\"7\"],\"shelters\":[\"9\",\"9\",\"3\"],\"waters\":[\"0\"],\"grasses\":[\"x\"]"));
        Assert.Equal((5, 4, 2f), (m.gridX, m.gridY, m.gridSize));
        Assert.Equal(new Vector3(10, 0, 20), m.transform.position);
        Assert.Equal(MapGridType.Walk_Unable, m.getGridInfo(0, 1)); // index 1
        Assert.Equal(MapGridType.Grass, m.getGridInfo(1, 2));       // index 6: in both lists, grass wins
        Assert.Equal(MapGridType.Grass, m.getGridInfo(1, 3));       // index 7
        Assert.Equal([9, 3], m.shelters);
        Assert.Equal([0], m.waters);
        // Arguments are column, then row: 2 × 4 + 1 = 9.
        m.addSelter(2, 1); m.addSelter(2, 1); m.removeSelter(4, 3);
        Assert.Equal([9, 3], m.shelters); // (2, 1) is 9 already; (4, 3) was never there
        m.removeSelter(0, 3);
        Assert.Equal([9], m.shelters);
    }

    /// <summary>
    /// Counts below 1 become 1. A size of 0 becomes 1, not the default 2, while 0.5 is kept, so 1
    /// is a fallback and not a minimum.
    /// </summary>
    public static TheoryData<string, int, int, float> Clamped => new()
    {
        { Cfg(x: "\"0\""), 1, 4, 2f },
        { Cfg(y: "\"-3\""), 5, 1, 2f },
        { Cfg(size: "\"0\""), 5, 4, 1f },
        { Cfg(size: "\"0.5\""), 5, 4, 0.5f },
    };

    [Theory, MemberData(nameof(Clamped))]
    public void Sizes_of_zero_or_less_fall_back(string cfg, int x, int y, float size)
    {
        var m = Grid(cfg: cfg);
        Assert.Equal((x, y, size), (m.gridX, m.gridY, m.gridSize));
    }

    /// <summary>
    /// Sizes and the types of the lists are checked before the grid is touched; cell entries are
    /// checked as they are written. With 20 cells the last valid index is 19, so 20 is the first
    /// one outside.
    /// </summary>
    public static TheoryData<string, string, bool> Bad => new()
    {
        // text, error, whether the grid was already rebuilt when it failed
        { "this is not json", "not JSON", false },
        { "[1, 2]", "not a JSON object", false },
        { Cfg(x: "null"), "lacks 'mapGridX'", false },
        { Cfg(size: "\"wide\""), "'mapGridSize' is 'wide', not a number", false },
        { Cfg(x: "5"), "'mapGridX' must be a string", false },
        { Cfg(extra: ",\"shelters\":\"3\""), "'shelters' must be a list of strings", false },
        { Cfg(extra: ",\"unableGrids\":[\"2\",\"20\"]"), "cell 20 in 'unableGrids' is outside the 5 × 4 grid", true },
        { Cfg(extra: ",\"unableGrids\":[\"2\",\"a\"]"), "'a' in 'unableGrids' is not a cell index", true },
    };

    [Theory, MemberData(nameof(Bad))]
    public void Bad_configurations_fail_with_a_clear_error(string cfg, string message, bool rebuilt)
    {
        // This position and the default 3 columns both differ from what Cfg would load, so a
        // partial change would show.
        var m = Grid(new Vector3(1, 0, 1));
        var ex = Assert.Throws<FormatException>(() => m.LoadByCfg(cfg));
        Assert.Contains(message, ex.Message);
        if (!rebuilt) Assert.Equal((new Vector3(1, 0, 1), 3), (m.transform.position, m.gridX)); // nothing changed
        else Assert.Equal(MapGridType.Walk_Unable, m.getGridInfo(0, 2)); // cells before the bad one stay set
    }

    [Fact]
    public void A_bad_configuration_in_the_scene_is_logged_and_the_grid_answers_outside()
    {
        var go = new SceneObject("map");
        // While the object is inactive the component does not start, which leaves time to set the
        // broken text. Activating it runs the load.
        go.SetActive(false);
        var m = go.AddComponent<MapInfo>();
        m.mapInfoCfg = "{broken";
        go.SetActive(true);
        Assert.True(LoggedContaining("not JSON"));
        Assert.Null(m.gridInfo);
        Assert.Equal(-1, m.getGridInfo(0, 0));
    }

    /// <summary>
    /// A cell belongs when dx² + dy² is at most range². Around column 2, row 1, range 2 takes the
    /// diagonals (1 + 1 = 2) but not (2, 1), which gives 5. The cell at row -1 falls off the grid,
    /// leaving 12 of 13.
    /// </summary>
    public static TheoryData<int, int, int[]> Around => new()
    {
        { 0, 1, [0, 1, 4] },                   // corner of a 5 × 4 grid
        { 9, 1, [5, 8, 9, 10, 13] },           // column 2, row 1
        { 9, 2, [1, 4, 5, 6, 8, 9, 10, 11, 12, 13, 14, 17] }, // row 3 of column 2 ends the grid
        { 9, 0, [9] },
        { 9, -1, [] },
    };

    [Theory, MemberData(nameof(Around))]
    public void Surrounding_cells_lie_in_a_circle_in_column_then_row_order(int index, int range, int[] expected)
    {
        var m = Grid(cfg: Cfg());
        Assert.Equal(expected, m.getSurroundGrids(index, range));
    }

    [Fact]
    public void Range_two_inside_a_large_grid_holds_thirteen_cells()
    {
        // Index 40 is column 4, row 4 of 9 × 9, far enough from each edge that nothing is cut off:
        // 1 + 3 + 5 + 3 + 1 cells.
        var m = Grid(cfg: Cfg(x: "\"9\"", y: "\"9\""));
        Assert.Equal(13, m.getSurroundGrids(40, 2).Length);
    }
}
