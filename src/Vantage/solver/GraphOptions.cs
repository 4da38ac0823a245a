namespace Vantage.Solver;

/// <summary>
/// Bounds of a state graph's exploration: fixed, so a level too big to explore says so instead of
/// taking the machine. The defaults hold every campaign level whole.
/// </summary>
public sealed class GraphOptions
{
    /// <summary>The most distinct states kept.</summary>
    public int MaxStates { get; init; } = 20_000;

    /// <summary>The most memory the states' keys may take, in bytes.</summary>
    public long MaxKeyBytes { get; init; } = 96L << 20;

    /// <summary>Time allowed for the whole exploration.</summary>
    public double MaxSeconds { get; init; } = 120;

    /// <summary>The deepest state explored, in actions from the start (the solver's own bound).</summary>
    public int MaxActions { get; init; } = 30;

    /// <summary>Copies of the game kept at once; states beyond it are played again from the start when expanded.</summary>
    public int MaxLiveGames { get; init; } = 600;

    public int Threads { get; init; } = Environment.ProcessorCount;

    public CancellationToken Cancel { get; init; }

    /// <summary>Asked as the work goes on: false stops it (the game it was explored for is no longer played).</summary>
    public Func<bool>? StillWanted { get; init; }
}
