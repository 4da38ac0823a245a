using System.Diagnostics;
using System.Numerics;
using Vantage.Cat;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Solver;

/// <summary>
/// Hints: H, or the Hint button, shows the next action of a shortest solution from where the player
/// stands: the thing to tap gets a pulsing outline, a turn an arrow the way to drag, the view switch
/// its key. Once a level has loaded, a worker explores its whole state graph in the background; a
/// hint asked in a state the graph holds is shown at once. Elsewhere (the graph not ready, too big, or
/// a state it never met) a search runs from a copy of the game. When the graph (or a search that
/// explored everything) shows the goal out of reach, the hint's line says so, once.
/// </summary>
public sealed class HintGiver : Behaviour
{
    public const string NoWayText = "No way on from here: Z takes back a move, R restarts";
    public const string NotYetText = "No hint yet: still looking...";
    public const string ThinkingText = "Thinking...";

    private const float OutlineThickness = 0.07f;
    private const double GraphGraceSeconds = 0.5;
    private const float OutlineSize = 1.1f;

    public UIButton? button;
    public UIText? message;
    /// <summary>Moved around the block to tap; its twelve edges are made at creation.</summary>
    public GameObject? outline;
    /// <summary>Shown, pointing the way to drag, for a turn.</summary>
    public GameObject? arrow;
    public Colour outlineColor = new(1f, 0.95f, 0.55f);
    /// <summary>Time a search from the player's state may take in all.</summary>
    public float solveSeconds = 60f;
    /// <summary>After this long without an answer the line says so, and the search goes on.</summary>
    public float patienceSeconds = 3f;
    /// <summary>After this long without a frame (the game was left), the graph's work stops; the next frame starts it again.</summary>
    public float abandonSeconds = 5f;

    // Background work belongs to the session being played: a copy of the game (a search's own) has
    // none, so a copy never starts work of its own.
    private Session? session;
    private int seenLoads = -1;
    private int seenRestores;
    private SolverAction? shown;
    // The state the shown hint was given for, clocks left out.
    private StateKey? shownKey;
    private GameObject? shownTarget;
    private Vector3 lastCharacterPos;
    private float shownFor;
    private bool noWayOn;
    // Set by anything the player does; the "no way on" look waits for the next settled state.
    private bool changed = true;
    private SuperCat? cat;
    private Rabbit? rabbit;
    private CamRoot? rig;

    /// <summary>True when the last answer was read from the level's graph rather than searched.</summary>
    public bool FromGraph { get; private set; }

    /// <summary>The action the hint shows now, if any.</summary>
    public SolverAction? Shown => shown;

    /// <summary>The object the hint outlines now, if any.</summary>
    public GameObject? Outlined => shownTarget;

    /// <summary>True while the line says the goal is out of reach from here (the undo button lights up).</summary>
    public bool NoWayOn => noWayOn;

    /// <summary>The search running for an asked hint, if it has started (tests wait on it).</summary>
    internal Task? Search => session?.Request?.Task;

    /// <summary>The level's state graph, once explored (null before, and for a level too big).</summary>
    public StateGraph? Graph => session?.Graph is { IsCompletedSuccessfully: true } g && g.Result is { Abandoned: false } r ? r : null;

    /// <summary>The graph's exploration (tests wait on it).</summary>
    internal Task<StateGraph?>? GraphWork => session?.Graph;

    /// <summary>True from the ask until the answer is shown.</summary>
    public bool Thinking => session?.Request is not null;

    protected internal override void OnCreate()
    {
        session = Game.Globals.Get<SearchOnly>() is null ? new Session() : null;
        if (button is not null) button.onClick += Ask;
        if (outline != null) MakeEdges(outline);
        Hide();
        // Taps and turns that come by no press of the level's own (a pad's cursor, its shoulders) make
        // the hint stale as well.
        Game.Events.Tapped += Tapped;
        Game.Events.Turned += Turned;
    }

    private void Tapped(GameEvents.TapKind kind) => PlayerMoved();

    private void Turned(GameEvents.TurnKind kind) => PlayerMoved();

