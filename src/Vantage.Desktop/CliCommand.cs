namespace Vantage.Desktop;

public enum CliVerb
{
    Play,
    Run,
    Shot,
    Author,
    Check,
    Solve,
    Edit,
    Generate,
    Help,
    Version,
}

/// <summary>A parsed command line. Fields that a verb does not take stay at their defaults.</summary>
public sealed record CliCommand
{
    public CliVerb Verb { get; init; } = CliVerb.Play;
    /// <summary>Build index of the level (0-based), or -1 when none was given.</summary>
    public int Level { get; init; } = -1;
    public string? File { get; init; }
    public string? Script { get; init; }
    public double MaxSeconds { get; init; } = 300;
    public double Seconds { get; init; } = 1;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Out { get; init; }
    public string? ObjectId { get; init; }
    public string? AuthorCommand { get; init; }
    /// <summary>The longest solution the solver looks for.</summary>
    public int MaxActions { get; init; } = 30;
    /// <summary>True when --max-seconds was given (the solver has its own default).</summary>
    public bool MaxSecondsGiven { get; init; }
    /// <summary>Play without reading or writing saved progress.</summary>
    public bool Fresh { get; init; }
    /// <summary>solve: explore the level's whole state graph instead of a shortest solution.</summary>
    public bool Graph { get; init; }
    /// <summary>edit: a new level is a rabbit level (else a cat level).</summary>
    public bool Rabbit { get; init; }
    /// <summary>generate: cat or rabbit levels.</summary>
    public string Kind { get; init; } = "cat";
    public ulong Seed { get; init; } = 1;
    public int Count { get; init; } = 1;
    /// <summary>generate: the shortest solution of a kept level has at least this many actions.</summary>
    public int MinPar { get; init; } = 5;
    /// <summary>generate: threads that weigh candidates at once; 0 for one per core.</summary>
    public int Threads { get; init; }
    /// <summary>generate: rounds of changes to the best candidates, per level.</summary>
    public int Rounds { get; init; } = -1;
    /// <summary>generate: say how each round went and why candidates were dropped.</summary>
    public bool Verbose { get; init; }
}
