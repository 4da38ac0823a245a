namespace Vantage.Flow;

/// <summary>
/// Records progress as it is made (the level loaded, the goal reached) in the run's progress store,
/// and marks the levels panel: finished levels, and the next one not finished yet (buttons past the
/// last level are hidden). With the colour-blind palette the marks take its colours and a symbol in
/// the button's corner as well, so no mark rests on colour alone. Without a store (tests, headless
/// runs, the solver's copies) it records nothing.
/// </summary>
public sealed class ProgressKeeper : Behaviour
{
    // Dark enough that the white numbers on them read easily.
    public Colour finishedColor = new(0x36 / 255f, 0x7a / 255f, 0x58 / 255f);
    public Colour nextColor = new(0xa8 / 255f, 0x5a / 255f, 0x1c / 255f);
    // The colour-blind palette's pair: blue and vermilion stay apart for every kind of colour vision.
    public Colour finishedPaletteColor = new(0x00 / 255f, 0x72 / 255f, 0xb2 / 255f);
    public Colour nextPaletteColor = new(0xb8 / 255f, 0x4f / 255f, 0x00 / 255f);
    public string finishedSymbol = "\u2714";
    public string nextSymbol = "\u25B6";
    /// <summary>"Reset progress": asks first, then forgets every finished level.</summary>
    public UIButton? resetButton;
    /// <summary>Says how many levels are finished.</summary>
    public UIText? summary;
    public ConfirmPanel? confirmPanel;

    private int seenLoads = -1;
    private string? level;
    // A level played from outside the order: its best is kept by name, nothing else of it.
    private string? extraLevel;
    private View.CamRoot? rig;
    private int tapsAtStart, turnsAtStart, switches;
    private View.CamRoot.CamState lastState;
    private Target? target;
    private bool finishedHere;
    private Colour[] plainColours = Array.Empty<Colour>();
    private UIText?[] marks = Array.Empty<UIText?>();
    private bool markedWithPalette;

    /// <summary>The symbol drawn in a level button's corner ("" for none), for tests and the curious.</summary>
    public string SymbolOn(int level) => (uint)level < (uint)marks.Length && marks[level] is { } m ? m.text : "";

    protected internal override void OnCreate()
    {
        if (resetButton is not null) resetButton.onClick += AskReset;
    }

    protected internal override void OnFrame()
    {
        var store = Game.Globals.Get<ProgressStore>();
        var scenes = Game.Scenes;
        if (scenes.LoadCount != seenLoads)
        {
            seenLoads = scenes.LoadCount;
            if (store is not null)
            {
                finishedHere = false;
                target = FindFirst<Target>();
                level = scenes.Source is { } src && scenes.ActiveSceneIndex >= 0 ? src.NameOf(scenes.ActiveSceneIndex) : null;
                extraLevel = scenes.Extra is { } x ? UserLevels.ProgressName(x.NameOf(0)) : null;
                if (level is not null) store.Played(level);
            }
            rig = FindFirst<View.CamRoot>();
            tapsAtStart = Game.Pointer.Taps;
            turnsAtStart = rig?.TurnsStarted ?? 0;
            switches = 0;
            lastState = rig?.thisCamState ?? View.CamRoot.CamState.Side;
            MarkLevelButtons();
        }
        if (rig != null && rig.thisCamState != lastState)
        {
            lastState = rig.thisCamState;
            switches++;
        }
        if (GameSettings.Of(Game).ColourBlindPalette != markedWithPalette) MarkLevelButtons();
        if (store is null) return;
        if (!finishedHere && (level is not null || extraLevel is not null) && target != null && target.ReachedTarget)
        {
            finishedHere = true;
            if (level is not null) store.Finished(level);
            if (extraLevel is not null) store.Moves(extraLevel, Moves);
            MarkLevelButtons();
        }
    }

    /// <summary>What the player has done on this level so far, counted as the solver counts: taps, turns and camera switches.</summary>
    public int Moves => Game.Pointer.Taps - tapsAtStart + (rig != null ? rig.TurnsStarted - turnsAtStart : 0) + switches;

    /// <summary>The reset button: nothing is forgotten until the player says yes.</summary>
    public void AskReset()
    {
        if (confirmPanel == null || Game.Globals.Get<ProgressStore>() is not { } store) return;
        int n = store.Progress.Finished.Count;
        string question = n == 0 ? "No level is finished yet. Reset anyway?" : $"Forget the {n} finished level{(n == 1 ? "" : "s")}?";
        confirmPanel.Ask(question, "Reset", "Keep", ResetProgress);
    }

    /// <summary>Forgets every finished level and marks the panel again.</summary>
    public void ResetProgress()
    {
        var store = Game.Globals.Get<ProgressStore>();
        if (store is null) return;
        store.Reset(level);
        MarkLevelButtons();
    }

    /// <summary>Colours the level buttons: finished, the next to play, or as the panel made them.</summary>
    public void MarkLevelButtons()
    {
        var store = Game.Globals.Get<ProgressStore>();
        var loader = LevelManager.Of(Game);
        var source = Game.Scenes.Source;
        if (loader == null || source is null) return;
        var buttons = loader.levelButtons;
        if (plainColours.Length != buttons.Length)
        {
            plainColours = new Colour[buttons.Length];
            for (int i = 0; i < buttons.Length; i++)
                plainColours[i] = buttons[i]?.GetComponent<UIRect>() is { } r ? r.color : Colour.White;
        }
        bool palette = markedWithPalette = GameSettings.Of(Game).ColourBlindPalette;
        if (marks.Length != buttons.Length) marks = new UIText?[buttons.Length];
        var progress = store?.Progress;
        int next = progress?.NextUnfinished(source) ?? -1;
        if (summary is not null)
        {
            int done = progress?.FinishedCount(source) ?? 0;
            summary.text = progress is null ? "" : done == source.Count ? $"All {done} levels finished" : $"{done} of {source.Count} levels finished";
        }
        if (resetButton is not null) resetButton.gameObject.SetActive(store is not null);
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (button is null) continue;
            // A panel with more buttons than the campaign has levels shows only the levels there are.
            button.gameObject.SetActive(i < source.Count);
            var rect = button.GetComponent<UIRect>();
            if (rect is null) continue;
            bool finished = progress is not null && i < source.Count && progress.IsFinished(source.NameOf(i));
            bool isNext = !finished && i == next;
            rect.color = finished ? (palette ? finishedPaletteColor : finishedColor)
                : isNext ? (palette ? nextPaletteColor : nextColor) : plainColours[i];
            var mark = marks[i] ??= MakeMark(button, rect);
            mark.text = !palette ? "" : finished ? finishedSymbol : isNext ? nextSymbol : "";
        }
    }

    // A small label in the button's top right corner.
    private UIText MakeMark(UIButton button, UIRect rect)
    {
        var o = Scene.CreateObject(button.gameObject.name + " mark", button.transform);
        o.transform.LocalPosition = new System.Numerics.Vector3(rect.size.X * 0.5f - 16f, rect.size.Y * 0.5f - 16f, 0f);
        var t = o.AddComponent<UIText>();
        t.fontSize = 22f;
        t.color = Colour.White;
        return t;
    }
}
