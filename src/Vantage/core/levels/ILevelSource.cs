namespace Vantage.Core.Levels;

/// <summary>Where scenes come from: the level order and a way to build scene k into the game.</summary>
public interface ILevelSource
{
    int Count { get; }

    string NameOf(int index);

    /// <summary>Builds the scene's objects (all of them before any creation step runs).</summary>
    void Build(int index, Scene scene);
}
