/*
 * Checks distances, best actions, dead states and traps in the state graphs of levels built by
 * LevelSolverTests. Explore searches a fork of a level's game, while KeyAfter plays a script on a
 * separately built level and reads the resulting StateKey. TryFind joins the two by looking up a
 * played position in the searched graph, so both levels must be built alike.
 */
using Vantage.Solver;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Solving;

/// <summary>The whole state graph of small levels: distances, best actions, dead states and traps.</summary>
public class StateGraphTests
{
    private static StateGraph Explore(CatLevel level, int threads = 4)
        => StateGraph.Explore(GameFork.Copy(level.Game), new GraphOptions { Threads = threads, MaxSeconds = 60 });

    /// <summary>
    /// Advances the given level itself, so pass a freshly built one. The 8 seconds leave time for
    /// the scripted walk to end before the key is read.
    /// </summary>
    private static StateKey KeyAfter(CatLevel level, string script)
    {
        level.Runner.Play(PlayScript.Parse(script));
        level.Runner.RunSeconds(8);
        return StateKey.Of(level.Game);
    }

    [Fact]
    public void A_level_without_a_trap_has_no_dead_state()
    {
        var g = Explore(LevelSolverTests.TurnLevel().Build());
        Assert.True(g.Complete, g.Summary);
        // Two actions: key Left, then tap h2.
        Assert.Equal(2, g.Par);
        Assert.Equal(0, g.DeadCount);
        Assert.Equal(0, g.TrapCount);
        Assert.Equal("key Left", g.Root.Best?.ToString());
        Assert.False(g.Root.Dead);
    }

    [Fact]
    public void Crossing_the_fragile_block_before_the_gear_is_a_trap_into_dead_states()
    {
        var g = Explore(LevelSolverTests.TrapLevel());
        Assert.True(g.Complete, g.Summary);
        // Three actions: tap k0, key Space, tap g. After the first, two remain.
        Assert.Equal(3, g.Par);
        Assert.True(g.DeadCount > 0, g.Summary);
        Assert.True(g.TrapCount > 0, g.Summary);
        Assert.Equal("tap k0", g.Root.Best?.ToString());

        // Walked over f to t: the gear is out of reach for good.
        Assert.True(g.TryFind(KeyAfter(LevelSolverTests.TrapLevel(), "0.5 tap t\n"), out var stuck));
        Assert.True(stuck.Dead);
        // A dead state has no route to the goal, so its distance is -1 rather than a count.
        Assert.Equal(-1, stuck.Distance);
        Assert.Null(stuck.Best);
        // The gear fetched first: on the way, two actions from the goal.
        Assert.True(g.TryFind(KeyAfter(LevelSolverTests.TrapLevel(), "0.5 tap k0\n"), out var fetched));
        Assert.False(fetched.Dead);
        Assert.Equal(2, fetched.Distance);
        Assert.Equal("key Space", fetched.Best?.ToString());
    }

    [Fact]
    public void The_graph_is_the_same_on_one_thread_and_on_many()
    {
        var one = Explore(LevelSolverTests.TrapLevel(), threads: 1);
        var many = Explore(LevelSolverTests.TrapLevel(), threads: 8);
        Assert.Equal((one.StateCount, one.DeadCount, one.TrapCount, one.EdgeCount, one.Par), (many.StateCount, many.DeadCount, many.TrapCount, many.EdgeCount, many.Par));
    }

    [Fact]
    public void A_graph_cut_short_says_so_and_proves_nothing_dead()
    {
        // This level does have dead states, but after a cut at 3 states an unexplored branch could
        // still reach the goal, so none is counted.
        var g = StateGraph.Explore(GameFork.Copy(LevelSolverTests.TrapLevel().Game), new GraphOptions { MaxStates = 3 });
        Assert.False(g.Complete);
        Assert.Contains("more than 3 states", g.Limit);
        Assert.Equal(0, g.DeadCount);
        Assert.False(g.Root.Dead);
    }
}
