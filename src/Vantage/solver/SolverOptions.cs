namespace Vantage.Solver;

/// <summary>Bounds of a search: it ends with an answer or says which bound it met, never runs on.</summary>
public sealed class SolverOptions
{
    /// <summary>The longest solution looked for.</summary>
    public int MaxActions { get; init; } = 30;

    /// <summary>Time allowed for the whole search.</summary>
    public double MaxSeconds { get; init; } = 60;

    /// <summary>The most distinct states kept (memory).</summary>
    public int MaxStates { get; init; } = 100_000;

    /// <summary>Copies of the game kept at once; states beyond it are played again from the start when expanded.</summary>
    public int MaxLiveGames { get; init; } = 1500;

    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>Behaviour failures stop the search (tests) instead of being logged.</summary>
    public bool RethrowExceptions { get; init; }

    public CancellationToken Cancel { get; init; }
}
