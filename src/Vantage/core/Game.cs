using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vantage.Core;

/// <summary>
/// The running game: the scene and every platform service, and the one place that fixes the order
/// of a frame's phases. Headless; the desktop host feeds it input and frame time and draws the scene.
/// </summary>
public sealed class Game
{
    [ThreadStatic] private static Game? current;

    private readonly Dictionary<Type, object> globals = new();
    private readonly List<Behaviour> frameScratch = new();
    private readonly List<Animator> animatorScratch = new();
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<UIRect> rectScratch = new();
    private readonly List<IClickable> clickScratch = new();

    public Game(ISoundSystem? sound = null, ulong seed = 1)
    {
        Time = new Time();
        Input = new InputState();
        Screen = new Screen();
        Log = new DebugLog();
        Gizmos = new Gizmos();
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Sound = sound ?? new RecordingSound(() => Time.FrameCount);
        Scene = new Scene(this);
        current = this;
    }

    /// <summary>The game being stepped on this thread (for the few per-run statics levels rely on).</summary>
    public static Game? Current => current;

    public Time Time { get; }
    public InputState Input { get; }
    public Screen Screen { get; }
    public DebugLog Log { get; }
    public Gizmos Gizmos { get; }
    public RandomSource Random { get; }
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public ISoundSystem Sound { get; set; }
    public Scene Scene { get; }

    /// <summary>When true a behaviour's exception escapes the step (tests); otherwise it is logged and play goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Whether the press of this frame was taken by an interface button.</summary>
    public bool PressHitInterface { get; private set; }

    /// <summary>Per-run values keyed by type (one scene loader, shared data records).</summary>
    /// <remarks>A removed object or component reads as null here too, so pattern checks on the result are safe.</remarks>
    public T? GetGlobal<T>() where T : class
    {
        if (!globals.TryGetValue(typeof(T), out var v)) return null;
        if (v is SceneItem { IsRemoved: true })
        {
            globals.Remove(typeof(T));
            return null;
        }
        return (T)v;
    }

