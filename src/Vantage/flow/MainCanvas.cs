using System.Globalization;
using System.Numerics;

namespace Vantage.Flow;

/// <summary>
/// The on-screen menu that lies over every level. Its panels are laid out for the window as it is in
/// every frame they are seen, so a window resized with the menu open keeps them in place: the slide is a
/// share of the way between the hidden and the shown place, not a move to a place fixed at the toggle.
/// </summary>
public sealed class MainCanvas : Behaviour
{
    private const float SlideSeconds = 0.5f;
    private const float ButtonsShownY = 100f;
    private const float ButtonsHiddenY = -200f;
    // Interface units kept between the levels panel and the button row below it.
    private const float PanelGap = 12f;

    public GameObject? levelsPanel;
    public GameObject? buttonsPanel;
    public SettingsPanel? settingsPanel;
    public ConfirmPanel? confirmPanel;

    /// <summary>Dims the level behind the open menu; a press on it closes the menu.</summary>
    public UIRect? backdrop;
    public float backdropAlpha = 0.3f;
    public bool showingLevelsPanel;
    [NotInLevel] public Vector3 screenCenterPos;
    [NotInLevel] public Vector3 screenTopPos;

    private readonly List<Canvas> canvasScratch = new();
    private readonly List<GameObject> hiddenHud = new();

    // The slide: 0 hidden, 1 shown; it eases from where it was at the last toggle to where it is going.
    private float slideFrom, slideTo, slideTime = SlideSeconds;

    /// <summary>How far the panels have slid in, 0 (hidden) to 1 (shown).</summary>
    public float Slide => slideFrom + (slideTo - slideFrom) * Easing.Apply(Ease.OutQuad, slideTime / SlideSeconds);

    /// <summary>Whether the panels are where the last toggle sends them.</summary>
    public bool Settled => slideTime >= SlideSeconds;

