namespace Vantage.Core.Scenes;

/// <summary>Scenes by build index: which is active, loading another (at the end of the frame), quitting.</summary>
public sealed class SceneManager
{
    private readonly Game game;
    private int pendingLoad = -1;

    internal SceneManager(Game game) { this.game = game; }

    public ILevelSource? Source { get; set; }

    public int ActiveSceneIndex { get; private set; } = -1;

    public int SceneCount => Source?.Count ?? 0;

    public bool QuitRequested { get; private set; }

    public int LoadCount { get; private set; }

    public event Action<int>? Loaded;

    // A copy of the game (a solver's) is not heard by whoever listens to the original.
    internal Action<int>? LoadListeners => Loaded;

    internal void ClearListeners() => Loaded = null;

    /// <summary>Asks for scene <paramref name="index"/>; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (Source is null || index < 0 || index >= Source.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} (there are {SceneCount})");
        pendingLoad = index;
        pendingExtra = null;
    }

    private ILevelSource? pendingExtra;

    /// <summary>
    /// The level played from outside the order (a player's own, a file dropped on the window) while it
    /// is played; null while a level of the order is. <see cref="ActiveSceneIndex"/> is -1 meanwhile.
    /// </summary>
    public ILevelSource? Extra { get; private set; }

    /// <summary>The level of the order played last (before an extra level), or -1.</summary>
    public int LastOrderIndex { get; private set; } = -1;

    /// <summary>Asks for the first scene of a source outside the order; it replaces the current one at the end of this frame.</summary>
    public void LoadExtra(ILevelSource level)
    {
        pendingExtra = level;
        pendingLoad = -1;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Loads at once (start-up and tests).</summary>
    public void LoadNow(int index)
    {
        LoadScene(index);
        ApplyPending();
    }

    /// <summary>The latest scene that could not be loaded while another played, or null.</summary>
    public LevelFileException? LastLoadFault { get; private set; }

    /// <summary>Raised when a scene asked for during play cannot be loaded (after the log says so); the scene being played stays.</summary>
    public event Action<int, LevelFileException>? LoadFailed;

    internal bool ApplyPending()
    {
        var extra = pendingExtra;
        if (extra is null && (pendingLoad < 0 || Source is null)) return false;
        int index = extra is null ? pendingLoad : -1;
        pendingLoad = -1;
        pendingExtra = null;
        Action<Scene> build;
        try
        {
            // Read and checked before the current scene is touched.
            build = extra is not null ? extra.Prepare(0) : Source!.Prepare(index);
        }
        catch (LevelFileException e) when (ActiveSceneIndex >= 0 || Extra is not null)
        {
            // During play a broken or missing file leaves the level being played running, and says why.
            LastLoadFault = e;
            game.Log.Write($"cannot load level {index}: {e.Message}");
            LoadFailed?.Invoke(index, e);
            return false;
        }
        var scene = game.Scene;
        scene.ClearLevel();
        if (ActiveSceneIndex >= 0) LastOrderIndex = ActiveSceneIndex;
        Extra = extra;
        ActiveSceneIndex = index;
        LoadCount++;
        scene.BeginBatch();
        try
        {
            build(scene);
        }
        finally
        {
            scene.EndBatch();
        }
        scene.RunPendingStarts();
        Loaded?.Invoke(index);
        return true;
    }
}