    public void SetGlobal<T>(T? value) where T : class
    {
        if (value is null) globals.Remove(typeof(T));
        else globals[typeof(T)] = value;
    }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var r in Scene.roots)
            {
                var c = FindCamera(r, ref first);
                if (c is not null) return c;
            }
            return first;
        }
    }

    private static Camera? FindCamera(GameObject o, ref Camera? first)
    {
        if (o.removed || !o.ActiveSelf) return null;
        var cam = o.GetComponent<Camera>();
        if (cam is not null)
        {
            if (o.tag == "MainCamera") return cam;
            first ??= cam;
        }
        foreach (var ch in o.transform.children)
        {
            var f = FindCamera(ch.gameObject, ref first);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Runs an action of a component; an exception is logged with the object's name unless tests want it.</summary>
    public void Guard(SceneItem? owner, Action action)
    {
        if (RethrowExceptions)
        {
            try { action(); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { Rethrow(ex.InnerException); }
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            LogException(owner, ex);
        }
    }

    /// <summary>As <see cref="Guard(SceneItem?, Action)"/>, with a state argument so hot paths need no closure.</summary>
    public void Guard<TState>(SceneItem? owner, TState state, Action<TState> action)
    {
        if (RethrowExceptions)
        {
            try { action(state); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { Rethrow(ex.InnerException); }
            return;
        }
        try
        {
            action(state);
        }
        catch (Exception ex)
        {
            LogException(owner, ex);
        }
    }

    private static void Rethrow(Exception inner) => ExceptionDispatchInfo.Capture(inner).Throw();

    /// <summary>Writes "error in NAME (Type): Kind: message" for a failure that play survives.</summary>
    public void LogException(SceneItem? owner, Exception ex)
    {
        var ex2 = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
        string who = owner switch
        {
            GameObject g => g.name,
            Component c => $"{c.gameObject.name} ({c.GetType().Name})",
            _ => "game",
        };
        Log.Write($"error in {who}: {ex2.GetType().Name}: {ex2.Message}");
    }

    /// <summary>One frame, in the fixed order of phases.</summary>
    public void Step(float deltaTime)
    {
        current = this;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        Time.DeltaTime = deltaTime;
        Time.GameTime += deltaTime;
        Time.FrameCount++;
        var scene = Scene;

        // Level-start steps of what was made since the last frame.
        scene.RunPendingStarts();

        // The interface takes the window's scale before anything is hit-tested or laid out against it.
        InterfaceLayout.Apply(scene, Screen, canvasScratch);

        // Presses: interface buttons first, then the world's click handlers.
        DispatchPress();

        // Per-frame steps.
        frameScratch.Clear();
        foreach (var b in scene.behaviours)
            if ((b.overrides & LifecycleMask.Frame) != 0) frameScratch.Add(b);
        foreach (var b in frameScratch)
            if (b.started && b.IsActiveAndEnabled) Run(b, LifecycleMask.Frame);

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
            if (b.started && b.IsActiveAndEnabled) Run(b, LifecycleMask.AfterFrame);

        scene.RunDelayedRemovals();
        scene.CompactBehaviours();
        if (Scenes.ApplyPending()) Tweens.Tick(0f);
    }

    private void Run(Behaviour b, LifecycleMask phase)
    {
        if (RethrowExceptions)
        {
            if (phase == LifecycleMask.Frame) b.OnFrame(); else b.OnAfterFrame();
            return;
        }
        try
        {
            if (phase == LifecycleMask.Frame) b.OnFrame(); else b.OnAfterFrame();
        }
        catch (Exception ex)
        {
            LogException(b, ex);
        }
    }

    private void AdvanceAnimators(float dt)
    {
        // Registered animators in the order they were made; an event may add or remove some.
        animatorScratch.Clear();
        animatorScratch.AddRange(Scene.animators);
        foreach (var a in animatorScratch)
            if (!a.removed) a.Advance(dt, this);
    }

    private void DispatchPress()
    {
        PressHitInterface = false;
        if (!Input.PressedThisFrame(out var pos)) return;
        // A press on a panel's background is the interface's too: it must not walk the cat behind it.
        if (InterfaceHitAt(pos, out var button, out var canvas))
        {
            PressHitInterface = true;
            if (button is not null) PressButton(button, canvas);
            return;
        }
        ClickAt(pos);
    }

    /// <summary>Presses a button as a click on it would (the keyboard and pads press this way), with its canvas's click.</summary>
    public void PressButton(UIButton button, Canvas? canvas = null)
    {
        if (!button.interactable) return;
        canvas ??= button.GetComponentInParent<Canvas>();
        if (canvas?.pressClip is { } clip) Sound.PlayOneShot(clip, Vector3.Zero, canvas.pressVolume);
        Guard(button, button.Press);
    }

    /// <summary>Whether a visible interface panel lies under a screen point.</summary>
    public bool InterfaceRectAt(Vector2 screen) => InterfaceHitAt(screen, out _, out _);

    /// <summary>The topmost interactable button under a screen point, if any; a panel drawn over it keeps it.</summary>
    public UIButton? InterfaceButtonAt(Vector2 screen)
    {
        InterfaceHitAt(screen, out var button, out _);
        return button;
    }

    /// <summary>
    /// The topmost visible interface rect under a screen point decides: true when there is one, with its
    /// button when it is an interactable button. Higher sort orders lie on top, then later in hierarchy order.
    /// </summary>
    public bool InterfaceHitAt(Vector2 screen, out UIButton? button, out Canvas? canvas)
    {
        button = null;
        canvas = null;
        canvasScratch.Clear();
        Scene.FindAll(canvasScratch);
        SortCanvases(canvasScratch);
        for (int c = canvasScratch.Count - 1; c >= 0; c--)
        {
            rectScratch.Clear();
            canvasScratch[c].gameObject.GetComponentsInChildren(rectScratch);
            for (int i = rectScratch.Count - 1; i >= 0; i--)
            {
                var r = rectScratch[i];
                if (!r.visible || !r.hitTest || !Contains(r, screen)) continue;
                canvas = canvasScratch[c];
                var b = r.GetComponent<UIButton>();
                if (b is not null && b.interactable) button = b;
                return true;
            }
        }
        return false;
    }

    /// <summary>Lower sort orders first; stable, so hierarchy order breaks ties (the order they are drawn in).</summary>
    public static void SortCanvases(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    /// <summary>Runs the click handlers of the object under a screen point; returns that object.</summary>
    public GameObject? ClickAt(Vector2 screen)
    {
        var cam = MainCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen, Screen.Width, Screen.Height);
        if (!Physics.Raycast(ray, out var hit)) return null;
        var obj = hit.collider.gameObject;
        Click(obj);
        return obj;
    }

    /// <summary>Runs the click handlers of an object, as a press on it would (the keyboard's and pad's cursor taps this way).</summary>
    public void Click(GameObject obj)
    {
        clickScratch.Clear();
        foreach (var c in obj.components)
            if (!c.removed && c is IClickable k && (c is not Behaviour b || b.enabled)) clickScratch.Add(k);
        // A handler may remove the object (or another handler); removed ones are not called.
        foreach (var k in clickScratch)
            if (SceneItem.Alive((SceneItem)k)) Guard((SceneItem)k, k, static h => h.OnClick());
    }

    public static bool Contains(UIRect rect, Vector2 screen)
    {
        if (rect.fillScreen) return true;
        var t = rect.transform;
        var p = t.Position;
        var s = t.LossyScale;
        float hw = rect.size.X * MathF.Abs(s.X) * 0.5f, hh = rect.size.Y * MathF.Abs(s.Y) * 0.5f;
        return screen.X >= p.X - hw && screen.X <= p.X + hw && screen.Y >= p.Y - hh && screen.Y <= p.Y + hh;
    }

    /// <summary>Asks every behaviour for its debug drawing.</summary>
    public void CollectGizmos()
    {
        Gizmos.Clear();
        foreach (var b in Scene.behaviours)
            if ((b.overrides & LifecycleMask.Gizmos) != 0 && b.IsActiveAndEnabled)
                Guard(b, b, static x => x.OnDrawGizmos(x.Game.Gizmos));
    }
}
