namespace PathFinder
{
    /// <summary>Answers whether a grid cell can be entered; cells outside the grid are legal questions.</summary>
    public interface IPathFinder
    {
        bool isWalkable(int x, int y);
    }
}
