namespace Vantage.Flow;

/// <summary>
/// The settings panel, opened from the menu: volumes, full screen, motion, palette, text size and the
/// quick second tap. It shows the settings in force (full screen can change from the keyboard too), and
/// says so when they could not be saved.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string UnsavedText = "Not saved: these settings last until you quit.";

    public GameObject? panel;
    public UISlider? musicSlider;
    public UISlider? effectsSlider;
    public UIButton? fullScreenToggle;
    public UIButton? reducedMotionToggle;
    public UIButton? paletteToggle;
    public UIButton? textSizeToggle;
    public UIButton? quickTapToggle;
    public UIButton? backButton;

    /// <summary>Says that the settings could not be saved; empty while they are.</summary>
    public UIText? status;

    public Colour onColor = new(0x6a / 255f, 0x57 / 255f, 0xa8 / 255f);
    public Colour offColor = new(0x6e / 255f, 0x6a / 255f, 0x78 / 255f);

    public bool IsOpen => panel != null && panel.ActiveSelf;

    private GameSettings Settings => GameSettings.Of(Game);

    // What the panel last showed, to notice a change made elsewhere.
    private (bool FullScreen, bool Unsaved) shown;

    protected internal override void OnCreate()
    {
        panel?.SetActive(false);
        Bind(fullScreenToggle, static s => s.FullScreen = !s.FullScreen);
        Bind(reducedMotionToggle, static s => s.ReducedMotion = !s.ReducedMotion);
        Bind(paletteToggle, static s => s.ColourBlindPalette = !s.ColourBlindPalette);
        Bind(textSizeToggle, static s => s.TextSize = s.TextSize == GameSettings.TextSizeChoice.Large
            ? GameSettings.TextSizeChoice.Normal : GameSettings.TextSizeChoice.Large);
        Bind(quickTapToggle, static s => s.QuickSecondTap = !s.QuickSecondTap);
        if (musicSlider is not null) musicSlider.onValueChanged += v => { Settings.MusicVolume = v; Settings.Apply(Game); };
        if (effectsSlider is not null) effectsSlider.onValueChanged += v => { Settings.EffectsVolume = v; Settings.Apply(Game); };
        if (backButton is not null) backButton.onClick += Close;
    }

    private void Bind(UIButton? toggle, Action<GameSettings> flip)
    {
        if (toggle is null) return;
        toggle.onClick += () =>
        {
            flip(Settings);
            Settings.Commit(Game);
            Refresh();
        };
    }

    public void Open()
    {
        panel?.SetActive(true);
        Refresh();
        // The keyboard starts on the way out.
        if (backButton is not null) MenuNavigator.FocusOnOpen(Game, backButton);
    }

    /// <summary>Closes the panel and keeps what was chosen (a slider is saved here rather than at every step of a drag).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        panel?.SetActive(false);
        Settings.Commit(Game);
    }

    /// <summary>Shows the settings as they stand.</summary>
    public void Refresh()
    {
        var s = Settings;
        if (musicSlider is not null) musicSlider.value = s.MusicVolume;
        if (effectsSlider is not null) effectsSlider.value = s.EffectsVolume;
        Show(fullScreenToggle, s.FullScreen);
        Show(reducedMotionToggle, s.ReducedMotion);
        Show(paletteToggle, s.ColourBlindPalette);
        Show(quickTapToggle, s.QuickSecondTap);
        bool large = s.TextSize == GameSettings.TextSizeChoice.Large;
        Show(textSizeToggle, large, large ? "Large" : "Normal");
        if (status is not null) status.text = s.Unsaved ? UnsavedText : "";
        shown = (s.FullScreen, s.Unsaved);
    }

    private void Show(UIButton? toggle, bool on, string? text = null)
    {
        if (toggle is null) return;
        if (toggle.Label is { } l) l.text = text ?? (on ? "On" : "Off");
        if (toggle.GetComponent<UIRect>() is { } r) r.color = on ? onColor : offColor;
    }

    // Full screen can change from the keyboard (F11) while the panel is open, and a save can fail then.
    protected internal override void OnFrame()
    {
        if (IsOpen && shown != (Settings.FullScreen, Settings.Unsaved)) Refresh();
    }
}
