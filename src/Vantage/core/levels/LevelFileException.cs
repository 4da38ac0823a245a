namespace Vantage.Core.Levels;

/// <summary>A level, template or record file that cannot be loaded: one message naming the file, object, field and line.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, int line, string? objectId, string? field, string problem)
        : base(Format(file, line, objectId, field, problem))
    {
        File = file;
        Line = line;
        ObjectId = objectId;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line, or 0 when not known.</summary>
    public int Line { get; }

    public string? ObjectId { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string file, int line, string? objectId, string? field, string problem)
    {
        var s = line > 0 ? $"{file}:{line}: " : $"{file}: ";
        if (objectId is not null) s += $"object '{objectId}': ";
        if (field is not null) s += $"field '{field}': ";
        return s + problem;
    }
}
