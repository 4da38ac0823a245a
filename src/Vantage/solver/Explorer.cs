using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantage.Solver;

/// <summary>
/// Breadth-first expansion of a level's settled states, one layer at a time, on copies of the running
/// game: every (state, action) pair of a layer is played on a copy of its state's game, on as many
/// threads as allowed, and the outcomes come back in a fixed order (the states' order, then their
/// actions'), so what is found does not depend on the number of threads. The shortest-solution search
/// and the state graph both stand on it.
/// </summary>
internal sealed class Explorer
{
    private const int RunLength = 8;
    // Below this many pairs a layer is cut into shorter runs, so every thread has some of it.
    private const int PairsForFullRuns = 256;

    private readonly Game root;
    private readonly long baseFrame;
    private readonly Stopwatch clock;
    private readonly double maxSeconds;
    private readonly int threads;
    private readonly int maxLiveGames;
    private readonly CancellationToken cancel;
    private readonly Func<bool>? stillWanted;
    private volatile string? stop;
    private int claimed;
    // Time spent in runs and in layers, summed (read by the graph dump to see how well threads are kept busy).
    internal static long BusyTicks, WallTicks;

    /// <summary>Why work stopped whose game nobody plays any more.</summary>
    public const string Abandoned = "stopped: nobody plays the game it was explored for";

    public Explorer(Game root, long baseFrame, Stopwatch clock, double maxSeconds, int threads, int maxLiveGames, CancellationToken cancel,
        Func<bool>? stillWanted = null)
    {
        this.stillWanted = stillWanted;
        this.root = root;
        this.baseFrame = baseFrame;
        this.clock = clock;
        this.maxSeconds = maxSeconds;
        this.threads = Math.Max(1, threads);
        this.maxLiveGames = maxLiveGames;
        this.cancel = cancel;
        RootKey = Simulator.ForThisThread.Key(root);
        HasClock = Simulator.ForThisThread.MovesOnItsOwn(root, RootKey);
    }

    public StateKey RootKey { get; }

    /// <summary>Something in the level moves on its own: waiting is an action, and time tells states apart.</summary>
    public bool HasClock { get; }

    /// <summary>Why the last layer stopped short (time), if it did.</summary>
    public string? Stopped => stop;

    public sealed class Node
    {
        public required StateKey Key;
        public Node? Parent;
        public SolverAction? Action;
        /// <summary>The frame (counted from the search's start) at which the action that led here went in.</summary>
        public long Frame;
        public int Id;
        public Game? Game;
        /// <summary>What can be done here, once the node has been expanded.</summary>
        public List<SolverAction>? Actions;
    }

    /// <summary>One pair's outcome: a settled state's key (null when the goal was reached or the play failed).</summary>
    public readonly record struct Edge(int Node, int ActionIndex, SolverAction Action, long Frame, Outcome Outcome, StateKey? Key);

    public Node MakeRoot() => new() { Key = RootKey, Game = GameFork.Copy(root) };

    /// <summary>
    /// Plays every action of every node of <paramref name="frontier"/>. <paramref name="isKnown"/> tells keys
    /// found in earlier layers (read only while the layer runs). Returns false when time ran out or the
    /// search was cancelled (see <see cref="Stopped"/>); the frontier's games are released either way.
    /// New states' games are handed back through <paramref name="gameFor"/>.
    /// </summary>
    public bool ExpandLayer(List<Node> frontier, Func<StateKey, bool> isKnown, List<Edge> edges, out Dictionary<StateKey, Game> gameFor)
    {
        edges.Clear();
        gameFor = new Dictionary<StateKey, Game>();
        var po = new ParallelOptions { MaxDegreeOfParallelism = threads, CancellationToken = cancel };
        var claims = new ConcurrentDictionary<StateKey, (int index, Game? game)>();
        claimed = 0;
        var pairs = new List<(int node, int action)>();
        Edge?[] results = Array.Empty<Edge?>();
        try
        {
            Parallel.For(0, frontier.Count, po, i => Prepare(frontier[i]));
            for (int i = 0; i < frontier.Count; i++)
                for (int a = 0; a < frontier[i].Actions!.Count; a++) pairs.Add((i, a));
            results = new Edge?[pairs.Count];
            // A state's actions go in runs, played on a copy that is set back in place after an action
            // that found nothing new (exactly as a fresh copy would stand).
            int runLength = pairs.Count >= PairsForFullRuns ? RunLength : Math.Max(1, RunLength * pairs.Count / PairsForFullRuns);
            var runs = new List<(int from, int count)>();
            for (int k = 0; k < pairs.Count;)
            {
                int n = 1;
                while (k + n < pairs.Count && n < runLength && pairs[k + n].node == pairs[k].node) n++;
                runs.Add((k, n));
                k += n;
            }
            var wall = Stopwatch.StartNew();
            // Each task keeps one copy for all the runs it takes: the next run of the same state sets it
            // back in place instead of copying it again.
            Parallel.For(0, runs.Count, po, TakeReplica, (r, _, replica) =>
            {
                long t0 = Stopwatch.GetTimestamp();
                var (from, count) = runs[r];
                var node = frontier[pairs[from].node];
                for (int k = from; k < from + count; k++)
                    results[k] = Try(k, pairs[k].node, node, pairs[k].action, replica, isKnown, claims);
                Interlocked.Add(ref BusyTicks, Stopwatch.GetTimestamp() - t0);
                return replica;
            }, GiveBack);
            Interlocked.Add(ref WallTicks, wall.Elapsed.Ticks);
        }
        catch (OperationCanceledException)
        {
            stop = "cancelled";
        }
        foreach (var n in frontier) n.Game = null;
        if (stop is not null) return false;
        for (int k = 0; k < pairs.Count; k++)
            if (results[k] is { } e) edges.Add(e);
        // The first pair (in order) to reach a new state hands its game on; past the bound on copies
        // kept, a state keeps only its way here and is played again from the start when expanded.
        var kept = claims.Where(c => c.Value.game is not null).OrderBy(c => c.Value.index).ToList();
        for (int i = 0; i < kept.Count && i < maxLiveGames; i++) gameFor[kept[i].Key] = kept[i].Value.game!;
        return true;
    }

