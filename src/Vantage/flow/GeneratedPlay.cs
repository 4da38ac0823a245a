using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Vantage.Generator;

namespace Vantage.Flow;

/// <summary>
/// The player's new levels beyond the campaign: the daily puzzle (the same for everyone on a date, made
/// from the date) and the endless run (made one ahead, while the current one is played). Levels are
/// made on a thread of their own, never the frame's, and kept as files in the player's data folder
/// (<c>generated/</c> beside the progress file), where a designer can open them; a level already
/// there is read rather than made again. A copy of the game (the solver's) goes without it.
/// </summary>
public sealed class GeneratedPlay : ISessionService
{
    /// <summary>A level ready to play: its file name (without folder and extension), its title, its text and par.</summary>
    public sealed record Level(string Name, string Title, string Json, int? Par, GeneratorKind Kind);

    /// <summary>What a generated level is, for what follows it.</summary>
    public enum Kind { Daily, Endless }

    private readonly LevelLibrary library;
    private readonly ConcurrentQueue<string> messages = new();
    private readonly int threads;
    private readonly Dictionary<string, Task<Level?>> making = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public GeneratedPlay(LevelLibrary library, string? folder, Func<DateTime>? today = null, int? threads = null)
    {
        this.library = library;
        Folder = folder;
        Today = today ?? (() => DateTime.Now);
        // One or two cores: the game being played keeps the rest.
        this.threads = threads ?? Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
    }

    public string? Folder { get; }

    /// <summary>What the makers have to say, for the game's log (taken on the frame's thread: the log is the frame's).</summary>
    public bool TryTakeMessage(out string line) => messages.TryDequeue(out line!);

    private void Log(string line) => messages.Enqueue(line);

    public Func<DateTime> Today { get; }

    /// <summary>The generated level being played, if one is: what it is, its number in the endless run, where play goes back to after it.</summary>
    public Kind? Playing { get; private set; }

    public int PlayingEndless { get; private set; }

    public Level? Current { get; private set; }

    /// <summary>The campaign level to go back to after a daily puzzle.</summary>
    public int ReturnTo { get; private set; }

    /// <summary>The folder for the player's generated levels, beside their progress; null when there is no home.</summary>
    public static string? DefaultFolder(Func<string, string?>? env = null)
    {
        string? progress = ProgressStore.DefaultPath(env ?? Environment.GetEnvironmentVariable);
        return progress is null ? null : Path.Combine(Path.GetDirectoryName(progress)!, "generated");
    }

    /// <summary>The run's service, when the host gave it one.</summary>
    public static GeneratedPlay? Of(Game game) => game.Globals.Get<GeneratedPlay>();

    // ---- what is made ----

    /// <summary>The date's puzzle: a cat level on even days, a rabbit level on odd ones, seeded by the date itself.</summary>
    public static GeneratorOptions DailyOptions(DateTime date, int threads = 1)
    {
        int day = (int)(date.Date - new DateTime(2000, 1, 1)).TotalDays;
        return new GeneratorOptions
        {
            Kind = day % 2 == 0 ? GeneratorKind.Cat : GeneratorKind.Rabbit,
            Seed = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day),
            Title = "Daily puzzle, " + date.ToString("d MMMM", CultureInfo.InvariantCulture),
            // One a day: worth a longer look than an endless level.
            Rounds = 10,
            Threads = threads,
        };
    }

    /// <summary>Endless level n (from 1): cat and rabbit by turns, each from a seed of its own.</summary>
    public static GeneratorOptions EndlessOptions(int n, int threads = 1) => new()
    {
        Kind = n % 2 == 1 ? GeneratorKind.Cat : GeneratorKind.Rabbit,
        Seed = 1_000_000UL + (ulong)n,
        Threads = threads,
    };

    public static string DailyName(DateTime date) => "daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string EndlessName(int n) => "endless-" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Today's puzzle, made (or read) in the background; the same task until it is done.</summary>
    public Task<Level?> Daily()
    {
        var date = Today().Date;
        return Make(DailyName(date), DailyOptions(date, threads));
    }

    /// <summary>Endless level n, made (or read) in the background.</summary>
    public Task<Level?> Endless(int n) => Make(EndlessName(n), EndlessOptions(n, threads));

    private Task<Level?> Make(string name, GeneratorOptions options)
    {
        lock (gate)
        {
            if (making.TryGetValue(name, out var known) && !(known.IsCompleted && known.Result is null)) return known;
            // Its own thread, not the pool's: the hints' searches and the frame keep theirs.
            var task = Task.Factory.StartNew(() => ReadOrMake(name, options), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            making[name] = task;
            return task;
        }
    }

    private Level? ReadOrMake(string name, GeneratorOptions options)
    {
        if (Read(name, options) is { } kept) return kept;
        try
        {
            var made = LevelGenerator.GenerateOne(options, library, 0);
            if (made is null)
            {
                Log($"no {name} could be made within the generator's effort");
                return null;
            }
            Log(string.Create(CultureInfo.InvariantCulture, $"made {name} \"{made.Title}\": {made.Score}; {made.Weighed} candidates, {made.Elapsed.TotalSeconds:0.0} s"));
            Keep(name, made);
            return new Level(name, made.Title, made.Json, made.Score.Par, made.Kind);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log($"{name} could not be made: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    // A level made before, when its file is still there and still loads.
    private Level? Read(string name, GeneratorOptions options)
    {
        if (Folder is null) return null;
        string path = Path.Combine(Folder, name + ".json");
        try
        {
            if (!File.Exists(path)) return null;
            string json = File.ReadAllText(path, Encoding.UTF8);
            var source = new DocumentSource(library, name, json);
            return new Level(name, LevelGenerator.TitleOf(options, 0), json, source.Document.Par, options.Kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFileException)
        {
            Log($"{path} could not be read ({UserFiles.FirstLine(e.Message)}); it is made again");
            return null;
        }
    }

    private void Keep(string name, GeneratedLevel made)
    {
        if (Folder is null) return;
        string path = Path.Combine(Folder, name + ".json");
        try
        {
            UserFiles.WriteWhole(path, s => s.Write(Encoding.UTF8.GetBytes(made.Json)));
            UserFiles.WriteWhole(Path.ChangeExtension(path, ".solution"), s => s.Write(Encoding.UTF8.GetBytes(made.Solution)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"{path} could not be kept ({UserFiles.FirstLine(e.Message)}); the level plays from memory");
        }
    }

    /// <summary>The level as a source of one scene, read with the campaign's templates.</summary>
    public ILevelSource SourceOf(Level level) => new DocumentSource(library, level.Name, level.Json);

    /// <summary>Play moves to a generated level: what it is, and (for the daily) the campaign level to go back to.</summary>
    public void Started(Level level, Kind kind, int endlessNumber, int returnTo)
    {
        Current = level;
        Playing = kind;
        PlayingEndless = endlessNumber;
        if (kind == Kind.Daily) ReturnTo = returnTo;
    }

    /// <summary>Play is back in the campaign.</summary>
    public void Left()
    {
        Current = null;
        Playing = null;
    }
}
