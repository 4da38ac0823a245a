/*
 * Measures where search time and memory go, with two console commands. SolverProfile.Run walks
 * each level breadth first on the calling thread, using the solver's own steps: list the actions,
 * copy or restore the parent game, apply one action, take the key of the result. Stopwatches and
 * byte counters around those steps feed a row per level, then totals by action kind.
 * RestoreProfile.Run isolates one of those steps, timing a full copy against a restore of the same
 * settled game.
 */
using System.Diagnostics;
using System.Globalization;
using Vantage.Solver;

namespace Vantage.Bench;

/// <summary>Where one thread's search time goes, level by level: copies, settles (and frames), keys.</summary>
public static class SolverProfile
{
    /// <summary>
    /// Takes an optional comma-separated list of level indices; without it the whole library is
    /// profiled. A level whose frontier runs empty without a solution still gets its row.
    /// </summary>
    public static int Run(string[] args)
    {
        string content = LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");
        var lib = LevelLibrary.Open(content);
        int[] levels = args.Length > 0 ? args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : Enumerable.Range(0, lib.Count).ToArray();
        Console.WriteLine("| level | states | pairs | copies | restores | frames | copy ms | apply ms | key ms | actions ms | objects | alloc MB | total ms |");
        long start = Environment.TickCount64;
        // Pairs, frames and pairs that came back to their own state, by the kind of action.
        var allocs = new long[8];
        // What settles allocate, by type (VANTAGE_ALLOC=1).
        using var ticks = Environment.GetEnvironmentVariable("VANTAGE_ALLOC") == "1" ? new AllocationTicks() : null;
        // Summed over all levels. The last two fields count only actions whose result has the same
        // key as the state they started from.
        var byKind = new Dictionary<SolverAction.ActionKind, (long pairs, long frames, long same, long sameFrames)>();
        foreach (int level in levels)
        {
            var root = LevelSolver.Load(lib, level, rethrow: false);
            var sim = Simulator.ForThisThread;
            // Settled before the key is taken, so the search starts from a game at rest.
            sim.Settle(root, null);
            // The precise count covers all threads and can be slow to take, so it is read before
            // the total clock starts and again after it stops.
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            var total = Stopwatch.StartNew();
            var copyT = new Stopwatch(); var applyT = new Stopwatch(); var keyT = new Stopwatch(); var actT = new Stopwatch();
            long frames = 0; int copies = 0, pairs = 0, restores = 0;
            long copyB = 0, restoreB = 0, applyB = 0, keyB = 0;
            var objs = new List<GameObject>(); root.Scene.AllObjects(objs);
            var rootKey = sim.Key(root);
            // Worked out once from the root and used for every state of the level.
            bool clock = sim.MovesOnItsOwn(root, rootKey);
            // Holds the root from the start, so the states column includes it and a path leading
            // back to it is not queued again.
            var seen = new HashSet<StateKey> { rootKey };
            var frontier = new List<(Game g, StateKey k)> { (GameFork.Copy(root), rootKey) };
            bool done = false;
            // Each pass expands all states at one depth. Reaching the goal sets done, but the rest
            // of that depth is still expanded before the loop ends.
            while (frontier.Count > 0 && !done)
            {
                var next = new List<(Game, StateKey)>();
                foreach (var (g, k) in frontier)
                {
                    actT.Start(); var actions = LevelSolver.ActionsOf(g, clock); actT.Stop();
                    // One replica serves all actions of a parent state, so most of the setup can
                    // be a restore instead of a new copy.
                    var replica = new GameFork.Replica();
                    bool fresh = true;
                    foreach (var a in actions)
                    {
                        pairs++;
                        copyT.Start();
                        long b0 = GC.GetAllocatedBytesForCurrentThread();
                        // A new replica, or one whose Restore returns false, takes a full copy.
                        // Five actions with one refusal therefore count as 2 copies and 3
                        // restores. A refused attempt's time and bytes count towards the copy.
                        if (fresh || !replica.Restore()) { replica.CopyOf(g); copies++; copyB += GC.GetAllocatedBytesForCurrentThread() - b0; }
                        else { restores++; sim.Forget(); restoreB += GC.GetAllocatedBytesForCurrentThread() - b0; }
                        fresh = false;
                        var c = replica.Game!;
                        copyT.Stop();
                        // Only the difference from this value is charged to the action, whatever
                        // the count already stood at.
                        long f0 = c.Time.FrameCount;
                        long b1 = GC.GetAllocatedBytesForCurrentThread();
                        if (ticks is not null) ticks.On = true;
                        applyT.Start(); var o = sim.Apply(c, a); applyT.Stop();
                        if (ticks is not null) ticks.On = false;
                        applyB += GC.GetAllocatedBytesForCurrentThread() - b1;
                        frames += c.Time.FrameCount - f0;
                        // The tuple is a value, so changes to this local must be stored back; a
                        // kind not met before starts at zeros.
                        var kind = byKind.GetValueOrDefault(a.Kind);
                        kind.pairs++;
                        kind.frames += c.Time.FrameCount - f0;
                        byKind[a.Kind] = kind;
                        // A winning action counts as a pair with its frames, but gets no key and
                        // is not among the states.
                        if (o == Outcome.Reached) { done = true; continue; }
                        if (o != Outcome.Settled && o != Outcome.TimedOut) continue;
                        long b2 = GC.GetAllocatedBytesForCurrentThread();
                        keyT.Start(); var key = sim.Key(c); keyT.Stop();
                        keyB += GC.GetAllocatedBytesForCurrentThread() - b2;
                        // The entry was stored above before these two counts were raised, so it is
                        // stored again.
                        if (key.Equals(k)) { kind.same++; kind.sameFrames += c.Time.FrameCount - f0; byKind[a.Kind] = kind; continue; }
                        // The queued game is the replica's own. Release must come before the next
                        // action, which would otherwise set that same game back while it waits in
                        // the frontier.
                        if (seen.Add(key)) { next.Add((c, key)); replica.Release(); }
                    }
                }
                frontier = next;
            }
            total.Stop();
            long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
            // Slots 0 to 3 add up bytes for copies, restores, applies and keys; slots 4 to 7 hold
            // the counts of copies, restores, pairs and frames that the summary divides by.
            allocs[0] += copyB; allocs[1] += restoreB; allocs[2] += applyB; allocs[3] += keyB; allocs[4] += copies; allocs[5] += restores; allocs[6] += pairs; allocs[7] += frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} {lib.NameOf(level)} | {seen.Count} | {pairs} | {copies} | {restores} | {frames} | {copyT.Elapsed.TotalMilliseconds:0} | {applyT.Elapsed.TotalMilliseconds:0} | {keyT.Elapsed.TotalMilliseconds:0} | {actT.Elapsed.TotalMilliseconds:0} | {objs.Count} | {alloc >> 20} | {total.Elapsed.TotalMilliseconds:0} |"));
        }
        foreach (var (kind, (p, f, same, sameF)) in byKind.OrderBy(kv => kv.Key))
            Console.WriteLine($"{kind}: {p} pairs, {f} frames ({(double)f / Math.Max(1, p):0.0} a pair), {same} back where they started ({sameF} frames)");
        // Integer division throughout, with Math.Max guarding against a zero count: 3145728 bytes
        // over 2 copies print as 1536 KB.
        Console.WriteLine($"allocated: {allocs[0] / Math.Max(1, allocs[4]) / 1024} KB a copy, {allocs[1] / Math.Max(1, allocs[5]) / 1024} KB a restore, {allocs[2] / Math.Max(1, allocs[6])} B a settle ({allocs[2] / Math.Max(1, allocs[7])} B a frame), {allocs[3] / Math.Max(1, allocs[6])} B a key");
        if (ticks is not null)
            foreach (var (type, bytes) in ticks.Bytes.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"settles allocated ~{bytes >> 20} MB of {type}");
        // Collection counts and pauses cover the whole process so far, and the generation 0 figure
        // includes collections of higher generations.
        Console.WriteLine($"GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, wall {Environment.TickCount64 - start} ms");
        return 0;
    }
}

