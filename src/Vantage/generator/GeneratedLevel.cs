namespace Vantage.Generator;

/// <summary>A level the generator kept: its file, its shortest solution as a play script, and its score.</summary>
public sealed record GeneratedLevel(
    GeneratorKind Kind,
    int Index,
    ulong Seed,
    string Title,
    string Json,
    string Solution,
    LevelScore Score,
    int Weighed,
    TimeSpan Elapsed)
{
    /// <summary>The file name the command line writes it under.</summary>
    public string FileName => $"{(Kind == GeneratorKind.Cat ? "cat" : "rabbit")}-{Seed}-{Index + 1}.json";
}
