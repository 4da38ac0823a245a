using System.Collections.Concurrent;
using System.Diagnostics;
using Vantage.Flow;
using Vantage.View;

namespace Vantage.Solver;

/// <summary>
/// Finds a shortest solution of a level by searching breadth first over what a player can do, on
/// copies of the running game itself: each action is fed as input, the game is stepped until it
/// settles (the walk has arrived, tweens and delayed rebuilds have ended), and the state it settles
/// in is read (<see cref="StateKey"/>) so that each state is expanded once.
/// </summary>
public static class LevelSolver
{
    private const float CoarseQuantum = 0.01f;
    private const float QuickTapSeconds = 0.5f;
    private const float SettleSeconds = 30f;
    private const float WaitSeconds = 10f;
    private const float StepSeconds = FixedStepLoop.StepSeconds;
    private const int RunLength = 8;

    /// <summary>Solves level <paramref name="level"/> of a source from its own start, as a fresh run plays it.</summary>
    public static SolverResult SolveLevel(ILevelSource source, int level, SolverOptions? options = null)
    {
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.RethrowExceptions = options?.RethrowExceptions ?? false;
        game.Scenes.Source = source;
        game.Scenes.LoadNow(level);
        // Nobody else holds this game: search it as it is rather than a copy of it.
        return SolveCopy(game, options ?? new SolverOptions());
    }

    /// <summary>
    /// Solves from where a game stands now. The game is copied and never stepped here, so it may be the
    /// one being played (copied on its own thread, between frames); the search runs on the copy.
    /// </summary>
    public static SolverResult Solve(Game game, SolverOptions? options = null) => SolveCopy(GameFork.Copy(game), options ?? new SolverOptions());

    /// <summary>As <see cref="Solve"/>, for a copy made beforehand (the game thread copies, a worker searches).</summary>
    public static SolverResult SolveCopy(Game root, SolverOptions options)
    {
        var clock = Stopwatch.StartNew();
        long baseFrame = root.Time.FrameCount;
        var rootOutcome = Settle(root, null);
        if (rootOutcome == Outcome.Reached)
            return SolverResult.Done(Array.Empty<Step>(), 1, clock.Elapsed, options.MaxActions);

        var search = new Search(root, baseFrame, options, clock);
        return search.Run();
    }

    /// <summary>An action and the frame (counted from the start) at which its first input went in.</summary>
    internal readonly record struct Step(SolverAction Action, long Frame);

    internal enum Outcome { Settled, Reached, TimedOut, Failed }

    private sealed class Node
    {
        public required StateKey Key;
        public Node? Parent;
        public SolverAction? Action;
        public long Frame;
        public Game? Game;
    }

    private readonly record struct Child(int Index, SolverAction Action, long Frame, Outcome Outcome, StateKey? Key);

    private sealed class Search
    {
        private readonly Game root;
        private readonly long baseFrame;
        private readonly SolverOptions options;
        private readonly Stopwatch clock;
        private readonly Dictionary<StateKey, Node> seen = new();
        private bool hasClock;
        private volatile string? stop;
        // The copy each new state keeps for its next expansion: the first pair (in search order) to
        // reach a state holds it. Past the bound on copies kept, a state keeps only its way here and
        // is played again from the start when its turn comes.
        private readonly ConcurrentDictionary<StateKey, (int index, Game? game)> claims = new();
        private int liveGames;

        public Search(Game root, long baseFrame, SolverOptions options, Stopwatch clock)
        {
            this.root = root;
            this.baseFrame = baseFrame;
            this.options = options;
            this.clock = clock;
        }

        public SolverResult Run()
        {
            var rootKey = StateKey.Of(root, CoarseQuantum);
            hasClock = MovesOnItsOwn(root, rootKey);
            var first = new Node { Key = rootKey, Game = GameFork.Copy(root) };
            seen[rootKey] = first;
            var frontier = new List<Node> { first };
            int depth = 0;
            while (frontier.Count > 0)
            {
                if (depth >= options.MaxActions)
                    return SolverResult.NotFound($"no solution within {options.MaxActions} actions", seen.Count, clock.Elapsed, options.MaxActions);
                // Each state's game and its actions first, then every (state, action) pair on its own copy.
                var actions = new List<SolverAction>[frontier.Count];
                var pairs = new List<(int node, int action)>();
                var po = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads), CancellationToken = options.Cancel };
                Child?[] results;
                try
                {
                    Parallel.For(0, frontier.Count, po, i => actions[i] = Prepare(frontier[i]));
                    for (int i = 0; i < frontier.Count; i++)
                        for (int a = 0; a < actions[i].Count; a++) pairs.Add((i, a));
                    results = new Child?[pairs.Count];
                    // A state's actions go in runs on one copy each: an action that changes nothing
                    // leaves the copy as good as new for the next (where no clock makes time matter).
                    var runs = new List<(int from, int count)>();
                    for (int k = 0; k < pairs.Count;)
                    {
                        int n = 1;
                        while (k + n < pairs.Count && n < RunLength && pairs[k + n].node == pairs[k].node) n++;
                        runs.Add((k, n));
                        k += n;
                    }
                    Parallel.For(0, runs.Count, po, r =>
                    {
                        var (from, count) = runs[r];
                        var node = frontier[pairs[from].node];
                        Game? scratch = null;
                        for (int k = from; k < from + count; k++)
                            results[k] = Try(k, node, actions[pairs[k].node][pairs[k].action], ref scratch);
                    });
                }
                catch (OperationCanceledException)
                {
                    return SolverResult.GaveUp("cancelled", seen.Count, clock.Elapsed, options.MaxActions);
                }
                if (stop is { } why) return SolverResult.GaveUp(why, seen.Count, clock.Elapsed, options.MaxActions);

