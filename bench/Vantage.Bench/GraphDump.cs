/*
 * Walks each chosen level's state graph breadth first and writes it as plain text, one line per
 * state and one per edge. Run reads the options and calls Dump once per level, all into one
 * writer, so levels follow each other in the order asked for. Dump numbers states as it meets them
 * and hands each layer's new states to the next round. Timings, memory figures and exception
 * counts go to the console only, which keeps the dump free of values that change from run to run.
 */
using System.Diagnostics;
using System.Globalization;
using Vantage.Solver;

namespace Vantage.Bench;

/// <summary>
/// Every level's whole state graph written out, state by state and action by action (the frame each
/// action went in, how it ended, the state it led to, a digest of every key), so that two builds of the
/// search can be compared with diff: a faster search must find the very same graph.
/// <code>dotnet run -c Release --project bench/Vantage.Bench -- graphdump OUT.txt [--levels 0,3,11] [--threads T]</code>
/// </summary>
public static class GraphDump
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: graphdump OUT.txt [--levels a,b,c] [--threads T]"); return 2; }
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        int[] levels = Enumerable.Range(0, lib.Count).ToArray();
        int threads = Environment.ProcessorCount;
        // Options are read as name and value pairs after the output path; an unknown pair is
        // skipped, and a last name without a value is ignored.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--levels") levels = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        using var w = new StreamWriter(args[0]);
        var thrown = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // First-chance events also fire for exceptions that are later caught, on whichever thread
        // throws, hence the concurrent dictionary. Message and nearest frames form the key, so
        // repeats from one place add up.
        AppDomain.CurrentDomain.FirstChanceException += (_, e) => thrown.AddOrUpdate(e.Exception.GetType().Name + ": " + e.Exception.Message + " at " + new StackTrace(1, false).ToString().Split('\n').Skip(1).Take(6).Aggregate("", (a, b) => a + " / " + b.Trim()), 1, (_, n) => n + 1);
        var total = Stopwatch.StartNew();
        foreach (int level in levels)
        {
            var clock = Stopwatch.StartNew();
            // These counters are static, so they are zeroed to make the printed figures cover this
            // level alone.
            Explorer.BusyTicks = 0; Explorer.WallTicks = 0;
            int states = Dump(lib, level, threads, w);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {lib.NameOf(level)}: {states} states, {clock.Elapsed.TotalMilliseconds:0} ms, runs {TimeSpan.FromTicks(Explorer.WallTicks).TotalMilliseconds:0} ms, busy {Explorer.BusyTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: {total.Elapsed.TotalMilliseconds:0} ms; GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, {GC.GetTotalAllocatedBytes() >> 20} MB allocated"));
        foreach (var (what, n) in thrown.OrderByDescending(kv => kv.Value).Take(10)) Console.WriteLine($"thrown {n} times: {what}");
        return 0;
    }

    private static int Dump(LevelLibrary lib, int level, int threads, StreamWriter w)
    {
        var root = LevelSolver.Load(lib, level, rethrow: false);
        long baseFrame = root.Time.FrameCount;
        w.WriteLine($"level {level} {lib.NameOf(level)}");
        if (Simulator.ForThisThread.Settle(root, null) == Outcome.Reached) { w.WriteLine("reached at the start"); return 1; }
        var explorer = new Explorer(root, baseFrame, Stopwatch.StartNew(), 600, threads, 600, CancellationToken.None);
        var first = explorer.MakeRoot();
        var ids = new Dictionary<StateKey, int> { [first.Key] = 0 };
        w.WriteLine($"clock {explorer.HasClock}");
        var frontier = new List<Explorer.Node> { first };
        var layer = new List<Explorer.Edge>();
        int depth = 0;
        // The limits are tested between layers only: with 19,999 states known, a whole further
        // layer is still expanded, and the count can end above 20,000.
        while (frontier.Count > 0 && depth < 30 && ids.Count < 20_000)
        {
            w.WriteLine($"layer {depth}: {frontier.Count} states");
            if (!explorer.ExpandLayer(frontier, ids.ContainsKey, layer, out var games)) { w.WriteLine($"stopped: {explorer.Stopped}"); break; }
            foreach (var n in frontier)
                w.WriteLine($"s {ids[n.Key]} {n.Key.Digest():x16} {string.Join(" | ", n.Actions!)}");
            var next = new List<Explorer.Node>();
            foreach (var e in layer)
            {
                // An edge names its parent by position in the frontier, so that list must keep its
                // order until the layer's edges are written.
                var parent = frontier[e.Node];
                string to = e.Outcome.ToString();
                if (e.Key is not null)
                {
                    // Only the first edge to a new state creates a node. With 5 states known it
                    // gets id 5, and a later edge to an equal key just prints 5 again.
                    if (!ids.TryGetValue(e.Key, out int id))
                    {
                        id = ids.Count;
                        ids[e.Key] = id;
                        var node = new Explorer.Node { Key = e.Key, Parent = parent, Action = e.Action, Frame = e.Frame, Id = id };
                        games.TryGetValue(e.Key, out node.Game);
                        next.Add(node);
                    }
                    to += " " + id;
                }
                w.WriteLine($"e {ids[parent.Key]} {e.ActionIndex} {e.Action} @{e.Frame} {to}");
            }
            // Later nodes keep their parents reachable through Parent, so action lists left here
            // would stay in memory for the whole walk.
            foreach (var n in frontier) n.Actions = null;
            frontier = next;
            depth++;
        }
        // Nodes remain here only when a limit or a failed expansion ended the loop.
        foreach (var n in frontier) n.Game = null;
        w.WriteLine($"states {ids.Count}");
        return ids.Count;
    }
}
