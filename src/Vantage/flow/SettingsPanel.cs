namespace Vantage.Flow;

/// <summary>The settings panel, opened from the menu: volumes, full screen, motion, palette and the quick second tap.</summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject? panel;
    public UISlider? musicSlider;
    public UISlider? effectsSlider;
    public UIButton? fullScreenToggle;
    public UIButton? reducedMotionToggle;
    public UIButton? paletteToggle;
    public UIButton? quickTapToggle;
    public UIButton? backButton;
    public Colour onColor = new(0.56f, 0.49f, 0.76f);
    public Colour offColor = new(0.62f, 0.6f, 0.66f);

    public bool IsOpen => panel != null && panel.ActiveSelf;

    private GameSettings Settings => GameSettings.Of(Game);

    protected internal override void OnCreate()
    {
        panel?.SetActive(false);
        Bind(fullScreenToggle, static s => s.FullScreen = !s.FullScreen);
        Bind(reducedMotionToggle, static s => s.ReducedMotion = !s.ReducedMotion);
        Bind(paletteToggle, static s => s.ColourBlindPalette = !s.ColourBlindPalette);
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
    }

    private void Show(UIButton? toggle, bool on)
    {
        if (toggle is null) return;
        if (toggle.Label is { } l) l.text = on ? "On" : "Off";
        if (toggle.GetComponent<UIRect>() is { } r) r.color = on ? onColor : offColor;
    }

    // Full screen can also change from the keyboard (F11) while the panel is open.
    protected internal override void OnFrame()
    {
        if (IsOpen && fullScreenToggle?.Label is { } l && (l.text == "On") != Settings.FullScreen) Refresh();
    }
}
