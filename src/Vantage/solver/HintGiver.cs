using System.Numerics;
using Vantage.Cat;

namespace Vantage.Solver;

/// <summary>
/// Hints: H, or the Hint button, shows the next action of a shortest solution from where the player
/// stands: the block to tap gets a pulsing outline, a turn an arrow the way to drag, the view switch
/// its key. The search runs on a copy of the game in the background, so no frame waits for it; it
/// starts once the character stands still, and anything the player does meanwhile drops it.
/// </summary>
public sealed class HintGiver : Behaviour
{
    private const float OutlineThickness = 0.07f;
    private const float OutlineSize = 1.1f;

    public UIButton? button;
    public UIText? message;
    /// <summary>Moved around the block to tap; its twelve edges are made at creation.</summary>
    public GameObject? outline;
    /// <summary>Shown, pointing the way to drag, for a turn.</summary>
    public GameObject? arrow;
    public Colour outlineColor = new(1f, 0.95f, 0.55f);
    public float solveSeconds = 20f;

    // The request and its search belong to this session: a copy of the game (the search's own) has
    // none, so a copy never starts a search of its own.
    private HintRequest? request;
    private int seenLoads = -1;
    private SolverAction? shown;
    private GameObject? shownTarget;
    private Vector3 lastCharacterPos;
    private float shownFor;
    private SuperCat? cat;

    /// <summary>The action the hint shows now, if any.</summary>
    public SolverAction? Shown => shown;

    /// <summary>The object the hint outlines now, if any.</summary>
    public GameObject? Outlined => shownTarget;

    /// <summary>The search running for an asked hint, if it has started (tests wait on it).</summary>
    internal Task? Search => request?.Task;

    /// <summary>True from the ask until the answer is shown.</summary>
    public bool Thinking => request is not null;

    protected internal override void OnCreate()
    {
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

    private void PlayerMoved()
    {
        if (request is not null || shown is not null) Clear();
    }

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        if (Game.Scenes.LoadCount != seenLoads)
        {
            seenLoads = Game.Scenes.LoadCount;
            // Looked up once a level: this runs every frame.
            cat = FindFirst<SuperCat>();
            Clear();
        }
        else if ((request is not null || shown is not null) && PlayerActed(input)) Clear();

        // H presses the Hint button, with the button's own click.
        if (input.GetKeyDown(Key.H))
        {
            if (button != null) Game.Pointer.PressButton(button);
            else Ask();
        }

        var character = Character();
        bool still = character is null || Vector3.DistanceSquared(character.transform.Position, lastCharacterPos) < 1e-8f;
        if (character is not null) lastCharacterPos = character.transform.Position;

        if (request is { Task: null } && still && CharacterIdle()) Start(request);
        if (request?.Task is { IsCompleted: true } done)
        {
            if (done.IsCompletedSuccessfully) Show(done.Result);
            else
            {
                request = null;
                shown = SolverAction.Wait();
                Say("No hint this time.");
            }
        }
        Animate();
    }

    protected internal override void OnRemoved()
    {
        Game.Events.Tapped -= Tapped;
        Game.Events.Turned -= Turned;
        Cancel();
    }

    /// <summary>Asks for a hint (the H key and the Hint button).</summary>
    public void Ask()
    {
        if (request is not null || shown is not null) return;
        request = new HintRequest();
        Say("Thinking...");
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

    private GameObject? Character() => cat != null ? cat.gameObject : null;

    private bool CharacterIdle() => cat == null || (cat.GridWalkFinished && cat.currentMoveType == SuperCat.MoveType.Normal);

    private void Start(HintRequest r)
    {
        // Copied here, between frames on the game's own thread; searched on another.
        var copy = GameFork.Copy(Game);
        var options = new SolverOptions
        {
            MaxSeconds = solveSeconds,
            Threads = Math.Max(1, Environment.ProcessorCount - 1),
            Cancel = r.Cancellation.Token,
        };
        r.Task = Task.Run(() => LevelSolver.SolveCopy(copy, options));
    }

    private void Show(SolverResult result)
    {
        request = null;
        var first = result.FirstAction;
        if (!result.Solved || first is null)
        {
            if (result.Solved) return; // already there
            Say(result.Exhausted ? "No way on from here. Press R to start over." : "No hint this time: the search ran out of time.");
            shown = SolverAction.Wait(); // something is shown; the next action clears it
            return;
        }
        shown = first;
        shownFor = 0f;
        switch (first.Kind)
        {
            case SolverAction.ActionKind.Tap:
                shownTarget = Resolve(first);
                if (outline != null && shownTarget != null) outline.SetActive(true);
                Say("Tap the outlined block.");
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
            float size = cam.orthographicSize;
            arrow.transform.Position = ct.Position + ct.Forward * 2f - ct.Up * (size * 0.62f) + dir * (size * 0.06f * pulse);
            if (Mathx.TryLookRotation(dir, -ct.Forward, out var look)) arrow.transform.Rotation = look;
            arrow.transform.LocalScale = Vector3.One * (size * 0.3f);
        }
    }

    private void Clear()
    {
        Cancel();
        shown = null;
        shownTarget = null;
        Hide();
    }

    private void Cancel()
    {
        request?.Cancel();
        request = null;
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

    /// <summary>An asked hint and, once the character stands still, its search in the background.</summary>
    private sealed class HintRequest : ISessionService
    {
        public CancellationTokenSource Cancellation { get; } = new();

        public Task<SolverResult>? Task { get; set; }

        public void Cancel()
        {
            Cancellation.Cancel();
            if (Task is null) Cancellation.Dispose();
            // A running search ends at its next check; its token source goes with it.
            else Task.ContinueWith(static (_, s) => ((CancellationTokenSource)s!).Dispose(), Cancellation, TaskScheduler.Default);
        }
    }
}
