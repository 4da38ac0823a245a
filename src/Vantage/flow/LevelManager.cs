using System.Collections;

namespace Vantage.Flow;

/// <summary>The scene loader: the one object that lives across scene changes.</summary>
public sealed class LevelManager : Behaviour
{
    private const float CoverSeconds = 0.5f;
    private const float LoadFaultSeconds = 10f;
    private const float LabelSize = 44f;
    private const float CurrentOutline = 5f;

    /// <summary>The living loader of a game, if it has one: kept by the game that owns its scene.</summary>
    public static LevelManager? Of(Game game) => game.Globals.Get<LevelManager>();

    public GameObject? loaderCanvas;
    public float progressValue;
    public UISlider? progressSlider;
    public Animator? maskAnimator;
    public UIButton?[] levelButtons = Array.Empty<UIButton?>();
    public Colour fragileColor;
    [NotInLevel] public int targetSceneIndex;

    /// <summary>The outline that marks the level being played among the level buttons.</summary>
    public Colour currentLevelOutline = new(1f, 0.82f, 0.4f);

    /// <summary>The closing screen shown after the last level, before the run goes back to the first.</summary>
    public EndingPanel? endingPanel;

    private readonly HashSet<int> finishedLevels = new();

    // Shared like the index: the latest request decides what every waiting change does.
    private bool showLevelsAfterLoad;
    private int pendingChanges;
    // The campaign's levels, as the run began with them; a generated level is played from a source of its own.
    private ILevelSource? campaign;
    private ILevelSource? targetSource;
    private ILevelSource? sourceBeforeLoad;

    /// <summary>True from a request until its scene is in place.</summary>
    public bool SceneChangePending => pendingChanges > 0;

    protected internal override void OnCreate()
    {
        var live = Of(Game);
        if (live != null && live != this)
        {
            Remove(gameObject);
            return;
        }
        Game.Globals.Set(this);
        Scene.KeepAcrossLoads(gameObject);
        campaign = Game.Scenes.Source;
        Game.Scenes.LoadFailed += ShowLoadFault;
    }

    /// <summary>The campaign's levels: what the level buttons, next and previous go by, whatever is being played.</summary>
    public ILevelSource? Campaign => campaign ?? Game.Scenes.Source;

    /// <summary>True while the level played is none of the campaign's (a daily puzzle, an endless level).</summary>
    public bool PlayingGuest => campaign is not null && Game.Scenes.Source is { } s && !ReferenceEquals(s, campaign);

    protected internal override void OnRemoved()
    {
        Game.Scenes.LoadFailed -= ShowLoadFault;
    }

    // A level that cannot be read stays out and the one being played goes on; the player is told why.
    private void ShowLoadFault(int index, LevelFileException fault)
    {
        // The level being played goes on, from where it came.
        if (sourceBeforeLoad is not null) Game.Scenes.Source = sourceBeforeLoad;
        sourceBeforeLoad = null;
        FindFirst<Notice>()?.Show($"{(index < 0 ? "That level" : $"Level {index}")} could not be loaded: {fault.Describe(Game.Scenes.Source?.ContentFolder)}", LoadFaultSeconds);
    }

    // The level the run starts on is marked like every level loaded later.
    protected internal override void OnLevelStart()
    {
        if (Of(Game) == this) MarkLevelButtons(PlayingGuest ? -1 : Game.Scenes.ActiveSceneIndex);
    }

    /// <summary>The levels whose goal was reached in this run.</summary>
    public IReadOnlyCollection<int> FinishedLevels => finishedLevels;

    /// <summary>The goal of the level being played was reached.</summary>
    public void LevelFinished(int sceneIndex)
    {
        if (!PlayingGuest) finishedLevels.Add(sceneIndex);
    }

