using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vantage.Solver;

namespace Vantage.Bench;

/// <summary>
/// What the solver's search costs: one copy of a campaign game in the middle of a walk, and whole
/// searches of campaign levels (on every core, and on one).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class SolverBench
{
    private LevelLibrary library = null!;
    private Game midWalk = null!;

    [Params("turn-2", "turn-4", "straight-3")]
    public string Level { get; set; } = "turn-2";

    [Params(1, 0)]
    public int Threads { get; set; }

    private int Index()
    {
        for (int i = 0; i < library.Count; i++)
            if (library.NameOf(i) == Level) return i;
        throw new InvalidOperationException($"{Level} is not in the order");
    }

    [GlobalSetup]
    public void Setup()
    {
        library = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        midWalk = new Game(SilentSound.Instance);
        midWalk.Log.Sink = null;
        midWalk.Scenes.Source = library;
        midWalk.Scenes.LoadNow(Index());
        var runner = new GameRunner(midWalk);
        runner.RunFrames(60);
    }

    [Benchmark]
    public Game Copy() => GameFork.Copy(midWalk);

    [Benchmark]
    public int Solve()
    {
        var r = LevelSolver.SolveLevel(library, Index(), new SolverOptions { Threads = Threads == 0 ? Environment.ProcessorCount : Threads });
        if (!r.Solved) throw new InvalidOperationException(r.Summary);
        return r.StatesExplored;
    }
}
