using System.Text;

namespace Vantage.Core.Levels;

/// <summary>A level, template or record file that cannot be loaded (or saved): one message naming the file, object, field and line.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>Longest piece of a file that a message quotes.</summary>
    public const int MaxExcerpt = 60;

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

    /// <summary>
    /// A piece of the file as a message quotes it: on one line (control characters written as escapes)
    /// and cut to <see cref="MaxExcerpt"/> characters, so a huge or strange value cannot flood the output.
    /// </summary>
    public static string Excerpt(string s) => Escaped(s, MaxExcerpt);

    /// <summary>As <see cref="Excerpt(string)"/>, cut to <paramref name="max"/> characters.</summary>
    public static string Excerpt(string s, int max) => Escaped(s, max);

    private static string Escaped(string s, int max)
    {
        bool plain = s.Length <= max;
        foreach (char c in s)
            if (IsBreak(c)) plain = false;
        if (plain) return s;
        var sb = new StringBuilder(Math.Min(s.Length, max) + 8);
        foreach (char c in s)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (IsBreak(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsBreak(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    /// <summary>The message with the file given relative to a folder (as players and designers know it), when it lies inside.</summary>
    public string Describe(string? folder)
    {
        string file = File;
        if (folder is not null)
        {
            string rel = Path.GetRelativePath(folder, File);
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) file = rel;
        }
        return Format(file, Line, ObjectId, Field, Problem);
    }

    private static string Format(string file, int line, string? objectId, string? field, string problem)
    {
        var s = line > 0 ? $"{OneLine(file)}:{line}: " : $"{OneLine(file)}: ";
        if (objectId is not null) s += $"object '{Excerpt(objectId)}': ";
        if (field is not null) s += $"field '{Excerpt(field)}': ";
        return s + OneLine(problem);
    }

    // Whatever a problem quotes, the message stays one line.
    private static string OneLine(string s) => Escaped(s, int.MaxValue);
}
