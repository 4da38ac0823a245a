using System.Diagnostics;
using Vantage.Solver;

namespace Vantage.Generator;

/// <summary>
/// Every settled state of a candidate level and every action between them, played on copies of the
/// real game as the solver plays it (the solver's own settle, state key and list of actions), with what
/// each walk did: whether it crossed a join only the picture makes. From it come the level's par, its
/// dead states and traps (as the solver's state graph counts them), its shortest solutions, and the
/// proof that every way to the flower needs a turn and a picture's join. One candidate is explored on
/// one thread, so candidates can be weighed side by side and the result never depends on how many.
/// </summary>
internal sealed class PlayGraph
{
    /// <summary>The goal, as an edge's end.</summary>
    public const int GoalState = -1;

    /// <summary>One action from a state: where it leads, how many picture-only joins its walk crossed, whether it turned the view.</summary>
    public readonly record struct Edge(SolverAction Action, int To, int PictureJoins, bool Turns);

    private readonly List<List<Edge>> edges;
    private readonly int[] distance;
    private readonly List<bool> seen;

    private PlayGraph(List<List<Edge>> edges, int[] distance, List<bool> seen, bool complete, string? limit, bool rootReached, float halfHeight, TimeSpan elapsed)
    {
        this.edges = edges;
        this.distance = distance;
        this.seen = seen;
        Complete = complete;
        Limit = limit;
        RootReached = rootReached;
        FramedHalfHeight = halfHeight;
        Elapsed = elapsed;
        if (!complete) return;
        for (int i = 0; i < edges.Count; i++)
        {
            if (distance[i] < 0) { Dead++; continue; }
            foreach (var e in edges[i])
                if (e.To >= 0 && distance[e.To] < 0) Traps++;
        }
    }

    public int StateCount => edges.Count;

    /// <summary>True when every reachable state was explored and every action settled.</summary>
    public bool Complete { get; }

    /// <summary>Why not, when not.</summary>
    public string? Limit { get; }

    public bool RootReached { get; }

    /// <summary>The shortest number of actions from the start to the goal, when there is a way.</summary>
    public int? Par => RootReached ? 0 : edges.Count > 0 && distance[0] >= 0 ? distance[0] : null;

    public int Dead { get; }

    public int Traps { get; }

    /// <summary>Half the view's height in world units as the level frames itself at 1280x720.</summary>
    public float FramedHalfHeight { get; }

    public TimeSpan Elapsed { get; }

    public IReadOnlyList<Edge> EdgesOf(int state) => edges[state];

    public int DistanceOf(int state) => distance[state];

    public sealed class Bounds
    {
        public int MaxStates { get; init; } = 4000;
        public int MaxActions { get; init; } = 30;
        public int MaxLiveGames { get; init; } = 400;
        public double MaxSeconds { get; init; } = 300;
        public CancellationToken Cancel { get; init; }
    }

    private sealed class Node
    {
        public required StateKey Key;
        public int Parent = -1;
        public SolverAction? Action;
        public Game? Game;
    }

