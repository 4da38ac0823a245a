
namespace Vantage.Tests.TestSupport;

/// <summary>A level list made of builder functions, one per scene, for tests of loading and lifecycle.</summary>
public sealed class LambdaLevelSource : ILevelSource
{
    private readonly (string name, Action<Scene> build)[] levels;

    public LambdaLevelSource(params (string name, Action<Scene> build)[] levels) { this.levels = levels; }

    public int Count => levels.Length;

    public string NameOf(int index) => levels[index].name;

    public void Build(int index, Scene scene) => levels[index].build(scene);

    /// <summary>A game with rethrowing on, these levels as its source, and level 0 loaded.</summary>
    public static Game GameWith(params (string name, Action<Scene> build)[] levels)
    {
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = new LambdaLevelSource(levels);
        game.Scenes.LoadNow(0);
        return game;
    }
}
