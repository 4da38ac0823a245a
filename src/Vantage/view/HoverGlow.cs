using Vantage.Flow;

namespace Vantage.View;

/// <summary>
/// Shows what a tap works: the control (a dial, a mirror's crown, a lamp, a lever) under the pointer,
/// or under the key cursor while that shows, glows, fading in and out over a moment. Walkable blocks do
/// not glow: the character walking there answers them, and a glow following the pointer over every
/// block would be noise.
/// </summary>
public sealed class HoverGlow : Behaviour
{
    /// <summary>Seconds the glow takes to come up, and to go.</summary>
    public float fadeSeconds = 0.15f;

    private readonly List<MeshRenderer> glowing = new();
    private readonly List<MeshRenderer> scratch = new();
    private readonly List<IControl> controls = new();
    private GameObject? hovered;
    private TapCursor? cursor;
    private MainCanvas? menu;
    private int level = -1;
    private bool pointerSeen;

    /// <summary>The control that glows now, if any.</summary>
    public GameObject? Hovered => hovered;

    protected internal override void OnAfterFrame()
    {
        // The glow is only drawn; a copy nobody sees would ray-cast under its last tap every frame for it.
        if (Game.Unseen) return;
        if (level != Game.Scenes.LoadCount)
        {
            level = Game.Scenes.LoadCount;
            glowing.Clear();
            hovered = null;
            cursor = FindFirst<TapCursor>();
            menu = FindFirst<MainCanvas>();
        }
        hovered = Find();
        float step = fadeSeconds > 0f ? DeltaTime / fadeSeconds : 1f;
        for (int i = glowing.Count - 1; i >= 0; i--)
        {
            var r = glowing[i];
            if (!SceneItem.Alive(r)) { glowing.RemoveAt(i); continue; }
            if (hovered != null && (r.gameObject == hovered || r.transform.IsChildOf(hovered.transform))) continue;
            r.highlight = MathF.Max(0f, r.highlight - step);
            if (r.highlight <= 0f) glowing.RemoveAt(i);
        }
        if (hovered == null) return;
        scratch.Clear();
        hovered.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
        {
            if (r.highlight <= 0f && !glowing.Contains(r)) glowing.Add(r);
            r.highlight = MathF.Min(1f, r.highlight + step);
        }
    }

    private GameObject? Find()
    {
        if (menu != null && menu.AnyMenuOpen) return null;
        if (cursor != null && cursor.Shown) return IsControl(cursor.Selected) ? cursor.Selected : null;
        var input = Game.Input;
        // A pointer that has never moved is no pointer (a pad, the keyboard, a script).
        if (!pointerSeen && input.PointerPosition == default) return null;
        pointerSeen = true;
        // While a finger or button is down the player is tapping or turning the world, not pointing.
        if (input.TouchCount > 0 && input.GetTouch(0).Phase != TouchPhase.Ended) return null;
        var pos = input.PointerPosition;
        if (Game.Pointer.InterfaceRectAt(pos)) return null;
        if (!Game.Pointer.Raycast(pos, out var hit)) return null;
        var o = hit.collider.gameObject;
        return IsControl(o) ? o : null;
    }

    private bool IsControl(GameObject? o)
    {
        if (o == null || !SceneItem.Alive(o)) return false;
        controls.Clear();
        o.GetComponents(controls);
        foreach (var c in controls)
            if (c is not Behaviour b || b.enabled) return true;
        return false;
    }
}
