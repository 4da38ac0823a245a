using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vantage.Core;

/// <summary>
/// The running game: the scene and every platform service, and the one place that fixes the order
/// of a frame's phases. Headless; the desktop host feeds it input and frame time and draws the scene.
/// </summary>
public sealed class Game
{
    private readonly List<Behaviour> frameScratch = new();
    private readonly List<Animator> animatorScratch = new();
    private List<Action> endOfFrame = new();
    private List<Action> endOfFrameSpare = new();

    public Game(ISoundSystem? sound = null, ulong seed = 1)
    {
        Time = new Time();
        Input = new InputState();
        Screen = new Screen();
        Log = new DebugLog();
        Gizmos = new Gizmos();
        Random = new RandomSource(seed);
        Globals = new GlobalRegistry();
        Events = new GameEvents();
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Sound = sound ?? new RecordingSound(() => Time.FrameCount);
        Scene = new Scene(this);
        Pointer = new PointerDispatch(this);
    }

    public Time Time { get; }
    public InputState Input { get; }
    public Screen Screen { get; }
    public DebugLog Log { get; }
    /// <summary>Debug drawing, gathered from the scene when the debug view asks (<see cref="Gizmos.Collect"/>).</summary>
    public Gizmos Gizmos { get; }
    public RandomSource Random { get; }
    /// <summary>Per-run values kept outside the scene: the one scene loader, the content read so far.</summary>
    public GlobalRegistry Globals { get; }
    /// <summary>What play tells its listeners (sound, the tap marker, hints).</summary>
    public GameEvents Events { get; }
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public ISoundSystem Sound { get; set; }
    public Scene Scene { get; }
    /// <summary>Where presses go: the interface first, then the click handlers of what the pointer is on.</summary>
    public PointerDispatch Pointer { get; }

    /// <summary>
    /// Nobody will ever draw this game (a solver's or a hint's copy): work that only feeds drawing (meshes
    /// of light and shadow, beams no rule reads) may be left undone.
    /// </summary>
    public bool Unseen { get; internal set; }

    /// <summary>When true a behaviour's exception escapes the step (tests); otherwise it is logged and play goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera => Scene.FindMainCamera();

    /// <summary>Runs an action of a component under <see cref="Guard{TState}(SceneItem?, TState, Action{TState})"/>.</summary>
    public bool Guard(SceneItem? owner, Action action) => Guard(owner, action, RunAction, null);

    /// <summary>
    /// Runs a piece of game code for a component (a step, a click handler, a task, a delayed call, a
    /// tween's callback): a fault is logged once, with the frame it happened in and its stack trace, and
    /// play goes on; with <see cref="RethrowExceptions"/> (tests) the exception escapes as thrown. False
    /// after a fault. The state argument lets hot paths pass what they need without a closure.
    /// </summary>
    public bool Guard<TState>(SceneItem? owner, TState state, Action<TState> action) => Guard(owner, state, action, null);

    /// <summary>As the public guard; <paramref name="onFault"/> says in the log what the caller does about a fault.</summary>
    internal bool Guard<TState>(SceneItem? owner, TState state, Action<TState> action, string? onFault)
    {
        if (RethrowExceptions)
        {
            try { action(state); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); }
            return true;
        }
        try
        {
            action(state);
            return true;
        }
        catch (Exception ex)
        {
            LogException(owner, ex, onFault);
            return false;
        }
    }

    private static readonly Action<Action> RunAction = static a => a();

    /// <summary>
    /// Writes "error in NAME (Type) in frame N: Kind: message", what was done about it, then the stack
    /// trace, for a failure that play survives.
    /// </summary>
    public void LogException(SceneItem? owner, Exception ex, string? onFault = null)
    {
        var ex2 = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
        string who = owner switch
        {
            GameObject g => g.name,
            Component c => $"{c.gameObject.name} ({c.GetType().Name})",
            _ => "game",
        };
        string done = onFault is null ? "" : $" ({onFault})";
        string trace = ex2.StackTrace is { Length: > 0 } st ? "\n" + st : "";
        Log.Write($"error in {who} in frame {Time.FrameCount}: {ex2.GetType().Name}: {ex2.Message}{done}{trace}");
    }

    /// <summary>
    /// Runs at the start of every step, before anything of the frame: the game is whole, as the last
    /// step left it, and the input of the step about to run is in place (the move history keeps a copy
    /// of the game here when that input may act).
    /// </summary>
    public event Action<Game>? StepStarting;

    /// <summary>How many times a kept state was put back into this game (<see cref="Play.GameSnapshot"/>).</summary>
    public int RestoreCount { get; internal set; }

    /// <summary>One frame, in the fixed order of phases.</summary>
    public void Step(float deltaTime)
    {
        if (StepStarting is { } starting) Guard(null, this, starting);
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        Time.DeltaTime = deltaTime;
        Time.GameTime += deltaTime;
        Time.SessionTime += deltaTime;
        Time.FrameCount++;
        var scene = Scene;

        // Level-start steps of what was made since the last frame.
        scene.RunPendingStarts();

        // The interface takes the window's scale before anything is hit-tested or laid out against it.
        InterfaceLayout.Apply(scene, Screen);

        // Presses: interface buttons first, then the world's click handlers.
        Pointer.Dispatch();

        // Per-frame steps.
        frameScratch.Clear();
        foreach (var b in scene.behaviours)
            if ((b.overrides & LifecycleMask.Frame) != 0) frameScratch.Add(b);
        foreach (var b in frameScratch)
            if (b.started && b.IsActiveAndEnabled) RunStep(b, FrameStep);

        // Tweens, then animation, then delayed tasks and calls: a tween that ends in the frame a task
        // wakes has finished before the task reads it.
        Tweens.Tick(deltaTime);
        AdvanceAnimators(deltaTime);
        Scheduler.Tick();

        // After-frame steps.
        frameScratch.Clear();
        foreach (var b in scene.behaviours)
            if ((b.overrides & LifecycleMask.AfterFrame) != 0) frameScratch.Add(b);
        foreach (var b in frameScratch)
            if (b.started && b.IsActiveAndEnabled) RunStep(b, AfterFrameStep);

        scene.RunDelayedRemovals();
        scene.CompactBehaviours();
        if (Scenes.ApplyPending()) Tweens.Tick(0f);

        if (endOfFrame.Count > 0)
        {
            // Swapped out first: a copy made in one of them holds none of them.
            (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
            foreach (var a in endOfFrameSpare) Guard(null, a);
            endOfFrameSpare.Clear();
        }
    }

    /// <summary>
    /// Runs once when this frame's step is over, every phase done: the moment a copy of the game, or its
    /// solver key, is whole (mid-frame, some behaviours have stepped this frame and others not).
    /// </summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    private static readonly Action<Behaviour> FrameStep = static b => b.OnFrame();
    private static readonly Action<Behaviour> AfterFrameStep = static b => b.OnAfterFrame();

    // A behaviour whose frame step fails is switched off: it would fail again every frame.
    private void RunStep(Behaviour b, Action<Behaviour> step)
    {
        if (!Guard(b, b, step, "switched off")) b.enabled = false;
    }

    private void AdvanceAnimators(float dt)
    {
        // Registered animators in the order they were made; an event may add or remove some.
        animatorScratch.Clear();
        animatorScratch.AddRange(Scene.animators);
        foreach (var a in animatorScratch)
            if (!a.removed) a.Advance(dt, this);
    }
}