    protected internal override void OnCreate()
    {
        if (backdrop != null)
        {
            backdrop.visible = false;
            var b = backdrop.GetComponent<UIButton>();
            if (b != null) b.onClick += MouseButtonBDown;
        }
        slideFrom = slideTo = showingLevelsPanel ? 1f : 0f;
        Place();
    }

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        // Each key is looked at in turn, so the others still act in the same frame.
        if (input.GetKeyDown(Key.Escape)) { KeyCue(); Back(); }
        // A pad's Start opens and closes the menu; B steps back out of what is open.
        if (input.GetPadDown(PadButton.Start)) { KeyCue(); if (AnyMenuOpen) Back(); else MouseButtonBDown(); }
        if (input.GetPadDown(PadButton.B) && AnyMenuOpen) { KeyCue(); Back(); }
        // M stands in for the second mouse button on machines without one.
        if (input.GetButtonDown("Fire2") || input.GetKeyDown(Key.M)) { KeyCue(); MouseButtonBDown(); }
        if (input.GetKeyDown(Key.R)) { KeyCue(); ReloadLevel(); }
    }

    // A key that does what a menu button does sounds like the button.
    private void KeyCue()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas?.pressClip is { } clip) Game.Sound.PlayOneShot(clip, Vector3.Zero, canvas.pressVolume);
    }

    protected internal override void OnAfterFrame()
    {
        if (slideTime < SlideSeconds) slideTime = MathF.Min(SlideSeconds, slideTime + DeltaTime);
        Place();
        bool open = AnyMenuOpen;
        if (backdrop != null)
        {
            float to = showingLevelsPanel ? backdropAlpha : 0f;
            float a = backdrop.color.a + (to - backdrop.color.a) * MathF.Min(1f, DeltaTime / 0.12f);
            backdrop.color = backdrop.color.WithAlpha(a);
            backdrop.visible = showingLevelsPanel;
        }
        ShowLevelInterface(!open);
    }

    // The level's own title, hint and buttons step aside while the menu is open: the menu's
    // bottom row would sit on the hint.
    private void ShowLevelInterface(bool show)
    {
        if (show)
        {
            foreach (var o in hiddenHud)
                if (!o.removed) o.SetActive(true);
            hiddenHud.Clear();
            return;
        }
        canvasScratch.Clear();
        Scene.FindAll(canvasScratch);
        var root = transform;
        while (root.Parent is not null) root = root.Parent;
        foreach (var c in canvasScratch)
        {
            if (c.transform.IsChildOf(root)) continue;
            c.gameObject.SetActive(false);
            hiddenHud.Add(c.gameObject);
        }
    }

    /// <summary>True while anything of the menu is open: the levels panel, settings, a question or the closing screen.</summary>
    public bool AnyMenuOpen => showingLevelsPanel || (settingsPanel != null && settingsPanel.IsOpen)
        || (confirmPanel != null && confirmPanel.IsOpen) || EndingOpen || PuzzlesOpen;

    /// <summary>True while a dialog lies over the menu: the settings, a question, the Endless page or the closing screen.</summary>
    public bool DialogOpen => (settingsPanel != null && settingsPanel.IsOpen) || (confirmPanel != null && confirmPanel.IsOpen) || EndingOpen || PuzzlesOpen;

    private NewPuzzles? Puzzles => FindFirst<NewPuzzles>();

    private bool PuzzlesOpen => Puzzles is { IsOpen: true };

    private bool EndingOpen => LevelManager.Of(Game)?.endingPanel is { } e && e != null && e.IsOpen;

    /// <summary>
    /// Esc: closes what is open, topmost first (a question, the settings, the closing screen, the menu);
    /// with nothing open it opens the menu.
    /// </summary>
    public void Back()
    {
        if (confirmPanel != null && confirmPanel.IsOpen) confirmPanel.Cancel();
        else if (settingsPanel != null && settingsPanel.IsOpen) settingsPanel.Close();
        else if (Puzzles is { IsOpen: true } puzzles) puzzles.Close();
        else if (EndingOpen) LevelManager.Of(Game)!.endingPanel!.Continue();
        else MouseButtonBDown();
    }

    public void OpenSettings()
    {
        if (settingsPanel != null) settingsPanel.Open();
    }

    private void ComputeScreenPositions()
    {
        var screen = Game.Screen;
        int w = screen.Width, h = screen.Height;
        screenCenterPos = new Vector3(w / 2, h / 2, 0f);
        screenTopPos = new Vector3(w / 2, 2 * h, 0f);
    }

    /// <summary>
    /// Puts both panels where the slide has them for the screen as it is now. Shown, the levels panel
    /// sits at the middle of the screen unless that would put it under the button row; then it rises
    /// just clear of the row, and if the room between the row and the title band is too small it is
    /// drawn smaller to fit.
    /// </summary>
    private void Place()
    {
        ComputeScreenPositions();
        var screen = Game.Screen;
        float k = screen.UiScale, f = Slide;
        int halfWidth = screen.Width / 2;
        float buttonsHalf = 0f;
        if (buttonsPanel != null)
        {
            buttonsHalf = buttonsPanel.GetComponent<UIRect>() is { } br ? br.size.Y * 0.5f : 0f;
            float y = ButtonsHiddenY + (ButtonsShownY - ButtonsHiddenY) * f;
            buttonsPanel.transform.Position = new Vector3(halfWidth, y * k, buttonsPanel.transform.Position.Z);
        }
        if (levelsPanel == null) return;
        var shown = screenCenterPos;
        float fit = 1f;
        if (levelsPanel.GetComponent<UIRect>() is { } lr)
        {
            float bottom = (ButtonsShownY + buttonsHalf + PanelGap) * k;
            float top = screen.Height - InterfaceLayout.TitleBand * k;
            float room = top - bottom;
            float height = lr.size.Y * k;
            if (height > room && room > 0f) fit = room / height;
            float half = height * fit * 0.5f;
            shown.Y = Math.Clamp(shown.Y, bottom + half, MathF.Max(bottom + half, top - half));
        }
        levelsPanel.transform.LocalScale = new Vector3(fit, fit, 1f);
        var p = screenTopPos + (shown - screenTopPos) * f;
        levelsPanel.transform.Position = new Vector3(p.X, p.Y, levelsPanel.transform.Position.Z);
    }

    /// <summary>Shows the levels panel if it is hidden, hides it if shown (also the on-screen menu button).</summary>
    public void MouseButtonBDown()
    {
        ComputeScreenPositions();
        showingLevelsPanel = !showingLevelsPanel;
        // Hiding the menu closes what was opened from it.
        if (!showingLevelsPanel && settingsPanel != null) settingsPanel.Close();
        bool still = GameSettings.Of(Game).ReducedMotion;
        if (levelsPanel != null && !still) Tweens.ShakeScale(levelsPanel.transform, 0.5f, 0.15f, 10, 90f, true);
        // With reduced motion the panels are simply there, or gone.
        slideFrom = still ? (showingLevelsPanel ? 1f : 0f) : Slide;
        slideTo = showingLevelsPanel ? 1f : 0f;
        slideTime = still ? SlideSeconds : 0f;
        Place();
    }

    // A player's own level has no next one: its end (and Next) opens the list of them; Previous goes
    // back to the campaign where it was left, and Reload plays it again. A generated level is none of
    // the campaign's: what follows it is the new puzzles' to say.
    private NewPuzzles? GuestPuzzles => LevelManager.Of(Game) is { PlayingGuest: true } ? Puzzles : null;

    public void LoadNextScene()
    {
        if (Game.Scenes.Extra is not null) ShowYourLevels();
        else if (GuestPuzzles is { } p) p.AfterGuest();
        else LoadLevel(Game.Scenes.ActiveSceneIndex + 1);
    }

    public void LoadLastScene()
    {
        if (Game.Scenes.Extra is not null) LoadLevel(Math.Max(0, Game.Scenes.LastOrderIndex));
        else if (GuestPuzzles is { } p) p.BackToCampaign();
        else LoadLevel(Game.Scenes.ActiveSceneIndex - 1);
    }

    public void ReloadLevel()
    {
        if (Game.Scenes.Extra is { } extra) LevelManager.Of(Game)?.LoadExtra(extra);
        else if (GuestPuzzles is { } p) p.Replay();
        else LoadLevel(Game.Scenes.ActiveSceneIndex);
    }

    /// <summary>Opens the menu on the "Your levels" page.</summary>
    public void ShowYourLevels()
    {
        if (!showingLevelsPanel) MouseButtonBDown();
        FindFirst<UserLevelsPage>()?.ShowYours();
    }

    public void LoadLevel(int levelIndex)
    {
        var loader = LevelManager.Of(Game);
        if (loader != null) loader.LoadScene(levelIndex);
    }

    /// <summary>Asks first; without a question panel in the level data it quits at once.</summary>
    public void QuitButton()
    {
        if (confirmPanel == null)
        {
            Game.Scenes.Quit();
            return;
        }
        confirmPanel.Ask("Quit the game?", "Quit", "Stay", Game.Scenes.Quit);
    }

    /// <summary>The music button: the music belongs to the level being played, so it is looked up at the press.</summary>
    public void ChangeBGMButtonClick()
    {
        var audio = FindFirst<AudioManager>();
        if (audio != null) audio.ChangeBGMButtonClick();
    }

    /// <summary>
    /// Numbers the level buttons 0, 1, 2, ... in hierarchy order and hands them to the loader. A button not
    /// yet bound to anything is bound to load the level its number names.
    /// </summary>
    [AuthoringCommand("Change button index text")]
    public void ChangeButtonIndexText()
    {
        if (levelsPanel == null) return;
        var buttons = levelsPanel.GetComponentsInChildren<UIButton>();
        for (int k = 0; k < buttons.Count; k++)
        {
            var b = buttons[k];
            var label = b.Label;
            if (label is not null) label.text = k.ToString(CultureInfo.InvariantCulture);
            if (b.method.Length == 0 && b.onClick is null)
            {
                b.target = gameObject;
                b.component = nameof(MainCanvas);
                b.method = nameof(LoadLevel);
                b.hasArgument = true;
                b.argument = k;
            }
        }
        var loader = GetComponentInParent<LevelManager>();
        if (loader != null) loader.levelButtons = buttons.ToArray();
    }
}
