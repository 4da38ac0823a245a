using Vantage.Grids;

namespace Vantage.Tests.Grids;

/// <summary>
/// The search done the plain way, as the game's rules state it: every expansion visits every cell,
/// column by column, and membership is asked by walking the open and closed lists. Kept to check the
/// game's search against, never used by it.
/// </summary>
internal static class ReferenceGridSearch
{
    public static List<PathNode>? PathFinding(Grid grid, PathNode? start, PathNode? end)
    {
        grid.startNode = start;
        grid.endNode = end;
        if (start is null) return null;
        var open = new List<PathNode> { start };
        var cloestList = new List<PathNode>();
        start.cameFromNode = null;
        while (open.Count > 0)
        {
            var current = GetLowestFNode(open);
            if (ReferenceEquals(current, end)) return CalculatePath(grid, current);
            open.Remove(current);
            cloestList.Add(current);
            GetNeighborPathNodes(grid, current, open, cloestList);
        }
        return null;
    }

    private static PathNode GetLowestFNode(List<PathNode> open)
    {
        var best = open[0];
        for (int i = 1; i < open.Count; i++)
            if (open[i].FCost < best.FCost) best = open[i];
        return best;
    }

    private static void GetNeighborPathNodes(Grid grid, PathNode current, List<PathNode> open, List<PathNode> closed)
    {
        for (int i = 0; i < grid.gridWidth; i++)
        {
            for (int j = 0; j < grid.gridHeight; j++)
            {
                var n = grid.NodeAt(grid.minX + i, grid.minZ + j);
                if (n is null) continue;
                int dx = Math.Abs(current.X - n.X), dz = Math.Abs(current.Z - n.Z);
                if (dx > 1 || dz > 1) continue;
                if (open.Contains(n) || closed.Contains(n)) continue;
                if (dx == dz) continue;
                if (!n.working) continue;
                n.cameFromNode = current;
                open.Add(n);
                n.GCost = current.GCost + 10;
            }
        }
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
