using System.Collections.Concurrent;
using System.Diagnostics;
using Vantage.Tests.TestSupport;
using Xunit.Abstractions;

namespace Vantage.Tests.Core.Levels;

public class LevelFuzzTests
{
    private readonly ITestOutputHelper output;

    public LevelFuzzTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Runs mutants 0 .. count-1 of a seed over the game's content, a few workers at once.</summary>
    internal static (ConcurrentBag<LevelFuzzer.Result> results, TimeSpan time) Fuzz(int seed, int count, int workers)
    {
        var results = new ConcurrentBag<LevelFuzzer.Result>();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            using var fuzzer = new LevelFuzzer(RepoContent.Dir, seed);
            for (int i = w; i < count; i += workers) results.Add(fuzzer.Run(i));
        });
        return (results, clock.Elapsed);
    }

    /// <summary>A few thousand mutants here; the long run is the benchmark project's "fuzz" option.</summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Mutated_content_files_are_rejected_in_one_line_or_play_cleanly()
    {
        var (results, time) = Fuzz(seed: 1, count: 4000, workers: Math.Clamp(Environment.ProcessorCount, 2, 8));
        var failed = results.Where(r => r.Outcome == LevelFuzzer.Outcome.Failed).ToList();
        output.WriteLine($"{results.Count} mutants in {time.TotalSeconds:0.0} s: " +
            $"{results.Count(r => r.Outcome == LevelFuzzer.Outcome.Rejected)} rejected, {results.Count(r => r.Outcome == LevelFuzzer.Outcome.Played)} played, {failed.Count} failed");
        foreach (var f in failed.Take(20)) output.WriteLine($"{f.File}: {f.Mutation}=> {f.Detail}");
        Assert.Empty(failed.Select(f => $"{f.File}: {f.Mutation}=> {f.Detail}"));
        // Both ways out are taken: the mutator reaches the checks and the game.
        Assert.Contains(results, r => r.Outcome == LevelFuzzer.Outcome.Played);
        Assert.Contains(results, r => r.Outcome == LevelFuzzer.Outcome.Rejected);
    }
}
