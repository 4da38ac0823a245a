using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vantage.Bench;

/// <summary>
/// What an undo costs on the campaign's largest levels, the whole game with its interface: keeping the
/// state as it stands (done at every input that may act, and for the redo at every undo; the bytes it
/// allocates are what one step of history holds) and putting a kept state back.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10, invocationCount: 20)]
public class UndoBench
{
    private Game game = null!;
    private GameSnapshot kept = null!;

    [Params("water-2", "light-2", "shade-2", "rings-1", "rings-2")]
    public string Level { get; set; } = "water-2";

    [GlobalSetup]
    public void Setup()
    {
        var library = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.Scenes.Source = library;
        int index = Enumerable.Range(0, library.Count).First(i => library.NameOf(i) == Level);
        game.Scenes.LoadNow(index);
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Load(Path.Combine(LevelLibrary.FindContentDirectory()!, "levels", Level + ".solution")));
        runner.RunFrames(90);
        kept = GameFork.Keep(game);
        runner.RunFrames(90);
        Console.WriteLine($"// {Level}: a kept state holds {kept.ObjectCount} objects");
    }

    [Benchmark]
    public GameSnapshot Keep() => GameFork.Keep(game);

    [Benchmark]
    public int PutBack()
    {
        GameFork.PutBack(kept, game);
        return game.RestoreCount;
    }
}
