using System.Numerics;
using System.Text;
using Vantage.View;

namespace Vantage.Grids;

/// <summary>
/// The projected grid of a loaded level in every view the player can reach, drawn as text, so a
/// designer can see which blocks join before playing. The views are found with the view controller's
/// own rule: from the rig's start, yaw turns by 90 in either camera state keeping the view's tilt, tilts
/// by 90 in the straight view keeping the yaw, and camera changes where the level's abilities allow them
/// (the corner view at the start's pitch, the straight view at the tilt it was left with).
/// </summary>
public static class GridReport
{
    /// <summary>Widest map drawn; a grid thrown wider than this is summarised instead.</summary>
    public const int MaxDrawnWidth = 400;
    public const int MaxDrawnHeight = 400;

    /// <summary>Longest block label drawn in a cell; longer ids are cut.</summary>
    public const int MaxLabel = 12;

    /// <summary>More views than turns by quarters can make: a guard, never reached.</summary>
    private const int MaxViews = 48;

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
        bool changes = CameraChangesPossible(game, root);
        var views = Reachable(rootTransform.EulerAngles, changes);
        sb.Append(FormattableString.Invariant($"{views.Count} views the player can reach from the start"))
          .Append(changes ? "" : " (no camera change: the level's abilities never allow one)").AppendLine().AppendLine();
        try
        {
            for (int i = 0; i < views.Count; i++)
            {
                var (e, state) = views[i];
                rootTransform.Rotation = Mathx.Euler(e);
                root.thisCamState = state;
                bool side = state == CamRoot.CamState.Side;
                camTransform.LocalRotation = Mathx.Euler(side ? CamRoot.SidePoseEuler : CamRoot.ForwardPoseEuler);
                camTransform.LocalPosition = side ? CamRoot.SidePosePosition : CamRoot.ForwardPosePosition;
                grid.CheckBoundary();
                grid.InitializationGrid();
                var f = camTransform.Forward;
                sb.Append(FormattableString.Invariant($"view {i + 1}: rig ({Num(e.X)}, {Num(e.Y)}, {Num(e.Z)}), {state}"))
                  .Append(i == 0 ? ", the start" : "")
                  .Append(FormattableString.Invariant($" (looking {Num(f.X)}, {Num(f.Y)}, {Num(f.Z)})")).AppendLine();
                AppendGrid(sb, grid);
                sb.AppendLine();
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

    /// <summary>
    /// Rig poses (Euler angles: pitch, yaw, 0) and camera states reachable from the start, in the order
    /// turns reach them (the start first).
    /// </summary>
    internal static List<(Vector3 euler, CamRoot.CamState state)> Reachable(Vector3 startEuler, bool cameraChanges)
    {
        var (corner, startYaw) = CamRoot.ReadPose(startEuler);
        var found = new List<(Vector3, CamRoot.CamState)>();
        // What decides the views to come: the state, the yaw, and the straight view's tilt.
        var seen = new HashSet<(CamRoot.CamState, float, float)>();
        var todo = new Queue<(CamRoot.CamState state, float yaw, float straight)>();
        Visit(CamRoot.CamState.Side, startYaw, corner);
        while (todo.Count > 0 && found.Count < MaxViews)
        {
            var (state, yaw, straight) = todo.Dequeue();
            Visit(state, Mathx.Wrap360(yaw + 90f), straight);
            Visit(state, Mathx.Wrap360(yaw - 90f), straight);
            if (state == CamRoot.CamState.Forward)
            {
                Visit(state, yaw, Mathx.Wrap360(straight + 90f));
                Visit(state, yaw, Mathx.Wrap360(straight - 90f));
            }
            if (cameraChanges) Visit(state == CamRoot.CamState.Side ? CamRoot.CamState.Forward : CamRoot.CamState.Side, yaw, straight);
        }
        return found;

        void Visit(CamRoot.CamState state, float yaw, float straight)
        {
            if (!seen.Add((state, yaw, straight))) return;
            todo.Enqueue((state, yaw, straight));
            var euler = CamRoot.PoseEuler(state == CamRoot.CamState.Forward ? straight : corner, yaw);
            var rotation = Mathx.Euler(euler);
            foreach (var (e, s) in found)
                if (s == state && MathF.Abs(Quaternion.Dot(Mathx.Euler(e), rotation)) > 1f - 1e-5f) return;
            found.Add((euler, state));
        }
    }

    // The camera state changes only through an ability record that allows it now or that a gear of the level will.
    internal static bool CameraChangesPossible(Game game, CamRoot root)
    {
        var ability = root.thisCharacterAblity;
        if (ability is null) return false;
        if (ability.changeWorldAngle) return true;
        foreach (var g in game.Scene.FindAll<Gear>())
        {
            var probe = new CharacterAbility();
            Gear.Grant(probe, g.gearIndex);
            if (probe.changeWorldAngle && ReferenceEquals(g.currentCharacterAbility, ability)) return true;
        }
        return false;
    }

    // Three decimals, and never "-0".
    private static string Num(float v) => FormattableString.Invariant($"{Math.Round(v, 3) + 0.0:0.###}");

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

    private static string Label(PathNode n)
    {
        string s = n.gameObject.id ?? n.gameObject.name;
        return s.Length <= MaxLabel ? s : s[..(MaxLabel - 1)] + "…";
    }
}
