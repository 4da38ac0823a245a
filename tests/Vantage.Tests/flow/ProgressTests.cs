/*
 * Exercises ProgressStore and Progress on real files in throwaway folders, then drives a running
 * game to see what play writes to the same store. Store tests load first, record with Finished and
 * Played, and often open a second store on the same path, so that the values compared come from
 * disk and not from memory. Messages are gathered in a list through the callback handed to the
 * constructor. The game tests start from Play, which puts a loaded store in the game's globals
 * before level 0 is loaded.
 */
using Vantage.Flow;
using Vantage.Solver;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Flow;

/// <summary>Saved progress: where it lives, how it is written and read, and what play records in it.</summary>
public class ProgressTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>
    /// Gives one test its own directory, named by a fresh Guid so that tests running side by side
    /// cannot meet, and removes it with everything in it on Dispose.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "vantage-progress-" + Guid.NewGuid().ToString("N"));
        public Folder() => Directory.CreateDirectory(Dir);
        /// <summary>
        /// Lies one folder below Dir. The constructor does not create that "vantage" folder, so a
        /// first save has to make it, and a test may put something else in its place.
        /// </summary>
        public string File => Path.Combine(Dir, "vantage", ProgressStore.FileName);
        public void Dispose()
        {
            // Clean-up is best effort: an IOException, such as a file still in use, must not fail
            // a test whose checks have passed.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Only a rooted XDG_DATA_HOME counts. A relative, empty or missing one falls back to
    /// .local/share under HOME, and with neither variable the path is null.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/vantage/progress.json")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData("", "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData(null, "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData(null, null, null)]
    public void The_file_lives_in_the_users_data_folder(string? xdg, string? home, string? expected)
    {
        // The variables come through a function, so the rows can vary them without touching the
        // environment of the test process.
        var path = ProgressStore.DefaultPath(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Progress_is_kept_across_runs()
    {
        using var f = new Folder();
        var said = new List<string>();
        var store = new ProgressStore(f.File, said.Add);
        store.Load();
        Assert.Contains(said, s => s.Contains("no saved progress"));
        store.Finished("walk-1");
        store.Finished("walk-2");
        // Played moves Last but adds nothing to Finished: turn-1 comes back as Last and is absent
        // from the list of two below.
        store.Played("turn-1");

        var again = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { "walk-1", "walk-2" }, again.Finished);
        Assert.Equal("turn-1", again.Last);
        // Written whole through a temporary file that does not stay behind.
        Assert.Equal(new[] { f.File }, Directory.GetFiles(Path.GetDirectoryName(f.File)!));
    }

    /// <summary>
    /// The rows are broken in different ways: cut short, empty, an array at the root, a string
    /// where the list belongs, numbers in the list, and a number for Last.
    /// </summary>
    [Theory]
    [InlineData("{ \"finished\": [\"walk-1\"")]
    [InlineData("")]
    [InlineData("[\"walk-1\"]")]
    [InlineData("{ \"finished\": \"walk-1\" }")]
    [InlineData("{ \"finished\": [1, 2] }")]
    [InlineData("{ \"last\": 3 }")]
    public void A_corrupt_file_is_reported_once_and_kept_until_a_level_is_finished(string text)
    {
        using var f = new Folder();
        Directory.CreateDirectory(Path.GetDirectoryName(f.File)!);
        File.WriteAllText(f.File, text);
        var said = new List<string>();
        var store = new ProgressStore(f.File, said.Add);

        var p = store.Load();
        Assert.Empty(p.Finished);
        Assert.Null(p.Last);
        Assert.Single(said);
        Assert.Contains("could not be read", said[0]);

        // Starting a level must not write over a file that could not be read; its text stays byte
        // for byte until a finish gives something worth saving.
        store.Played("walk-2");
        Assert.Equal(text, File.ReadAllText(f.File));

        store.Finished("walk-2");
        var saved = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { "walk-2" }, saved.Finished);
        Assert.Equal("walk-2", saved.Last);
        // Still the one message from Load: neither leaving the file alone nor replacing it adds
        // another.
        Assert.Single(said);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_play_goes_on()
    {
        using var f = new Folder();
        // A file where the folder should be: nothing can be made below it, whoever runs the test.
        File.WriteAllText(Path.Combine(f.Dir, "vantage"), "not a folder");
        var said = new List<string>();
        var store = new ProgressStore(f.File, said.Add);
        store.Load();
        // Drops whatever Load had to say, so that the count below covers saving alone.
        said.Clear();

        Assert.False(store.Save());
        store.Finished("walk-1");
        store.Played("walk-2");
        // Save and the two records after it leave one message between them.
        Assert.Single(said);
        Assert.Contains("could not be saved", said[0]);
        // The failure concerns the disk only; the finished level is still held in memory.
        Assert.True(store.Progress.IsFinished("walk-1"));
    }

    [Fact]
    public void A_failed_write_leaves_the_file_as_it_was()
    {
        using var f = new Folder();
        var store = new ProgressStore(f.File);
        store.Load();
        store.Finished("walk-1");
        string before = File.ReadAllText(f.File);
        // The temporary file cannot be made: the write fails before the file is touched.
        Directory.CreateDirectory(store.TempPath);

        // This level fails to reach the disk but stays in memory, which is why the next successful
        // write, for walk-3, brings out all three names.
        store.Finished("walk-2");
        Assert.Equal(before, File.ReadAllText(f.File));
        Directory.Delete(store.TempPath);
        store.Finished("walk-3");
        Assert.Equal(new[] { "walk-1", "walk-2", "walk-3" }, new ProgressStore(f.File).Load().Finished);
    }

    [Fact]
    public void A_run_picks_up_where_the_player_left_off()
    {
        // The names a, b and c stand at indexes 0, 1 and 2, the numbers StartLevel answers with.
        var levels = new TestSupport.LambdaLevelSource(("a", _ => { }), ("b", _ => { }), ("c", _ => { }));
        var p = new Progress();
        Assert.Equal(0, p.StartLevel(levels));
        p.MarkFinished("a");
        Assert.Equal(1, p.StartLevel(levels));
        // A Last that names a known level wins over the first unfinished one, so the answer goes
        // from 1 to 2. An unknown name is passed over and the answer is 1 again.
        p.Last = "c";
        Assert.Equal(2, p.StartLevel(levels));
        p.Last = "gone";
        Assert.Equal(1, p.StartLevel(levels));
        p.MarkFinished("b");
        p.MarkFinished("c");
        // With nothing left unfinished the search gives -1, which StartLevel turns into the first
        // level.
        Assert.Equal(-1, p.NextUnfinished(levels));
        Assert.Equal(0, p.StartLevel(levels));
    }

    /// <summary>
    /// Builds a game on the real content with its progress kept in the given folder. No frame has
    /// run on return, so callers run some before they look at what was recorded.
    /// </summary>
    private static (Game game, GameRunner runner, LevelLibrary lib, ProgressStore store) Play(Folder f)
    {
        var game = new Game { RethrowExceptions = true };
        var store = new ProgressStore(f.File);
        store.Load();
        game.Globals.Set(store);
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(0);
        return (game, new GameRunner(game), lib, store);
    }

    /// <summary>
    /// A level's solution lies beside the level file under the same name, with the extension
    /// .solution.
    /// </summary>
    private static PlayScript SolutionOf(LevelLibrary lib, int level)
        => PlayScript.Load(Path.ChangeExtension(lib.PathOf(level), ".solution"));

    [Fact]
    public void Play_records_the_levels_finished_and_marks_the_levels_panel()
    {
        using var f = new Folder();
        var (game, runner, lib, store) = Play(f);
        runner.RunFrames(2);
        Assert.Equal(lib.NameOf(0), store.Progress.Last);
        var keeper = game.Scene.FindFirst<ProgressKeeper>()!;
        var buttons = LevelManager.Of(game)!.levelButtons;
        Assert.Equal(keeper.nextColor, buttons[0]!.GetComponent<UIRect>()!.color);

        runner.Play(SolutionOf(lib, 0));
        // The limit of 60 * 30 = 1800 keeps a solution that no longer works from running for ever;
        // reaching it makes RunUntil false and fails the test.
        Assert.True(runner.RunUntil(() => game.Scenes.ActiveSceneIndex == 1, 60 * 30));
        runner.RunFrames(2);
        Assert.True(store.Progress.IsFinished(lib.NameOf(0)));
        Assert.Equal(lib.NameOf(1), store.Progress.Last);
        // The keeper and the buttons were fetched on level 0 and are used again here, so they have
        // to outlive the change of scene.
        Assert.Equal(keeper.finishedColor, buttons[0]!.GetComponent<UIRect>()!.color);
        Assert.Equal(keeper.nextColor, buttons[1]!.GetComponent<UIRect>()!.color);
        Assert.NotEqual(keeper.nextColor, buttons[2]!.GetComponent<UIRect>()!.color);
        var saved = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { lib.NameOf(0) }, saved.Finished);

        Assert.Equal($"1 of {lib.Count} levels finished", keeper.summary!.text);
        // "Reset progress" asks first; "Keep" keeps everything.
        var confirm = game.Scene.FindFirst<ConfirmPanel>()!;
        keeper.resetButton!.Press();
        Assert.True(confirm.IsOpen);
        Assert.Contains("1 finished level", confirm.question!.text);
        confirm.Cancel();
        Assert.Equal(new[] { lib.NameOf(0) }, new ProgressStore(f.File).Load().Finished);
        keeper.resetButton.Press();
        // No frame runs between the answer and the checks: the file, the button colours and the
        // summary must all be up to date when Yes returns.
        confirm.Yes();
        Assert.Empty(new ProgressStore(f.File).Load().Finished);
        Assert.Equal(keeper.nextColor, buttons[0]!.GetComponent<UIRect>()!.color);
        Assert.Equal($"0 of {lib.Count} levels finished", keeper.summary.text);
    }

    [Fact]
    public void The_solvers_games_never_touch_saved_progress()
    {
        using var f = new Folder();
        var (game, runner, _, store) = Play(f);
        runner.RunFrames(2);
        // Taken after two frames of play, once the current level has been recorded, so that any
        // later difference would come from the solver.
        string before = File.ReadAllText(f.File);
        var result = LevelSolver.Solve(game);
        Assert.True(result.Solved);
        Assert.Equal(before, File.ReadAllText(f.File));
        Assert.Empty(store.Progress.Finished);
    }
}
