using BenchmarkDotNet.Attributes;
using PathFinder;

namespace Stagehand.Bench.World;

/// <summary>Planning on a grid: the longest route the cap allows (98 steps) in the open and around walls.</summary>
[MemoryDiagnoser, MedianColumn]
public class RouteBench
{
    sealed class Grid : IPathFinder
    {
        public readonly bool[,] blocked = new bool[200, 200];
        public bool isWalkable(int x, int y) => x < 0 || y < 0 || x >= 200 || y >= 200 || !blocked[x, y];
    }

    readonly Grid open = new(), walled = new();
    SimplePathFinder openFinder, walledFinder;

    [GlobalSetup]
    public void Setup()
    {
        // Walls across the way with a gap at alternating ends.
        for (int w = 0; w < 6; w++)
            for (int y = 0; y < 40; y++)
                walled.blocked[20 + w * 12, w % 2 == 0 ? y : y + 10] = true;
        openFinder = new SimplePathFinder(open);
        walledFinder = new SimplePathFinder(walled);
    }

    [Benchmark]
    public int Open98Steps()
    {
        openFinder.findPath(0, 0, 98, 0);
        return openFinder.mPathList.Count;
    }

    [Benchmark]
    public int AroundWalls()
    {
        walledFinder.findPath(10, 25, 95, 25);
        return walledFinder.mPathList.Count;
    }
}