    /// <summary>Explores a level from its start. <paramref name="loaded"/> is only copied, never stepped.</summary>
    public static PlayGraph Explore(Game loaded, Bounds bounds)
    {
        var clock = Stopwatch.StartNew();
        var sim = Simulator.ForThisThread;
        var root = GameFork.Copy(loaded);
        var rootOutcome = sim.Settle(root, null);
        float half = root.MainCamera?.orthographicSize ?? 0f;
        if (rootOutcome == Outcome.Reached)
            return new PlayGraph(new List<List<Edge>> { new() }, new[] { 0 }, new List<bool> { true }, true, null, true, half, clock.Elapsed);
        if (rootOutcome != Outcome.Settled)
            return new PlayGraph(new List<List<Edge>> { new() }, new[] { -1 }, new List<bool> { true }, false, "the level does not settle at its start", false, half, clock.Elapsed);
        var rootKey = sim.Key(root);
        // A clock makes time part of the state; generated levels have none, and a level that moves
        // on its own is not one the generator meant.
        if (sim.MovesOnItsOwn(root, rootKey))
            return new PlayGraph(new List<List<Edge>> { new() }, new[] { -1 }, new List<bool> { true }, false, "something moves on its own", false, half, clock.Elapsed);

        var nodes = new List<Node> { new() { Key = rootKey, Game = root } };
        var ids = new Dictionary<StateKey, int> { [rootKey] = 0 };
        var edges = new List<List<Edge>> { new() };
        var seen = new List<bool> { CharacterSeen(root) };
        var frontier = new List<int> { 0 };
        string? limit = null;
        int live = 1;
        var replica = new GameFork.Replica();
        for (int depth = 0; frontier.Count > 0 && limit is null; depth++)
        {
            if (depth >= bounds.MaxActions) { limit = $"deeper than {bounds.MaxActions} actions"; break; }
            var next = new List<int>();
            foreach (int id in frontier)
            {
                var node = nodes[id];
                var game = node.Game ?? Replay(loaded, nodes, id);
                node.Game = null;
                live--;
                if (game is null) { limit = "a state could not be played again"; break; }
                var actions = LevelSolver.ActionsOf(game, withWait: false);
                // One copy for the state's actions, set back in place after each that made nothing new.
                bool fresh = true;
                foreach (var action in actions)
                {
                    if (bounds.Cancel.IsCancellationRequested) { limit = "cancelled"; break; }
                    if (clock.Elapsed.TotalSeconds > bounds.MaxSeconds) { limit = $"gave up after {bounds.MaxSeconds:0.##} s"; break; }
                    if (fresh || !replica.Restore()) replica.CopyOf(game);
                    else sim.Forget();
                    fresh = false;
                    var g = replica.Game!;
                    var before = WalkCheck.Walking(g);
                    var outcome = sim.Apply(g, action);
                    bool turns = action.Kind is SolverAction.ActionKind.Turn or SolverAction.ActionKind.Pose;
                    if (outcome == Outcome.Failed) continue;
                    if (outcome == Outcome.TimedOut) { limit = $"'{action}' did not settle"; break; }
                    int joins = action.Kind == SolverAction.ActionKind.Tap ? WalkCheck.PictureJoins(g, before) : 0;
                    if (outcome == Outcome.Reached)
                    {
                        edges[id].Add(new Edge(action, GoalState, joins, turns));
                        continue;
                    }
                    var key = sim.Key(g);
                    if (!ids.TryGetValue(key, out int to))
                    {
                        if (nodes.Count >= bounds.MaxStates) { limit = $"more than {bounds.MaxStates} states"; break; }
                        to = nodes.Count;
                        ids[key] = to;
                        var made = new Node { Key = key, Parent = id, Action = action };
                        if (live < bounds.MaxLiveGames)
                        {
                            // The new state keeps this copy; the next action starts from a fresh one.
                            made.Game = g;
                            replica.Release();
                            fresh = true;
                            live++;
                        }
                        nodes.Add(made);
                        edges.Add(new List<Edge>());
                        seen.Add(CharacterSeen(g));
                        next.Add(to);
                    }
                    edges[id].Add(new Edge(action, to, joins, turns));
                }
                if (limit is not null) break;
            }
            frontier = next;
        }
        foreach (var n in nodes) n.Game = null;
        replica.Release();
        return new PlayGraph(edges, Distances(edges), seen, limit is null, limit, false, half, clock.Elapsed);
    }

    // Nothing solid between the character and the camera (a pillar in front hides it as well as a block).
    private static bool CharacterSeen(Game g)
    {
        var who = g.Scene.FindFirst<Vantage.Cat.SuperCat>()?.gameObject ?? g.Scene.FindFirst<Vantage.Roads.Rabbit>()?.gameObject;
        return who is null || SpaceCheck.Seen(g, who.transform.Position + new System.Numerics.Vector3(0f, 0.3f, 0f));
    }

    /// <summary>Whether the character can be seen in a state.</summary>
    public bool Seen(int state) => seen[state];

    /// <summary>True when some shortest solution keeps the character in sight in every state it passes.</summary>
    public bool SomeShortestKeepsInSight()
    {
        if (Par is not > 0) return RootReached;
        var ok = new bool[edges.Count];
        foreach (int s in StatesByDistance())
        {
            if (!seen[s]) continue;
            foreach (var e in edges[s])
                if (OnShortestWay(s, e) && (e.To == GoalState || ok[e.To])) { ok[s] = true; break; }
        }
        return ok[0];
    }

