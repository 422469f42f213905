/*
 * Plans by stepping from the goal cell to the start, so that the base's cursor, which counts down,
 * hands the cells out in travel order. Each step takes the direct direction if its cell is
 * walkable; otherwise two simulated walks, one per turning side, are counted and the smaller count
 * picks the side. Only findPath changes the route; the simulations just ask the context about
 * cells.
 */
using System.Numerics;

namespace PathFinder
{
    /// <summary>
    /// Greedy eight-direction walk: one cell at a time toward the goal; at an obstacle it goes around
    /// turning left or right, whichever a simulated walk along the obstacle's edge finds shorter
    /// (right on a tie). The route is walked backwards from the goal to the start and capped at 98 steps.
    /// </summary>
    public class SimplePathFinder : PathFiner
    {
        /// <summary>
        /// Both tables share the index order of getDirection: 1 is (-1, +1), 6 is (+1, 0). Adding
        /// to an index turns left, subtracting turns right.
        /// </summary>
        public readonly int[] X_ADVANCE_AT = [0, -1, -1, -1, 0, 1, 1, 1];
        public readonly int[] Y_ADVANCE_AT = [1, 1, 0, -1, -1, -1, 0, 1];
        /// <summary>The edge-walk count that means there is no way around.</summary>
        public int MAX_VALUE = 9999;

        /// <summary>
        /// EdgeWalkCap must stay below MAX_VALUE, so that a walk cut off at 100 still counts as a
        /// way around.
        /// </summary>
        const int StepCap = 99, EdgeWalkCap = 100;

        public SimplePathFinder(IPathFinder context) { this.context = context; }

        public override void findPath(int sx, int sy, int ex, int ey)
        {
            mPathPoint = 0;
            mPathList = new List<Vector2>(StepCap + 1); // one list per planning, never grown
            int steps = 0, wx = ex, wy = ey;
            mPathList.Add(new Vector2(wx, wy));
            int d = getStepDirection(wx, wy, sx, sy);
            while (d >= 0)
            {
                if (wx == sx && wy == sy) break;
                wx += X_ADVANCE_AT[d];
                wy += Y_ADVANCE_AT[d];
                mPathList.Add(new Vector2(wx, wy));
                steps++;
                d = getStepDirection(wx, wy, sx, sy);
                if (steps >= StepCap) break;
            }
            // The cursor sits on the last cell added, and nextPathPoint decrements before reading,
            // so the start cell itself is not handed out.
            mPathPoint = mPathList.Count - 1;
            // Reaching 99 steps drops the whole route, even if the last step arrived.
            if (steps >= StepCap)
            {
                mPathPoint = 0;
                mPathList.Clear();
            }
        }

        int getStepDirection(int sx, int sy, int dx, int dy)
        {
            int dir = getDirection(sx, sy, dx, dy);
            if (context.isWalkable(sx + X_ADVANCE_AT[dir], sy + Y_ADVANCE_AT[dir])) return dir;
            int left = getStepCountOnLeft(sx, sy, dx, dy);
            int right = getStepCountOnRight(sx, sy, dx, dy);
            if (left == MAX_VALUE && right == MAX_VALUE) return -1;
            if (left < right)
            {
                for (int k = 0; k <= 6; k++)
                {
                    int d = (dir + k) % 8;
                    if (context.isWalkable(sx + X_ADVANCE_AT[d], sy + Y_ADVANCE_AT[d])) return d;
                }
            }
            else
            {
                for (int k = 1; k <= 7; k++)
                {
                    // Wraps below zero: dir 1 with k 3 gives -2, hence 6.
                    int d = dir - k;
                    if (d < 0) d += 8;
                    if (context.isWalkable(sx + X_ADVANCE_AT[d], sy + Y_ADVANCE_AT[d])) return d;
                }
            }
            return -1;
        }

        /// <summary>
        /// Counts probes, not just moves: one blocked direction followed by an open one adds 2.
        /// Each move aims at the target again, which also renews the turning budget.
        /// </summary>
        int getStepCountOnLeft(int sx, int sy, int dx, int dy)
        {
            if (dx == -1 && dy == -1) return 0;
            int dir = getDirection(sx, sy, dx, dy), count = 0, x = sx, y = sy;
            while (true)
            {
                int d = dir % 8;
                int px = x + X_ADVANCE_AT[d], py = y + Y_ADVANCE_AT[d];
                if (context.isWalkable(px, py))
                {
                    x = px; y = py;
                    // Back in 0 to 7, so at least nine directions are tried before 16 gives up.
                    dir = getDirection(px, py, dx, dy);
                }
                else if (++dir >= 16) return MAX_VALUE;
                count++;
                if (count >= EdgeWalkCap || px == dx && py == dy) return count;
            }
        }

        /// <summary>
        /// Mirror of the left count: dir falls as far as -8, which maps to index 0, and -9 means
        /// every direction was blocked.
        /// </summary>
        int getStepCountOnRight(int sx, int sy, int dx, int dy)
        {
            if (dx == -1 && dy == -1) return 0;
            int dir = getDirection(sx, sy, dx, dy), count = 0, x = sx, y = sy;
            while (true)
            {
                int d = dir < 0 ? dir + 8 : dir;
                int px = x + X_ADVANCE_AT[d], py = y + Y_ADVANCE_AT[d];
                if (context.isWalkable(px, py))
                {
                    x = px; y = py;
                    dir = getDirection(px, py, dx, dy);
                }
                else if (--dir <= -9) return MAX_VALUE;
                count++;
                if (count >= EdgeWalkCap || px == dx && py == dy) return count;
            }
        }
    }
}
