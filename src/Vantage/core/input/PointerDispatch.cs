using System.Numerics;

namespace Vantage.Core.Input;

/// <summary>
/// Where a press goes. The topmost visible interface rect under the pointer takes it; a button it lands
/// on is held (drawn pressed while the pointer stays on it) and acts when the touch ends over it, so a
/// player can back out of a press by moving off. Otherwise the click handlers run on the object of the
/// nearest clickable collider along the main camera's ray. It keeps, for as long as a touch lasts,
/// whether the touch began on the interface, so that the view controller leaves such a touch alone.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Game game;
    private readonly List<IClickable> clickScratch = new();
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<UIRect> rectScratch = new();
    private UIButton? held;
    private Canvas? heldCanvas;

    internal PointerDispatch(Game game) { this.game = game; }

    /// <summary>Whether this frame's press was taken by the interface.</summary>
    public bool PressHitInterface { get; private set; }

    /// <summary>Whether the touch now on the screen began on the interface (from its press until it ends).</summary>
    public bool TouchBeganOnInterface { get; private set; }

    /// <summary>How many taps have reached an object with a click handler (the move history watches it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The button the touch now on the screen went down on, until the touch ends.</summary>
    public UIButton? HeldButton => held;

    /// <summary>Sends this frame's press, if any, where it belongs, and a release to the button it began on. Runs before the per-frame steps.</summary>
    internal void Dispatch()
    {
        PressHitInterface = false;
        var input = game.Input;
        if (input.TouchCount == 0)
        {
            TouchBeganOnInterface = false;
            Let(go: false);
        }
        if (input.PressedThisFrame(out var pos))
        {
            Let(go: false);
            // A press on a panel's background is the interface's too: it must not walk the cat behind it.
            PressHitInterface = InterfaceHitAt(pos, out var button, out var canvas);
            TouchBeganOnInterface = PressHitInterface;
            if (button is not null) Hold(button, canvas);
            else if (!PressHitInterface) ClickAt(pos);
            return;
        }
        if (held is null) return;
        if (!SceneItem.Alive(held) || !held.interactable)
        {
            Let(go: false);
            return;
        }
        var touch = input.GetTouch(0);
        held.pressed = InterfaceButtonAt(touch.Position) == held;
        if (touch.Phase == TouchPhase.Ended) Let(go: held.pressed);
    }

    private void Hold(UIButton button, Canvas? canvas)
    {
        held = button;
        heldCanvas = canvas;
        button.pressed = true;
        // What follows the pointer from the start (a slider's knob) begins now, not at the release.
        if (button.onPointerDown is not null) game.Guard(button, button, static b => b.onPointerDown!.Invoke());
    }

    // The touch is over: the held button acts only when it was let go on the button itself.
    private void Let(bool go)
    {
        var b = held;
        if (b is null) return;
        held = null;
        if (SceneItem.Alive(b)) b.pressed = false;
        if (go) PressButton(b, heldCanvas);
        heldCanvas = null;
    }

    /// <summary>Presses a button as a click on it would (the keyboard and pads press this way), with its canvas's click.</summary>
    public void PressButton(UIButton button, Canvas? canvas = null)
    {
        if (!button.interactable) return;
        canvas ??= button.GetComponentInParent<Canvas>();
        if (canvas?.pressClip is { } clip) game.Sound.PlayOneShot(clip, Vector3.Zero, canvas.pressVolume);
        game.Guard(button, button, static b => b.Press());
    }

    /// <summary>The click ray: from the main camera through a screen point, against the clickable layers.</summary>
    public bool Raycast(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        var cam = game.MainCamera;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screen, game.Screen.Width, game.Screen.Height);
        return game.Physics.Raycast(ray, out hit, float.PositiveInfinity, Layers.Clickable.value);
    }

    /// <summary>Runs the click handlers of the object under a screen point; returns that object.</summary>
    public GameObject? ClickAt(Vector2 screen)
    {
        if (!Raycast(screen, out var hit)) return null;
        var obj = hit.collider.gameObject;
        Click(obj);
        return obj;
    }

    /// <summary>Runs the click handlers of an object, as a press on it would (the keyboard's and pad's cursor taps this way).</summary>
    public void Click(GameObject obj)
    {
        clickScratch.Clear();
        foreach (var c in obj.components)
            if (Handles(c)) clickScratch.Add((IClickable)c);
        if (clickScratch.Count > 0) ClickCount++;
        // A handler may remove the object (or another handler); removed ones are not called.
        foreach (var k in clickScratch)
            if (SceneItem.Alive((SceneItem)k)) game.Guard((SceneItem)k, k, static h => h.OnClick());
    }

    /// <summary>Whether a press on the object would run a click handler (the cursor and the solver offer only those).</summary>
    public static bool HasClickHandler(GameObject obj)
    {
        foreach (var c in obj.components)
            if (Handles(c)) return true;
        return false;
    }

    private static bool Handles(Component c) => !c.removed && c is IClickable && (c is not Behaviour b || b.enabled);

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
    /// button when it is an interactable button. Higher sort orders lie on top, then later in hierarchy
    /// order, as they are drawn. Only shown objects count.
    /// </summary>
    public bool InterfaceHitAt(Vector2 screen, out UIButton? button, out Canvas? canvas)
    {
        canvasScratch.Clear();
        game.Scene.FindAll(canvasScratch);
        Canvas.SortForDrawing(canvasScratch);
        return InterfaceHitAmong(canvasScratch, screen, out button, out canvas);
    }

    /// <summary>As <see cref="InterfaceHitAt"/>, among the shown canvases already found and sorted for drawing (the renderer has them each frame).</summary>
    public bool InterfaceHitAmong(List<Canvas> sorted, Vector2 screen, out UIButton? button, out Canvas? canvas)
    {
        button = null;
        canvas = null;
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            rectScratch.Clear();
            sorted[c].gameObject.GetComponentsInChildren(rectScratch);
            for (int i = rectScratch.Count - 1; i >= 0; i--)
            {
                var r = rectScratch[i];
                if (!r.visible || !r.hitTest || !r.Contains(screen)) continue;
                canvas = sorted[c];
                var b = r.GetComponent<UIButton>();
                if (b is not null && b.interactable) button = b;
                return true;
            }
        }
        return false;
    }
}
