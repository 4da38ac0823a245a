using System.Diagnostics;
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
    /// <summary>Solves level <paramref name="level"/> of a source from its own start, as a fresh run plays it.</summary>
    public static SolverResult SolveLevel(ILevelSource source, int level, SolverOptions? options = null)
    {
        var game = Load(source, level, options?.RethrowExceptions ?? false);
        // Nobody else holds this game: search it as it is rather than a copy of it.
        return SolveCopy(game, options ?? new SolverOptions());
    }

    /// <summary>A silent game of its own at the start of a level, for a search to stand on.</summary>
    internal static Game Load(ILevelSource source, int level, bool rethrow)
    {
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.RethrowExceptions = rethrow;
        // Nobody plays this game: its hints start no work of their own beside the search.
        game.Globals.Set(SearchOnly.Instance);
        game.Scenes.Source = source;
        game.Scenes.LoadNow(level);
        return game;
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
        var rootOutcome = Simulator.ForThisThread.Settle(root, null);
        if (rootOutcome == Outcome.Reached)
            return SolverResult.Done(Array.Empty<Step>(), 1, clock.Elapsed, options.MaxActions);

        var explorer = new Explorer(root, baseFrame, clock, options.MaxSeconds, options.Threads, options.MaxLiveGames, options.Cancel);
        var seen = new Dictionary<StateKey, Explorer.Node>();
        var first = explorer.MakeRoot();
        seen[first.Key] = first;
        var frontier = new List<Explorer.Node> { first };
        var edges = new List<Explorer.Edge>();
        int depth = 0;
        while (frontier.Count > 0)
        {
            if (depth >= options.MaxActions)
                return SolverResult.NotFound($"no solution within {options.MaxActions} actions", seen.Count, clock.Elapsed, options.MaxActions);
            if (!explorer.ExpandLayer(frontier, seen.ContainsKey, edges, out var games))
                return SolverResult.GaveUp(explorer.Stopped!, seen.Count, clock.Elapsed, options.MaxActions);
            var next = new List<Explorer.Node>();
            foreach (var e in edges)
            {
                var parent = frontier[e.Node];
                if (e.Outcome == Outcome.Reached)
                    return SolverResult.Done(PathTo(parent, new Step(e.Action, e.Frame)), seen.Count, clock.Elapsed, options.MaxActions);
                if (e.Key is null || seen.ContainsKey(e.Key)) continue;
                var node = new Explorer.Node { Key = e.Key, Parent = parent, Action = e.Action, Frame = e.Frame, Id = seen.Count };
                games.TryGetValue(e.Key, out node.Game);
                seen[e.Key] = node;
                next.Add(node);
            }
            if (seen.Count > options.MaxStates)
                return SolverResult.GaveUp($"more than {options.MaxStates} states", seen.Count, clock.Elapsed, options.MaxActions);
            frontier = next;
            depth++;
        }
        return SolverResult.NotFound("no solution", seen.Count, clock.Elapsed, options.MaxActions);
    }

    /// <summary>An action and the frame (counted from the start) at which its first input went in.</summary>
    internal readonly record struct Step(SolverAction Action, long Frame);

    internal static List<Step> PathTo(Explorer.Node? node, Step last)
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
}
