using System.Numerics;

namespace PathFinder
{
    /// <summary>Base of the grid path finders: one route of cells, read one waypoint at a time.</summary>
    public class PathFiner
    {
        /// <summary>What the finder asks about cells.</summary>
        public IPathFinder context;
        /// <summary>The route's cells as (column, row), built from the goal (index 0) back toward the start.</summary>
        public List<Vector2> mPathList = new();
        /// <summary>The read cursor: the next waypoint is the cell before it.</summary>
        public int mPathPoint;

        public List<Vector2> pathPoint => mPathList;

        /// <summary>The next cell of the route, or (-1, -1) when there is none.</summary>
        public Vector2 nextPathPoint()
        {
            if (mPathPoint <= 0) return new Vector2(-1, -1);
            mPathPoint--;
            return mPathList[mPathPoint];
        }

        /// <summary>The ring direction (0 = +y, counter-clockwise in 45° steps) whose step has the signs of the way to (x2, y2).</summary>
        public static int getDirection(int x1, int y1, int x2, int y2)
        {
            if (x2 == x1) return y2 < y1 ? 4 : 0;
            if (x2 < x1) return y2 > y1 ? 1 : y2 == y1 ? 2 : 3;
            return y2 > y1 ? 7 : y2 == y1 ? 6 : 5;
        }

        /// <summary>Plans a route from cell (sx, sy) to cell (ex, ey); the base plans nothing.</summary>
        public virtual void findPath(int sx, int sy, int ex, int ey) { }
    }
}
