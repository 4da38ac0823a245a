namespace Vantage.Generator;

/// <summary>
/// What to make and how hard to look. The effort is counted in candidates weighed, never in seconds,
/// so a seed gives the same levels on any machine and any number of cores; the time bound on one
/// candidate only drops a candidate the solver cannot settle, as every other bound does.
/// </summary>
public sealed class GeneratorOptions
{
    public GeneratorKind Kind { get; init; } = GeneratorKind.Cat;

    public ulong Seed { get; init; } = 1;

    public int Count { get; init; } = 1;

    /// <summary>The shortest solution of a kept level has at least this many actions.</summary>
    public int MinPar { get; init; } = 5;

    /// <summary>First proposals weighed for each level.</summary>
    public int Proposals { get; init; } = 12;

    /// <summary>Rounds of changes to the best ones.</summary>
    public int Rounds { get; init; } = 6;

    /// <summary>Changed copies weighed each round.</summary>
    public int Children { get; init; } = 8;

    /// <summary>The best candidates kept from round to round.</summary>
    public int Keep { get; init; } = 4;

    /// <summary>When no candidate of a level passed, it starts again from new proposals, this many times at most.</summary>
    public int Restarts { get; init; } = 3;

    /// <summary>Candidates weighed at once (each on one thread).</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>The most states a candidate may have; a larger one is dropped.</summary>
    public int MaxStates { get; init; } = 1500;

    /// <summary>The longest solution looked for.</summary>
    public int MaxActions { get; init; } = 24;

    /// <summary>A candidate still being explored after this long is dropped (a guard: the bound on states comes first).</summary>
    public double MaxSecondsPerCandidate { get; init; } = 240;

    /// <summary>The title the levels get; null for a made-up name each.</summary>
    public string? Title { get; init; }

    public CancellationToken Cancel { get; init; }
}
