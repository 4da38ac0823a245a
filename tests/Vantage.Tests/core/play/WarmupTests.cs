/*
 * Shows that Warmup.Run, given its own copy of the levels, leaves the real game untouched. Play
 * runs a level's solution and folds what happened into one string; the theory calls it without and
 * with a warm-up and compares the two strings. Equality therefore covers sounds with their frames,
 * music, log lines, the walker's final position and the random stream.
 */
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Roads;

namespace Vantage.Tests.Core.Play;

public class WarmupTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<int> Levels()
    {
        // Opens the library only to count it, so a new level gets its test case without an edit
        // here.
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLibrary.Open(ContentDir).Count; i++) data.Add(i);
        return data;
    }

    // What a run of a level's solution leaves: every sound, log line and the random stream's next value.
    private static string Play(int level, bool warmUpFirst, out int taps)
    {
        taps = 0;
        var sound = new RecordingSound();
        var game = new Game(sound) { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        if (warmUpFirst)
        {
            // As the window does: on a thread of its own, with its own copy of the levels, joined before play.
            int tapped = 0;
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                // An exception escaping a raw thread would end the test process, so it is carried
                // out and asserted after the join.
                try { tapped = Warmup.Run(LevelLibrary.Open(ContentDir), level); }
                catch (Exception ex) { failure = ex; }
            });
            thread.Start();
            thread.Join();
            Assert.Null(failure);
            taps = tapped;
        }
        var runner = new GameRunner(game);
        // The solution sits beside the level file under the same name, with the extension swapped.
        runner.Play(PlayScript.Load(Path.ChangeExtension(Path.Combine(lib.ContentDirectory, lib.PathOf(level)), ".solution")));
        var target = game.Scene.FindFirst<Target>()!;
        // 60 * 40 = 2400 frames, forty seconds at sixty steps a second.
        Assert.True(runner.RunUntil(() => target.ReachedTarget, 60 * 40), $"level {level} not finished");
        // One more second, so sounds and movement that follow the finish count too.
        runner.RunFrames(60);
        // The cat, or on a rabbit level the rabbit.
        var walker = (Component?)game.Scene.FindFirst<SuperCat>() ?? game.Scene.FindFirst<Rabbit>()!;
        return string.Join("\n", sound.OneShots.Select(p => $"{p.Clip} {p.Frame}"))
            + "\n" + string.Join("\n", sound.MusicEvents)
            + "\n" + string.Join("\n", game.Log.Lines)
            + $"\n{walker.name} at {walker.transform.Position}, next random {game.Random.Range(1 << 30)}";
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_warm_up_taps_the_level_and_leaves_the_real_game_as_it_would_have_been(int level)
    {
        string plain = Play(level, warmUpFirst: false, out _);
        string warmed = Play(level, warmUpFirst: true, out int taps);
        Assert.True(taps >= 1, $"the warm-up found nothing to tap on level {level}");
        Assert.Equal(plain, warmed);
    }
}
