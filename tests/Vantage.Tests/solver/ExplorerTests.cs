using System.Diagnostics;
using Vantage.Solver;

namespace Vantage.Tests.Solving;

/// <summary>The layer-by-layer expansion under its bound on games kept: the same on any number of threads.</summary>
public class ExplorerTests
{
    // Every edge of the level's graph, layer by layer, with the frame its action went in: on a level
    // that moves on a clock the frame is part of what a state is.
    private static List<string> Edges(string name, int threads, int maxLiveGames)
    {
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        int level = Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == name);
        var root = LevelSolver.Load(lib, level, rethrow: true);
        long baseFrame = root.Time.FrameCount;
        Assert.Equal(Outcome.Settled, Simulator.ForThisThread.Settle(root, null));
        var explorer = new Explorer(root, baseFrame, Stopwatch.StartNew(), 120, threads, maxLiveGames, CancellationToken.None);
        Assert.True(explorer.HasClock);
        var first = explorer.MakeRoot();
        var ids = new Dictionary<StateKey, int> { [first.Key] = 0 };
        var frontier = new List<Explorer.Node> { first };
        var layer = new List<Explorer.Edge>();
        var lines = new List<string>();
        for (int depth = 0; frontier.Count > 0 && depth < 6; depth++)
        {
            Assert.True(explorer.ExpandLayer(frontier, ids.ContainsKey, layer, out var games), explorer.Stopped);
            var next = new List<Explorer.Node>();
            foreach (var e in layer)
            {
                var parent = frontier[e.Node];
                int to = -1;
                if (e.Key is not null && !ids.TryGetValue(e.Key, out to))
                {
                    to = ids.Count;
                    ids[e.Key] = to;
                    var node = new Explorer.Node { Key = e.Key, Parent = parent, Action = e.Action, Frame = e.Frame, Id = to };
                    games.TryGetValue(e.Key, out node.Game);
                    next.Add(node);
                }
                lines.Add($"{ids[parent.Key]} {e.Action} @{e.Frame} {e.Outcome} {to}");
            }
            frontier = next;
        }
        foreach (var n in frontier) n.Game = null;
        return lines;
    }

    [Theory]
    [InlineData(1)]   // nearly every new state played again
    [InlineData(12)]  // about half of a layer's new states keep a game
    public void Past_the_bound_on_games_kept_a_state_still_goes_on_from_its_own_way_on_any_number_of_threads(int maxLiveGames)
    {
        // Few games kept a layer: many new states are played again from the start, and the threads
        // race for the games there are; a state must not go on from a game another pair reached it by.
        var one = Edges("moving-2", threads: 1, maxLiveGames);
        var many = Edges("moving-2", threads: 8, maxLiveGames);
        Assert.True(one.Count > 100);
        Assert.Equal(one, many);
    }
}
