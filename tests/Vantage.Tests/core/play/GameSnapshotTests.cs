using System.Globalization;
using System.Reflection;
using Vantage.Cat;
using Vantage.Desktop;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.Solver;
using Vantage.View;

namespace Vantage.Tests.Core.Play;

/// <summary>
/// A kept state put back into its game: the game is then exactly as it was kept, the same objects
/// holding the same values, and it plays on from there as a game that never went further would.
/// </summary>
public class GameSnapshotTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    internal static (Game game, GameRunner runner) Start(string level, string? script = null)
    {
        var lib = LevelLibrary.Open(ContentDir);
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == level));
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Parse(script ?? File.ReadAllText(Path.Combine(ContentDir, "levels", level + ".solution"))));
        return (game, runner);
    }

    // What each level's mechanism holds, read so that a change in it shows.
    private static string Probe(Game game, string level)
    {
        var s = game.Scene;
        return level switch
        {
            "turn-3" => $"{s.FindAll<PathNode>().Count(n => n.fragile && n.working)} fragile blocks standing",
            "water-2" => $"water at {s.FindById("water")!.transform.Position.Y:0.0000}, valve {s.FindFirst<WaterLevelController>()!.transform.EulerAngles.X:0.00}",
            "mirror-1" => $"mirror at {s.FindFirst<MirrorController>()!.transform.EulerAngles.Y:0.00}, index {s.FindFirst<MirrorController>()!.YangleIndex}",
            "moving-2" => $"clock {MoverClock(game):0.0000}, ferry at {s.FindById("ferry")!.transform.Position}",
            "gears-2" => $"switch found {s.FindFirst<CamRoot>()!.thisCharacterAblity!.changeWorldAngle}",
            _ => throw new ArgumentException(level),
        };
    }

    internal static float MoverClock(Game game)
    {
        var manager = game.Scene.FindFirst<PathNodeMoveManager>()!;
        return (float)typeof(PathNodeMoveManager).GetField("timer", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(manager)!;
    }

    private static PlayScript RestOf(string level, double after)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(ContentDir, "levels", level + ".solution")))
        {
            var parts = line.Split(' ', 2);
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture) - after;
            if (t > 0) lines.Add(t.ToString("0.####", CultureInfo.InvariantCulture) + " " + parts[1]);
        }
        return PlayScript.Parse(string.Join('\n', lines));
    }

    private static StateKey Key(Game game) => StateKey.Of(game, 0.0001f, fine: true);

    [Theory]
    [InlineData("turn-3", 1.0, 5.0)]   // "Crumble": the blocks the walk crumbles come back
    [InlineData("water-2", 2.0, 6.0)]  // "Two Rafts": the valve's tilt and the water's height come back
    [InlineData("mirror-1", 2.0, 1.5)] // "Corner Mirror": the mirror's heading and its world come back
    [InlineData("moving-2", 1.0, 3.0)] // "Lift": the movers' clock comes back
    [InlineData("gears-2", 0.2, 3.7)]  // "Cogwork": the gear found is lost again
    public void A_state_put_back_is_the_state_kept_and_plays_on_as_it_would_have(string level, double keepAt, double runOn)
    {
        var (game, runner) = Start(level);
        runner.RunSeconds(keepAt);
        string probeKept = Probe(game, level);
        var kept = GameFork.Keep(game);
        runner.RunSeconds(runOn);
        Assert.NotEqual(probeKept, Probe(game, level));
        var cat = game.Scene.FindFirst<SuperCat>();
        var rabbit = game.Scene.FindFirst<Rabbit>();

        GameFork.PutBack(kept, game);

        var (twin, twinRunner) = Start(level);
        twinRunner.RunSeconds(keepAt);
        Assert.Equal(probeKept, Probe(game, level));
        Assert.Equal(Key(twin), Key(game));
        Assert.Equal(twin.Time.GameTime, game.Time.GameTime);
        // The same objects as before, not copies of them.
        Assert.Same(cat, game.Scene.FindFirst<SuperCat>());
        Assert.Same(rabbit, game.Scene.FindFirst<Rabbit>());

        // From here both play the rest of the solution, frame for frame alike, to the goal.
        var a = new GameRunner(game);
        a.Play(RestOf(level, keepAt));
        var b = new GameRunner(twin);
        b.Play(RestOf(level, keepAt));
        for (int i = 0; i < 60 * 40 && !Commands.Finished(twin); i++)
        {
            a.Frame();
            b.Frame();
            if (i % 30 == 0) Assert.Equal(Key(twin), Key(game));
        }
        Assert.True(Commands.Finished(twin), "the solution no longer finishes the level");
        Assert.True(Commands.Finished(game));
    }

    [Fact]
    public void A_kept_state_goes_back_as_often_as_asked_and_what_was_made_since_reads_as_removed()
    {
        var (game, runner) = Start("turn-3");
        runner.RunSeconds(1.0);
        var kept = GameFork.Keep(game);
        var atKeep = Key(game);
        var before = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var o in AllObjects(game)) before.Add(o);

        runner.RunSeconds(5.0);
        var made = AllObjects(game).Where(o => !before.Contains(o)).ToList();
        GameFork.PutBack(kept, game);
        Assert.Equal(atKeep, Key(game));
        Assert.All(made, o => Assert.True(o.IsRemoved, $"{o.name} was made after the state was kept"));

        // Play on differently, then back again: the snapshot was not spent by the first put-back.
        new GameRunner(game).RunFrames(200);
        GameFork.PutBack(kept, game);
        Assert.Equal(atKeep, Key(game));
        Assert.Equal(2, game.RestoreCount);
    }

    private static List<GameObject> AllObjects(Game game)
    {
        var all = new List<GameObject>();
        game.Scene.AllObjects(all);
        return all;
    }

    [Fact]
    public void Putting_back_keeps_the_hosts_side_and_the_clocks_that_follow_the_player()
    {
        var (game, runner) = Start("mirror-1");
        var settings = GameSettings.Of(game);
        runner.RunSeconds(1.0);
        var kept = GameFork.Keep(game);
        runner.RunSeconds(2.0);
        long frames = game.Time.FrameCount;
        double session = game.Time.SessionTime;
        var sound = game.Sound;

        GameFork.PutBack(kept, game);

        Assert.Equal(frames, game.Time.FrameCount);
        Assert.Equal(session, game.Time.SessionTime);
        Assert.Equal(kept.GameTime, game.Time.GameTime);
        Assert.Same(sound, game.Sound);
        Assert.Same(settings, GameSettings.Of(game));
        Assert.Throws<ArgumentException>(() => GameFork.PutBack(kept, new Game()));
    }
}
