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
}
