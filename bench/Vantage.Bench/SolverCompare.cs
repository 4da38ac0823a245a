/*
 * Times two copies of the game assembly on the same levels and prints a Markdown table of median
 * times, state counts and ratios. Run reads the options and has Load wrap each assembly in a
 * Build, whose delegates hide the reflection; it then solves level after level, filing results
 * under the build's name and the level. Types from the two load contexts are not interchangeable,
 * so results cross the delegates as plain numbers and strings. The names "old" and "new" given to
 * Load are also the keys the table looks up, so they must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Vantage.Bench;

/// <summary>
/// Two builds of the solver side by side in one process: another build's game assembly (a folder
/// holding its Vantage.Game.dll) in a load context of its own, and this build's. Each level is solved
/// by both in turn, round after round, after a warm-up of each, so a machine's load falls on both alike.
/// The other build reads its own content (OLD_DIR/../content, else --old-content DIR) when it has one:
/// an older build does not know the components newer levels use.
/// <code>dotnet run -c Release --project bench/Vantage.Bench -- solvers OLD_DIR [--rounds N] [--threads T] [--levels 0,3,11] [--old-content DIR]</code>
/// </summary>
public static class SolverCompare
{
    private sealed class Build
    {
        public required string Name;
        /// <summary>
        /// Throws when the level is not solved, so every returned time belongs to a finished
        /// search.
        /// </summary>
        public required Func<int, (double ms, int states, int actions)> Solve;
        public required int Count;
        public required Func<int, string> NameOf;
    }

    /// <summary>
    /// Returns 2 when no folder is given and 0 after a full report; a malformed number ends the run
    /// with an exception from int.Parse.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: solvers OLD_DIR [--rounds N] [--threads T] [--levels a,b,c] [--old-content DIR]"); return 2; }
        int rounds = 3, threads = Environment.ProcessorCount;
        int[]? only = null;
        string? oldContent = null;
        // Options are read as name and value pairs after the folder. An unknown name is skipped
        // with its value, and a last name without a value is ignored: "OLD --rounds 5 --threads"
        // sets five rounds and leaves the thread count at the processor count.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--old-content") oldContent = args[i + 1];
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--levels") only = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
        string content = LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");
        string oldDir = Path.GetFullPath(args[0]);
        oldContent ??= Directory.Exists(Path.Combine(oldDir, "..", "content")) ? Path.GetFullPath(Path.Combine(oldDir, "..", "content")) : content;
        var old = Load("old", oldDir, oldContent, threads);
        // This build is loaded a second time into its own context, so both sides are called
        // through the same reflection path.
        var now = Load("new", Path.GetDirectoryName(typeof(Game).Assembly.Location)!, content, threads);
        // Each index goes to both builds, and the printed name comes from the new one, so an index
        // must mean the same level in both libraries.
        var levels = only ?? Enumerable.Range(0, now.Count).ToArray();

        // Both compile their paths first.
        foreach (var b in new[] { old, now }) { b.Solve(levels[0]); b.Solve(levels[^1]); }

        var times = new Dictionary<(string, int), List<double>>();
        var states = new Dictionary<(string, int), (int states, int actions)>();
        Console.WriteLine($"{Environment.ProcessorCount} cores, {threads} threads, {rounds} rounds; old content {oldContent}, new {content}; load average before: {LoadAverage()}");
        // The order flips each round (old then new in round 0, new then old in round 1), so
        // neither build always runs second.
        for (int r = 0; r < rounds; r++)
            foreach (int level in levels)
                foreach (var b in r % 2 == 0 ? new[] { old, now } : new[] { now, old })
                {
                    var (ms, n, a) = b.Solve(level);
                    if (!times.TryGetValue((b.Name, level), out var list)) times[(b.Name, level)] = list = new List<double>();
                    list.Add(ms);
                    // Overwritten each round: the table shows the last round's counts beside the
                    // median of all rounds' times.
                    states[(b.Name, level)] = (n, a);
                }
        Console.WriteLine($"load average after: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine("| level | old ms | new ms | speed-up | old states | new states | old states/s | new states/s | old ms/state | new ms/state | actions old/new |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | --- |");
        double to = 0, tn = 0;
        long so = 0, sn = 0;
        var costs = new List<double>();
        foreach (int level in levels)
        {
            double mo = Median(times[("old", level)]), mn = Median(times[("new", level)]);
            var (no, ao) = states[("old", level)];
            var (nn, an) = states[("new", level)];
            to += mo; tn += mn; so += no; sn += nn;
            costs.Add(mn / nn);
            // With medians of 200 ms and 50 ms the speed-up is 4.0x, and 1000 states in 50 ms give
            // 20000 states/s at 0.05 ms each. DIFFERENT marks solutions whose action counts
            // disagree.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} {now.NameOf(level)} | {mo:0} | {mn:0} | {mo / mn:0.0}x | {no} | {nn} | {no / mo * 1000:0} | {nn / mn * 1000:0} | {mo / no:0.00} | {mn / nn:0.00} | {ao}/{an}{(ao == an ? "" : " DIFFERENT")} |"));
        }
        // These ratios come from the sums, so slow levels weigh more than they would in an average
        // of the rows.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| total | {to:0} | {tn:0} | {to / tn:0.0}x | {so} | {sn} | {so / to * 1000:0} | {sn / tn * 1000:0} | {to / so:0.00} | {tn / sn:0.00} | |"));
        double median = Median(costs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"new cost per state: median {median:0.00} ms, highest {costs.Max():0.00} ms ({costs.Max() / median:0.0}x the median)"));
        return 0;
    }

    /// <summary>
    /// The folder must be an absolute path, because LoadFromAssemblyPath rejects a relative one.
    /// </summary>
    private static Build Load(string name, string dir, string content, int threads)
    {
        // Resolving is raised only after the default context has failed to supply an assembly;
        // returning null leaves the name unresolved.
        var context = new AssemblyLoadContext(name);
        // The game assembly and what it needs from its own folder; the framework from the default context.
        context.Resolving += (ctx, an) =>
        {
            var path = Path.Combine(dir, an.Name + ".dll");
            return File.Exists(path) ? ctx.LoadFromAssemblyPath(path) : null;
        };
        var asm = context.LoadFromAssemblyPath(Path.Combine(dir, "Vantage.Game.dll"));
        var libType = asm.GetType("Vantage.Core.Levels.LevelLibrary", true)!;
        // Reflection fills in no omitted arguments, so the empty type array is passed explicitly.
        // The lookup matches these exact parameter types.
        var lib = libType.GetMethod("Open", new[] { typeof(string), typeof(Type[]) })!.Invoke(null, new object[] { content, Array.Empty<Type>() })!;
        int count = (int)libType.GetProperty("Count")!.GetValue(lib)!;
        var nameOf = libType.GetMethod("NameOf")!;
        var solver = asm.GetType("Vantage.Solver.LevelSolver", true)!;
        var optionsType = asm.GetType("Vantage.Solver.SolverOptions", true)!;
        var solve = solver.GetMethod("SolveLevel")!;
        var resultType = asm.GetType("Vantage.Solver.SolverResult", true)!;
        var solved = resultType.GetProperty("Solved")!;
        var explored = resultType.GetProperty("StatesExplored")!;
        var length = resultType.GetProperty("ActionCount")!;
        return new Build
        {
            Name = name,
            Count = count,
            NameOf = i => (string)nameOf.Invoke(lib, new object[] { i })!,
            Solve = level =>
            {
                // Fresh options for each solve, with only Threads set; the rest keep that build's
                // own defaults.
                var options = Activator.CreateInstance(optionsType)!;
                optionsType.GetProperty("Threads")!.SetValue(options, threads);
                // Only the search call is timed; making the options and reading the result stay
                // outside.
                var clock = Stopwatch.StartNew();
                var r = solve.Invoke(null, new[] { lib, level, options })!;
                double ms = clock.Elapsed.TotalMilliseconds;
                if (!(bool)solved.GetValue(r)!) throw new InvalidOperationException($"{name} did not solve level {level}");
                return (ms, (int)explored.GetValue(r)!, (int)length.GetValue(r)!);
            },
        };
    }

    /// <summary>
    /// Needs at least one value, and sorts a copy so the caller's list keeps its order. {3, 1, 2}
    /// gives 2; {1, 2, 3, 10} gives 2.5, the mean of the middle two.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Where /proc does not exist, the missing path raises a kind of IOException and the report
    /// shows "?".
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "?"; }
    }
}
