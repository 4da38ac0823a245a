using System.Text;
using System.Text.Json;

namespace Vantage.Flow;

/// <summary>
/// Saved progress (the levels finished, each level's fewest moves, the level played last): <c>progress.json</c>
/// in the game's data folder (<see cref="UserFiles.DataFolder"/>).
/// Written whole to a temporary file beside it and renamed over it, so a crash mid-write never leaves
/// half a file. Nothing the player earned goes without a word: every problem is logged with its
/// details and told on screen once, in a line. A damaged file is copied to <c>progress.json.bad</c>
/// before anything replaces it, and whatever could still be read of it is kept. A file that could not
/// be opened at all is left as it is until a level is finished (a passing fault, a disk not yet
/// mounted, costs nothing), then set aside the same way. A read-only file is never written over.
/// </summary>
public sealed class ProgressStore : ISessionService
{
    public const string FileName = "progress.json";

    private readonly Action<string> report;
    private readonly UserNotices? notices;
    private bool keepFileUntilFinish;
    // A damaged or unopened file still to be copied aside before the first write.
    private byte[]? damaged;
    private bool moveAsideFirst;
    private bool saveFailureReported;

    /// <param name="path">The file, or null to keep progress in memory only (a fresh run).</param>
    /// <param name="report">Where the details of a problem go (the log), once each.</param>
    /// <param name="notices">Where the player is told, in a line, what happened and what the game did.</param>
    public ProgressStore(string? path, Action<string>? report = null, UserNotices? notices = null)
    {
        Path = path;
        this.report = report ?? (_ => { });
        this.notices = notices;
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

    private string BadName => System.IO.Path.GetFileName(UserFiles.BadCopyFor(Path!));

    private void Tell(string detail, string line)
    {
        report(detail);
        notices?.Post(line);
    }

    /// <summary>Reads the file; what cannot be read is reported, and play starts from what could be.</summary>
    public Progress Load()
    {
        Progress = new Progress();
        keepFileUntilFinish = false;
        damaged = null;
        moveAsideFirst = false;
        if (Path is null) return Progress;
        byte[] bytes;
        try
        {
            if (Directory.Exists(Path)) throw new IOException("it is a folder");
            if (!File.Exists(Path))
            {
                report($"no saved progress at {Path} yet; starting fresh");
                return Progress;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            keepFileUntilFinish = true;
            moveAsideFirst = true;
            Tell($"saved progress at {Path} could not be read ({UserFiles.FirstLine(ex.Message)}); starting fresh, and the file is kept until a level is finished",
                "Saved progress could not be opened. Playing without it; the file is left as it is.");
            return Progress;
        }

        Progress = Parse(bytes, out string? fault);
        if (fault is not null)
        {
            int kept = Progress.Finished.Count;
            damaged = bytes;
            string what = kept == 0 ? "nothing could be recovered" : $"{kept} finished level{(kept == 1 ? " was" : "s were")} recovered";
            report($"saved progress at {Path} is damaged ({fault}); {what}, and the file is copied to {UserFiles.BadCopyFor(Path)} before it is replaced");
            // Set aside now: a copy made at once is there whatever happens later in the run.
            if (KeepDamagedCopy())
                notices?.Post(kept == 0
                    ? $"Saved progress was damaged and nothing could be recovered. The old file is kept as {BadName}."
                    : $"Saved progress was damaged: {what}. The old file is kept as {BadName}.");
            else
                notices?.Post("Saved progress was damaged and could not be copied aside, so it is left as it is and nothing new is saved.");
        }
        else if (UserFiles.IsReadOnly(Path))
        {
            Tell($"saved progress at {Path} is read-only; progress made in this run is not saved",
                "Saved progress is read-only, so what you finish now is not saved.");
            saveFailureReported = true;
        }
        return Progress;
    }

    // The damaged bytes, written beside the file; until that works the file itself is not replaced.
    private bool KeepDamagedCopy()
    {
        if (damaged is null) return true;
        var bytes = damaged;
        try
        {
            UserFiles.WriteWhole(UserFiles.BadCopyFor(Path!), f => f.Write(bytes));
            damaged = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"the damaged progress file could not be copied to {UserFiles.BadCopyFor(Path!)} ({UserFiles.FirstLine(ex.Message)}); it is left as it is");
            return false;
        }
    }

    // A file that could not be opened goes aside whole (a rename needs no reading).
    private bool MoveAside()
    {
        if (!moveAsideFirst) return true;
        try
        {
            if (File.Exists(Path)) File.Move(Path!, UserFiles.BadCopyFor(Path!), overwrite: true);
            moveAsideFirst = false;
            report($"the progress file that could not be read was moved to {UserFiles.BadCopyFor(Path!)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"the progress file that could not be read could not be moved aside ({UserFiles.FirstLine(ex.Message)}); it is left as it is");
            return false;
        }
    }

    /// <summary>
    /// Reads what it can: level names up to the first fault, and the last level played if it is one.
    /// <paramref name="fault"/> says what was wrong (null for a whole, valid file); names of fields it
    /// does not know are passed over, as a newer game's file would have them.
    /// </summary>
    internal static Progress Parse(ReadOnlySpan<byte> bytes, out string? fault)
    {
        var p = new Progress();
        fault = null;
        if (bytes.StartsWith("\xEF\xBB\xBF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail(p, "it does not hold an object", out fault);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (name == "finished") ReadFinished(ref reader, p, ref fault);
                else if (name == "best") ReadBest(ref reader, p, ref fault);
                else if (name == "daily") ReadDaily(ref reader, p, ref fault);
                else if (name == "endless")
                {
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) && n >= 0) p.EndlessFinished = n;
                    else
                    {
                        fault ??= "\"endless\" is not a count";
                        reader.Skip();
                    }
                }
                else if (name == "last")
                {
                    if (reader.TokenType == JsonTokenType.String) p.Last = reader.GetString();
                    else if (reader.TokenType != JsonTokenType.Null)
                    {
                        fault ??= "\"last\" is not a level name";
                        reader.Skip();
                    }
                }
                else reader.Skip();
            }
            // Anything after the object is damage too.
            if (reader.Read()) fault ??= "something follows the object";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            fault ??= UserFiles.FirstLine(ex.Message);
        }
        return p;
    }

