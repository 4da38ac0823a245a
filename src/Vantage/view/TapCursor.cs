using System.Numerics;
using Vantage.Flow;

namespace Vantage.View;

/// <summary>
/// Plays without a mouse. A ring marks one tappable block; a pad's d-pad or left stick, or the arrow
/// keys while they do not turn the world, move it to the nearest block on screen that way, Tab to the
/// next in reading order, and A or Enter taps it. The pad's shoulders (Q and E on the keyboard) and right
/// stick turn the world as a swipe would and Y switches the view. The ring hides when the mouse is used.
/// </summary>
public sealed class TapCursor : Behaviour
{
    /// <summary>The ring shown over the chosen block (its renderer is shown and hidden here).</summary>
    public GameObject? ring;

    private readonly List<BoxCollider> colliders = new();
    private readonly List<GameObject> targets = new();
    private readonly List<Vector2> points = new();
    private readonly StickRepeat leftStick = new();
    private bool rightStickHeld;
    private GameObject? selected;
    private bool shown;
    private Vector2 lastPointer;
    private MainCanvas? menuRef;
    private CamRoot? rootRef;
    private int level = -1;
    private float clock;

    public GameObject? Selected => selected;

    public bool Shown => shown;

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        if (level != Game.Scenes.LoadCount)
        {
            level = Game.Scenes.LoadCount;
            selected = null;
            menuRef = null;
            rootRef = null;
        }
        // Looked up once a level, not by a walk of the whole scene every frame.
        var menu = menuRef ??= FindFirst<MainCanvas>();
        var root = rootRef ??= FindFirst<CamRoot>();
        if (input.PointerPosition != lastPointer || input.PressedThisFrame(out _))
        {
            lastPointer = input.PointerPosition;
            shown = false;
        }
        if (menu != null && menu.AnyMenuOpen) { ShowRing(false); return; }

        if (root != null)
        {
            // Q and E stand in for a drag as the shoulders do, so the keyboard alone can turn the world
            // before any gear frees the arrow keys for it.
            if (input.GetPadDown(PadButton.LeftShoulder) || input.GetKeyDown(Key.Q)) root.PadTurn(-Vector2.UnitX);
            if (input.GetPadDown(PadButton.RightShoulder) || input.GetKeyDown(Key.E)) root.PadTurn(Vector2.UnitX);
            var rs = input.RightStick;
            if (rs.Length() >= StickRepeat.Threshold)
            {
                if (!rightStickHeld) root.PadTurn(MathF.Abs(rs.X) >= MathF.Abs(rs.Y) ? new Vector2(rs.X, 0) : new Vector2(0, rs.Y));
                rightStickHeld = true;
            }
            else rightStickHeld = false;
            if (input.GetPadDown(PadButton.Y)) root.PadSwitchView();
        }

        bool keysFree = root == null || !root.TurnKeysActive;
        var dir = leftStick.Direction(input, input.LeftStick, DeltaTime, keysFree);
        bool tab = input.GetKeyDown(Key.Tab);
        bool tap = input.GetPadDown(PadButton.A) || input.GetKeyDown(Key.Enter);
        if (dir != Vector2.Zero || tab || tap)
        {
            Collect();
            Move(dir, tab, tap);
        }
        clock += DeltaTime;
        ShowRing(shown && selected != null && SceneItem.Alive(selected));
    }

    private void Move(Vector2 dir, bool tab, bool tap)
    {
        if (targets.Count == 0) return;
        int at = selected != null ? targets.IndexOf(selected) : -1;
        if (!shown || at < 0)
        {
            // The first push shows the ring, on the block the character stands on when it can be tapped.
            shown = true;
            if (at < 0) selected = targets[StartIndex()];
            if (!tap) return;
            at = targets.IndexOf(selected!);
        }
        if (tap)
        {
            Game.Pointer.Click(selected!);
            return;
        }
        int next = tab ? ScreenNavigation.Next(at, points) : ScreenNavigation.Nearest(points[at], dir, points, at);
        if (next >= 0) selected = targets[next];
    }

    private int StartIndex()
    {
        var cat = FindFirst<Cat.SuperCat>();
        if (cat != null && cat.groundCube != null)
        {
            int i = targets.IndexOf(cat.groundCube);
            if (i >= 0) return i;
        }
        var mid = new Vector2(Game.Screen.Width * 0.5f, Game.Screen.Height * 0.5f);
        int best = 0;
        for (int i = 1; i < points.Count; i++)
            if (Vector2.DistanceSquared(points[i], mid) < Vector2.DistanceSquared(points[best], mid)) best = i;
        return best;
    }

    /// <summary>Blocks with a click handler that show on screen, not hidden behind another block.</summary>
    internal void Collect()
    {
        targets.Clear();
        points.Clear();
        var cam = Game.MainCamera;
        if (cam is null) return;
        colliders.Clear();
        Scene.FindAll(colliders);
        int w = Game.Screen.Width, h = Game.Screen.Height;
        foreach (var c in colliders)
        {
            var o = c.gameObject;
            if (!PointerDispatch.HasClickHandler(o)) continue;
            // Anything a press could reach, the cursor can ring: the top of the block, else its middle or
            // a corner (a block seen from the front in the straight view, a mirror's crown). The rays
            // are those a press takes: see-through effects neither hide a block nor take the cursor.
            if (!ScriptPlayer.TryScreenPointOf(Game, o, out var s)) continue;
            targets.Add(o);
            points.Add(s);
        }
    }

    internal IReadOnlyList<GameObject> Targets => targets;


    // The middle of the block's upper face, where the character would stand.
    private static Vector3 Top(GameObject o) => o.transform.TransformPoint(new Vector3(0f, 0.5f, 0f));

    private void ShowRing(bool show)
    {
        if (ring == null) return;
        var r = ring.GetComponent<MeshRenderer>();
        if (r is null) return;
        r.visible = show;
        if (!show || selected == null) return;
        var t = selected.transform;
        ring.transform.Position = Top(selected) + t.Up * 0.04f;
        ring.transform.Rotation = t.Rotation;
        float pulse = 1f + 0.08f * MathF.Sin(clock * 6f);
        ring.transform.LocalScale = new Vector3(pulse, 1f, pulse);
    }
}
