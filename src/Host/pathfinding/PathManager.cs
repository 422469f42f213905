using System.Numerics;
using PathFinder;
using Stagehand.Engine;

/// <summary>
/// The scene's path finding for scripts: plans a route on the scene's <see cref="MapInfo"/> grid
/// between two world points and hands its waypoints out one at a time. Cells that are not
/// <see cref="MapGridType.Walk_Unable"/>, and cells outside the grid, are walkable.
/// </summary>
public class PathManager : Singleton<PathManager>, IPathFinder
{
    public MapInfo mapInfo;
    public SimplePathFinder pathFinder;

    protected override void OnStart()
    {
        mapInfo = FindObjectOfType<MapInfo>();
        pathFinder = new SimplePathFinder(this);
    }

    /// <summary>Plans from world (x, z) to world (tx, tz); nothing when there is no grid or both lie in one cell.</summary>
    public void findPath(float x, float z, float tx, float tz)
    {
        if (!EngineObject.IsAlive(mapInfo) || pathFinder == null) return;
        int sx = mapInfo.getGridXByWorldX(x), sy = mapInfo.getGridYByWorldZ(z);
        int ex = mapInfo.getGridXByWorldX(tx), ey = mapInfo.getGridYByWorldZ(tz);
        if (sx == ex && sy == ey) return;
        pathFinder.findPath(sx, sy, ex, ey);
    }

    /// <summary>
    /// The next waypoint as (world X of the cell's centre, its world Z, 0), measured from the world origin;
    /// at the end of the route (-gridSize/2, -gridSize/2, 0); without a grid (-1, -1, 0).
    /// </summary>
    public Vector3 nextPos()
    {
        if (!EngineObject.IsAlive(mapInfo) || pathFinder == null) return new Vector3(-1, -1, 0);
        var c = pathFinder.nextPathPoint();
        return new Vector3(mapInfo.getWorldXByGridX((int)c.X), mapInfo.getWorldZByGridY((int)c.Y), 0);
    }

    public bool isWalkable(int x, int y) => mapInfo.getGridInfo(x, y) != MapGridType.Walk_Unable;
}
