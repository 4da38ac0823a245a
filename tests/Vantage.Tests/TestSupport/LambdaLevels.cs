
/*
 * Adapts three delegates to ILevelSource; each read of Count calls its function again, so a test
 * can change the number of levels after handing the source to a game.
 */
namespace Vantage.Tests.TestSupport;

/// <summary>A level order made of three functions, for tests that load scenes.</summary>
internal sealed class LambdaLevels : ILevelSource
{
    private readonly Func<int> count;
    private readonly Func<int, string> nameOf;
    private readonly Action<int, Scene> build;

    public LambdaLevels(Func<int> count, Func<int, string> nameOf, Action<int, Scene> build)
    {
        this.count = count;
        this.nameOf = nameOf;
        this.build = build;
    }

    public int Count => count();

    public string NameOf(int index) => nameOf(index);

    public void Build(int index, Scene scene) => build(index, scene);
}
