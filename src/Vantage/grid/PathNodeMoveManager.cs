namespace Vantage.Grids;

/// <summary>The clock of a level's moving blocks: every three seconds they all move, and the grid is filed again as they land.</summary>
public sealed class PathNodeMoveManager : Behaviour
{
    private PathNodeMover[] pathNodeMovers = Array.Empty<PathNodeMover>();
    private float timer;
    private Grid? grid;

    /// <summary>Seconds between sets of moves (a frame crossing it starts the next set; the excess is dropped).</summary>
    public const float Period = 3f;

    internal IReadOnlyList<PathNodeMover> Movers => pathNodeMovers;
    internal float Timer => timer;

    protected internal override int CreationOrder => -20;

    protected internal override void OnCreate()
    {
        pathNodeMovers = FindAll<PathNodeMover>().ToArray();
        grid = FindFirst<Grid>();
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (!(timer > Period)) return;
        timer = 0f;
        foreach (var m in pathNodeMovers)
            if (m != null) m.CubeMove();
        // One rebuild for the whole set, read as the moves end.
        var g = grid;
        if (g != null) g.StartTask(g.RecalculateGridIE(PathNodeMover.MoveSeconds));
    }
}