/// <summary>One copy against one set-back in place, of a settled level's game.</summary>
public static class RestoreProfile
{
    public static int Run(string[] args)
    {
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 26;
        var root = LevelSolver.Load(lib, level, rethrow: false);
        Simulator.ForThisThread.Settle(root, null);
        var replica = new GameFork.Replica();
        replica.CopyOf(root);
        // Runs both paths before the clock starts, so first-call compilation stays out of the
        // figures.
        for (int i = 0; i < 200; i++) { replica.Restore(); GameFork.Copy(root); }
        const int n = 2000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) GameFork.Copy(root);
        // Milliseconds for the whole loop become microseconds per copy: 500 ms over 2000 copies is
        // 250 us.
        double copy = clock.Elapsed.TotalMilliseconds * 1000 / n;
        clock.Restart();
        for (int i = 0; i < n; i++) replica.Restore();
        double restore = clock.Elapsed.TotalMilliseconds * 1000 / n;
        // One extra restore outside the timed loops, to read the bytes a single one allocates on
        // this thread.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        replica.Restore();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        var census = replica.Census();
        Console.WriteLine($"{census.Values.Sum()} objects copied; the most common types:");
        foreach (var (t, c) in census.OrderByDescending(kv => kv.Value).Take(40)) Console.WriteLine($"  {c,6} {Pretty(t)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{lib.NameOf(level)}: copy {copy:0.0} us, set back in place {restore:0.0} us ({(a1 - a0) / 1024} KB allocated)"));
        return 0;
    }

    /// <summary>
    /// Recurses through type arguments and array elements, cutting the arity suffix: a dictionary
    /// from string to int[] prints as Dictionary&lt;String,Int32[]&gt;.
    /// </summary>
    private static string Pretty(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Pretty)) + ">"
        : t.IsArray ? Pretty(t.GetElementType()!) + "[]" : t.Name;
}
