/*
 * Runs numbered mutants of the content folder through LevelFuzzer on several workers and reports
 * what became of them. Each worker has its own fuzzer and a fixed share of the numbers; the
 * results meet in one concurrent bag, which is read only after the parallel loop has ended. The
 * exit code depends on the failed outcomes alone, not on the rejected ones.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vantage.Tests.TestSupport;

namespace Vantage.Bench;

/// <summary>
/// The long form of the level fuzz test: many mutants of the content folder, spread over every core.
///   dotnet run -c Release --project bench/Vantage.Bench -- fuzz [--mutants N] [--seed S] [--workers W] [--frames F]
/// Prints the outcomes, the kinds of rejection and every failure; exits 1 when anything failed.
/// </summary>
public static class FuzzRun
{
    public static int Run(string[] args)
    {
        int mutants = Option(args, "--mutants", 100_000), seed = Option(args, "--seed", 7);
        int workers = Option(args, "--workers", Environment.ProcessorCount), frames = Option(args, "--frames", 300);
        string content = LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("no content folder found");
        var results = new ConcurrentBag<LevelFuzzer.Result>();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // One fuzzer per worker, built from the same content and seed, so workers differ only
            // in the numbers they run.
            using var fuzzer = new LevelFuzzer(content, seed) { Frames = frames };
            // Striding by the worker count covers each number once: with 8 workers, worker 3 takes
            // 3, 11, 19 and so on.
            for (int i = w; i < mutants; i += workers) results.Add(fuzzer.Run(i));
        });
        clock.Stop();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} mutants (seed {seed}, {frames} frames each, {workers} workers) in {clock.Elapsed.TotalSeconds:0.0} s"));
        foreach (var g in results.GroupBy(r => r.Outcome).OrderBy(g => g.Key))
            Console.WriteLine($"  {g.Key,-9} {g.Count(),7}");
        Console.WriteLine("mutated files:");
        foreach (var g in results.GroupBy(r => r.File).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {g.Key,-24} {g.Count(),6}  played {g.Count(r => r.Outcome == LevelFuzzer.Outcome.Played),6}");
        Console.WriteLine("kinds of rejection (most common first):");
        foreach (var g in results.Where(r => r.Outcome == LevelFuzzer.Outcome.Rejected).GroupBy(r => r.Detail).OrderByDescending(g => g.Count()).Take(25))
            Console.WriteLine($"  {g.Count(),6}  {g.Key}");
        var failed = results.Where(r => r.Outcome == LevelFuzzer.Outcome.Failed).ToList();
        foreach (var f in failed.Take(50)) Console.WriteLine($"FAILED {f.File}: {f.Mutation}=> {f.Detail}");
        return failed.Count == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // Falls back when the name is absent, has nothing after it, or is followed by anything but
        // plain digits above zero; "--seed 0" therefore runs with seed 7.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
