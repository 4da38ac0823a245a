/*
 * Checks the daily puzzle and the endless run, first their options and saved records alone, then
 * in whole playthroughs. Start writes a ready level under each name the test will ask for,
 * registers the ProgressStore and GeneratedPlay in the game's globals, and only then loads a
 * campaign level. A playthrough presses a NewPuzzles button, awaits the background task, steps
 * frames until the generated level is in play, and feeds it the solution script. Files live in a
 * Folder that is deleted when the test ends.
 */
using Vantage.Flow;
using Vantage.Generator;
using Vantage.Tests.Generating;

namespace Vantage.Tests.Flow;

/// <summary>The daily puzzle and the endless run in play: made or read in the background, played beside the campaign, recorded in progress.</summary>
public class GeneratedPlayTests
{
    /// <summary>
    /// Fixed, because the seed, the title, the file name and the key "2026-03-14" in the records
    /// all follow from it.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 14);

    private sealed class Folder : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("vantage-generated-play-").FullName;
        public string Progress => Path.Combine(Dir, "progress.json");
        public string Generated => Path.Combine(Dir, "generated");
        public void Dispose()
        {
            // A file still held open must not fail a test whose checks have passed, so an
            // IOException here is dropped.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_daily_puzzle_is_made_from_the_date_and_takes_cat_and_rabbit_by_turns()
    {
        var a = GeneratedPlay.DailyOptions(Day);
        // Twenty hours later is still 14 March, so the time of day must not change the puzzle.
        var again = GeneratedPlay.DailyOptions(Day.AddHours(20));
        var next = GeneratedPlay.DailyOptions(Day.AddDays(1));
        Assert.Equal((a.Seed, a.Kind, a.Title), (again.Seed, again.Kind, again.Title));
        // The seed is the date's digits: 2026 * 10000 + 3 * 100 + 14 = 20260314.
        Assert.Equal(20260314UL, a.Seed);
        Assert.NotEqual(a.Kind, next.Kind);
        Assert.NotEqual(a.Seed, next.Seed);
        Assert.Equal("Daily puzzle, 14 March", a.Title);
        Assert.NotEqual(GeneratedPlay.EndlessOptions(1).Kind, GeneratedPlay.EndlessOptions(2).Kind);
    }

    [Fact]
    public void Progress_keeps_each_days_fewest_moves_and_how_far_the_endless_run_went()
    {
        using var f = new Folder();
        var store = new ProgressStore(f.Progress);
        store.Load();
        store.DailySolved(new Progress.DailyResult("2026-03-14", 9, 7));
        // 12 moves is worse than the 9 already held and is ignored; the later 8 replaces it. The
        // day keeps its place ahead of 15 March although its best came last.
        store.DailySolved(new Progress.DailyResult("2026-03-14", 12, 7));
        store.DailySolved(new Progress.DailyResult("2026-03-15", 5, 5));
        store.DailySolved(new Progress.DailyResult("2026-03-14", 8, 7));
        store.EndlessSolved(3);
        // Finishing level 2 after level 3 must not lower the mark, which stays at 3.
        store.EndlessSolved(2);
        // A second store on the same path reads what reached the disk, so the calls above must
        // have saved by themselves.
        var saved = new ProgressStore(f.Progress).Load();
        Assert.Equal(new[] { new Progress.DailyResult("2026-03-14", 8, 7), new Progress.DailyResult("2026-03-15", 5, 5) }, saved.Daily);
        Assert.Equal(3, saved.EndlessFinished);
        // Resetting the campaign leaves them.
        store.Reset(null);
        Assert.Equal(3, new ProgressStore(f.Progress).Load().EndlessFinished);
    }

    // The campaign with its loader, saved progress and a maker whose folder already holds the levels asked for.
    private static (Game game, GameRunner runner, ProgressStore store, GeneratedPlay play) Start(Folder f, int level, params string[] names)
    {
        Directory.CreateDirectory(f.Generated);
        // One fixture serves under each name, so a single solution script solves the daily puzzle
        // and both endless levels.
        string json = GeneratorFixtures.TurnToJoin().ToLevel("Fixture", 2);
        foreach (var name in names) File.WriteAllText(Path.Combine(f.Generated, name + ".json"), json);
        var game = new Game(SilentSound.Instance) { RethrowExceptions = true };
        var store = new ProgressStore(f.Progress);
        store.Load();
        // Both globals are set before LoadNow, so the scene's components can find them from the
        // start.
        game.Globals.Set(store);
        // The clock is passed in as a function, which keeps the daily file name the same whatever
        // day the test runs.
        var play = new GeneratedPlay(GeneratorFixtures.Library, f.Generated, () => Day);
        game.Globals.Set(play);
        game.Scenes.Source = GeneratorFixtures.Library;
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.RunFrames(2);
        return (game, runner, store, play);
    }

    /// <summary>
    /// Two timed inputs, a key and a tap; both count as moves, which gives the 2 in the daily
    /// result.
    /// </summary>
    private const string FixtureSolution = "0.5 key Left\n1.5 tap b0\n";

    [Fact]
    public async Task The_daily_puzzle_plays_beside_the_campaign_records_its_moves_and_goes_back_where_play_was()
    {
        using var f = new Folder();
        var (game, runner, store, play) = Start(f, 3, GeneratedPlay.DailyName(Day));
        var campaign = GeneratorFixtures.Library;
        // Remembered so that the check below can show the generated level did not replace the
        // campaign level as the last one played.
        string last = store.Progress.Last!;
        var puzzles = game.Scene.FindFirst<NewPuzzles>()!;
        puzzles.dailyButton!.Press();
        // It is read on a thread of its own: frames run faster than that on a quiet machine, slower on a busy one.
        await play.Daily().WaitAsync(TimeSpan.FromSeconds(60));
        // Waits for the cat as well as the flag, since the script's times run from Play and its
        // first key needs a cat to move. The limit is 1200 frames.
        Assert.True(runner.RunUntil(() => LevelManager.Of(game)!.PlayingGuest && game.Scene.FindFirst<Vantage.Cat.SuperCat>() is not null, 60 * 20));
        runner.RunFrames(2);
        // The menu and progress still go by the campaign.
        Assert.Equal(campaign.Count, LevelManager.Of(game)!.levelButtons.Count(b => b!.gameObject.ActiveSelf));
        Assert.Equal(last, store.Progress.Last);

        runner.Play(PlayScript.Parse(FixtureSolution));
        // Waits for the record itself, not for a set time, so the test does not depend on how long
        // the walk takes.
        Assert.True(runner.RunUntil(() => store.Progress.Daily.Count > 0, 60 * 20));
        Assert.Equal(new Progress.DailyResult("2026-03-14", 2, 2), store.Progress.Daily[0]);
        // The finish says the moves against its par, as on any level; the campaign's table of best moves stays the campaign's.
        Assert.Equal(MoveHistory.FinishText(2, 2), game.Scene.FindFirst<MoveHistory>()!.movesText!.text);
        // The win goes into Daily alone: neither of the campaign's own records gains an entry.
        Assert.Empty(store.Progress.Finished);
        Assert.Empty(store.Progress.Best);
        Assert.Equal(NewPuzzles.DailyLabel + " \u2714 2", puzzles.dailyButton.Label!.text);
        // After the flower, back to the campaign level play left.
        Assert.True(runner.RunUntil(() => !LevelManager.Of(game)!.PlayingGuest, 60 * 10));
        runner.RunFrames(2);
        // Index 3 is the level given to Start, and the source is compared by reference: play must
        // return to the same library, not to a copy.
        Assert.Equal(3, game.Scenes.ActiveSceneIndex);
        Assert.Same(campaign, game.Scenes.Source);
        Assert.Null(play.Playing);
    }

    [Fact]
    public async Task An_endless_level_leads_to_the_next_one_made_while_it_was_played()
    {
        using var f = new Folder();
        // Level 2 is on disk from the start too, so going on to it needs no generating.
        var (game, runner, store, play) = Start(f, 0, GeneratedPlay.EndlessName(1), GeneratedPlay.EndlessName(2));
        var puzzles = game.Scene.FindFirst<NewPuzzles>()!;
        game.Scene.FindFirst<MainCanvas>()!.MouseButtonBDown();
        puzzles.endlessButton!.Press();
        Assert.True(puzzles.IsOpen);
        await play.Endless(1).WaitAsync(TimeSpan.FromSeconds(60));
        // The panel's status is also the failure message, so a timeout shows what the panel last
        // said.
        Assert.True(runner.RunUntil(() => puzzles.status!.text.StartsWith("Next:", StringComparison.Ordinal), 60 * 20), puzzles.status!.text);
        puzzles.playButton!.Press();
        var menu = game.Scene.FindFirst<MainCanvas>()!;
        // The menu must be closed as well: the script begins with the Left key, which an open menu
        // would use to move its focus.
        Assert.True(runner.RunUntil(() => play.Playing == GeneratedPlay.Kind.Endless && game.Scene.FindFirst<Vantage.Cat.SuperCat>() is not null && !menu.AnyMenuOpen, 60 * 20));
        Assert.Equal(1, play.PlayingEndless);

        // Level 2 is awaited before level 1 is solved, so the step from one to the other does not
        // hang on thread timing.
        await play.Endless(2).WaitAsync(TimeSpan.FromSeconds(60));
        runner.Play(PlayScript.Parse(FixtureSolution));
        // No button is pressed between the levels; the finish alone has to lead on to number 2.
        Assert.True(runner.RunUntil(() => play.PlayingEndless == 2, 60 * 20));
        Assert.Equal(1, store.Progress.EndlessFinished);
        Assert.Empty(store.Progress.Finished);
        Assert.True(LevelManager.Of(game)!.PlayingGuest);
    }
}
