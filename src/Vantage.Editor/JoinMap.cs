using System.Numerics;
using Vantage.Grids;
using Vantage.Roads;

namespace Vantage.Editor;

/// <summary>
/// The joins of the view as it stands: on a cat level the projected grid's neighbours (each cell's
/// nearest block and the blocks of the four cells beside it, as the path search steps), on a rabbit
/// level the steps of every road open now. A join whose blocks do not touch in space is one that only
/// the picture makes: an impossible join.
/// </summary>
public static class JoinMap
{
    private const float Tolerance = 0.02f;

    /// <summary>Builds the grid of the current view (as the game's rebuild does) and lists its joins.</summary>
    public static void Compute(Game game, List<Join> into)
    {
        into.Clear();
        var grid = game.Scene.FindFirst<Grid>();
        if (grid != null && grid.IsActiveAndEnabled)
        {
            grid.CheckBoundary();
            grid.InitializationGrid();
            foreach (var n in grid.allPathNodes)
            {
                if (grid.NodeAt(n.X, n.Z) != n) continue;
                Add(grid, n, grid.NodeAt(n.X + 1L, n.Z), into);
                Add(grid, n, grid.NodeAt(n.X, n.Z + 1L), into);
            }
            return;
        }
        var seen = new HashSet<(SingleCube, SingleCube)>();
        var areas = game.Scene.FindAll<Area>();
        foreach (var area in areas)
        {
            if (area.workingList is not { } open) continue;
            foreach (var road in open)
            {
                if (road is null) continue;
                for (int i = 0; i + 1 < road.Count; i++)
                {
                    var a = road[i];
                    var b = road[i + 1];
                    if (a == null || b == null || a == b) continue;
                    if (!seen.Add((a, b)) || !seen.Add((b, a))) continue;
                    into.Add(new Join(a.gameObject, b.gameObject, !TouchInSpace(a.transform.Position, b.transform.Position)));
                }
            }
        }
        // The bridges shut in this view: where their roads would meet.
        foreach (var area in areas)
        {
            int own = area.groundList?.Count ?? 0;
            foreach (var link in area.targetAreas ?? Array.Empty<TargetArea>())
            {
                if (link.bridge is null || link.bridge.IsWorking || link.road is not { } road || own <= 0 || road.Count <= own) continue;
                var a = road[own - 1];
                var b = road[own];
                if (a == null || b == null || !seen.Add((a, b)) || !seen.Add((b, a))) continue;
                into.Add(new Join(a.gameObject, b.gameObject, !TouchInSpace(a.transform.Position, b.transform.Position), Closed: true));
            }
        }
    }

    // The search steps onto a block only while it can be walked on; the line shows where a walk can go.
    private static void Add(Grid grid, PathNode n, PathNode? m, List<Join> into)
    {
        if (m is null) return;
        into.Add(new Join(n.gameObject, m.gameObject, !TouchInSpace(n.transform.Position, m.transform.Position)));
    }

    /// <summary>Whether two unit blocks share a face: one unit apart along one axis and level on the others.</summary>
    public static bool TouchInSpace(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(b - a);
        float max = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        float sum = d.X + d.Y + d.Z;
        return MathF.Abs(max - 1f) <= Tolerance && sum - max <= Tolerance;
    }

    /// <summary>How many of the open joins only the picture makes.</summary>
    public static int PictureOnlyCount(List<Join> joins)
    {
        int n = 0;
        foreach (var j in joins)
            if (j.PictureOnly && !j.Closed) n++;
        return n;
    }

    /// <summary>How many joins are open in this view.</summary>
    public static int OpenCount(List<Join> joins)
    {
        int n = 0;
        foreach (var j in joins)
            if (!j.Closed) n++;
        return n;
    }
}
