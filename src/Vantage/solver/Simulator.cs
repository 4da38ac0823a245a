using Vantage.Flow;
using Vantage.View;

namespace Vantage.Solver;

/// <summary>
/// Plays actions on a game and lets it settle, frame by frame at the fixed step, as the real game runs.
/// One per thread, reused: the thousands of settles of a search then allocate next to nothing of
/// their own (the scratch lists, the motion probe and the key writer are kept between them).
/// </summary>
internal sealed class Simulator
{
    public const float CoarseQuantum = 0.01f;
    private const float QuickTapSeconds = 0.5f;
    private const float SettleSeconds = 30f;
    public const float WaitSeconds = 10f;
    private const float StepSeconds = FixedStepLoop.StepSeconds;

    [ThreadStatic] private static Simulator? current;

    private readonly MotionProbe probe = new();
    private readonly SolverStateWriter writer = new();
    private readonly List<GameObject> objects = new();
    private readonly List<Target> targets = new();
    private Scene? targetScene;
    private int targetVersion = -1;

    public static Simulator ForThisThread => current ??= new Simulator();

    /// <summary>Feeds the action's input and steps the game until it settles again.</summary>
    public Outcome Apply(Game game, SolverAction action)
        => action.Kind == SolverAction.ActionKind.Wait ? WaitForChange(game) : Settle(game, action.Script());

    /// <summary>Steps until nothing moves any more (or the goal is reached); with a script, once it has been fed.</summary>
    public Outcome Settle(Game game, PlayScript? script)
    {
        var runner = new GameRunner(game);
        if (script is not null) runner.Play(script);
        var rig = game.Scene.FindFirst<CamRoot>();
        probe.Reset();
        int frames = (int)(SettleSeconds / StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            if (Reached(game)) return Outcome.Reached;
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

    /// <summary>
    /// Forgets what was looked up in the last game stepped: a game set back in place counts its scene
    /// changes from an earlier number again, so a count seen before may stand for another make-up.
    /// </summary>
    public void Forget()
    {
        targetScene = null;
        targetVersion = -1;
        probe.Forget();
    }

    /// <summary>The key of a settled game.</summary>
    public StateKey Key(Game game) => StateKey.Of(game, CoarseQuantum, writer, objects);

    /// <summary>True while the game's key is <paramref name="key"/> (nothing is allocated to tell).</summary>
    public bool Still(Game game, StateKey key, bool clocks = true)
    {
        StateKey.Write(game, CoarseQuantum, writer, objects, fine: false, clocks: clocks);
        return key.Matches(writer);
    }

    // Something moves on a clock when the level left alone changes by itself.
    public bool MovesOnItsOwn(Game root, StateKey rootKey)
    {
        var g = GameFork.Copy(root);
        var runner = new GameRunner(g);
        int frames = (int)(WaitSeconds / StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            if (Reached(g) || !Still(g, rootKey)) return true;
        }
        return false;
    }

    // Until something other than a clock changes, then until it settles.
    private Outcome WaitForChange(Game game)
    {
        var before = StateKey.Of(game, CoarseQuantum, writer, objects, clocks: false);
        var runner = new GameRunner(game);
        int frames = (int)(WaitSeconds / StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            runner.Frame();
            if (Reached(game)) return Outcome.Reached;
            if (!Still(game, before, clocks: false)) return Settle(game, null);
        }
        return Outcome.Failed;
    }

    // Nothing scheduled, tweening or about to be removed; turns accepted, and the last touch long
    // enough ago that the next tap is not a quick second tap.
    internal static bool Quiet(Game game, CamRoot? rig)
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

    // Asked after every frame: the goals are looked up again only when the scene's make-up changed.
    public bool Reached(Game game)
    {
        var s = game.Scene;
        if (!ReferenceEquals(s, targetScene) || s.StructureVersion != targetVersion)
        {
            targetScene = s;
            targetVersion = s.StructureVersion;
            targets.Clear();
            objects.Clear();
            s.AllObjects(objects);
            foreach (var o in objects)
                foreach (var c in o.components)
                    if (c is Target t) targets.Add(t);
        }
        foreach (var t in targets)
            if (!t.IsRemoved && t.ReachedTarget && t.gameObject.ActiveInHierarchy) return true;
        return false;
    }
}
