using System.Numerics;
using System.Text;
using Vantage.View;

namespace Vantage.Grids;

/// <summary>
/// The projected grid of a loaded level from every side and in both camera poses, drawn as text, so a
/// designer can see which blocks join before playing.
/// </summary>
public static class GridReport
{
    /// <summary>Widest map drawn; a grid thrown wider than this is summarised instead.</summary>
    public const int MaxDrawnWidth = 400;
    public const int MaxDrawnHeight = 400;

    public static string ForAllViews(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var sb = new StringBuilder();
        var grid = game.Scene.FindFirst<Grid>();
        if (grid == null)
        {
            sb.AppendLine("no grid in this level");
            return sb.ToString();
        }
        var root = game.Scene.FindFirst<CamRoot>();
        var cam = game.MainCamera;
        if (root == null || cam == null)
        {
            sb.AppendLine("no camera rig (CamRoot with the main camera) in this level");
            AppendGrid(sb, grid);
            return sb.ToString();
        }

        var rootTransform = root.transform;
        var camTransform = cam.transform;
        var savedRootRotation = rootTransform.Rotation;
        var savedState = root.thisCamState;
        var savedCamPosition = camTransform.LocalPosition;
        var savedCamRotation = camTransform.LocalRotation;
        var axis = Mathx.Normalize(rootTransform.Up);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        try
        {
            for (int yaw = 0; yaw < 360; yaw += 90)
            {
                foreach (var state in new[] { CamRoot.CamState.Side, CamRoot.CamState.Forward })
                {
                    rootTransform.Rotation = Quaternion.CreateFromAxisAngle(axis, yaw * Mathx.Deg2Rad) * savedRootRotation;
                    root.thisCamState = state;
                    bool side = state == CamRoot.CamState.Side;
                    camTransform.LocalRotation = Mathx.Euler(side ? CamRoot.SidePoseEuler : CamRoot.ForwardPoseEuler);
                    camTransform.LocalPosition = side ? CamRoot.SidePosePosition : CamRoot.ForwardPosePosition;
                    grid.CheckBoundary();
                    grid.InitializationGrid();
                    var f = camTransform.Forward + Vector3.Zero; // no "-0" in the heading
                    sb.Append("turn ").Append(yaw).Append(", ").Append(state)
                      .Append(FormattableString.Invariant($" (view {f.X:0.###}, {f.Y:0.###}, {f.Z:0.###})")).AppendLine();
                    AppendGrid(sb, grid);
                    sb.AppendLine();
                }
            }
        }
        finally
        {
            rootTransform.Rotation = savedRootRotation;
            root.thisCamState = savedState;
            camTransform.LocalPosition = savedCamPosition;
            camTransform.LocalRotation = savedCamRotation;
            grid.CheckBoundary();
            grid.InitializationGrid();
        }
        return sb.ToString();
    }

    /// <summary>The grid's current cells: rows from the highest Z down, columns from the lowest X.</summary>
    public static void AppendGrid(StringBuilder sb, Grid grid)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.allPathNodes.Length == 0)
        {
            sb.AppendLine("  empty grid: no block is in the grid");
            return;
        }
        sb.Append(FormattableString.Invariant($"  X {grid.minX}..{grid.maxX}, Z {grid.minZ}..{grid.maxZ}, {grid.FilledCellCount} cells filled"));
        sb.AppendLine();
        long width = (long)grid.maxX - grid.minX + 1, height = (long)grid.maxZ - grid.minZ + 1;
        if (width > MaxDrawnWidth || height > MaxDrawnHeight)
        {
            sb.AppendLine(FormattableString.Invariant($"  too wide to draw ({width} x {height} cells)"));
            return;
        }
        int cellWidth = 1;
        foreach (var n in grid.allPathNodes) cellWidth = Math.Max(cellWidth, Label(n).Length);
        for (long z = grid.maxZ; z >= grid.minZ; z--)
        {
            int rowStart = sb.Length;
            sb.Append(FormattableString.Invariant($"  {z,4} |"));
            for (long x = grid.minX; x <= grid.maxX; x++)
            {
                var n = grid.NodeAt(x, z);
                string s = n is null ? "." : Label(n);
                sb.Append(' ').Append(s.PadRight(cellWidth));
            }
            while (sb.Length > rowStart && sb[^1] == ' ') sb.Length--;
            sb.AppendLine();
        }
        var hidden = new List<string>();
        foreach (var n in grid.allPathNodes)
        {
            var holder = grid.NodeAt(n.X, n.Z);
            if (holder is not null && !ReferenceEquals(holder, n)) hidden.Add(Label(n) + " behind " + Label(holder));
        }
        if (hidden.Count > 0) sb.Append("  hidden: ").AppendJoin(", ", hidden).AppendLine();
        var crumbled = new List<string>();
        foreach (var n in grid.allPathNodes)
            if (!n.working) crumbled.Add(Label(n));
        if (crumbled.Count > 0) sb.Append("  not walkable: ").AppendJoin(", ", crumbled).AppendLine();
    }

    private static string Label(PathNode n) => n.gameObject.id ?? n.gameObject.name;
}