    /// <summary>
    /// Covers the screen and loads scene <paramref name="sceneIndex"/> 0.5 s later. Past the last level the
    /// run goes back to the first with the level list open, after the closing screen when the last level
    /// was just finished; before the first nothing happens.
    /// </summary>
    public void LoadScene(int sceneIndex)
    {
        int count = Campaign?.Count ?? 0;
        if (sceneIndex < 0 || count == 0) return;
        bool wrapped = sceneIndex >= count;
        if (wrapped && !PlayingGuest && endingPanel != null && !endingPanel.IsOpen && finishedLevels.Contains(count - 1)
            && Game.Scenes.ActiveSceneIndex == count - 1)
        {
            endingPanel.Show(FinishedCount(), count, Game.Time.GameTime);
            return;
        }
        Request(wrapped ? 0 : sceneIndex, wrapped, Campaign);
    }

    /// <summary>Covers the screen and loads a level that is none of the campaign's (a source of one scene).</summary>
    public void LoadGuest(ILevelSource guest) => Request(0, false, guest);

    // What the levels panel says too: saved progress when there is some, else this run's finishes.
    private int FinishedCount()
    {
        if (Game.Globals.Get<ProgressStore>() is { } store && Campaign is { } source)
            return store.Progress.FinishedCount(source);
        return finishedLevels.Count;
    }

    /// <summary>After the closing screen: the first level, with the levels panel open.</summary>
    public void LoadAfterEnding()
    {
        if (Campaign is { Count: > 0 }) Request(0, true, Campaign);
    }

    /// <summary>Covers the screen and loads a level from outside the order (a player's own) 0.5 s later.</summary>
    public void LoadExtra(ILevelSource level)
    {
        if (maskAnimator != null) maskAnimator.SetTrigger("changeScene");
        pendingChanges++;
        StartTask(LoadExtraIE(level));
    }

    private IEnumerator LoadExtraIE(ILevelSource level)
    {
        yield return Wait.ForSeconds(CoverSeconds);
        // A player's own level is played beside the campaign, not beside a generated one.
        if (campaign is not null && !ReferenceEquals(Game.Scenes.Source, campaign)) Game.Scenes.Source = campaign;
        Game.Scenes.LoadExtra(level);
        yield return Wait.NextFrame;
        if (pendingChanges > 0) pendingChanges--;
        MarkLevelButtons(Game.Scenes.ActiveSceneIndex);
        var canvas = FindFirst<MainCanvas>();
        if (canvas != null && canvas.showingLevelsPanel) canvas.MouseButtonBDown();
    }

    private void Request(int sceneIndex, bool showLevels, ILevelSource? source)
    {
        if (maskAnimator != null) maskAnimator.SetTrigger("changeScene");
        targetSceneIndex = sceneIndex;
        targetSource = source;
        showLevelsAfterLoad = showLevels;
        pendingChanges++;
        StartTask(LoadSceneIE());
    }

    public IEnumerator LoadSceneIE()
    {
        yield return Wait.ForSeconds(CoverSeconds);
        int index = targetSceneIndex;
        bool showLevels = showLevelsAfterLoad;
        if (targetSource is { } source && !ReferenceEquals(source, Game.Scenes.Source))
        {
            sourceBeforeLoad = Game.Scenes.Source;
            Game.Scenes.Source = source;
        }
        Game.Scenes.LoadScene(index);

        // The new scene is in place at the end of this frame.
        yield return Wait.NextFrame;
        if (pendingChanges > 0) pendingChanges--;
        sourceBeforeLoad = null;
        // The level now played: the one asked for, or the same one if that could not be loaded.
        MarkLevelButtons(PlayingGuest ? -1 : Game.Scenes.ActiveSceneIndex);

        var canvas = FindFirst<MainCanvas>();
        if (canvas != null && canvas.showingLevelsPanel != showLevels) canvas.MouseButtonBDown();
    }

    // Every label alike, the current level marked by an outline: a smaller dark label read as greyed out.
    private void MarkLevelButtons(int index)
    {
        for (int i = 0; i < levelButtons.Length; i++) Mark(levelButtons[i], i == index);
    }

    private void Mark(UIButton? button, bool current)
    {
        if (button == null) return;
        var label = button.Label;
        if (label is not null)
        {
            label.color = Colour.White;
            label.fontSize = LabelSize;
        }
        var rect = button.GetComponent<UIRect>();
        if (rect is null) return;
        rect.outlineWidth = current ? CurrentOutline : 0f;
        rect.outlineColor = currentLevelOutline;
    }
}
