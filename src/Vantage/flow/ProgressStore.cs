using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantage.Flow;

/// <summary>
/// Saved progress: <c>progress.json</c> in the game's data folder (<see cref="UserFiles.DataFolder"/>).
/// Written whole to a temporary file beside it and renamed over it, so a crash mid-write never leaves
/// half a file. A missing, unreadable or corrupt file is reported once and play starts fresh; a file
/// that could not be read is left as it is until a level is finished, so a passing fault (a file
/// still being copied in, a disk not yet mounted) never costs the player what it held.
/// </summary>
public sealed class ProgressStore : ISessionService
{
    public const string FileName = "progress.json";

    private readonly Action<string> report;
    private bool keepFileUntilFinish;
    private bool saveFailureReported;

    /// <param name="path">The file, or null to keep progress in memory only (a fresh run).</param>
    /// <param name="report">Where problems are told (the console), once each.</param>
    public ProgressStore(string? path, Action<string>? report = null)
    {
        Path = path;
        this.report = report ?? (_ => { });
    }

    public string? Path { get; }

    public Progress Progress { get; private set; } = new();

    /// <summary>The file's place for the current user.</summary>
    public static string? DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable);

    /// <summary>The place from the environment given (tests pass their own); null when there is no home to put it in.</summary>
    public static string? DefaultPath(Func<string, string?> env) => DefaultPath(env, UserFiles.CurrentPlatform);

    /// <summary>The place on a platform; null when the environment names no home to put it in.</summary>
    public static string? DefaultPath(Func<string, string?> env, UserPlatform platform) =>
        UserFiles.DataFolder(env, platform) is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    /// <summary>Reads the file; anything wrong with it is reported and leaves fresh progress.</summary>
    public Progress Load()
    {
        Progress = new Progress();
        keepFileUntilFinish = false;
        if (Path is null) return Progress;
        if (!File.Exists(Path))
        {
            report($"no saved progress at {Path} yet; starting fresh");
            return Progress;
        }
        try
        {
            Progress = Parse(File.ReadAllText(Path, Encoding.UTF8));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            keepFileUntilFinish = true;
            report($"saved progress at {Path} could not be read ({UserFiles.FirstLine(ex.Message)}); starting fresh, and the file is kept until a level is finished");
            Progress = new Progress();
        }
        return Progress;
    }

    internal static Progress Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it does not hold an object");
        var p = new Progress();
        if (root.TryGetProperty("finished", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"finished\" is not a list");
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString())) throw new FormatException("\"finished\" holds something other than level names");
                p.MarkFinished(e.GetString()!);
            }
        }
        if (root.TryGetProperty("last", out var last))
        {
            if (last.ValueKind == JsonValueKind.String) p.Last = last.GetString();
            else if (last.ValueKind != JsonValueKind.Null) throw new FormatException("\"last\" is not a level name");
        }
        return p;
    }

    internal static string Format(Progress p)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("finished");
            foreach (var f in p.Finished) w.WriteStringValue(f);
            w.WriteEndArray();
            if (p.Last is null) w.WriteNull("last");
            else w.WriteString("last", p.Last);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>The level now being played: saved so the next run starts there.</summary>
    public void Played(string level)
    {
        if (Progress.Last == level) return;
        Progress.Last = level;
        Save();
    }

    /// <summary>A level reached its goal.</summary>
    public void Finished(string level)
    {
        Progress.MarkFinished(level);
        keepFileUntilFinish = false;
        Save();
    }

    /// <summary>Forgets every finished level (the menu's "Reset progress", once confirmed).</summary>
    public void Reset(string? current)
    {
        Progress.Clear();
        Progress.Last = current;
        keepFileUntilFinish = false;
        Save();
    }

    internal string TempPath => UserFiles.TempFor(Path!);

    /// <summary>Writes the file atomically; false (reported once) when it cannot be written.</summary>
    public bool Save()
    {
        if (Path is null || keepFileUntilFinish) return false;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Format(Progress));
            UserFiles.WriteWhole(Path, f => f.Write(bytes));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                report($"progress could not be saved to {Path}: {UserFiles.FirstLine(ex.Message)}");
            }
            return false;
        }
    }
}