    // What a press or a key would do (see PlayerActed), for a copy of the game nothing.
    private void PlayerMoved()
    {
        if (session is null) return;
        changed = true;
        if (session.Request is not null || shown is not null || noWayOn) Clear();
    }

    protected internal override void OnFrame()
    {
        if (session is null) return;
        Volatile.Write(ref session.LastFrame, Environment.TickCount64);
        var input = Game.Input;
        if (Game.Scenes.LoadCount != seenLoads)
        {
            seenLoads = Game.Scenes.LoadCount;
            // Looked up once a level: this runs every frame.
            cat = FindFirst<SuperCat>();
            rabbit = FindFirst<Rabbit>();
            rig = FindFirst<CamRoot>();
            Clear();
            startGraph = true;
        }
        // An undo or redo is a change of state like any move: what was shown or asked is for another state.
        else if (Game.RestoreCount != seenRestores)
        {
            changed = true;
            Clear();
        }
        else if (PlayerActed(input))
        {
            changed = true;
            if (session.Request is not null || shown is not null || noWayOn) Clear();
        }
        seenRestores = Game.RestoreCount;

        // H presses the Hint button, with the button's own click.
        if (input.GetKeyDown(Key.H))
        {
            if (button != null) Game.Pointer.PressButton(button);
            else Ask();
        }
        SayGraph();

        var character = Character();
        bool still = character is null || Vector3.DistanceSquared(character.transform.Position, lastCharacterPos) < 1e-8f;
        if (character is not null) lastCharacterPos = character.transform.Position;
        bool settled = still && CharacterIdle() && Simulator.Quiet(Game, rig);
        // Whatever moved (a tap, a turn, a clock): the next settled state is looked at again.
        if (!settled) changed = true;

        settledNow = settled;
        if (startGraph || session.Request is not null || shownKey is not null || (changed && settled && shown is null && Graph is not null))
            Game.AtEndOfFrame(endOfFrame ??= EndOfFrame);
        Animate();
    }

    private bool startGraph;
    private bool settledNow;
    private Action? endOfFrame;

    // Copies and keys are read once the frame is over, when every behaviour has stepped it.
    private void EndOfFrame()
    {
        if (session is null || IsRemoved) return;
        if (startGraph)
        {
            startGraph = false;
            StartGraph();
        }
        // A hint is for the state it was asked in: once something moves on its own (the wait it asked
        // for is over, a mover came by), it is gone and H asks again.
        if (shownKey is not null && !Simulator.ForThisThread.Still(Game, shownKey, clocks: false))
        {
            Clear();
            changed = true;
        }
        if (session.Request is { } r) Answer(r, settledNow);
        else if (changed && settledNow && shown is null && Graph is { } graph)
        {
            // Once a move has played out: does any way on remain?
            changed = false;
            if (graph.TryFind(StateKey.Of(Game), out var state) && state.Dead) ShowNoWay();
        }
    }

    protected internal override void OnRemoved()
    {
        Game.Events.Tapped -= Tapped;
        Game.Events.Turned -= Turned;
        session?.CancelRequest();
        session?.CancelGraph();
    }

    /// <summary>Asks for a hint (the H key and the Hint button). Something is shown at once.</summary>
    public void Ask()
    {
        if (session is null) return;
        if (session.Request is not null || shown is not null || noWayOn) return;
        session.Request = new HintRequest { AskedAt = Game.Time.GameTime };
        Say(ThinkingText);
    }

