using BenchmarkDotNet.Attributes;
using Vantage.Grids;

namespace Vantage.Bench;

/// <summary>
/// A grid build and one corner-to-corner search on a 64 x 64 projected grid (4,096 blocks): the game's
/// search against the plain one that visits every cell per expansion and walks its lists.
/// </summary>
[MemoryDiagnoser]
public class GridSearchBench
{
    private const int Side = 64;
    private Grid grid = null!;
    private PathNode start = null!;
    private PathNode end = null!;

    [GlobalSetup]
    public void Setup()
    {
        var nodes = GridScaleBench.BuildSquare(Side, out grid, stepped: true);
        start = nodes[0, 0];
        end = nodes[Side - 1, Side - 1];
        var ours = BuildAndSearch();
        var plain = BuildAndPlainSearch();
        if (ours is null || plain is null || ours.Count != plain.Count || ours.Count != 2 * Side - 1)
            throw new InvalidOperationException("the two searches disagree");
        for (int i = 0; i < ours.Count; i++)
            if (!ReferenceEquals(ours[i], plain[i])) throw new InvalidOperationException($"paths differ at {i}");
    }

    [Benchmark]
    public List<PathNode>? BuildAndSearch()
    {
        grid.CheckBoundary();
        grid.InitializationGrid();
        grid.endNode = end;
        return grid.PathFindingFrom(start);
    }

    /// <summary>The build alone, to show how the one-search figure splits.</summary>
    [Benchmark]
    public int BuildOnly()
    {
        grid.CheckBoundary();
        grid.InitializationGrid();
        return grid.FilledCellCount;
    }

    [Benchmark]
    public List<PathNode>? SearchOnly()
    {
        grid.endNode = end;
        return grid.PathFindingFrom(start);
    }

    [Benchmark(Baseline = true)]
    public List<PathNode>? BuildAndPlainSearch()
    {
        grid.CheckBoundary();
        grid.InitializationGrid();
        return PlainSearch.PathFinding(grid, start, end);
    }

    // The search as its rules are first written down: every expansion visits every cell, and asks
    // whether a node was seen by walking the open and closed lists.
    private static class PlainSearch
    {
        public static List<PathNode>? PathFinding(Grid grid, PathNode start, PathNode end)
        {
            grid.startNode = start;
            grid.endNode = end;
            var open = new List<PathNode> { start };
            var closed = new List<PathNode>();
            start.cameFromNode = null;
            while (open.Count > 0)
            {
                var current = open[0];
                for (int i = 1; i < open.Count; i++)
                    if (open[i].FCost < current.FCost) current = open[i];
                if (ReferenceEquals(current, end)) return CalculatePath(grid, current);
                open.Remove(current);
                closed.Add(current);
                for (int i = 0; i < grid.gridWidth; i++)
                {
                    for (int j = 0; j < grid.gridHeight; j++)
                    {
                        var n = grid.NodeAt(grid.minX + i, grid.minZ + j);
                        if (n is null) continue;
                        int dx = Math.Abs(current.X - n.X), dz = Math.Abs(current.Z - n.Z);
                        if (dx > 1 || dz > 1 || open.Contains(n) || closed.Contains(n) || dx == dz || !n.working) continue;
                        n.cameFromNode = current;
                        open.Add(n);
                        n.GCost = current.GCost + 10;
                    }
                }
            }
            return null;
        }

        private static List<PathNode> CalculatePath(Grid grid, PathNode end)
        {
            var list = new List<PathNode> { end };
            while (list[^1].cameFromNode is { } prev) list.Add(prev);
            list.Reverse();
            grid.pathNodeList = list;
            return list;
        }
    }
}
