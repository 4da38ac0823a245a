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
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Loads at once (start-up and tests).</summary>
    public void LoadNow(int index)
    {
        LoadScene(index);
        ApplyPending();
    }

    internal bool ApplyPending()
    {
        if (pendingLoad < 0 || Source is null) return false;
        int index = pendingLoad;
        pendingLoad = -1;
        var scene = game.Scene;
        scene.ClearLevel();
        ActiveSceneIndex = index;
        LoadCount++;
        scene.BeginBatch();
        try
        {
            Source.Build(index, scene);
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
