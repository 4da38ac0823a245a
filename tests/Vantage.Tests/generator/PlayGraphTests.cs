using Vantage.Generator;
using Vantage.Solver;
using static Vantage.Generator.CatDesign;

namespace Vantage.Tests.Generating;

/// <summary>The generator's graph of a level, against levels small enough to count by hand, and against the solver's own graph.</summary>
public class PlayGraphTests
{
    private static PlayGraph Explore(IDesign design) => PlayGraph.Explore(GeneratorFixtures.Load(design), new PlayGraph.Bounds());

    [Fact]
    public void The_score_parts_of_two_small_levels_are_the_ones_counted_by_hand()
    {
        var cases = new (CatDesign design, int states, int dead, int traps)[]
        {
            (GeneratorFixtures.TurnToJoin(), 8, 0, 0),
            (GeneratorFixtures.SandBeforeTheJoin(), 16, 4, 4),
        };
        foreach (var (design, states, dead, traps) in cases)
        {
            var g = Explore(design);
            Assert.True(g.Complete, g.Limit);
            Assert.Equal((2, states, dead, traps, 1L), (g.Par, g.StateCount, g.Dead, g.Traps, g.ShortestSolutions()));
            // The way needs the turn and the join; the walk straight along the ground never gets there.
            Assert.False(g.GoalReachableUsing(e => !e.Turns));
            Assert.False(g.GoalReachableUsing(e => e.PictureJoins == 0));
            Assert.True(g.EveryShortestUses(e => e.PictureJoins > 0));
            // A random player stands at the start and, before the flower, on at least one turned state.
            float share = g.RandomPlayerShare(7);
            Assert.InRange(share, 2f / states, 1f);
            Assert.Equal(share, g.RandomPlayerShare(7));
        }
    }

    [Fact]
    public void Its_par_dead_states_and_traps_are_the_solver_graphs()
    {
        foreach (var design in new[] { GeneratorFixtures.SandBeforeTheJoin(), GeneratorFixtures.TurnToJoin() })
        {
            var mine = Explore(design);
            var solvers = StateGraph.Explore(GameFork.Copy(GeneratorFixtures.Load(design)), new GraphOptions { Threads = 2 });
            Assert.Equal((solvers.StateCount, solvers.DeadCount, solvers.TrapCount, solvers.Par), (mine.StateCount, mine.Dead, mine.Traps, mine.Par));
        }
    }

    [Fact]
    public void A_walk_along_the_ground_to_the_flower_is_no_picture_join_and_needs_no_turn()
    {
        var flat = Of(new[] { new Tile(0, 0, 0, false), new Tile(1, 0, 0, false), new Tile(2, 0, 0, false) }, start: 0, goal: 2, views: false);
        var g = Explore(flat);
        Assert.Equal(1, g.Par);
        Assert.True(g.GoalReachableUsing(e => !e.Turns));
        Assert.True(g.GoalReachableUsing(e => e.PictureJoins == 0));
        Assert.False(g.EveryShortestUses(e => e.PictureJoins > 0));
    }

    [Fact]
    public void A_candidate_the_bounds_cut_short_is_dropped_never_waited_on()
    {
        var design = GeneratorFixtures.SandBeforeTheJoin();
        var cut = PlayGraph.Explore(GeneratorFixtures.Load(design), new PlayGraph.Bounds { MaxStates = 5 });
        Assert.False(cut.Complete);
        Assert.Contains("more than 5 states", cut.Limit);
        var trial = LevelGenerator.Weigh(design, new GeneratorOptions { MaxStates = 5, MinPar = 1 }, GeneratorFixtures.Library, "Fixture");
        Assert.False(trial.Passed);
        Assert.StartsWith("not settled within the bounds", trial.Rejected);
        // The same candidate within bounds passes every rule but the length asked for.
        var whole = LevelGenerator.Weigh(design, new GeneratorOptions { MinPar = 1 }, GeneratorFixtures.Library, "Fixture");
        Assert.True(whole.Passed, whole.Rejected);
        Assert.Equal("too short (par 2)", LevelGenerator.Weigh(design, new GeneratorOptions(), GeneratorFixtures.Library, "Fixture").Rejected);
    }
}