    private void Prepare(Node node)
    {
        if (stop is not null) { node.Actions ??= new List<SolverAction>(); return; }
        node.Game ??= Replay(node);
        node.Actions = node.Game is null ? new List<SolverAction>() : LevelSolver.ActionsOf(node.Game, HasClock);
    }

    // Replicas between layers, let go of their games: a replica's tables grow to a game's size once.
    private static readonly ConcurrentBag<GameFork.Replica> Spares = new();

    private static GameFork.Replica TakeReplica() => Spares.TryTake(out var r) ? r : new GameFork.Replica();

    private static void GiveBack(GameFork.Replica replica)
    {
        replica.Release();
        Spares.Add(replica);
    }

    private Edge? Try(int index, int nodeIndex, Node node, int actionIndex, GameFork.Replica replica, Func<StateKey, bool> isKnown,
        ConcurrentDictionary<StateKey, (int index, Game? game)> claims)
    {
        if (stop is not null || node.Game is null) return null;
        cancel.ThrowIfCancellationRequested();
        if (clock.Elapsed.TotalSeconds > maxSeconds)
        {
            stop = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"gave up after {maxSeconds:0.##} s");
            return null;
        }
        if (stillWanted is not null && !stillWanted())
        {
            stop = Abandoned;
            return null;
        }
        var action = node.Actions![actionIndex];
        var sim = Simulator.ForThisThread;
        // The thread's copy of this state, set back to it after the last action (whichever run that was
        // in); a fresh one where it was handed on or made of another state.
        if (!ReferenceEquals(replica.Source, node.Game) || !replica.Restore()) replica.CopyOf(node.Game);
        else sim.Forget();
        var g = replica.Game!;
        long frame = g.Time.FrameCount - baseFrame;
        var outcome = sim.Apply(g, action);
        if (outcome is Outcome.Failed or Outcome.Reached) return new Edge(nodeIndex, actionIndex, action, frame, outcome, null);
        var key = sim.Key(g);
        if (!key.Equals(node.Key) && !isKnown(key))
        {
            // Bounded in memory by the distinct new states of a layer; within that, the lowest index wins,
            // with its own game or none (then its way is played again): another pair's game reached the
            // same key at another frame, and which pairs got a game depends on the threads' timing.
            Game? keep = Interlocked.Increment(ref claimed) <= maxLiveGames * 2 ? g : null;
            if (keep is not null) replica.Release();
            claims.AddOrUpdate(key, (index, keep), (_, old) => old.index < index ? old : (index, keep));
        }
        return new Edge(nodeIndex, actionIndex, action, frame, outcome, key);
    }

    // A state whose game was not kept: play its way from the start again.
    private Game? Replay(Node node)
    {
        var path = new List<Node>();
        for (var n = node; n.Parent is not null; n = n.Parent) path.Add(n);
        path.Reverse();
        var g = GameFork.Copy(root);
        var sim = Simulator.ForThisThread;
        foreach (var n in path)
            if (sim.Apply(g, n.Action!) is Outcome.Failed or Outcome.Reached) return null;
        return g;
    }
}

/// <summary>How an action ended: settled, at the goal, still moving after the settle's bound, or not playable.</summary>
internal enum Outcome { Settled, Reached, TimedOut, Failed }
