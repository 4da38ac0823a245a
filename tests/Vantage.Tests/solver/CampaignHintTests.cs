using Vantage.Cat;
using Vantage.Flow;
using Vantage.Roads;
using Vantage.Solver;

namespace Vantage.Tests.Solving;

/// <summary>Every campaign level played from its start by doing what the hint says, as a player would.</summary>
public class CampaignHintTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var lib = LevelLibrary.Open(ContentDir);
        for (int i = 0; i < lib.Count; i++) data.Add(i);
        return data;
    }

    // The game goes on frame by frame while its graph is explored, as the player's does.
    private static void AwaitGraph(HintGiver hint, GameRunner runner, bool step = true)
    {
        for (int i = 0; i < 6000 && hint.Graph is null; i++)
        {
            hint.GraphWork?.Wait(TimeSpan.FromMilliseconds(20));
            if (hint.Graph is null && step) runner.Frame();
        }
        Assert.True(hint.Graph is not null, "the graph took too long");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    [Trait("Category", "Slow")]
    public void Following_the_hints_reaches_the_flower_with_every_hint_read_from_the_graph(int level)
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        // The game waits for its graph without stepping: on a level with a clock, a game stepped for
        // as long as the graph happened to take stands at a phase of its movers the graph may not hold.
        var hint = game.Scene.FindFirst<HintGiver>()!;
        hint.abandonSeconds = 600;
        runner.Frame();
        AwaitGraph(hint, runner, step: false);
        var graph = hint.Graph!;
        Assert.True(graph.Complete, graph.Summary);
        var target = game.Scene.FindFirst<Target>()!;
        // Until the start has played out (a gear under the cat is picked up at once), settled as the
        // graph's root was: on a level with a clock, a game settled by another rule stands at another
        // phase of its movers.
        Simulator.ForThisThread.Settle(game, null);
        Assert.True(graph.TryFind(StateKey.Of(game), out var start), $"{lib.NameOf(level)}: the settled start is not in the graph");

        var followed = new List<string>();
        for (int step = 0; step < 40 && !target.ReachedTarget; step++)
        {
            // Asked once things have settled, as a player reads the level before asking.
            game.Input.PressKey(Key.H);
            runner.Frame();
            for (int i = 0; i < 3000 && hint.Shown is null && hint.Thinking; i++)
            {
                hint.Search?.Wait(TimeSpan.FromMilliseconds(50));
                runner.Frame();
            }
            var shown = hint.Shown;
            Assert.True(shown is not null, $"{lib.NameOf(level)}: no hint after {string.Join(", ", followed)}: \"{hint.message?.text}\"");
            Assert.True(hint.FromGraph, $"{lib.NameOf(level)}: the hint after {string.Join(", ", followed)} was searched, not read from the graph");
            followed.Add(shown!.ToString());
            // Done as the hint says, then left to play out.
            if (shown.Kind == SolverAction.ActionKind.Wait)
            {
                // Until something moves, as the hint's line says: then it plays out like any action.
                var before = StateKey.Of(game, clocks: false);
                for (int i = 0; i < 60 * 20 && StateKey.Of(game, clocks: false).Equals(before); i++) runner.Frame();
            }
            else runner.Play(PlayScript.Parse(shown.ScriptLine(0.05)));
            for (int i = 0; i < 60 * 30 && !target.ReachedTarget; i++)
            {
                runner.Frame();
                if (i > 6 && Settled(game)) break;
            }
        }
        Assert.True(target.ReachedTarget, $"{lib.NameOf(level)}: not finished after {string.Join(", ", followed)}");
        // Each hint one step nearer: the way the graph knows, no longer.
        Assert.Equal(start.Distance, followed.Count);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Crossing_the_crumbling_bridge_of_Crumble_the_wrong_way_says_there_is_no_way_on()
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "turn-3"));
        var runner = new GameRunner(game);
        runner.Frame();
        var hint = game.Scene.FindFirst<HintGiver>()!;
        AwaitGraph(hint, runner);
        Assert.True(hint.Graph!.Complete, hint.Graph.Summary);
        runner.RunSeconds(1);
        Assert.False(hint.NoWayOn);
        // Over the two crumbling blocks to l0: they fall behind the cat, and nothing joins l0 to the rest.
        runner.Play(PlayScript.Parse("0.05 tap l0"));
        var cat = game.Scene.FindFirst<SuperCat>()!;
        bool walked = false;
        for (int i = 0; i < 60 * 10 && !hint.NoWayOn; i++)
        {
            runner.Frame();
            if (!cat.GridWalkFinished) walked = true;
            if (!Settled(game)) Assert.False(hint.NoWayOn);
        }
        Assert.True(walked);
        Assert.True(hint.NoWayOn);
        Assert.Equal("l0", cat.groundCube?.id);
        Assert.Equal(HintGiver.NoWayText, hint.message?.text);
    }

    [Fact]
    public void A_graph_whose_game_is_left_unplayed_stops_and_starts_again_with_the_next_frame()
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "light-2"));
        var hint = game.Scene.FindFirst<HintGiver>()!;
        hint.abandonSeconds = 0.2f;
        var runner = new GameRunner(game);
        runner.Frame();
        // Nobody steps the game: its graph (seconds of work) gives up instead of running on.
        var work = hint.GraphWork!;
        var left = Finished(work);
        Assert.True(left.Abandoned, left.Summary);
        Assert.Null(hint.Graph);
        // Played again: explored again, whole.
        hint.abandonSeconds = 600f;
        runner.Frame();
        AwaitGraph(hint, runner);
        Assert.NotSame(work, hint.GraphWork);
        Assert.True(hint.Graph!.Complete, hint.Graph.Summary);
    }

    private static StateGraph Finished(Task<StateGraph?> work)
    {
        Assert.True(work.Wait(TimeSpan.FromSeconds(30)));
        return work.Result!;
    }

    // As the hint itself judges it: the character idle and still, nothing tweening or booked.
    private static bool Settled(Game game)
    {
        var cat = game.Scene.FindFirst<SuperCat>();
        var rabbit = game.Scene.FindFirst<Rabbit>();
        if (cat != null && !(cat.GridWalkFinished && cat.currentMoveType == SuperCat.MoveType.Normal)) return false;
        if (rabbit != null && rabbit.Walking) return false;
        return Simulator.Quiet(game, game.Scene.FindFirst<Vantage.View.CamRoot>());
    }
}
