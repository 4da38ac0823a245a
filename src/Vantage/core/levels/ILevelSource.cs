namespace Vantage.Core.Levels;

/// <summary>Where scenes come from: the level order and a way to build scene k into the game.</summary>
public interface ILevelSource
{
    int Count { get; }

    string NameOf(int index);

    /// <summary>Builds the scene's objects (all of them before any creation step runs).</summary>
    void Build(int index, Scene scene);

    /// <summary>
    /// Reads and checks scene k before anything of the current scene is touched; throws
    /// <see cref="LevelFileException"/> when it cannot be loaded. What it returns builds the scene.
    /// </summary>
    Action<Scene> Prepare(int index) => scene => Build(index, scene);

    /// <summary>The number of actions of scene k's shortest solution, when its level gives one.</summary>
    int? ParOf(int index) => null;

    /// <summary>The folder the scenes' files lie in, to name them shortly in messages; null when they are not files.</summary>
    string? ContentFolder => null;
}