    private static void ReadFinished(ref Utf8JsonReader reader, Progress p, ref string? fault)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            fault ??= "\"finished\" is not a list";
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } level) p.MarkFinished(level);
            else
            {
                fault ??= "\"finished\" holds something other than level names";
                reader.Skip();
            }
        }
    }

    // [{ "date": "2025-06-01", "moves": 9, "par": 7 }, ...]: what cannot be read is left out, and said.
    private static void ReadDaily(ref Utf8JsonReader reader, Progress p, ref string? fault)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            fault ??= "\"daily\" is not a list";
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                fault ??= "\"daily\" holds something other than results";
                reader.Skip();
                continue;
            }
            string? date = null;
            int moves = -1, par = -1;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                if (key == "date" && reader.TokenType == JsonTokenType.String) date = reader.GetString();
                else if (key == "moves" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int m)) moves = m;
                else if (key == "par" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int q)) par = q;
                else reader.Skip();
            }
            if (date is { Length: > 0 } && moves >= 0 && par >= 0) p.MarkDaily(new Progress.DailyResult(date, moves, par));
            else fault ??= "a daily result lacks its date, moves or par";
        }
    }

    // { "level": moves, ... }: a count that is not a whole number of moves is damage, the rest is kept.
    private static void ReadBest(ref Utf8JsonReader reader, Progress p, ref string? fault)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            fault ??= "\"best\" is not a table of levels";
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string level = reader.GetString()!;
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int moves) && moves >= 0 && level.Length > 0) p.RecordMoves(level, moves);
            else
            {
                fault ??= "\"best\" holds something other than counts of moves";
                reader.Skip();
            }
        }
    }

    private static Progress Fail(Progress p, string why, out string? fault)
    {
        fault = why;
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
            if (p.Best.Count > 0)
            {
                w.WriteStartObject("best");
                foreach (var (level, moves) in p.Best) w.WriteNumber(level, moves);
                w.WriteEndObject();
            }
            if (p.Last is null) w.WriteNull("last");
            else w.WriteString("last", p.Last);
            if (p.Daily.Count > 0)
            {
                w.WriteStartArray("daily");
                foreach (var d in p.Daily)
                {
                    w.WriteStartObject();
                    w.WriteString("date", d.Date);
                    w.WriteNumber("moves", d.Moves);
                    w.WriteNumber("par", d.Par);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (p.EndlessFinished > 0) w.WriteNumber("endless", p.EndlessFinished);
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

    /// <summary>A level was finished in <paramref name="moves"/> moves: kept, and saved, when it is its best.</summary>
    public bool Moves(string level, int moves)
    {
        if (!Progress.RecordMoves(level, moves)) return false;
        Save();
        return true;
    }

    /// <summary>A daily puzzle was solved in so many moves: kept when it is the day's first solve or its fewest moves.</summary>
    public void DailySolved(Progress.DailyResult result)
    {
        if (Progress.MarkDaily(result)) Save();
    }

    /// <summary>Endless level <paramref name="number"/> was finished: the run goes on from the next.</summary>
    public void EndlessSolved(int number)
    {
        if (number <= Progress.EndlessFinished) return;
        Progress.EndlessFinished = number;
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

    /// <summary>Writes the file atomically; false (told once) when it cannot be written.</summary>
    public bool Save()
    {
        if (Path is null || keepFileUntilFinish) return false;
        if (!KeepDamagedCopy() || !MoveAside()) return false;
        if (UserFiles.IsReadOnly(Path))
        {
            Failed($"progress was not saved: {Path} is read-only", "Saved progress is read-only, so what you finish now is not saved.");
            return false;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Format(Progress));
            UserFiles.WriteWhole(Path, f => f.Write(bytes));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed($"progress could not be saved to {Path}: {UserFiles.FirstLine(ex.Message)}",
                "Progress could not be saved. Play goes on; what you finish now lasts until you quit.");
            return false;
        }
    }

    private void Failed(string detail, string line)
    {
        if (saveFailureReported) return;
        saveFailureReported = true;
        Tell(detail, line);
    }
}
