/*
 * Runs the level generator at a small effort and holds its output to the rules a level must keep.
 * One test compares runs that differ only in thread count, another drives the generate command and
 * reads the files it leaves, and the slow one passes each level to CheckLevel. CheckLevel writes
 * the level to disk, has the check command, the solver, SpaceCheck and the framing test judge it,
 * then plays its solution through PlayWatchingTheGround. That replay uses Apart to tell an
 * ordinary step between touching blocks from one only the picture allows.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Desktop;
using Vantage.Generator;
using Vantage.Roads;
using Vantage.Solver;
using Vantage.Tests.View;

namespace Vantage.Tests.Generating;

/// <summary>What the generator hands out: the same for a seed, and levels the game itself proves.</summary>
public class LevelGeneratorTests
{
    // A small effort: enough to pass levels, quick enough for a test.
    private static GeneratorOptions Small(GeneratorKind kind, ulong seed, int threads, int count = 1) => new()
    {
        Kind = kind,
        Seed = seed,
        Count = count,
        Proposals = 8,
        Rounds = 2,
        Children = 6,
        Threads = threads,
    };

    [Theory]
    [InlineData(GeneratorKind.Cat)]
    [InlineData(GeneratorKind.Rabbit)]
    public void A_seed_gives_the_same_bytes_on_one_thread_and_on_many(GeneratorKind kind)
    {
        // The two runs differ in thread count alone, so any result that depends on which worker
        // finishes first shows up as a difference in the JSON, solution or score.
        var one = LevelGenerator.Generate(Small(kind, 3, threads: 1), GeneratorFixtures.Library);
        var many = LevelGenerator.Generate(Small(kind, 3, threads: 6), GeneratorFixtures.Library);
        Assert.Single(one);
        Assert.Equal(one[0].Json, many[0].Json);
        Assert.Equal(one[0].Solution, many[0].Solution);
        Assert.Equal(one[0].Score, many[0].Score);
        // A neighbouring seed must give another level; without this, a generator that ignored its
        // seed would pass the comparisons above.
        var other = LevelGenerator.Generate(Small(kind, 4, threads: 6), GeneratorFixtures.Library);
        Assert.NotEqual(one[0].Json, other[0].Json);
    }

    [Fact]
    public void The_generate_command_writes_each_level_with_its_solution_and_prints_its_score()
    {
        string dir = Directory.CreateTempSubdirectory("vantage-generate-").FullName;
        try
        {
            var stdout = new StringWriter();
            int code = Commands.Execute(new[] { "generate", "--kind", "rabbit", "--seed", "5", "--count", "2", "--rounds", "1", "--out", dir }, stdout, new StringWriter());
            Assert.Equal(0, code);
            // File names are built from kind, seed and a number counted from 1, so seed 5 with a
            // count of 2 gives rabbit-5-1 and rabbit-5-2.
            foreach (var name in new[] { "rabbit-5-1", "rabbit-5-2" })
            {
                // The command's output serves as the failure message, since a missing file alone
                // would not tell why a level was not kept.
                Assert.True(File.Exists(Path.Combine(dir, name + ".json")), stdout.ToString());
                Assert.NotEmpty(File.ReadAllText(Path.Combine(dir, name + ".solution")));
                Assert.Contains(name + ".json: ", stdout.ToString());
            }
            Assert.Contains("shortest solution", stdout.ToString());
            Assert.Contains("2 of 2 levels kept", stdout.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Trait("Category", "Slow")]
    [Theory]
    [InlineData(GeneratorKind.Cat, 11)]
    [InlineData(GeneratorKind.Rabbit, 11)]
    public void Every_level_passes_check_is_solved_at_its_par_and_its_solution_walks_a_join_only_the_picture_makes(GeneratorKind kind, ulong seed)
    {
        var levels = LevelGenerator.Generate(Small(kind, seed, threads: 4, count: 3), GeneratorFixtures.Library);
        // The count is checked first because the loop below would pass without testing anything on
        // an empty list.
        Assert.Equal(3, levels.Count);
        // A folder of the player's, outside the content folder: the files name the game's templates.
        string dir = Directory.CreateTempSubdirectory("vantage-generated-").FullName;
        try
        {
            foreach (var level in levels) CheckLevel(level, Path.Combine(dir, level.FileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The order matters: the file must exist before check and OpenFile read it, and the game
    /// inspected by SpaceCheck is played only at the end, because playing moves it away from its
    /// starting state.
    /// </summary>
    private static void CheckLevel(GeneratedLevel level, string file)
    {
        {
            File.WriteAllText(file, level.Json);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Compared inside Assert.True rather than with Assert.Equal so that a failure shows
            // what the command wrote to its error stream.
            Assert.True(Commands.Execute(new[] { "check", file }, stdout, stderr) == 0, stderr.ToString());

            var source = LevelSources.OpenFile(file);
            int? par = source.ParOf(0);
            // A level without a par fails here too, since comparing null with >= gives false.
            Assert.True(par >= 5, $"{level.FileName}: par {par}");
            var solved = LevelSolver.SolveLevel(source, 0, new SolverOptions { Threads = 4 });
            Assert.True(solved.Solved, solved.Summary);
            // The par stored in the file must equal the length the solver finds by itself; a
            // longer or shorter solution both fail.
            Assert.Equal(par, solved.ActionCount);

            var game = new Game(SilentSound.Instance);
            game.Scenes.Source = source;
            game.Scenes.LoadNow(0);
            Assert.Empty(SpaceCheck.Problems(game));
            // Framed like a campaign level at every window shape, from every view it can be turned to.
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (2560, 1440), (720, 1280) })
            {
                // Each window shape gets a new game with its size set before the level loads, so
                // nothing framed for one shape carries over to the next. One frame is run before
                // the views are measured.
                var framed = new Game(SilentSound.Instance) { RethrowExceptions = true };
                framed.Screen.Width = w;
                framed.Screen.Height = h;
                framed.Scenes.Source = source;
                framed.Scenes.LoadNow(0);
                new GameRunner(framed).Frame();
                ViewFramingTests.AssertFramedFromEveryView(framed, $"{level.FileName} at {w}x{h}");
            }
            var (finished, joins) = PlayWatchingTheGround(game, PlayScript.Parse(level.Solution));
            Assert.True(finished, $"{level.FileName} is not finished by its solution");
            Assert.True(joins > 0, $"{level.FileName}: its solution never stepped between blocks that do not touch");
            // The solution must hold at least one key or swipe line; the spaces around the word
            // keep it from matching inside a longer one.
            Assert.Contains(level.Solution.Split('\n'), l => l.Contains(" key ", StringComparison.Ordinal) || l.Contains(" swipe ", StringComparison.Ordinal));
        }
    }

    // Plays the script frame by frame and counts the character's steps from one block to another
    // that shares no face with it, as its ground changes under it (and onto the flower's block).
    private static (bool finished, int joins) PlayWatchingTheGround(Game game, PlayScript script)
    {
        var runner = new GameRunner(game);
        runner.Play(script);
        var cat = game.Scene.FindFirst<SuperCat>();
        var rabbit = game.Scene.FindFirst<Rabbit>();
        // A level is played by a cat or a rabbit, and each keeps the block it stands on in a
        // different field. With no cat in the scene a rabbit is required.
        GameObject? Ground() => cat is not null ? cat.groundCube : rabbit!.currentCube;
        var goal = game.Scene.FindFirst<Vantage.Flow.Target>()!;
        var last = Ground();
        int joins = 0;
        // The limit is 7200 frames, two minutes at 60 a second, so a solution that never reaches
        // the flower ends in a failure instead of an endless loop.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            runner.Frame();
            var now = Ground();
            // The last known block survives frames without any ground: going from A to nothing to
            // B is still judged as a step from A to B.
            if (now != null && last != null && now != last && Apart(now.transform.Position, last.transform.Position)) joins++;
            if (now != null) last = now;
            if (goal.ReachedTarget)
            {
                // The flower is reached on the way onto its block: the last step counts too.
                var flowerBlock = goal.transform.Position - Vector3.UnitY;
                // The distance test is needed because Apart also answers true for two equal
                // positions; without it, a character already standing on the flower's block would
                // be credited with a join.
                if (last != null && Vector3.Distance(last.transform.Position, flowerBlock) > 0.01f && Apart(flowerBlock, last.transform.Position)) joins++;
                return (true, joins);
            }
        }
        return (false, joins);
    }

    /// <summary>
    /// Tells whether two unit blocks, given by their centres, share no face. They share one when
    /// the centres differ by 1 on a single axis and by 0 on the others, within 0.02. An offset of
    /// (1, 0, 0) has max 1 and a rest of 0, so it is not apart; (1, 1, 0) leaves a rest of 1 and
    /// (2, 0, 0) has max 2, so both are. Equal centres have max 0 and count as apart, which callers
    /// must rule out first.
    /// </summary>
    private static bool Apart(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        float max = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        return !(MathF.Abs(max - 1f) < 0.02f && d.X + d.Y + d.Z - max < 0.02f);
    }
}
