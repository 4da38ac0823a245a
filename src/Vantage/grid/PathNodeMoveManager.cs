namespace Vantage.Grids;

/// <summary>The clock of a level's moving blocks: every three seconds they all move, and the grid is filed again as they land.</summary>
public sealed class PathNodeMoveManager : Behaviour, ISolverState
{
    private PathNodeMover[] pathNodeMovers = Array.Empty<PathNodeMover>();
    private float timer;
    private Grid? grid;

    /// <summary>Seconds between sets of moves (a frame crossing it starts the next set; the excess is dropped).</summary>
    public const float Period = 3f;

    protected internal override int CreationOrder => -20;

    // Where the clock stands decides when the blocks move next; a quarter second is fine enough to
    // tell the plans apart and coarse enough to keep their number small.
    public void WriteSolverState(SolverStateWriter state) => state.WriteClock(timer, 0.25f);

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
