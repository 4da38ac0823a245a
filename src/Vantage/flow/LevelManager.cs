using System.Collections;

namespace Vantage.Flow;

/// <summary>The scene loader: the one object that lives across scene changes.</summary>
public sealed class LevelManager : Behaviour
{
    private const float CoverSeconds = 0.5f;

    /// <summary>The live loader of the game being stepped (per game, so parallel tests do not share it).</summary>
    public static LevelManager? Instance
    {
        get
        {
            var l = Game.Current?.GetGlobal<LevelManager>();
            return SceneItem.Alive(l) ? l : null;
        }
        private set => Game.Current?.SetGlobal(value);
    }

    public GameObject? loaderCanvas;
    public float progressValue;
    public UISlider? progressSlider;
    public Animator? maskAnimator;
    public UIButton?[] levelButtons = Array.Empty<UIButton?>();
    public Colour fragileColor;
    [NotInLevel] public int targetSceneIndex;

    // Shared like the index: the latest request decides what every waiting change does.
    private bool showLevelsAfterLoad;
    private int pendingChanges;

    /// <summary>True from a request until its scene is in place.</summary>
    public bool SceneChangePending => pendingChanges > 0;

    protected internal override void OnCreate()
    {
        var live = Instance;
        if (live != null && live != this)
        {
            Remove(gameObject);
            return;
        }
        Instance = this;
        Scene.KeepAcrossLoads(gameObject);
    }

    // The level the run starts on is marked like every level loaded later.
    protected internal override void OnLevelStart()
    {
        if (Instance == this) MarkLevelButtons(Game.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Covers the screen and loads scene <paramref name="sceneIndex"/> 0.5 s later. Past the last level the
    /// run goes back to the first with the level list open; before the first nothing happens.
    /// </summary>
    public void LoadScene(int sceneIndex)
    {
        int count = Game.Scenes.SceneCount;
        if (sceneIndex < 0 || count == 0) return;
        bool wrapped = sceneIndex >= count;

        if (maskAnimator != null) maskAnimator.SetTrigger("changeScene");
        targetSceneIndex = wrapped ? 0 : sceneIndex;
        showLevelsAfterLoad = wrapped;
        pendingChanges++;
        StartTask(LoadSceneIE());
    }

    public IEnumerator LoadSceneIE()
    {
        yield return Wait.ForSeconds(CoverSeconds);
        int index = targetSceneIndex;
        bool showLevels = showLevelsAfterLoad;
        Game.Scenes.LoadScene(index);

        // The new scene is in place at the end of this frame.
        yield return Wait.NextFrame;
        if (pendingChanges > 0) pendingChanges--;
        // The level now played: the one asked for, or the same one if that could not be loaded.
        MarkLevelButtons(Game.Scenes.ActiveSceneIndex);

        var canvas = FindFirst<MainCanvas>();
        if (canvas != null && canvas.showingLevelsPanel != showLevels) canvas.MouseButtonBDown();
    }

    private void MarkLevelButtons(int index)
    {
        foreach (var b in levelButtons) SetLabel(b, Colour.White, 44f);
        if ((uint)index < (uint)levelButtons.Length) SetLabel(levelButtons[index], Colour.Black, 35f);
    }

    private static void SetLabel(UIButton? button, Colour colour, float size)
    {
        if (button == null) return;
        var label = button.Label;
        if (label is null) return;
        label.color = colour;
        label.fontSize = size;
    }
}
