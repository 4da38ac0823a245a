using System.Globalization;
using Vantage.Generator;

namespace Vantage.Flow;

/// <summary>
/// The menu's way to levels beyond the campaign: the "Daily puzzle" button (today's level, the same for
/// everyone, its best number of moves kept in progress) and the "Endless" page (one new level after
/// another, the next made in the background while the current one is played). A level not made yet
/// starts once it is. After a daily puzzle play goes back to the campaign level it left; after an
/// endless level, on to the next.
/// </summary>
public sealed class NewPuzzles : Behaviour
{
    public const string DailyLabel = "Daily puzzle";
    public const string MakingDailyText = "Making today's puzzle: it starts when it is ready.";
    public const string NoMakerText = "New puzzles are not available in this run.";

    /// <summary>The Endless page, a dialog over the menu.</summary>
    public GameObject? page;
    /// <summary>What the page says of the next level.</summary>
    public UIText? status;
    /// <summary>How far the endless run has gone.</summary>
    public UIText? record;
    public UIButton? playButton;
    public UIButton? backButton;
    public UIButton? dailyButton;
    public UIButton? endlessButton;
    public Colour readyColor = new(0x6a / 255f, 0x57 / 255f, 0xa8 / 255f);
    public Colour waitingColor = new(0x6e / 255f, 0x6a / 255f, 0x78 / 255f);

    private Task<GeneratedPlay.Level?>? waiting;
    private GeneratedPlay.Kind waitingKind;
    private int waitingNumber;
    private int finishedThisRun;
    private bool dailyAsked;

    public bool IsOpen => page != null && page.ActiveSelf;

    /// <summary>A level asked for that is still being made.</summary>
    public bool Waiting => waiting is not null;

    private GeneratedPlay? Play => GeneratedPlay.Of(Game);

    protected internal override void OnCreate()
    {
        page?.SetActive(false);
        if (dailyButton is not null) dailyButton.onClick += PlayDaily;
        if (endlessButton is not null) endlessButton.onClick += OpenEndless;
        if (playButton is not null) playButton.onClick += PlayEndless;
        if (backButton is not null) backButton.onClick += Close;
    }

    protected internal override void OnFrame()
    {
        var play = Play;
        if (play is not null)
            while (play.TryTakeMessage(out var line)) Game.Log.Write(line);
        // Today's puzzle is made from the start, so it is there when asked for.
        if (!dailyAsked && play is not null)
        {
            dailyAsked = true;
            play.Daily();
        }
        if (waiting is { IsCompleted: true } done)
        {
            waiting = null;
            var level = done.IsCompletedSuccessfully ? done.Result : null;
            if (level is null) FindFirst<Notice>()?.Show("This puzzle could not be made; try again later.");
            else Start(level, waitingKind, waitingNumber);
        }
        if (dailyButton?.Label is { } label) label.text = DailyText(play);
        if (IsOpen) Refresh(play);
    }

    private string DailyText(GeneratedPlay? play)
    {
        if (play is null || Game.Globals.Get<ProgressStore>() is not { } store) return DailyLabel;
        var today = store.Progress.DailyOn(DateKey(play.Today()));
        return today is { } d ? $"{DailyLabel} \u2714 {d.Moves}" : DailyLabel;
    }