    // A state whose copy was not kept: its way from the start, played again.
    private static Game? Replay(Game loaded, List<Node> nodes, int id)
    {
        var path = new List<SolverAction>();
        for (int n = id; nodes[n].Parent >= 0; n = nodes[n].Parent) path.Add(nodes[n].Action!);
        path.Reverse();
        var sim = Simulator.ForThisThread;
        var g = GameFork.Copy(loaded);
        if (sim.Settle(g, null) != Outcome.Settled) return null;
        foreach (var a in path)
            if (sim.Apply(g, a) != Outcome.Settled) return null;
        return g;
    }

    // Backwards from the goal, layer by layer: a state's distance is one more than its nearest child's.
    private static int[] Distances(List<List<Edge>> edges)
    {
        int n = edges.Count;
        var dist = new int[n];
        Array.Fill(dist, -1);
        var parents = new List<int>[n];
        for (int i = 0; i < n; i++) parents[i] = new List<int>();
        var queue = new Queue<int>();
        for (int i = 0; i < n; i++)
            foreach (var e in edges[i])
            {
                if (e.To >= 0) { if (e.To != i) parents[e.To].Add(i); }
                else if (dist[i] < 0)
                {
                    dist[i] = 1;
                    queue.Enqueue(i);
                }
            }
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
        return dist;
    }

    /// <summary>True when some way from the start reaches the goal using only the edges allowed.</summary>
    public bool GoalReachableUsing(Func<Edge, bool> allowed)
    {
        if (RootReached) return true;
        var seen = new bool[edges.Count];
        var todo = new Stack<int>();
        seen[0] = true;
        todo.Push(0);
        while (todo.Count > 0)
        {
            int s = todo.Pop();
            foreach (var e in edges[s])
            {
                if (!allowed(e)) continue;
                if (e.To == GoalState) return true;
                if (!seen[e.To])
                {
                    seen[e.To] = true;
                    todo.Push(e.To);
                }
            }
        }
        return false;
    }

    /// <summary>Whether an edge lies on a shortest way: one step nearer the goal.</summary>
    public bool OnShortestWay(int from, Edge e) => distance[from] >= 1 && (e.To == GoalState ? distance[from] == 1 : distance[e.To] == distance[from] - 1);

    /// <summary>True when every shortest solution takes at least one edge that <paramref name="counts"/>.</summary>
    public bool EveryShortestUses(Func<Edge, bool> counts)
    {
        if (Par is not > 0) return false;
        // Can a shortest way from s avoid such edges all the way? Decided nearest-first.
        var avoid = new bool[edges.Count];
        foreach (int s in StatesByDistance())
            foreach (var e in edges[s])
                if (OnShortestWay(s, e) && !counts(e) && (e.To == GoalState || avoid[e.To])) { avoid[s] = true; break; }
        return !avoid[0];
    }

    /// <summary>The number of distinct shortest action sequences from the start (capped, so it cannot overflow).</summary>
    public long ShortestSolutions()
    {
        if (Par is not > 0) return 0;
        const long Cap = 1L << 40;
        var ways = new long[edges.Count];
        foreach (int s in StatesByDistance())
        {
            long w = 0;
            foreach (var e in edges[s])
                if (OnShortestWay(s, e)) w = Math.Min(Cap, w + (e.To == GoalState ? 1 : ways[e.To]));
            ways[s] = w;
        }
        return ways[0];
    }

    // The states with a way on, nearest the goal first.
    private IEnumerable<int> StatesByDistance()
        => Enumerable.Range(0, edges.Count).Where(i => distance[i] > 0).OrderBy(i => distance[i]).ThenBy(i => i);

    /// <summary>
    /// A seeded player who picks any action at random (and starts again when the way on is gone): the
    /// share of the level's states it passes through before it reaches the flower, over several tries.
    /// The more of the level a random player sees first, the better hidden the way is.
    /// </summary>
    public float RandomPlayerShare(ulong seed, int tries = 8)
    {
        if (Par is not > 0 || StateCount == 0) return 0f;
        var r = new RandomSource(seed);
        var seen = new HashSet<int>();
        double total = 0;
        int cap = Math.Max(200, StateCount * 40);
        for (int t = 0; t < tries; t++)
        {
            seen.Clear();
            int s = 0;
            seen.Add(0);
            for (int step = 0; step < cap; step++)
            {
                var outs = edges[s];
                if (outs.Count == 0 || distance[s] < 0) { s = 0; continue; }
                var e = outs[r.Range(outs.Count)];
                if (e.To == GoalState) break;
                s = e.To;
                seen.Add(s);
            }
            total += seen.Count / (double)StateCount;
        }
        return (float)(total / tries);
    }
}