    private void Answer(HintRequest r, bool settled)
    {
        if (r.Task is null)
        {
            if (!settled) return;
            var graph = Graph;
            bool graphPending = session!.Graph is { IsCompleted: false };
            if (graph is not null && graph.TryFind(StateKey.Of(Game), out var state))
            {
                session.Request = null;
                FromGraph = true;
                if (state.Dead) ShowNoWay();
                else if (state.Best is { } best) Show(best);
                else Hide(); // already there
                Game.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"hint: \"{message?.text}\" from the graph, {r.Asked.Elapsed.TotalMilliseconds:0.#} ms after it was asked"));
                return;
            }
            // Not in the graph: the player acted before things settled, or the graph is not there (yet).
            // A graph about to be ready is worth a few frames' wait; a search would only compete with it.
            if (graph is null && graphPending && Game.Time.GameTime - r.AskedAt < GraphGraceSeconds) return;
            if (graph is not null) Game.Log.Write("hint: this state is not in the level's graph; searching from it");
            FromGraph = false;
            StartSearch(r);
            return;
        }
        if (r.Task.IsCompleted)
        {
            session!.Request = null;
            if (r.Task.IsCompletedSuccessfully)
            {
                ShowResult(r.Task.Result);
                Game.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"hint: \"{message?.text}\" searched, {r.Asked.Elapsed.TotalMilliseconds:0.#} ms after it was asked"));
            }
            else
            {
                var why = r.Task.Exception?.GetBaseException();
                Game.Log.Write($"hint: the search failed: {why?.GetType().Name}: {why?.Message}");
                shown = SolverAction.Wait();
                Say("No hint this time.");
            }
            return;
        }
        if (!r.SaidNotYet && r.Asked.Elapsed.TotalSeconds > patienceSeconds)
        {
            r.SaidNotYet = true;
            Say(NotYetText);
        }
    }

    private void StartGraph()
    {
        session!.CancelGraph();
        // The copy is the one piece done here, between two of the player's frames (well under a
        // millisecond on campaign levels); the exploration runs on workers.
        var copy = GameFork.Copy(Game);
        var cts = new CancellationTokenSource();
        // A game nobody steps any more (a test's, a level left behind) lets its graph go after a while;
        // it starts again if frames come back.
        var s = session;
        long abandonMs = (long)(abandonSeconds * 1000);
        var options = new GraphOptions
        {
            Threads = WorkerThreads,
            Cancel = cts.Token,
            StillWanted = () => Environment.TickCount64 - Volatile.Read(ref s.LastFrame) < abandonMs,
        };
        session.GraphCancel = cts;
        session.Graph = Task.Run<StateGraph?>(() => StateGraph.Explore(copy, options), cts.Token);
        graphSaid = false;
    }

    // Said on the frame's thread, once the graph is there: the log is the game's, not the worker's.
    private void SayGraph()
    {
        if (graphSaid || session?.Graph is not { IsCompleted: true } task) return;
        graphSaid = true;
        if (!task.IsCompletedSuccessfully || task.Result is not { } g) return;
        if (g.Abandoned)
        {
            // Frames came back after a long pause: explore again from where the game stands now.
            session.Graph = null;
            startGraph = true;
            return;
        }
        if (g.Complete) Game.Log.Write($"hint: the level's state graph is ready: {g.Summary}");
        // A graph cut short still holds sure ways on for the states it met, but no proof of a dead end.
        else Game.Log.Write($"hint: this level's state graph is too big ({g.Limit}); hints search from states it did not reach");
    }

    private bool graphSaid;

    private static int WorkerThreads => Math.Max(1, Environment.ProcessorCount - 1);

    private void StartSearch(HintRequest r)
    {
        var copy = GameFork.Copy(Game);
        var options = new SolverOptions
        {
            MaxSeconds = solveSeconds,
            Threads = WorkerThreads,
            Cancel = r.Cancellation.Token,
        };
        r.Task = Task.Run(() => LevelSolver.SolveCopy(copy, options));
    }

    // Anything but asking for the hint: a press on the level, a key, the menu button.
    private bool PlayerActed(InputState input)
    {
        if (input.PressedThisFrame(out _) && !Game.Pointer.PressHitInterface) return true;
        if (input.GetButtonDown("Fire2")) return true;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (k != Key.H && input.GetKeyDown(k)) return true;
        return false;
    }

    private GameObject? Character() => cat != null ? cat.gameObject : rabbit != null ? rabbit.gameObject : null;

    private bool CharacterIdle()
    {
        if (cat != null) return cat.GridWalkFinished && cat.currentMoveType == SuperCat.MoveType.Normal;
        if (rabbit != null) return !rabbit.Walking;
        return true;
    }

    private void ShowResult(SolverResult result)
    {
        var first = result.FirstAction;
        if (result.Solved && first is not null) { Show(first); return; }
        if (result.Solved) { Hide(); return; } // already there
        // Only a search that met no bound proves there is no way on; one that ran out says so plainly.
        if (result.Exhausted && result.Message == "no solution") { ShowNoWay(); return; }
        Game.Log.Write($"hint: no answer: {result.Summary}");
        shown = SolverAction.Wait();
        Say(result.Exhausted ? "No hint this time: the way on is too long to find." : "No hint this time: the search ran out of time.");
    }

    private void ShowNoWay()
    {
        if (!noWayOn) Game.Log.Write("hint: \"" + NoWayText + "\"");
        noWayOn = true;
        shown = null;
        if (outline != null) outline.SetActive(false);
        if (arrow != null) arrow.SetActive(false);
        Say(NoWayText);
    }

    private void Show(SolverAction first)
    {
        shown = first;
        shownKey = StateKey.Of(Game, Simulator.CoarseQuantum, clocks: false);
        shownFor = 0f;
        switch (first.Kind)
        {
            case SolverAction.ActionKind.Tap:
                shownTarget = Resolve(first);
                if (outline != null && shownTarget != null) outline.SetActive(true);
                Say(TapText(shownTarget));
                break;
            case SolverAction.ActionKind.Turn:
                if (arrow != null) arrow.SetActive(true);
                Say(TurnText(first));
                break;
            case SolverAction.ActionKind.Pose:
                Say("Press Space (or tap twice quickly) to switch the view.");
                break;
            default:
                Say("Wait a moment: something is about to move.");
                break;
        }
    }

    /// <summary>What the hint calls the thing to tap: a block, or the mechanism it is.</summary>
    internal static string TapText(GameObject? target)
    {
        if (target == null) return "Tap the outlined block.";
        if (target.GetComponentInParent<MirrorController>() != null) return "Tap the outlined crown to turn the mirror.";
        if (target.GetComponentInParent<FlashLightRoot>() != null) return "Tap the outlined torch to turn it.";
        if (target.GetComponentInParent<LightingRoot>() != null || target.GetComponent<LightingController>() != null) return "Tap the outlined lantern to turn it.";
        if (target.GetComponentInParent<WaterLevelController>() != null) return "Tap the outlined lever.";
        if (target.GetComponent<ControllerCube>() != null) return "Tap the outlined dial.";
        return "Tap the outlined block.";
    }

    internal static string TurnText(SolverAction a)
    {
        string way = a.Way.ToString().ToLowerInvariant();
        return a.Key == Key.None ? $"Drag {way} to turn the world." : $"Drag {way} (or press {a.Key}) to turn the world.";
    }

    // The object the search tapped, in the game being played: by id, else by its place in the scene.
    private GameObject? Resolve(SolverAction a)
    {
        if (a.TargetId is not null) return Scene.FindById(a.TargetId);
        var all = new List<GameObject>();
        Scene.AllObjects(all);
        return a.TargetIndex >= 0 && a.TargetIndex < all.Count ? all[a.TargetIndex] : null;
    }

    private void Animate()
    {
        if (shown is null) return;
        shownFor += DeltaTime;
        float pulse = 0.5f + 0.5f * MathF.Sin(shownFor * 6f);
        if (outline != null && outline.ActiveSelf)
        {
            if (shownTarget == null) outline.SetActive(false);
            else
            {
                var t = shownTarget.transform;
                outline.transform.Position = t.Position;
                outline.transform.Rotation = t.Rotation;
                outline.transform.LocalScale = t.LossyScale * (1f + 0.06f * pulse);
            }
        }
        var cam = Game.MainCamera;
        if (arrow != null && arrow.ActiveSelf && cam is not null && shown.Kind == SolverAction.ActionKind.Turn)
        {
            var ct = cam.transform;
            var dir = shown.Way switch
            {
                SolverAction.TurnWay.Left => -ct.Right,
                SolverAction.TurnWay.Up => ct.Up,
                SolverAction.TurnWay.Down => -ct.Up,
                _ => ct.Right,
            };
            // Low in the framed part of the view, its whole length clear of the bands at the top and
            // bottom (the caption and the hint's line) whatever the window's shape.
            // Placed against what the window shows: the framed view's centre and half height (a narrow
            // window shows more above and below than the camera's own size).
            var screen = Game.Screen;
            float size = cam.ViewHalfHeight(screen.Height > 0 ? (float)screen.Width / screen.Height : 1f);
            float length = size * ArrowScale;
            float low = ArrowBottom(screen) * size + length * 0.6f;
            arrow.transform.Position = cam.ViewOrigin + ct.Forward * 2f + ct.Up * low + dir * (size * 0.06f * pulse);
            if (Mathx.TryLookRotation(dir, -ct.Forward, out var look)) arrow.transform.Rotation = look;
            arrow.transform.LocalScale = Vector3.One * length;
        }
    }

    private const float ArrowScale = 0.24f;

    // The bottom of the framed area, in half-heights of the view below its centre (-1 is the screen's edge).
    internal static float ArrowBottom(Screen screen)
    {
        var (min, _) = InterfaceLayout.SafeArea(screen);
        float h = Math.Max(1, screen.Height);
        return -1f + 2f * min.Y / h;
    }

    private void Clear()
    {
        session?.CancelRequest();
        shown = null;
        shownKey = null;
        shownTarget = null;
        noWayOn = false;
        Hide();
    }

    private void Hide()
    {
        if (outline != null) outline.SetActive(false);
        if (arrow != null) arrow.SetActive(false);
        Say("");
    }

    private void Say(string text)
    {
        if (message is null) return;
        message.text = text;
        message.visible = text.Length > 0;
    }

    // Twelve thin bars along the edges of a unit cube: an outline that reads in every view.
    private void MakeEdges(GameObject holder)
    {
        float h = OutlineSize * 0.5f, t = OutlineThickness, l = OutlineSize + t;
        for (int axis = 0; axis < 3; axis++)
            for (int a = -1; a <= 1; a += 2)
                for (int b = -1; b <= 1; b += 2)
                {
                    var edge = Scene.CreateObject("edge", holder.transform);
                    Vector3 pos, scale;
                    switch (axis)
                    {
                        case 0: pos = new Vector3(0, a * h, b * h); scale = new Vector3(l, t, t); break;
                        case 1: pos = new Vector3(a * h, 0, b * h); scale = new Vector3(t, l, t); break;
                        default: pos = new Vector3(a * h, b * h, 0); scale = new Vector3(t, t, l); break;
                    }
                    edge.transform.LocalPosition = pos;
                    edge.transform.LocalScale = scale;
                    var r = edge.AddComponent<MeshRenderer>();
                    r.mesh = BuiltinMesh.Cube;
                    r.castsOutline = false;
                    r.material = new Material("unlit", outlineColor);
                }
    }

    /// <summary>The session's background work: the level's graph and an asked hint's search.</summary>
    private sealed class Session : ISessionService
    {
        /// <summary>When the game last stepped (the graph's work watches it).</summary>
        public long LastFrame = Environment.TickCount64;

        public Task<StateGraph?>? Graph;
        public CancellationTokenSource? GraphCancel;
        public HintRequest? Request;

        public void CancelGraph()
        {
            if (GraphCancel is { } c)
            {
                c.Cancel();
                var task = Graph;
                if (task is null) c.Dispose();
                else task.ContinueWith(static (_, s) => ((CancellationTokenSource)s!).Dispose(), c, TaskScheduler.Default);
            }
            GraphCancel = null;
            Graph = null;
        }

        public void CancelRequest()
        {
            Request?.Cancel();
            Request = null;
        }
    }

    /// <summary>An asked hint and, when the graph cannot answer it, its search in the background.</summary>
    private sealed class HintRequest
    {
        public CancellationTokenSource Cancellation { get; } = new();

        public Task<SolverResult>? Task { get; set; }

        public Stopwatch Asked { get; } = Stopwatch.StartNew();

        public bool SaidNotYet;

        public double AskedAt;

        public void Cancel()
        {
            Cancellation.Cancel();
            if (Task is null) Cancellation.Dispose();
            // A running search ends at its next check; its token source goes with it.
            else Task.ContinueWith(static (_, s) => ((CancellationTokenSource)s!).Dispose(), Cancellation, TaskScheduler.Default);
        }
    }
}
