/*
 * Tests ProgressStore against files in a throwaway folder, and then the game that plays on top of
 * it. Most tests load a store, change it through Finished, Played or Moves, and read the file
 * through a second store, so that what is checked is what reached the disk and not what the first
 * store remembers. The callback given to a store collects its log lines and UserNotices collects
 * the lines for the player, and the two are checked apart. Failures are brought about by putting a
 * folder or a file where the store needs the other, or by a read-only mark. The last tests put a
 * store in a game's Globals and let a solution script or the solver play real levels.
 */
using Vantage.Flow;
using Vantage.Solver;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Flow;

/// <summary>Saved progress: where it lives, how it is written and read, and what play records in it.</summary>
public class ProgressTests
{
    /// <summary>
    /// Throws instead of returning null, so that a run without the content folder says what is
    /// missing and does not stumble over a null path later.
    /// </summary>
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>
    /// A new folder for each test, with a GUID in its name so that tests running side by side share
    /// no file. The vantage folder inside it is not made here: a store makes it on its first save,
    /// and a test that writes the file by hand has to create it first.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "vantage-progress-" + Guid.NewGuid().ToString("N"));
        public Folder() => Directory.CreateDirectory(Dir);
        public string File => Path.Combine(Dir, "vantage", ProgressStore.FileName);
        public void Dispose()
        {
            // A folder that cannot be removed for an I/O reason stays behind; it must not fail a
            // test whose checks have passed.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. A relative or missing one gives way to .local/share
    /// under HOME, and with neither variable there is no path at all, which is null and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/vantage/progress.json")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData("", "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData(null, "/home/p", "/home/p/.local/share/vantage/progress.json")]
    [InlineData(null, null, null)]
    public void The_file_lives_in_the_users_data_folder(string? xdg, string? home, string? expected)
    {
        // The variables come from a function, so the test neither reads nor changes the
        // environment of the process it runs in.
        var path = ProgressStore.DefaultPath(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// The home folder has to match in whole path segments: /home/pa begins with the same letters
    /// as /home/p but is not inside it and is shown in full. A slash at the end of the home makes
    /// no difference, and a home of / does not shorten /tmp/a.png although it is a prefix of it.
    /// </summary>
    [Theory]
    [InlineData("/home/p/Pictures/a.png", "/home/p", "~/Pictures/a.png")]
    [InlineData("/home/p/Pictures/a.png", "/home/p/", "~/Pictures/a.png")]
    [InlineData("/home/pa/a.png", "/home/p", "/home/pa/a.png")]
    [InlineData("/tmp/a.png", "/home/p", "/tmp/a.png")]
    [InlineData("/tmp/a.png", null, "/tmp/a.png")]
    [InlineData("/tmp/a.png", "/", "/tmp/a.png")]
    public void Paths_are_shown_to_the_player_from_their_home(string path, string? home, string shown)
        => Assert.Equal(shown, UserFiles.ForPlayer(path, home));

    [Fact]
    public void Progress_is_kept_across_runs()
    {
        using var f = new Folder();
        var said = new List<string>();
        var store = new ProgressStore(f.File, said.Add);
        store.Load();
        // A first run has no file. That is worth a log line but is no failure, and the progress
        // starts empty.
        Assert.Contains(said, s => s.Contains("no saved progress"));
        // Each of these calls saves by itself: nothing here calls Save, and yet the second store
        // below finds the changes.
        store.Finished("walk-1");
        store.Finished("walk-2");
        store.Played("turn-1");
        // Each level's fewest moves: a longer finish leaves the best as it was.
        Assert.True(store.Moves("walk-1", 3));
        // Moves answers whether the count became the new best: 3 is the first one, 5 is longer
        // than 3 and refused, and 2 beats 3, so 2 is what has to be read back.
        Assert.False(store.Moves("walk-1", 5));
        Assert.True(store.Moves("walk-1", 2));

        var again = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { "walk-1", "walk-2" }, again.Finished);
        Assert.Equal("turn-1", again.Last);
        Assert.Equal(2, again.BestMoves("walk-1"));
        // Finished levels and best counts are kept apart. A finished level without a count gives
        // null, which cannot be mistaken for a count of zero.
        Assert.Null(again.BestMoves("walk-2"));
        // Written whole through a temporary file that does not stay behind.
        Assert.Equal(new[] { f.File }, Directory.GetFiles(Path.GetDirectoryName(f.File)!));
    }

    // Damaged files, whole or in part: what is recovered of them and what the player is told.
    [Theory]
    [InlineData("{ \"finished\": [\"walk-1\"", "walk-1", null, "1 finished level was recovered")]
    [InlineData("", "", null, "nothing could be recovered")]
    [InlineData("[\"walk-1\"]", "", null, "nothing could be recovered")]
    [InlineData("{ \"finished\": \"walk-1\" }", "", null, "nothing could be recovered")]
    [InlineData("{ \"finished\": [1, 2] }", "", null, "nothing could be recovered")]
    [InlineData("{ \"last\": 3 }", "", null, "nothing could be recovered")]
    [InlineData("{ \"finished\": [\"walk-1\", 7, \"turn-1\", \"\"], \"last\": \"turn-2\" }", "walk-1 turn-1", "turn-2", "2 finished levels were recovered")]
    [InlineData("{ \"finished\": [\"walk-1\"], \"last\": [\"x\"] } }", "walk-1", null, "1 finished level was recovered")]
    [InlineData("{ \"finished\": [\"walk-1\"], \"best\": [3] }", "walk-1", null, "1 finished level was recovered")]
    [InlineData("{ \"finished\": [\"walk-1\"], \"best\": { \"walk-1\": -1 } }", "walk-1", null, "1 finished level was recovered")]
    public void A_damaged_file_is_kept_beside_as_bad_what_can_be_read_is_kept_and_the_player_is_told_once(
        string text, string recovered, string? last, string told)
    {
        using var f = new Folder();
        // No store has saved yet, so the folder around the file has to be made before the text can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(f.File)!);
        File.WriteAllText(f.File, text);
        var said = new List<string>();
        var notices = new UserNotices();
        var store = new ProgressStore(f.File, said.Add, notices);

        // Load gives back what it could recover and does not throw. A list cut short keeps the
        // names before the cut. A list of walk-1, 7, turn-1 and a blank keeps the two names, hence
        // the 2 in the message. A wrong kind of value under last or best costs that entry but not
        // the finished levels.
        var p = store.Load();
        var kept = recovered.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(kept, p.Finished);
        Assert.Equal(last, p.Last);
        // The log has the details; the player gets one line without them.
        Assert.Single(said);
        Assert.Contains(f.File, said[0]);
        Assert.True(notices.TryTake(out var line));
        Assert.Contains(told, line);
        Assert.Contains("progress.json.bad", line);
        // The player's line names the copy by its file name alone, without the folder it lies in.
        Assert.DoesNotContain(f.Dir, line);
        Assert.Equal(text, File.ReadAllText(f.File + ".bad"));

        // The next save writes what was recovered; the damaged copy stays as it was.
        store.Played("walk-2");
        // A fresh store without a log reads the file again: the first save after the damage must
        // carry the recovered levels along, not just the level played last.
        var saved = new ProgressStore(f.File).Load();
        Assert.Equal(kept, saved.Finished);
        Assert.Equal("walk-2", saved.Last);
        Assert.Equal(text, File.ReadAllText(f.File + ".bad"));
        store.Finished("walk-2");
        // The only notice was taken above, so none waiting means that two more saves added none,
        // and the log still holds its single line.
        Assert.Equal(0, notices.Waiting);
        Assert.Single(said);
    }

    [Fact]
    public void A_file_from_before_moves_were_counted_loads_whole_and_gains_them()
    {
        using var f = new Folder();
        Directory.CreateDirectory(Path.GetDirectoryName(f.File)!);
        // A file without a best entry is whole, not damaged: it loads with no notice and no .bad
        // copy, and the counts read as null until a level is finished again.
        File.WriteAllText(f.File, "{\n  \"finished\": [\"walk-1\", \"walk-2\"],\n  \"last\": \"turn-1\"\n}\n");
        var notices = new UserNotices();
        var store = new ProgressStore(f.File, null, notices);
        var p = store.Load();
        Assert.Equal(new[] { "walk-1", "walk-2" }, p.Finished);
        Assert.Null(p.BestMoves("walk-1"));
        Assert.Equal(0, notices.Waiting);
        Assert.False(File.Exists(f.File + ".bad"));

        store.Moves("walk-2", 4);
        var again = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { "walk-1", "walk-2" }, again.Finished);
        Assert.Equal(4, again.BestMoves("walk-2"));
        // A best of 4 meets a par of 4 but not a par of 3. Level walk-1 is finished but has no
        // count, and that is not at par.
        Assert.True(again.AtPar("walk-2", 4));
        Assert.False(again.AtPar("walk-2", 3));
        Assert.False(again.AtPar("walk-1", 1));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_copied_aside_is_never_written_over()
    {
        using var f = new Folder();
        Directory.CreateDirectory(Path.GetDirectoryName(f.File)!);
        File.WriteAllText(f.File, "{ \"finished\": [\"walk-1\", 3");
        // A folder where the copy would go: it cannot be written, whoever runs the test.
        Directory.CreateDirectory(f.File + ".bad");
        var notices = new UserNotices();
        var store = new ProgressStore(f.File, null, notices);
        // Not being able to copy the file does not stop the recovery: the name before the stray
        // number is still read.
        Assert.Equal(new[] { "walk-1" }, store.Load().Finished);
        Assert.True(notices.TryTake(out var line));
        Assert.Contains("left as it is", line);
        // Without a copy the damaged file is the only record there is, so no save may replace it.
        // Finished changes the progress in memory, Save returns false, and the text on disk stays
        // as it was.
        store.Finished("walk-2");
        Assert.False(store.Save());
        Assert.Equal("{ \"finished\": [\"walk-1\", 3", File.ReadAllText(f.File));
        Assert.True(store.Progress.IsFinished("walk-2"));
    }

    [Fact]
    public void A_read_only_file_is_read_never_written_over_and_the_player_is_told_once()
    {
        using var f = new Folder();
        // The file is made by an ordinary save, so its content is whole and the read-only mark is
        // all that stands in the way of the second store.
        var first = new ProgressStore(f.File);
        first.Load();
        first.Finished("walk-1");
        string before = File.ReadAllText(f.File);
        File.SetAttributes(f.File, FileAttributes.ReadOnly);
        var said = new List<string>();
        var notices = new UserNotices();
        var store = new ProgressStore(f.File, said.Add, notices);

        Assert.Equal(new[] { "walk-1" }, store.Load().Finished);
        // Finished, Played and Save each come up against the read-only file, yet the log and the
        // player get one line apiece.
        store.Finished("walk-2");
        store.Played("turn-1");
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllText(f.File));
        Assert.True(store.Progress.IsFinished("walk-2"));
        Assert.True(notices.TryTake(out var line));
        Assert.Contains("read-only", line);
        Assert.DoesNotContain(f.Dir, line);
        Assert.Equal(0, notices.Waiting);
        Assert.Single(said);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_play_goes_on()
    {
        using var f = new Folder();
        // A file where the folder should be: nothing can be made below it, whoever runs the test.
        File.WriteAllText(Path.Combine(f.Dir, "vantage"), "not a folder");
        var said = new List<string>();
        var notices = new UserNotices();
        var store = new ProgressStore(f.File, said.Add, notices);
        store.Load();
        // Load has a line of its own to log when it finds no progress, so the list is emptied to
        // leave only what the saves say.
        said.Clear();

        Assert.False(store.Save());
        store.Finished("walk-1");
        store.Played("walk-2");
        Assert.Single(said);
        Assert.Contains("could not be saved", said[0]);
        // The failure concerns the file alone. In memory the level is finished, which is what the
        // notice promises the player until the game is quit.
        Assert.True(store.Progress.IsFinished("walk-1"));
        Assert.True(notices.TryTake(out var line));
        Assert.Equal("Progress could not be saved. Play goes on; what you finish now lasts until you quit.", line);
        Assert.Equal(0, notices.Waiting);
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

        // This finish is kept in memory only, because its save cannot get past the temporary file.
        store.Finished("walk-2");
        Assert.Equal(before, File.ReadAllText(f.File));
        Directory.Delete(store.TempPath);
        // A save writes the whole progress and not just the latest change: walk-2, whose own save
        // failed, reaches the disk together with walk-3.
        store.Finished("walk-3");
        Assert.Equal(new[] { "walk-1", "walk-2", "walk-3" }, new ProgressStore(f.File).Load().Finished);
    }

    [Fact]
    public void A_run_picks_up_where_the_player_left_off()
    {
        // The levels build nothing, since only their names and their order matter to Progress.
        var levels = new TestSupport.LambdaLevelSource(("a", _ => { }), ("b", _ => { }), ("c", _ => { }));
        var p = new Progress();
        Assert.Equal(0, p.StartLevel(levels));
        p.MarkFinished("a");
        // StartLevel goes by Last when the source has a level of that name, and otherwise takes
        // the first unfinished one. With a finished that is b at 1, Last c gives 2, and the
        // unknown name gone leads back to 1.
        Assert.Equal(1, p.StartLevel(levels));
        p.Last = "c";
        Assert.Equal(2, p.StartLevel(levels));
        p.Last = "gone";
        Assert.Equal(1, p.StartLevel(levels));
        p.MarkFinished("b");
        p.MarkFinished("c");
        // With nothing left to finish NextUnfinished returns -1. StartLevel must not pass that on
        // as a level index and begins again at 0.
        Assert.Equal(-1, p.NextUnfinished(levels));
        Assert.Equal(0, p.StartLevel(levels));
    }

    /// <summary>
    /// Starts a game on the content levels with its progress saved in f, which the caller owns and
    /// has to keep until play is over. The store is loaded and in Globals before LoadNow, so that
    /// the first level already finds it there.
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
    /// The solution lies beside its level under the same name, with only the extension changed.
    /// </summary>
    private static PlayScript SolutionOf(LevelLibrary lib, int level)
        => PlayScript.Load(Path.ChangeExtension(lib.PathOf(level), ".solution"));

    [Fact]
    public void Play_records_the_levels_finished_and_marks_the_levels_panel()
    {
        using var f = new Folder();
        var (game, runner, lib, store) = Play(f);
        runner.RunFrames(2);
        // Being in a level is enough to make it the last one played; no move has been made yet.
        Assert.Equal(lib.NameOf(0), store.Progress.Last);
        var keeper = game.Scene.FindFirst<ProgressKeeper>()!;
        var buttons = LevelManager.Of(game)!.levelButtons;
        Assert.Equal(keeper.nextColor, buttons[0]!.GetComponent<UIRect>()!.color);

        runner.Play(SolutionOf(lib, 0));
        // The finish leads on to the next level without any input. The limit is 60 * 30 = 1800
        // frames, or 30 seconds of play at 60 frames a second.
        Assert.True(runner.RunUntil(() => game.Scenes.ActiveSceneIndex == 1, 60 * 30));
        runner.RunFrames(2);
        Assert.True(store.Progress.IsFinished(lib.NameOf(0)));
        Assert.Equal(lib.NameOf(1), store.Progress.Last);
        // The buttons were looked up in the first level and are read again in the second, so the
        // panel has to recolour the same objects across a level change. The mark for the next
        // level moves from 0 to 1 and must not appear on 2.
        Assert.Equal(keeper.finishedColor, buttons[0]!.GetComponent<UIRect>()!.color);
        Assert.Equal(keeper.nextColor, buttons[1]!.GetComponent<UIRect>()!.color);
        Assert.NotEqual(keeper.nextColor, buttons[2]!.GetComponent<UIRect>()!.color);
        var saved = new ProgressStore(f.File).Load();
        Assert.Equal(new[] { lib.NameOf(0) }, saved.Finished);

        // The level's solution is its shortest, so its moves are its par: a star on its button, and the summary counts it.
        Assert.Equal(SolutionOf(lib, 0).Steps.Count, saved.BestMoves(lib.NameOf(0)));
        Assert.Equal(keeper.parSymbol, keeper.ParMarkOn(0));
        Assert.Equal("", keeper.ParMarkOn(1));
        Assert.Equal($"1 of {lib.Count} levels finished, 1 at par", keeper.summary!.text);
        // "Reset progress" asks first; "Keep" keeps everything.
        var confirm = game.Scene.FindFirst<ConfirmPanel>()!;
        // The button only opens the question. Progress is erased by Yes, and Cancel has to leave
        // the file as it was.
        keeper.resetButton!.Press();
        Assert.True(confirm.IsOpen);
        Assert.Contains("1 finished level", confirm.question!.text);
        confirm.Cancel();
        Assert.Equal(new[] { lib.NameOf(0) }, new ProgressStore(f.File).Load().Finished);
        keeper.resetButton.Press();
        confirm.Yes();
        // No frame runs between Yes and these checks, so the file, the colours, the stars and the
        // summary all have to be up to date when Yes returns. The summary leaves out its par count
        // when there is none.
        Assert.Empty(new ProgressStore(f.File).Load().Finished);
        Assert.Equal(keeper.nextColor, buttons[0]!.GetComponent<UIRect>()!.color);
        Assert.Equal("", keeper.ParMarkOn(0));
        Assert.Equal($"0 of {lib.Count} levels finished", keeper.summary.text);
    }

    [Fact]
    public void The_solvers_games_never_touch_saved_progress()
    {
        using var f = new Folder();
        var (game, runner, _, store) = Play(f);
        runner.RunFrames(2);
        // Read after two frames, because starting the level has itself saved it as the last one
        // played.
        string before = File.ReadAllText(f.File);
        // The solver gets the level solved, so if any of its play reached the store, the level
        // would now be saved as finished. An unchanged file and an empty list show that it does
        // not.
        var result = LevelSolver.Solve(game);
        Assert.True(result.Solved);
        Assert.Equal(before, File.ReadAllText(f.File));
        Assert.Empty(store.Progress.Finished);
    }
}
