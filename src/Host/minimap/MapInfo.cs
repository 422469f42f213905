using System.Globalization;
using System.Numerics;
using Stagehand.Engine;

/// <summary>
/// The scene's walkable grid: <see cref="gridX"/> columns along world X by <see cref="gridY"/> rows
/// along world Z of square cells of <see cref="gridSize"/>, from the grid's origin corner (this
/// object's X and Z). Cells are (gx, gy) or one index gx × gridY + gy. Each cell has a ground type
/// (<see cref="MapGridType"/>); <see cref="shelters"/> and <see cref="waters"/> list cell indices.
/// Built from the scene's JSON configuration (<see cref="mapInfoCfg"/>) when the component is created.
/// Scripts see every public field and operation.
/// </summary>
public class MapInfo : Behaviour
{
    public int gridX = 3;
    public int gridY = 3;
    public float gridSize = 2.0f;
    public bool isEditor = true;
    public bool showShelters;
    public bool showWaters;
    public Color gridColor = new(0, 1, 0, 1);
    public Color unableColor = new(1, 0, 0, 0.5f);
    public Color grassColor = new(0, 1, 0, 0.6f);
    /// <summary>Ground type of each cell, <c>gridInfo[gy][gx]</c>; absent until a grid was built.</summary>
    public int[][] gridInfo;
    public List<int> shelters;
    public List<int> waters;
    /// <summary>The scene's map configuration text (JSON with the <see cref="SceneInfo"/> keys), or empty.</summary>
    public string mapInfoCfg;

    protected override void OnCreate() => CreateOrLoad();

    /// <summary>New empty shelter and water lists, then the grid from <see cref="mapInfoCfg"/> if set, else an open grid.</summary>
    public void CreateOrLoad()
    {
        shelters = new List<int>();
        waters = new List<int>();
        if (!string.IsNullOrEmpty(mapInfoCfg)) LoadByCfg(mapInfoCfg);
        else Create();
    }

    /// <summary>
    /// Builds the grid from a configuration text. Raises <see cref="FormatException"/>, before anything
    /// changes, for text that is not JSON or lacks a grid number; and at the first cell index outside
    /// the grid (the cells before it stay set).
    /// </summary>
    public void LoadByCfg(string text)
    {
        var info = SceneInfoReader.Parse(text);
        int cols = Int(info.mapGridX, "mapGridX");
        int rows = Int(info.mapGridY, "mapGridY");
        float size = Float(info.mapGridSize, "mapGridSize");
        float ox = Float(info.mapOffsetX, "mapOffsetX");
        float oz = Float(info.mapOffsetY, "mapOffsetY");

        gridX = cols > 0 ? cols : 1;
        gridY = rows > 0 ? rows : 1;
        gridSize = size > 0 ? size : 1.0f;
        transform.position = new Vector3(ox, 0, oz);
        Create();
        SetCells(info.unableGrids, MapGridType.Walk_Unable, "unableGrids");
        SetCells(info.grassGrids, MapGridType.Grass, "grassGrids");
        shelters ??= new List<int>();
        waters ??= new List<int>();
        foreach (var s in info.shelters ?? []) { int i = Index(s, "shelters"); addSelter(i / gridY, i % gridY); }
        foreach (var s in info.waters ?? []) { int i = Index(s, "waters"); addWater(i / gridY, i % gridY); }
    }

    /// <summary>New empty lists, forgets <see cref="mapInfoCfg"/>, then loads <paramref name="text"/> as <see cref="LoadByCfg"/> does.</summary>
    public void Reload(string text)
    {
        shelters = new List<int>();
        waters = new List<int>();
        mapInfoCfg = null;
        LoadByCfg(text);
    }

    /// <summary>Forgets <see cref="mapInfoCfg"/> and builds an open grid.</summary>
    public void NewCreate()
    {
        mapInfoCfg = null;
        Create();
    }

    /// <summary>Replaces the grid with <see cref="gridY"/> rows of <see cref="gridX"/> walkable cells.</summary>
    public void Create()
    {
        int rows = Math.Max(0, gridY), cols = Math.Max(0, gridX);
        gridInfo = new int[rows][];
        for (int y = 0; y < rows; y++) gridInfo[y] = new int[cols];
    }