                var next = new List<Node>();
                foreach (var n in frontier) n.Game = null;
                for (int k = 0; k < pairs.Count; k++)
                {
                    var parent = frontier[pairs[k].node];
                    if (results[k] is not { } c) continue;
                    if (c.Outcome == Outcome.Reached)
                        return SolverResult.Done(PathTo(parent, new Step(c.Action, c.Frame)), seen.Count, clock.Elapsed, options.MaxActions);
                    if (c.Key is null || seen.ContainsKey(c.Key)) continue;
                    var node = new Node { Key = c.Key, Parent = parent, Action = c.Action, Frame = c.Frame };
                    if (claims.TryGetValue(c.Key, out var claim) && claim.index == c.Index) node.Game = claim.game;
                    seen[c.Key] = node;
                    next.Add(node);
                }
                claims.Clear();
                liveGames = 0;
                if (seen.Count > options.MaxStates)
                    return SolverResult.GaveUp($"more than {options.MaxStates} states", seen.Count, clock.Elapsed, options.MaxActions);
                frontier = next;
                depth++;
            }
            return SolverResult.NotFound(depth < options.MaxActions ? "no solution" : $"no solution within {options.MaxActions} actions", seen.Count, clock.Elapsed, options.MaxActions);
        }

        private List<SolverAction> Prepare(Node node)
        {
            if (stop is not null) return new List<SolverAction>();
            node.Game ??= Replay(node);
            return node.Game is null ? new List<SolverAction>() : ActionsOf(node.Game, hasClock);
        }

        private Child? Try(int index, Node node, SolverAction action, ref Game? scratch)
        {
            if (stop is not null || node.Game is null) return null;
            options.Cancel.ThrowIfCancellationRequested();
            if (clock.Elapsed.TotalSeconds > options.MaxSeconds)
            {
                stop = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"gave up after {options.MaxSeconds:0.##} s");
                return null;
            }
            var g = scratch ?? GameFork.Copy(node.Game);
            scratch = null;
            long frame = g.Time.FrameCount - baseFrame;
            var outcome = Apply(g, action);
            if (outcome == Outcome.Failed) return null;
            if (outcome == Outcome.Reached) return new Child(index, action, frame, outcome, null);
            var key = StateKey.Of(g, CoarseQuantum);
            if (key.Equals(node.Key))
            {
                if (!hasClock) scratch = g;
                return new Child(index, action, frame, outcome, key);
            }
            if (!seen.ContainsKey(key))
            {
                Game? keep = Interlocked.Increment(ref liveGames) <= options.MaxLiveGames ? g : null;
                claims.AddOrUpdate(key, (index, keep), (_, old) => old.index < index ? old : (index, keep));
            }
            return new Child(index, action, frame, outcome, key);
        }

        // A state whose game was not kept: play its way from the start again.
        private Game? Replay(Node node)
        {
            var path = new List<Node>();
            for (var n = node; n.Parent is not null; n = n.Parent) path.Add(n);
            path.Reverse();
            var g = GameFork.Copy(root);
            foreach (var n in path)
                if (Apply(g, n.Action!) is Outcome.Failed or Outcome.Reached) return null;
            return g;
        }

        // Something moves on a clock when the level left alone changes by itself.
        private static bool MovesOnItsOwn(Game root, StateKey rootKey)
        {
            var g = GameFork.Copy(root);
            var runner = new GameRunner(g);
            var targets = new List<Target>();
            var scratch = new SolverStateWriter();
            var objects = new List<GameObject>();
            int frames = (int)(WaitSeconds / StepSeconds);
            for (int i = 0; i < frames; i++)
            {
                runner.Frame();
                if (Reached(g, targets) || !StateKey.Of(g, CoarseQuantum, scratch, objects).Equals(rootKey)) return true;
            }
            return false;
        }
    }

    private static List<Step> PathTo(Node? node, Step last)
    {
        var steps = new List<Step> { last };
        for (var n = node; n is not null && n.Action is not null; n = n.Parent) steps.Add(new Step(n.Action, n.Frame));
        steps.Reverse();
        return steps;
    }

    /// <summary>What a player can do in a settled game: tap what answers taps, turn as the rig allows, switch the pose, wait.</summary>
    internal static List<SolverAction> ActionsOf(Game game, bool withWait)
    {
        var actions = new List<SolverAction>();
        var objects = new List<GameObject>();
        game.Scene.AllObjects(objects);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || !Tappable(o)) continue;
            if (ScriptPlayer.TryScreenPointOf(game, o, out var p)) actions.Add(SolverAction.Tap(o, i, p));
        }
        var rig = game.Scene.FindFirst<CamRoot>();
        if (rig is not null && rig.IsActiveAndEnabled)
        {
            var ability = rig.thisCharacterAblity;
            if (rig.thisCamState == CamRoot.CamState.Forward)
            {
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Right, Key.Left));
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Left, Key.Right));
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Up, Key.Up));
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Down, Key.Down));
            }
            else
            {
                // Drags always turn the world; the keys only once a gear allows them.
                bool keys = ability is null || ability.changeCameraYAngle;
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Right, keys ? Key.Left : Key.None));
                actions.Add(SolverAction.Turn(SolverAction.TurnWay.Left, keys ? Key.Right : Key.None));
            }
            // Space is read after the corner view's turn keys, so it needs both flags there.
            bool forward = rig.thisCamState == CamRoot.CamState.Forward;
            if (ability is { changeWorldAngle: true } && (forward || ability.changeCameraYAngle)) actions.Add(SolverAction.Pose());
        }
        if (withWait) actions.Add(SolverAction.Wait());
        return actions;
    }

    private static bool Tappable(GameObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        return box is not null && box.enabled && PointerDispatch.HasClickHandler(o);
    }

    /// <summary>Feeds the action's input and steps the game until it settles again.</summary>
    internal static Outcome Apply(Game game, SolverAction action)
    {
        if (action.Kind == SolverAction.ActionKind.Wait) return WaitForChange(game);
        return Settle(game, action.Script());
    }

    /// <summary>Steps until nothing moves any more (or the goal is reached); with a script, once it has been fed.</summary>
    internal static Outcome Settle(Game game, PlayScript? script)
    {
        var runner = new GameRunner(game);
        if (script is not null) runner.Play(script);
        var rig = game.Scene.FindFirst<CamRoot>();
        var probe = new MotionProbe();
        var targets = new List<Target>();
        int frames = (int)(SettleSeconds / StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            if (Reached(game, targets)) return Outcome.Reached;
            if (runner.Player is { } p)
            {
                if (p.Problems.Count > 0) return Outcome.Failed;
                if (!p.Done) continue;
            }
            if (!Quiet(game, rig)) { probe.Reset(); continue; }
            if (probe.Still(game)) return Outcome.Settled;
        }
        return Outcome.TimedOut;
    }

    // Until something other than a clock changes, then until it settles.
    private static Outcome WaitForChange(Game game)
    {
        var before = StateKey.Of(game, CoarseQuantum, clocks: false);
        var runner = new GameRunner(game);
        var scratch = new SolverStateWriter();
        var objects = new List<GameObject>();
        var targets = new List<Target>();
        int frames = (int)(WaitSeconds / StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            if (Reached(game, targets)) return Outcome.Reached;
            if (!StateKey.Of(game, CoarseQuantum, scratch, objects, clocks: false).Equals(before)) return Settle(game, null);
        }
        return Outcome.Failed;
    }

    // Nothing scheduled, tweening or about to be removed; turns accepted, and the last touch long
    // enough ago that the next tap is not a quick second tap.
    private static bool Quiet(Game game, CamRoot? rig)
    {
        if (game.Tweens.ActiveCount > 0 || game.Scheduler.TaskCount > 0 || game.Scheduler.PendingCallCount > 0) return false;
        if (game.Scene.PendingRemovalCount > 0) return false;
        if (LevelManager.Of(game) is { SceneChangePending: true }) return false;
        if (rig is not null && !rig.IsRemoved)
        {
            if (!rig.EnableTurn) return false;
            // A tap this soon after the last would switch the camera, where that is allowed.
            if (rig.thisCharacterAblity is { changeWorldAngle: true } && rig.TouchTimer < QuickTapSeconds) return false;
        }
        return true;
    }

    // The caller's list, so the frames stepped by the thousand make no garbage.
    internal static bool Reached(Game game, List<Target> targets)
    {
        targets.Clear();
        game.Scene.FindAll(targets);
        foreach (var t in targets)
            if (t.ReachedTarget) return true;
        return false;
    }
}
