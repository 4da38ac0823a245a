using System.Diagnostics;
using Vantage.Cat;
using Vantage.Roads;
using Vantage.Solver;

namespace Vantage.Generator;

/// <summary>
/// Makes new levels that the real game proves: proposals are weighed by exploring every state a player
/// can reach in them (on copies of the game, as the solver plays), those that fail a rule are dropped,
/// the rest scored; the best few are changed a little and weighed again, round after round. What is
/// kept has a shortest solution of at least the asked length, and every way to its flower needs a turn
/// (or the view switch) and a walk across a join that only the picture makes. Its par is confirmed by
/// the solver itself before it is handed out.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Makes <see cref="GeneratorOptions.Count"/> levels; each is handed to <paramref name="kept"/> as soon as it is done.</summary>
    public static List<GeneratedLevel> Generate(GeneratorOptions options, LevelLibrary library, Action<GeneratedLevel>? kept = null, Action<string>? log = null)
    {
        var levels = new List<GeneratedLevel>();
        for (int i = 0; i < options.Count; i++)
        {
            options.Cancel.ThrowIfCancellationRequested();
            var level = GenerateOne(options, library, i, log);
            if (level is null) continue;
            levels.Add(level);
            kept?.Invoke(level);
        }
        return levels;
    }

    /// <summary>The seed of level <paramref name="index"/> of a run: every level has its own, so each can be made alone.</summary>
    public static ulong LevelSeed(ulong seed, int index, GeneratorKind kind)
        => Mix(Mix(seed * 0x9E3779B97F4A7C15UL + (ulong)index + 1) ^ ((ulong)kind + 1) * 0xD1B54A32D192ED03UL);

    /// <summary>The title level <paramref name="index"/> of a run gets (known before it is made).</summary>
    public static string TitleOf(GeneratorOptions options, int index)
        => options.Title ?? LevelNames.For(new RandomSource(Mix(LevelSeed(options.Seed, index, options.Kind) ^ 0x5EED)));

    /// <summary>Level <paramref name="index"/> of the run <paramref name="options"/> describe, or null when none passed within the effort.</summary>
    public static GeneratedLevel? GenerateOne(GeneratorOptions options, LevelLibrary library, int index, Action<string>? log = null)
    {
        var clock = Stopwatch.StartNew();
        ulong levelSeed = LevelSeed(options.Seed, index, options.Kind);
        string title = TitleOf(options, index);
        var weighed = new Dictionary<string, Trial>(StringComparer.Ordinal);
        int count = 0;
        for (int restart = 0; restart <= options.Restarts; restart++)
        {
            var pool = new List<Trial>();
            var proposals = new List<IDesign>();
            for (int p = 0; p < options.Proposals; p++)
                proposals.Add(Propose(options.Kind, index, new RandomSource(Mix(levelSeed, restart, 0, p))));
            pool.AddRange(WeighAll(proposals, weighed, options, library, title, ref count));
            for (int round = 1; round <= options.Rounds; round++)
            {
                options.Cancel.ThrowIfCancellationRequested();
                var best = Best(pool, options.Keep);
                if (best.Count == 0) break;
                var children = new List<IDesign>();
                for (int c = 0; c < options.Children; c++)
                {
                    var r = new RandomSource(Mix(levelSeed, restart, round, c));
                    // The best is changed most often, the others now and then.
                    var parent = best[r.Value() < 0.5f ? 0 : r.Range(best.Count)];
                    children.Add(parent.Design.Mutate(r));
                }
                pool = best.Concat(WeighAll(children, weighed, options, library, title, ref count)).ToList();
                log?.Invoke($"level {index + 1}: round {round}, best {Describe(Best(pool, 1)[0])}");
            }
            if (log is not null)
                foreach (var g in weighed.Values.GroupBy(t => t.Passed ? "passed" : Reason(t.Rejected!)).OrderByDescending(g => g.Count()))
                    log($"level {index + 1}: {g.Count()} {g.Key}");
            foreach (var trial in Best(pool, pool.Count))
            {
                if (!trial.Passed) break;
                var level = Confirm(trial, options, library, index, levelSeed, title, count, clock, log);
                if (level is not null) return level;
            }
            log?.Invoke($"level {index + 1}: nothing passed after {count} candidates; starting again");
        }
        return null;
    }

    // A reason without the numbers that make each one different.
    private static string Reason(string rejected)
    {
        int cut = rejected.IndexOfAny(new[] { '(', ':', '\'' });
        return cut > 0 ? rejected[..cut].Trim() : rejected;
    }

    private static string Describe(Trial t) => t.Passed ? t.Score!.ToString() : "none passed yet (" + t.Rejected + ")";

    // Every third cat level of a run is one of the straight view (half of those with its gear to
    // fetch): weighed against the turns alone, its many joins would rarely win.
    private static IDesign Propose(GeneratorKind kind, int index, RandomSource r) => kind switch
    {
        GeneratorKind.Rabbit => RabbitDesign.Propose(r),
        _ => CatDesign.Propose(r, views: index % 3 == 2),
    };

    // The kept few: best first, and among equals the one weighed first.
    private static List<Trial> Best(List<Trial> pool, int n)
        => pool.Select((t, i) => (t, i)).OrderByDescending(x => x.t.Fitness).ThenBy(x => x.i).Take(n).Select(x => x.t).ToList();

    private static List<Trial> WeighAll(List<IDesign> designs, Dictionary<string, Trial> weighed, GeneratorOptions options, LevelLibrary library, string title, ref int count)
    {
        var result = new Trial?[designs.Count];
        var todo = new List<int>();
        var keys = new string[designs.Count];
        for (int i = 0; i < designs.Count; i++)
        {
            keys[i] = designs[i].Key();
            if (weighed.TryGetValue(keys[i], out var known)) result[i] = known;
            else if (todo.All(j => keys[j] != keys[i])) todo.Add(i);
        }
        var po = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads), CancellationToken = options.Cancel };
        var fresh = new Trial[todo.Count];
        Parallel.For(0, todo.Count, po, k => fresh[k] = Weigh(designs[todo[k]], options, library, title));
        for (int k = 0; k < todo.Count; k++)
        {
            weighed[keys[todo[k]]] = fresh[k];
            result[todo[k]] = fresh[k];
        }
        count += todo.Count;
        for (int i = 0; i < designs.Count; i++) result[i] ??= weighed[keys[i]];
        return result.Select(t => t!).Distinct().ToList();
    }

    /// <summary>A candidate and what the game made of it.</summary>
    internal sealed class Trial
    {
        public required IDesign Design;
        public string? Json;
        public PlayGraph? Graph;
        public LevelScore? Score;
        public string? Rejected;
        public float Fitness;
        public bool Passed => Rejected is null && Score is not null;
    }

    /// <summary>Builds the candidate in the real game, checks it stands, explores it and scores it.</summary>
    internal static Trial Weigh(IDesign design, GeneratorOptions options, LevelLibrary library, string title)
    {
        var t = new Trial { Design = design, Fitness = -10_000f };
        Game game;
        try
        {
            t.Json = Complete(design, library, title, null);
            game = new DocumentSource(library, "generated", t.Json).Load();
        }
        catch (Exception e) when (e is LevelFileException or AuthoringException or InvalidOperationException or ArgumentException)
        {
            t.Rejected = "does not load: " + e.Message;
            return t;
        }
        var space = SpaceCheck.Problems(game);
        if (space.Count > 0)
        {
            t.Rejected = space[0];
            return t;
        }
        // The player sees where the character is and where it must go.
        if (Hidden(game) is { } hidden)
        {
            t.Rejected = hidden;
            return t;
        }
        var graph = PlayGraph.Explore(game, new PlayGraph.Bounds
        {
            MaxStates = options.MaxStates,
            MaxActions = options.MaxActions,
            MaxSeconds = options.MaxSecondsPerCandidate,
            Cancel = options.Cancel,
        });
        t.Graph = graph;
        if (!graph.Complete)
        {
            t.Rejected = "not settled within the bounds: " + graph.Limit;
            t.Fitness = -5000f;
            return t;
        }
        if (graph.Par is not { } par)
        {
            t.Rejected = "no way to the flower";
            t.Fitness = -4000f + graph.StateCount * 0.01f;
            return t;
        }
        // Solvable: the nearer to passing, the better it is as a parent.
        if (par < options.MinPar)
        {
            t.Rejected = $"too short (par {par})";
            t.Fitness = -3000f + par * 100f;
            return t;
        }
        if (graph.GoalReachableUsing(e => !e.Turns))
        {
            t.Rejected = "solvable without turning the view";
            t.Fitness = -2000f + par * 10f;
            return t;
        }
        if (graph.GoalReachableUsing(e => e.PictureJoins == 0))
        {
            t.Rejected = "solvable without a join only the picture makes";
            t.Fitness = -1000f + par * 10f;
            return t;
        }
        // Followed along its shortest way, the character never goes behind a tower where it cannot be seen.
        if (!graph.SomeShortestKeepsInSight())
        {
            t.Rejected = "the character goes out of sight on every shortest way";
            t.Fitness = -500f + par * 10f;
            return t;
        }
        int blocks = game.Scene.FindAll<SingleCube>().Count;
        // The blocks' share of a 16:9 screen, each block about 1.7 square units as the corner view draws it.
        float half = Math.Max(graph.FramedHalfHeight, 0.5f);
        float compactness = blocks * 1.73f / (4f * half * half * 16f / 9f);
        t.Score = new LevelScore(par, graph.StateCount, graph.Dead, graph.Traps, graph.ShortestSolutions(),
            graph.RandomPlayerShare(Mix(0x52414E44, (ulong)graph.StateCount)), compactness);
        t.Fitness = t.Score.Total;
        return t;
    }

    private static string? Hidden(Game game)
    {
        var flower = game.Scene.FindFirst<Vantage.Flow.Target>();
        if (flower is not null && !SpaceCheck.Seen(game, flower.transform.Position)) return "the flower is hidden at the start";
        GameObject? character = game.Scene.FindFirst<SuperCat>()?.gameObject ?? game.Scene.FindFirst<Rabbit>()?.gameObject;
        if (character is not null && !SpaceCheck.Seen(game, character.transform.Position + new System.Numerics.Vector3(0f, 0.3f, 0f))) return "the character is hidden at the start";
        return null;
    }

    // The level file: the design's text, with the roads a rabbit level stores filled in by the game's own authoring commands.
    private static string Complete(IDesign design, LevelLibrary library, string title, int? par)
    {
        string json = design.ToLevel(title, par);
        return design is RabbitDesign ? RabbitDesign.BuildRoads(library, json) : json;
    }

    // The kept level, its par confirmed by the solver's own search (a second, independent look).
    private static GeneratedLevel? Confirm(Trial t, GeneratorOptions options, LevelLibrary library, int index, ulong seed, string title, int count, Stopwatch clock, Action<string>? log)
    {
        int par = t.Score!.Par;
        var source = new DocumentSource(library, "generated", Complete(t.Design, library, title, par));
        string json = source.Document.ToJson();
        var solved = LevelSolver.Solve(source.Load(), new SolverOptions
        {
            MaxActions = options.MaxActions,
            MaxSeconds = options.MaxSecondsPerCandidate,
            MaxStates = options.MaxStates * 4,
            Threads = Math.Max(1, options.Threads),
            Cancel = options.Cancel,
        });
        if (!solved.Solved || solved.ActionCount != par)
        {
            log?.Invoke($"level {index + 1}: the solver found {solved.Summary} where the graph said par {par}; dropped");
            return null;
        }
        return new GeneratedLevel(options.Kind, index, options.Seed, title, json, solved.Script(), t.Score, count, clock.Elapsed);
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private static ulong Mix(ulong seed, ulong a) => Mix(seed ^ Mix(a + 0x632BE59BD9B4E019UL));

    private static ulong Mix(ulong seed, int restart, int round, int slot)
        => Mix(Mix(Mix(seed, (ulong)restart), (ulong)round), (ulong)slot);
}
