using System.Diagnostics;
using System.Globalization;

namespace Vantage.Solver;

/// <summary>
/// Every settled state a player can reach in a level, within fixed bounds, with its distance to the
/// goal and its best next action: explored breadth first on copies of the real game (as the solver
/// searches), then read backwards from the actions that reach the goal. Hints read the best action of
/// the state the player stands in; "no way on" reads dead states; a designer reads par, dead states
/// and traps (actions that lead from a state with a way on into one without).
/// </summary>
public sealed class StateGraph
{
    private readonly Dictionary<StateKey, int> ids;
    private readonly int[] distance;
    private readonly SolverAction?[] best;

    private StateGraph(Dictionary<StateKey, int> ids, int[] distance, SolverAction?[] best, int dead, int traps, int edges,
        bool complete, string? limit, TimeSpan elapsed, bool rootReached)
    {
        this.ids = ids;
        this.distance = distance;
        this.best = best;
        DeadCount = dead;
        TrapCount = traps;
        EdgeCount = edges;
        Complete = complete;
        Limit = limit;
        Elapsed = elapsed;
        RootReached = rootReached;
    }

    public int StateCount => distance.Length;

    /// <summary>States from which no way reaches the goal (counted only in a graph explored whole; else 0).</summary>
    public int DeadCount { get; }

    /// <summary>Actions that lead from a state with a way on into a dead one.</summary>
    public int TrapCount { get; }

    /// <summary>Actions between settled states (and into the goal).</summary>
    public int EdgeCount { get; }

    /// <summary>True when every reachable state was explored: only then is "dead" a proof.</summary>
    public bool Complete { get; }

    /// <summary>The bound met, when the graph is not complete ("more than N states", "gave up after S s", ...).</summary>
    public string? Limit { get; }

    public TimeSpan Elapsed { get; }

    private bool RootReached { get; }

    /// <summary>True when the exploration stopped because nobody played its game any more (see <see cref="GraphOptions.StillWanted"/>).</summary>
    public bool Abandoned => Limit == Explorer.Abandoned;

    /// <summary>The shortest number of actions from the level's start to the goal, if the graph knows a way.</summary>
    public int? Par => RootReached ? 0 : distance.Length > 0 && distance[0] >= 0 ? distance[0] : null;

    /// <summary>The state the exploration started from.</summary>
    public GraphState Root => StateAt(0);

    /// <summary>Looks a settled state up by its key.</summary>
    public bool TryFind(StateKey key, out GraphState state)
    {
        if (ids.TryGetValue(key, out int id))
        {
            state = StateAt(id);
            return true;
        }
        state = default;
        return false;
    }

