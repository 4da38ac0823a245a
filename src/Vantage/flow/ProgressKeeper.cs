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
    /// <summary>Marks a level finished at par, in the button's lower corner.</summary>
    public string parSymbol = "\u2605";
    public Colour parColor = Colour.White;
    /// <summary>"Reset progress": asks first, then forgets every finished level.</summary>
    public UIButton? resetButton;
    /// <summary>Says how many levels are finished.</summary>
    public UIText? summary;
    public ConfirmPanel? confirmPanel;

    private int seenLoads = -1;
    private string? level;
    private Target? target;
    private bool finishedHere;
    // A generated level being played (none of the campaign's).
    private GeneratedPlay.Level? guest;
    private GeneratedPlay.Kind guestKind;
    private int guestNumber;
    // The daily result waits a frame for the move history to count the move that reached the flower.
    private bool dailyToRecord;
    private Colour[] plainColours = Array.Empty<Colour>();
    private UIText?[] marks = Array.Empty<UIText?>();
    private UIText?[] parMarks = Array.Empty<UIText?>();
    private bool markedWithPalette;

    /// <summary>The symbol drawn in a level button's corner ("" for none), for tests and the curious.</summary>
    public string SymbolOn(int level) => (uint)level < (uint)marks.Length && marks[level] is { } m ? m.text : "";

    /// <summary>The par mark drawn on a level button ("" for none).</summary>
    public string ParMarkOn(int level) => (uint)level < (uint)parMarks.Length && parMarks[level] is { } m ? m.text : "";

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
            dailyToRecord = false;
            finishedHere = false;
            target = FindFirst<Target>();
            // A generated level is not the campaign's: where the campaign stands stays as it was.
            var play = GeneratedPlay.Of(Game);
            bool isGuest = LevelManager.Of(Game) is { PlayingGuest: true } && play?.Current is not null;
            guest = isGuest ? play!.Current : null;
            guestKind = play?.Playing ?? GeneratedPlay.Kind.Daily;
            guestNumber = play?.PlayingEndless ?? 0;
            level = !isGuest && scenes.Source is { } src && scenes.ActiveSceneIndex >= 0 ? src.NameOf(scenes.ActiveSceneIndex) : null;
            if (store is not null && level is not null) store.Played(level);
            MarkLevelButtons();
        }
        if (GameSettings.Of(Game).ColourBlindPalette != markedWithPalette) MarkLevelButtons();
        if (dailyToRecord && guest is not null && store is not null)
        {
            dailyToRecord = false;
            int moves = FindFirst<MoveHistory>()?.Moves ?? 0;
            store.DailySolved(new Progress.DailyResult(guest.Name["daily-".Length..], moves, guest.Par ?? 0));
        }
        if (finishedHere || target == null || !target.ReachedTarget) return;
        finishedHere = true;
        if (guest is not null)
        {
            if (guestKind == GeneratedPlay.Kind.Endless) FindFirst<NewPuzzles>()?.EndlessFinished(guestNumber);
            if (store is null) return;
            if (guestKind == GeneratedPlay.Kind.Endless) store.EndlessSolved(guestNumber);
            else if (guest.Name.StartsWith("daily-", StringComparison.Ordinal)) dailyToRecord = true;
            return;
        }
        if (store is null || level is null) return;
        store.Finished(level);
        MarkLevelButtons();
    }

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
        var source = loader?.Campaign;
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
        if (parMarks.Length != buttons.Length) parMarks = new UIText?[buttons.Length];
        var progress = store?.Progress;
        int next = progress?.NextUnfinished(source) ?? -1;
        if (summary is not null)
        {
            int done = progress?.FinishedCount(source) ?? 0;
            int atPar = 0;
            for (int i = 0; progress is not null && i < source.Count; i++)
                if (progress.AtPar(source.NameOf(i), source.ParOf(i))) atPar++;
            string finishedText = done == source.Count ? $"All {done} levels finished" : $"{done} of {source.Count} levels finished";
            summary.text = progress is null ? "" : atPar > 0 ? $"{finishedText}, {atPar} at par" : finishedText;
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
            var mark = marks[i] ??= MakeMark(button, rect, " mark", 1f);
            mark.text = !palette ? "" : finished ? finishedSymbol : isNext ? nextSymbol : "";
            var star = parMarks[i] ??= MakeMark(button, rect, " par", -1f);
            star.color = parColor;
            star.text = finished && progress!.AtPar(source.NameOf(i), source.ParOf(i)) ? parSymbol : "";
        }
    }

    // A small label in the button's top right corner (or its bottom right one).
    private UIText MakeMark(UIButton button, UIRect rect, string suffix, float up)
    {
        var o = Scene.CreateObject(button.gameObject.name + suffix, button.transform);
        o.transform.LocalPosition = new System.Numerics.Vector3(rect.size.X * 0.5f - 16f, up * (rect.size.Y * 0.5f - 16f), 0f);
        var t = o.AddComponent<UIText>();
        t.fontSize = 22f;
        t.color = Colour.White;
        return t;
    }
}
