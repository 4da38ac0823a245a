using System.Numerics;

namespace Vantage.Core.Input;

/// <summary>
/// Where a press goes. An interface button under the pointer takes it first; a press elsewhere on an
/// interface panel stays with the interface too; otherwise the click handlers run on the object of the
/// nearest collider along the main camera's ray. It keeps, for as long as a touch lasts, whether the
/// touch began on the interface, so that the view controller leaves such a touch alone.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Game game;
    private readonly List<IClickable> clickScratch = new();

    internal PointerDispatch(Game game) { this.game = game; }

    /// <summary>Whether this frame's press was taken by the interface.</summary>
    public bool PressHitInterface { get; private set; }

    /// <summary>Whether the touch now on the screen began on the interface (from its press until it ends).</summary>
    public bool TouchBeganOnInterface { get; private set; }

    /// <summary>Sends this frame's press, if any, where it belongs. Runs before the per-frame steps.</summary>
    internal void Dispatch()
    {
        PressHitInterface = false;
        var input = game.Input;
        if (input.TouchCount == 0) TouchBeganOnInterface = false;
        if (!input.PressedThisFrame(out var pos)) return;
        var button = InterfaceButtonAt(pos);
        // A press on a panel's background is the interface's too: it must not walk the cat behind it.
        PressHitInterface = button is not null || InterfaceRectAt(pos);
        TouchBeganOnInterface = PressHitInterface;
        if (button is not null) game.Guard(button, button, static b => b.Press());
        else if (!PressHitInterface) ClickAt(pos);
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
        clickScratch.Clear();
        foreach (var c in obj.components)
            if (!c.removed && c is IClickable k && (c is not Behaviour b || b.enabled)) clickScratch.Add(k);
        // A handler may remove the object (or another handler); removed ones are not called.
        foreach (var k in clickScratch)
            if (SceneItem.Alive((SceneItem)k)) game.Guard((SceneItem)k, k, static h => h.OnClick());
        return obj;
    }

    /// <summary>
    /// The topmost interactable button under a screen point, if any: the one on the canvas of the highest
    /// sort order, and of those the last in hierarchy order, as it is drawn last. Only shown objects count.
    /// </summary>
    public UIButton? InterfaceButtonAt(Vector2 screen)
    {
        var v = new TopButton(screen);
        Hierarchy.Walk(game.Scene, ObjectFilter.ActiveOnly, ref v);
        return v.Best;
    }

    /// <summary>Whether a visible interface panel on a shown object lies under a screen point.</summary>
    public bool InterfaceRectAt(Vector2 screen)
    {
        var v = new AnyRect(screen);
        return Hierarchy.Walk(game.Scene, ObjectFilter.ActiveOnly, ref v);
    }

    private struct TopButton(Vector2 screen) : IObjectVisitor
    {
        public UIButton? Best;
        private int bestOrder;

        public bool Visit(GameObject o)
        {
            var b = o.GetComponent<UIButton>();
            if (b is null || !b.interactable) return false;
            var rect = o.GetComponent<UIRect>();
            if (rect is null || !rect.Contains(screen)) return false;
            // Interface elements are those under a canvas.
            var canvas = o.GetComponentInParent<Canvas>();
            if (canvas is null) return false;
            if (Best is null || canvas.sortOrder >= bestOrder)
            {
                Best = b;
                bestOrder = canvas.sortOrder;
            }
            return false;
        }
    }

    private readonly struct AnyRect(Vector2 screen) : IObjectVisitor
    {
        public bool Visit(GameObject o)
        {
            var r = o.GetComponent<UIRect>();
            return r is not null && r.visible && r.Contains(screen) && o.GetComponentInParent<Canvas>() is not null;
        }
    }
}