    private GraphState StateAt(int id) => new(id, distance[id], best[id], Complete && distance[id] < 0);

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{StateCount} states, {DeadCount} dead, {TrapCount} traps, {EdgeCount} actions, par {(Par is { } p ? p.ToString(CultureInfo.InvariantCulture) : "none")}, {Elapsed.TotalSeconds:0.###} s{(Complete ? "" : $" (not whole: {Limit})")}");

    /// <summary>Explores level <paramref name="level"/> of a source from its own start.</summary>
    public static StateGraph ExploreLevel(ILevelSource source, int level, GraphOptions? options = null)
        => Explore(LevelSolver.Load(source, level, rethrow: false), options);

    /// <summary>
    /// Explores from where <paramref name="root"/> stands. The game is stepped (settled) and then only
    /// copied: give it a game nobody else steps (a copy, or a fresh load).
    /// </summary>
    public static StateGraph Explore(Game root, GraphOptions? options = null)
    {
        options ??= new GraphOptions();
        var clock = Stopwatch.StartNew();
        long baseFrame = root.Time.FrameCount;
        var ids = new Dictionary<StateKey, int>();
        if (Simulator.ForThisThread.Settle(root, null) == Outcome.Reached)
        {
            ids[StateKey.Of(root)] = 0;
            return new StateGraph(ids, new[] { 0 }, new SolverAction?[] { null }, 0, 0, 0, true, null, clock.Elapsed, true);
        }

        var explorer = new Explorer(root, baseFrame, clock, options.MaxSeconds, options.Threads, options.MaxLiveGames, options.Cancel, options.StillWanted);
        var first = explorer.MakeRoot();
        var nodes = new List<Explorer.Node> { first };
        ids[first.Key] = 0;
        // Forward edges, by state: (action, child) with child -1 for the goal.
        var edges = new List<List<(SolverAction action, int to)>> { new() };
        long keyBytes = first.Key.Length * sizeof(long);
        string? limit = null;
        var frontier = new List<Explorer.Node> { first };
        var layer = new List<Explorer.Edge>();
        int depth = 0;
        while (frontier.Count > 0 && limit is null)
        {
            if (depth >= options.MaxActions) { limit = $"deeper than {options.MaxActions} actions"; break; }
            if (!explorer.ExpandLayer(frontier, ids.ContainsKey, layer, out var games)) { limit = explorer.Stopped; break; }
            var next = new List<Explorer.Node>();
            foreach (var e in layer)
            {
                var parent = frontier[e.Node];
                if (e.Outcome == Outcome.Reached) { edges[parent.Id].Add((e.Action, -1)); continue; }
                if (e.Key is null) continue;
                if (!ids.TryGetValue(e.Key, out int to))
                {
                    if (nodes.Count >= options.MaxStates) { limit = $"more than {options.MaxStates} states"; break; }
                    keyBytes += e.Key.Length * sizeof(long);
                    if (keyBytes > options.MaxKeyBytes) { limit = $"more than {options.MaxKeyBytes >> 20} MB of states"; break; }
                    to = nodes.Count;
                    var node = new Explorer.Node { Key = e.Key, Parent = parent, Action = e.Action, Frame = e.Frame, Id = to };
                    games.TryGetValue(e.Key, out node.Game);
                    ids[e.Key] = to;
                    nodes.Add(node);
                    edges.Add(new List<(SolverAction, int)>());
                    next.Add(node);
                }
                if (to != parent.Id) edges[parent.Id].Add((e.Action, to));
            }
            foreach (var n in frontier) n.Actions = null;
            frontier = next;
            depth++;
        }
        foreach (var n in frontier) n.Game = null;
        bool complete = limit is null;

        // Backwards from the goal: a state's distance is one more than its best child's.
        int count = nodes.Count;
        var dist = new int[count];
        var bestAction = new SolverAction?[count];
        Array.Fill(dist, -1);
        var parents = new List<int>[count];
        for (int i = 0; i < count; i++) parents[i] = new List<int>();
        var queue = new Queue<int>();
        for (int i = 0; i < count; i++)
            foreach (var (action, to) in edges[i])
            {
                if (to >= 0) parents[to].Add(i);
                else if (dist[i] < 0)
                {
                    dist[i] = 1;
                    bestAction[i] = action;
                    queue.Enqueue(i);
                }
            }
        // Layer by layer, so a state's distance is final when it is first set; its best action is its
        // first (in the order actions are tried) that leads one step nearer.
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            foreach (int p in parents[s])
            {
                if (dist[p] >= 0) continue;
                dist[p] = dist[s] + 1;
                queue.Enqueue(p);
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (dist[i] <= 1) continue;
            foreach (var (action, to) in edges[i])
                if (to >= 0 && dist[to] == dist[i] - 1) { bestAction[i] = action; break; }
        }
        for (int i = 0; i < count; i++)
        {
            if (dist[i] != 1) continue;
            foreach (var (action, to) in edges[i])
                if (to < 0) { bestAction[i] = action; break; }
        }

        int dead = 0, traps = 0, edgeCount = 0;
        for (int i = 0; i < count; i++)
        {
            edgeCount += edges[i].Count;
            if (!complete) continue;
            if (dist[i] < 0) dead++;
            else
                foreach (var (_, to) in edges[i])
                    if (to >= 0 && dist[to] < 0) traps++;
        }
        return new StateGraph(ids, dist, bestAction, dead, traps, edgeCount, complete, limit, clock.Elapsed, false);
    }
}