    private static string DateKey(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The Endless level played next: the one after the last finished.</summary>
    public int NextEndless
    {
        get
        {
            var play = Play;
            if (play is { Playing: GeneratedPlay.Kind.Endless }) return play.PlayingEndless + 1;
            int done = Game.Globals.Get<ProgressStore>()?.Progress.EndlessFinished ?? finishedThisRun;
            return done + 1;
        }
    }

    // ---- the buttons ----

    /// <summary>Plays today's puzzle, at once if it is made, else as soon as it is.</summary>
    public void PlayDaily()
    {
        var play = Play;
        if (play is null) { FindFirst<Notice>()?.Show(NoMakerText); return; }
        var task = play.Daily();
        if (task.IsCompletedSuccessfully && task.Result is { } level) { Start(level, GeneratedPlay.Kind.Daily, 0); return; }
        Wait(task, GeneratedPlay.Kind.Daily, 0);
        FindFirst<Notice>()?.Show(MakingDailyText, 6f);
    }

    /// <summary>Opens the Endless page; the next level starts being made if it is not.</summary>
    public void OpenEndless()
    {
        if (page == null) return;
        page.SetActive(true);
        Refresh(Play);
        if (playButton is not null) MenuNavigator.FocusOnOpen(Game, playButton);
    }

    public void Close() => page?.SetActive(false);

    /// <summary>The page's Play: the next endless level, once it is made.</summary>
    public void PlayEndless()
    {
        var play = Play;
        if (play is null) { FindFirst<Notice>()?.Show(NoMakerText); return; }
        int n = NextEndless;
        var task = play.Endless(n);
        if (task.IsCompletedSuccessfully && task.Result is { } level)
        {
            Close();
            Start(level, GeneratedPlay.Kind.Endless, n);
            return;
        }
        // Said on the page; the level starts once it is there.
        Wait(task, GeneratedPlay.Kind.Endless, n);
    }

    private void Wait(Task<GeneratedPlay.Level?> task, GeneratedPlay.Kind kind, int number)
    {
        waiting = task;
        waitingKind = kind;
        waitingNumber = number;
    }

    private void Start(GeneratedPlay.Level level, GeneratedPlay.Kind kind, int number)
    {
        var play = Play;
        var loader = LevelManager.Of(Game);
        if (play is null || loader == null) return;
        // Back to where the campaign was, after a daily puzzle.
        int returnTo = loader.PlayingGuest ? play.ReturnTo : Math.Max(0, Game.Scenes.ActiveSceneIndex);
        Close();
        play.Started(level, kind, number, returnTo);
        loader.LoadGuest(play.SourceOf(level));
        // The next endless level is made while this one is played.
        if (kind == GeneratedPlay.Kind.Endless) play.Endless(number + 1);
    }

    // ---- what follows a generated level (the menu's next, previous and reload) ----

    /// <summary>The generated level is over (its flower, or Next): on to the next endless level, or back to the campaign.</summary>
    public void AfterGuest()
    {
        var play = Play;
        if (play is { Playing: GeneratedPlay.Kind.Endless })
        {
            var task = play.Endless(play.PlayingEndless + 1);
            if (task.IsCompletedSuccessfully && task.Result is { } level) { Start(level, GeneratedPlay.Kind.Endless, play.PlayingEndless + 1); return; }
            OpenMenu();
            OpenEndless();
            Wait(task, GeneratedPlay.Kind.Endless, play.PlayingEndless + 1);
            return;
        }
        BackToCampaign();
    }

    /// <summary>Back to the campaign level play left for the generated one.</summary>
    public void BackToCampaign()
    {
        var play = Play;
        int to = play?.ReturnTo ?? 0;
        play?.Left();
        LevelManager.Of(Game)?.LoadScene(to);
    }

    /// <summary>The generated level from its start again.</summary>
    public void Replay()
    {
        var play = Play;
        if (play?.Current is { } level) LevelManager.Of(Game)?.LoadGuest(play.SourceOf(level));
    }

    /// <summary>Progress counts an endless level finished.</summary>
    public void EndlessFinished(int number) => finishedThisRun = Math.Max(finishedThisRun, number);

    private void OpenMenu()
    {
        var menu = FindFirst<MainCanvas>();
        if (menu != null && !menu.showingLevelsPanel) menu.MouseButtonBDown();
    }

    private void Refresh(GeneratedPlay? play)
    {
        int n = NextEndless;
        bool ready = false;
        if (play is null)
        {
            if (status is not null) status.text = NoMakerText;
        }
        else
        {
            var task = play.Endless(n);
            var kind = GeneratedPlay.EndlessOptions(n).Kind == GeneratorKind.Cat ? "a cat level" : "a rabbit level";
            if (task.IsCompletedSuccessfully && task.Result is { } level)
            {
                ready = true;
                string par = level.Par is { } p ? $", par {p}" : "";
                if (status is not null) status.text = $"Next: \u201c{level.Title}\u201d, {kind}{par}.";
            }
            else if (task.IsCompleted)
            {
                if (status is not null) status.text = "The next level could not be made.";
            }
            else if (status is not null) status.text = waiting is not null && waitingKind == GeneratedPlay.Kind.Endless
                ? $"Making level {n}, {kind}: it starts when it is ready."
                : $"Making level {n}, {kind}...";
        }
        if (record is not null) record.text = n == 1 ? "A new level each time, made for you and proven solvable." : $"Endless levels finished: {n - 1}";
        if (playButton is not null)
        {
            if (playButton.Label is { } label) label.text = ready ? "Play" : "Making...";
            if (playButton.GetComponent<UIRect>() is { } rect) rect.color = ready ? readyColor : waitingColor;
        }
    }
}
