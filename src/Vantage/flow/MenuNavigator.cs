using System.Numerics;

namespace Vantage.Flow;

/// <summary>
/// Moves a focus ring over the open menu's buttons with the arrow keys, Tab, a pad's d-pad or left
/// stick, and presses the focused one with Enter or the pad's A. Only buttons a press could reach take
/// part, so a question or the settings, lying over the menu, keep the focus to themselves. A focused
/// slider moves with left and right. The mouse hides the ring again.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    public MainCanvas? menu;

    private readonly List<UIButton> all = new();
    private readonly List<UIButton> reachable = new();
    private readonly List<Vector2> centres = new();
    private readonly StickRepeat stick = new();
    private UIButton? focused;
    private Vector2 lastPointer;

    public UIButton? Focused => focused;

    /// <summary>
    /// A dialog that just opened puts the focus on its safe choice at once, ring and all, so Enter or a
    /// pad's A answers it without a first push to find where the focus is.
    /// </summary>
    public static void FocusOnOpen(Game game, UIButton button)
    {
        var nav = game.Scene.FindFirst<MenuNavigator>();
        if (nav == null) return;
        nav.lastPointer = game.Input.PointerPosition;
        nav.SetFocus(button);
    }

    protected internal override void OnCreate()
    {
        menu ??= GetComponent<MainCanvas>();
    }

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        if (menu == null || !menu.AnyMenuOpen)
        {
            SetFocus(null);
            return;
        }
        // The mouse took over.
        if (input.PointerPosition != lastPointer || input.PressedThisFrame(out _))
        {
            lastPointer = input.PointerPosition;
            SetFocus(null);
        }

        var dir = stick.Direction(input, input.LeftStick, DeltaTime, arrowKeys: true);
        bool tab = input.GetKeyDown(Key.Tab);
        bool press = input.GetKeyDown(Key.Enter) || input.GetPadDown(PadButton.A);
        if (dir == Vector2.Zero && !tab && !press) return;

        Collect();
        if (reachable.Count == 0) return;
        int at = focused != null ? reachable.IndexOf(focused) : -1;
        if (at < 0)
        {
            // The first push only shows where the ring is.
            SetFocus(reachable[Preferred()]);
            return;
        }
        if (press)
        {
            Game.Pointer.PressButton(focused!);
            return;
        }
        var slider = focused!.GetComponent<UISlider>();
        if (slider != null && dir.X != 0f)
        {
            slider.Nudge(dir.X > 0 ? 1 : -1);
            return;
        }
        int next = tab ? ScreenNavigation.Next(at, centres) : ScreenNavigation.Nearest(centres[at], dir, centres, at);
        if (next >= 0) SetFocus(reachable[next]);
    }

    // The button to start from: one the level data prefers (the safe answer of a question), else the
    // level being played, else the one nearest the middle of the screen.
    private int Preferred()
    {
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i].preferFocus) return i;
        var loader = LevelManager.Of(Game);
        int level = Game.Scenes.ActiveSceneIndex;
        if (loader != null && (uint)level < (uint)loader.levelButtons.Length && loader.levelButtons[level] is { } current)
        {
            int at = reachable.IndexOf(current);
            if (at >= 0) return at;
        }
        var mid = new Vector2(Game.Screen.Width * 0.5f, Game.Screen.Height * 0.5f);
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            float d = Vector2.DistanceSquared(centres[i], mid);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private void Collect()
    {
        reachable.Clear();
        centres.Clear();
        all.Clear();
        Scene.FindAll(all);
        foreach (var b in all)
        {
            var r = b.GetComponent<UIRect>();
            if (r is null || r.fillScreen || !r.visible || !b.interactable) continue;
            var p = b.transform.Position;
            var c = new Vector2(p.X, p.Y);
            if (c.X < 0 || c.Y < 0 || c.X > Game.Screen.Width || c.Y > Game.Screen.Height) continue;
            if (Game.Pointer.InterfaceButtonAt(c) != b) continue;
            reachable.Add(b);
            centres.Add(c);
        }
    }

    private void SetFocus(UIButton? b)
    {
        if (focused == b) return;
        if (focused != null) focused.focused = false;
        focused = b;
        if (b != null) b.focused = true;
    }
}