    /// <summary>The cell's ground type, or -1 outside the grid (or while no grid was built).</summary>
    public int getGridInfo(int gx, int gy)
    {
        if (gx < 0 || gy < 0 || gx >= gridX || gy >= gridY || gridInfo == null) return -1;
        if (gy >= gridInfo.Length || gridInfo[gy] == null || gx >= gridInfo[gy].Length) return -1; // resized but not rebuilt
        return gridInfo[gy][gx];
    }

    /// <summary>Column under world X (truncated toward zero, so just left of the origin is still column 0).</summary>
    public int getGridXByWorldX(float x) => (int)((x - transform.position.X) / gridSize);

    /// <summary>Row under world Z.</summary>
    public int getGridYByWorldZ(float z) => (int)((z - transform.position.Z) / gridSize);

    /// <summary>Centre of column <paramref name="x"/> measured from the world origin (the grid's corner is not added).</summary>
    public float getWorldXByGridX(int x) => x * gridSize + gridSize * 0.5f;

    /// <summary>Centre of row <paramref name="y"/> measured from the world origin.</summary>
    public float getWorldZByGridY(int y) => y * gridSize + gridSize * 0.5f;

    public int getGridXByIndex(int index) => index / gridY;
    public int getGridYByIndex(int index) => index % gridY;

    /// <summary>Index of row <paramref name="i"/>, column <paramref name="j"/>.</summary>
    public int getIndexByGridYX(int i, int j) => i + j * gridY;

    /// <summary>Index of the cell under the world point, without a range test.</summary>
    public int getIndexByWorldXZ(float x, float z) => getIndexByGridYX(getGridYByWorldZ(z), getGridXByWorldX(x));

    /// <summary>Ground type under the world point (-1 outside).</summary>
    public int getGridInfoByWorldXZ(float x, float z) => getGridInfo(getGridXByWorldX(x), getGridYByWorldZ(z));

    /// <summary>
    /// Indices of the grid's cells within <paramref name="range"/> of a cell (i² + j² ≤ range²), by column
    /// offset then row offset, the cell itself included; empty for a negative range.
    /// </summary>
    public int[] getSurroundGrids(int index, int range = 1)
    {
        if (range < 0) return [];
        int cx = index / gridY, cy = index % gridY;
        var list = new List<int>();
        for (int i = -range; i <= range; i++)
            for (int j = -range; j <= range; j++)
            {
                int x = cx + i, y = cy + j;
                if (x < 0 || y < 0 || x >= gridX || y >= gridY || i * i + j * j > range * range) continue;
                list.Add(getIndexByGridYX(y, x));
            }
        return list.ToArray();
    }

    /// <summary>Adds cell (column <paramref name="x"/>, row <paramref name="y"/>) to the shelters once.</summary>
    public void addSelter(int x, int y) { int v = y + x * gridY; if (hasSelter(v) < 0) shelters.Add(v); }
    public void removeSelter(int x, int y) { int i = hasSelter(y + x * gridY); if (i >= 0) shelters.RemoveAt(i); }
    public void addWater(int x, int y) { int v = y + x * gridY; if (hasWater(v) < 0) waters.Add(v); }
    public void removeWater(int x, int y) { int i = hasWater(y + x * gridY); if (i >= 0) waters.RemoveAt(i); }

    int hasSelter(int value) => shelters.IndexOf(value);
    int hasWater(int value) => waters.IndexOf(value);

    void SetCells(string[] cells, int type, string key)
    {
        if (cells == null) return;
        int count = gridX * gridY;
        foreach (var s in cells)
        {
            int index = Index(s, key);
            if (index < 0 || index >= count) throw new FormatException($"map configuration: cell {index} in '{key}' is outside the {gridX} × {gridY} grid");
            gridInfo[index % gridY][index / gridY] = type;
        }
    }

    static int Index(string s, string key) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
        : throw new FormatException($"map configuration: '{s}' in '{key}' is not a cell index");

    static int Int(string s, string key) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
        : throw new FormatException(s == null ? $"map configuration lacks '{key}'" : $"map configuration: '{key}' is '{s}', not an integer");

    static float Float(string s, string key) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
        : throw new FormatException(s == null ? $"map configuration lacks '{key}'" : $"map configuration: '{key}' is '{s}', not a number");
}
