using System.Globalization;
using Vantage.Desktop.Audio;
using Vantage.Flow;
using Vantage.Generator;
using Vantage.Grids;
using Vantage.Scenery;
using Vantage.Solver;

namespace Vantage.Desktop;

/// <summary>What each verb of the command line does. Returns the process exit code.</summary>
public static class Commands
{
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var cmd = CliParser.Parse(args);
            return cmd.Verb switch
            {
                CliVerb.Help => Help(stdout),
                CliVerb.Run => Run(cmd, stdout, stderr),
                CliVerb.Shot => Shot(cmd, stdout),
                CliVerb.Play => Play(cmd, stdout),
                CliVerb.Author => Author(cmd, stdout),
                CliVerb.Check => Check(cmd, stdout),
                CliVerb.Solve => Solve(cmd, stdout),
                CliVerb.Edit => EditCommand.Run(cmd, stdout, stderr),
                CliVerb.Generate => Generate(cmd, stdout),
                CliVerb.Version => Version(stdout),
                _ => Help(stdout),
            };
        }
        // Bad input of every kind is one line and exit code 2.
        catch (Exception ex) when (ex is CliException or LevelFileException or AuthoringException or DisplayException)
        {
            stderr.WriteLine($"vantage: {ex.Message}");
            return 2;
        }
    }

    private static int Help(TextWriter stdout)
    {
        stdout.WriteLine(CliParser.Usage);
        return 0;
    }

    private static int Version(TextWriter stdout)
    {
        stdout.WriteLine($"vantage {GameVersion.Text}");
        return 0;
    }

    private static ILevelSource SourceOf(CliCommand cmd) => LevelSources.OpenChecked(cmd.File);

    private static PlayScript? ScriptOf(CliCommand cmd)
    {
        if (cmd.Script is null) return null;
        if (!File.Exists(cmd.Script) && !Directory.Exists(cmd.Script)) throw new CliException($"no such script file: {cmd.Script}");
        try
        {
            return PlayScript.Load(cmd.Script);
        }
        catch (FormatException ex)
        {
            throw new CliException(ex.Message);
        }
    }

    private static void LoadLevel(Game game, ILevelSource source, int level)
    {
        game.Scenes.Source = source;
        CheckLevel(source, level);
        game.Scenes.LoadNow(Math.Max(0, level));
    }

    private static void CheckLevel(ILevelSource source, int level)
    {
        if (level >= source.Count)
            throw new CliException($"no level {level} (there are {source.Count}: 0 to {source.Count - 1})");
    }

    /// <summary>Plays a level headless from a script; 0 when its goal is reached in time, 1 when not.</summary>
    public static int Run(CliCommand cmd, TextWriter stdout, TextWriter stderr)
    {
        var script = ScriptOf(cmd)!;
        var source = LevelSources.OpenChecked(cmd.File);
        return RunLevel(source, Math.Max(0, cmd.Level), script, cmd.MaxSeconds, stdout, stderr);
    }

    public static int RunLevel(ILevelSource source, int level, PlayScript script, double maxSeconds, TextWriter stdout, TextWriter stderr)
    {
        var game = new Game();
        game.Log.Sink = null;
        LoadLevel(game, source, level);
        var runner = new GameRunner(game);
        runner.Play(script);
        int frames = (int)Math.Ceiling(maxSeconds / FixedStepLoop.StepSeconds - 1e-6);
        bool finished = Finished(game) || runner.RunUntil(() => Finished(game), frames);
        foreach (var problem in runner.Player!.Problems) stderr.WriteLine($"script {problem}");
        if (finished)
        {
            stdout.WriteLine($"level {level} finished");
            return 0;
        }
        if (game.Scenes.QuitRequested)
        {
            stdout.WriteLine($"level {level} quit");
            return 1;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level} not finished after {maxSeconds:0.##} s"));
        return 1;
    }

    /// <summary>True when a goal of the scene reports the arrival or the finish.</summary>
    public static bool Finished(Game game)
    {
        foreach (var t in game.Scene.FindAll<Target>())
            if (t.ReachedTarget || t.thisGameState == Target.GameState.Finished) return true;
        return false;
    }

    /// <summary>Renders a level in a window after some seconds of play and saves the picture.</summary>
    public static int Shot(CliCommand cmd, TextWriter stdout)
    {
        var source = SourceOf(cmd);
        var script = ScriptOf(cmd);
        // Before any frame is drawn: a picture that cannot be saved is not worth rendering.
        if (!SafeFile.CanWrite(cmd.Out!, out var problem)) throw new CliException($"cannot write {cmd.Out}: {problem}");
        using var window = GameWindow.Open(cmd.Width, cmd.Height, "Vantage", resizable: false, targetFps: 0);
        var game = new Game();
        window.SyncScreen(game);
        LoadLevel(game, source, cmd.Level);
        var runner = new GameRunner(game);
        if (script is not null) runner.Play(script);
        int frames = Math.Max(1, (int)Math.Round(cmd.Seconds / FixedStepLoop.StepSeconds));
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            window.RenderFrame(game, FixedStepLoop.StepSeconds);
        }
        try
        {
            window.RenderFrame(game, FixedStepLoop.StepSeconds, cmd.Out);
        }
        catch (IOException e)
        {
            throw new CliException($"cannot write {cmd.Out}: {e.Message}");
        }
        stdout.WriteLine($"saved {cmd.Out} ({window.RenderWidth}x{window.RenderHeight})");
        return 0;
    }

    /// <summary>The game in a window.</summary>
    public static int Play(CliCommand cmd, TextWriter stdout)
    {
        var timing = HostTiming.FromEnvironment(stdout);
        var timingScript = timing is not null && HostTiming.ScriptPath is { } sp ? PlayScript.Load(sp) : null;
        // Everything the first frame needs besides the window is made on threads of their own while the
        // window opens: the levels, progress and settings, and the sounds (a few hundred milliseconds of
        // synthesis, which the game does not wait for: they join a few frames into play). The window
        // stays hidden until the levels and settings are in, so a level at fault ends the run before
        // anything shows, and the window shows where and as large as the player left it.
        // VANTAGE_AUDIO=off keeps a run silent (tests that share the sound server with a recording).
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        using var sound = Environment.GetEnvironmentVariable("VANTAGE_AUDIO") == "off"
            ? null
            : new LateSound(Task.Run<ISoundSystem?>(() => RaylibSound.TryCreate(line => stdout.WriteLine(line))));
        var reading = Task.Run(() => ReadForPlay(cmd, stdout));
        using var window = GameWindow.Open(hidden: true);
        var (source, progress, level, warmup, notices, store, settings, settingsProblem) = reading.GetAwaiter().GetResult();
        window.Restore(settings.Window);
        if (settings.Window is null) window.FitMonitor();
        window.Show();
        timing?.Mark("window open");
        var game = new Game(sound);
        game.Log.Sink = line => stdout.WriteLine(line);
        settings.Attach(game);
        store.KeepSaved(game, settings);
        game.Globals.Set(notices);
        game.Globals.Set(progress);
        // New puzzles (the daily one, the endless run) stand on the campaign's templates; a single level file plays alone.
        if (cmd.File is null && source is LevelLibrary library)
            game.Globals.Set(new GeneratedPlay(library, cmd.Fresh ? null : GeneratedPlay.DefaultFolder()));
        window.SyncScreen(game);
        LoadLevel(game, source, level);
        timing?.Mark("level loaded");
        // The details for the log; the notice says it in a line.
        if (settingsProblem is not null) game.Log.Write(settingsProblem);
        // The player's own levels: the "Your levels" page lists them, the editor saves into their folder.
        string? content = source.ContentFolder ?? LevelLibrary.FindContentDirectory();
        if (content is not null) game.Globals.Set(new UserLevelShelf(UserLevels.DefaultFolder(), content));
        warmup.Wait(timing);
        var loop = new HostLoop(game, window, sound is null ? null : sound.Update, timing, timingScript);
        while (true)
        {
            loop.Run();
            if (game.Globals.Get<EditRequest>() is not { } request || content is null || window.CloseRequested || game.Scenes.QuitRequested) break;
            game.Globals.Set<EditRequest>(null);
            EditCommand.FromGame(request, window, sound, sound is null ? null : sound.Update, settings, content, stdout);
            game.Globals.Get<UserLevelShelf>()?.Changed();
            if (window.CloseRequested) break;
        }
        // The window's place and size are remembered for the next run.
        if (!store.Save(settings, out string? saveProblem)) stdout.WriteLine(saveProblem);
        return 0;
    }

    private sealed record PlayStart(ILevelSource Source, ProgressStore Progress, int Level, StartupWarmup Warmup,
        UserNotices Notices, SettingsStore Store, GameSettings Settings, string? SettingsProblem);

    // What play reads before its first frame, off the window's thread; the warm-up starts as soon as the level is known.
    private static PlayStart ReadForPlay(CliCommand cmd, TextWriter stdout)
    {
        var source = SourceOf(cmd);
        // Problems with the player's files are told on screen once the game runs, and logged now.
        var notices = new UserNotices();
        var progress = OpenProgress(cmd, stdout, notices);
        // Without a level asked for, the run picks up where the player left off.
        int level = cmd.Level >= 0 || cmd.File is not null ? Math.Max(0, cmd.Level) : progress.Progress.StartLevel(source);
        // The warm-up reads the levels again for itself; they were checked just now.
        var warmup = StartupWarmup.Start(cmd.File is { } file ? () => LevelSources.OpenFile(file) : () => LevelSources.OpenLibrary(), level);
        var store = new SettingsStore(SettingsStore.DefaultPath(), notices);
        var settings = store.Load(out string? problem);
        return new PlayStart(source, progress, level, warmup, notices, store, settings, problem);
    }

    /// <summary>The player's saved progress; with --fresh (or a single level file) it is kept in memory only.</summary>
    public static ProgressStore OpenProgress(CliCommand cmd, TextWriter stdout, UserNotices? notices = null)
    {
        bool saved = !cmd.Fresh && cmd.File is null;
        var store = new ProgressStore(saved ? ProgressStore.DefaultPath() : null, line => stdout.WriteLine(line), notices);
        store.Load();
        return store;
    }

    /// <summary>Runs an authoring command on an object of a level file and writes the result back.</summary>
    public static int Author(CliCommand cmd, TextWriter stdout)
    {
        var doc = LevelSources.OpenDocument(cmd.File!);
        // Before the command runs: its results would have nowhere to go.
        if (!SafeFile.CanWrite(doc.Path, out var problem)) throw new CliException($"cannot write {cmd.File}: {problem}");
        var game = new Game();
        // What a command has to say (what it removed, what it skipped) goes to the designer.
        game.Log.Sink = line => stdout.WriteLine(line);
        doc.BuildForEditing(game.Scene);
        var component = Authoring.Run(game, cmd.ObjectId!, cmd.AuthorCommand!);
        doc.UpdateFromScene();
        doc.Save();
        stdout.WriteLine($"ran \"{cmd.AuthorCommand}\" on {cmd.ObjectId} ({component.GetType().Name}); saved {cmd.File}");
        return 0;
    }

    /// <summary>
    /// Searches a level for a shortest solution and prints it as a play script ("vantage run" plays it);
    /// 0 when found, 1 when there is none within the bounds.
    /// </summary>
    public static int Solve(CliCommand cmd, TextWriter stdout)
    {
        var source = LevelSources.OpenChecked(cmd.File);
        int level = cmd.File is null ? cmd.Level : 0;
        CheckLevel(source, level);
        if (cmd.Graph)
        {
            var graph = StateGraph.ExploreLevel(source, level, new GraphOptions
            {
                MaxActions = cmd.MaxActions,
                MaxSeconds = cmd.MaxSecondsGiven ? cmd.MaxSeconds : new GraphOptions().MaxSeconds,
            });
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} ({source.NameOf(level)}): {graph.StateCount} states, {graph.DeadCount} dead, {graph.TrapCount} traps, par {(graph.Par is { } p ? p.ToString(CultureInfo.InvariantCulture) : "none")}, {graph.Elapsed.TotalSeconds:0.###} s"));
            if (!graph.Complete) stdout.WriteLine($"not explored whole: {graph.Limit} (dead states and traps are not counted)");
            return graph.Complete ? 0 : 1;
        }
        var options = new SolverOptions { MaxActions = cmd.MaxActions, MaxSeconds = cmd.MaxSecondsGiven ? cmd.MaxSeconds : 60 };
        var result = LevelSolver.SolveLevel(source, level, options);
        if (!result.Solved)
        {
            stdout.WriteLine(result.Summary);
            return 1;
        }
        stdout.WriteLine($"# level {level} ({source.NameOf(level)}): {result.Summary}");
        stdout.Write(result.Script());
        return 0;
    }

    /// <summary>
    /// Makes new levels proven by the solver and writes each (with its solution beside it) into the
    /// out folder as soon as it is kept, with a line of its score's parts.
    /// </summary>
    public static int Generate(CliCommand cmd, TextWriter stdout)
    {
        var library = LevelSources.OpenLibrary();
        string dir = cmd.Out ?? "generated";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliException($"cannot write to {dir}: {e.Message}");
        }
        var defaults = new GeneratorOptions();
        var options = new GeneratorOptions
        {
            Kind = cmd.Kind == "rabbit" ? GeneratorKind.Rabbit : GeneratorKind.Cat,
            Seed = cmd.Seed,
            Count = cmd.Count,
            MinPar = cmd.MinPar,
            Rounds = cmd.Rounds >= 0 ? cmd.Rounds : defaults.Rounds,
            Threads = cmd.Threads > 0 ? cmd.Threads : defaults.Threads,
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var kept = LevelGenerator.Generate(options, library, level =>
        {
            string path = Path.Combine(dir, level.FileName);
            try
            {
                SafeFile.WriteAtomic(path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(level.Json)));
                SafeFile.WriteAtomic(Path.ChangeExtension(path, ".solution"), s => s.Write(System.Text.Encoding.UTF8.GetBytes(level.Solution)));
            }
            catch (IOException e)
            {
                throw new CliException($"cannot write {path}: {e.Message}");
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{path}: \"{level.Title}\", {level.Score}; {level.Weighed} candidates, {level.Elapsed.TotalSeconds:0.0} s"));
        }, cmd.Verbose ? stdout.WriteLine : null);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kept.Count} of {options.Count} levels kept in {clock.Elapsed.TotalSeconds:0.0} s"));
        return kept.Count == options.Count ? 0 : 1;
    }

    /// <summary>
    /// Validates a level file, prints its projected grid for each view and whether its scenery hides the
    /// character or the goal anywhere; 1 when it does.
    /// </summary>
    public static int Check(CliCommand cmd, TextWriter stdout)
    {
        var source = LevelSources.OpenFile(cmd.File!);
        var game = new Game();
        // Promises the level data breaks that play survives (an empty bridge, a wrong ground area) are named here.
        game.Log.Sink = line => stdout.WriteLine(line);
        LoadLevel(game, source, 0);
        stdout.WriteLine($"{cmd.File}: ok");
        stdout.Write(GridReport.ForAllViews(game));
        stdout.Write(SceneryCheck.Report(game, out bool hides));
        return hides ? 1 : 0;
    }
}
