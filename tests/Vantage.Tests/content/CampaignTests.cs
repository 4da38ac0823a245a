using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Roads;
using Vantage.Solver;

namespace Vantage.Tests.Content;

/// <summary>Every level of the campaign, played from its solution script the way a player would.</summary>
public class CampaignTests
{
    /// <summary>
    /// A missing folder throws here, so it shows up as a setup error and not as an empty campaign.
    /// </summary>
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>
    /// Yields level indexes taken from the library's own count, so a level added to the library
    /// gets its own case in both theories without a change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var lib = LevelLibrary.Open(ContentDir);
        for (int i = 0; i < lib.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// RethrowExceptions makes a throwing behaviour fail the test instead of only being logged. The
    /// source is set before LoadNow because the level index refers to that library.
    /// </summary>
    private static (Game game, GameRunner runner, LevelLibrary lib) Start(int level)
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        return (game, new GameRunner(game), lib);
    }

    /// <summary>
    /// The script lies beside its level under the same name: the level's path is joined to the
    /// content folder and only the extension is swapped for .solution.
    /// </summary>
    private static PlayScript SolutionOf(LevelLibrary lib, int level)
        => PlayScript.Load(Path.ChangeExtension(Path.Combine(lib.ContentDirectory, lib.PathOf(level)), ".solution"));

    [Fact]
    public void The_campaign_has_at_least_six_levels()
    {
        Assert.True(LevelLibrary.Open(ContentDir).Count >= 6);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_solution_reaches_the_flower(int level)
    {
        var (game, runner, lib) = Start(level);
        runner.Play(SolutionOf(lib, level));
        var target = game.Scene.FindFirst<Target>()!;
        // The limit is 60 * 40 = 2400 frames, which is 40 seconds at 60 frames a second.
        bool reached = runner.RunUntil(() => target.ReachedTarget, 60 * 40);
        // Checked before the result, so trouble with the script itself is reported ahead of a bare
        // "not finished".
        Assert.Empty(runner.Player!.Problems);
        var roads = game.Scene.FindFirst<RoadManager>();
        string where = roads != null ? $"the rabbit stands on {roads.cubeGrounded?.id}" : $"the cat stands on {game.Scene.FindFirst<SuperCat>()?.groundCube?.id}";
        Assert.True(reached, $"level {level} was not finished; {where}");
    }

    /// <summary>
    /// A level's solution turned into keys, as a player without a mouse plays it: each tap becomes Tab
    /// until the keyboard cursor rings the block, then Enter; a swipe sideways becomes Q or E (up and
    /// down in the straight view, W and S); keys stay keys. Worked out by playing it, one key a frame,
    /// so every Tab is counted against the blocks on screen at that moment; the frames the Tabs take
    /// put off the rest of the solution by as much, as they would a player's.
    /// </summary>
    private static string KeyScript(LevelLibrary lib, int level)
    {
        var (game, runner, _) = Start(level);
        var cursor = game.Scene.FindFirst<Vantage.View.TapCursor>()!;
        var target = game.Scene.FindFirst<Target>()!;
        var steps = SolutionOf(lib, level).Steps;
        var keys = new System.Text.StringBuilder();
        double start = game.Time.GameTime;
        int next = 0, tabs = 0;
        double late = 0;
        for (int frame = 0; frame < 60 * 60 && !target.ReachedTarget; frame++)
        {
            double now = game.Time.GameTime - start + FixedStepLoop.StepSeconds;
            Key key = Key.None;
            if (next < steps.Count && steps[next].Time + late <= now + 1e-6)
            {
                var s = steps[next];
                switch (s.Verb)
                {
                    case PlayScript.Verb.Tap:
                        var obj = game.Scene.FindById(s.Target);
                        cursor.Collect();
                        Assert.True(obj is not null && cursor.Targets.Contains(obj), $"{lib.NameOf(level)}: line {s.Line}: the keyboard cursor cannot reach '{s.Target}'");
                        if (cursor.Shown && cursor.Selected == obj)
                        {
                            key = Key.Enter;
                            next++;
                            tabs = 0;
                        }
                        else
                        {
                            key = Key.Tab;
                            late += FixedStepLoop.StepSeconds;
                            Assert.True(++tabs <= cursor.Targets.Count + 1, $"{lib.NameOf(level)}: line {s.Line}: Tab never reaches '{s.Target}'");
                        }
                        break;
                    case PlayScript.Verb.Swipe:
                        key = s.Target switch { "left" => Key.Q, "right" => Key.E, "up" => Key.W, _ => Key.S };
                        next++;
                        break;
                    case PlayScript.Verb.Key:
                        key = s.Key;
                        next++;
                        break;
                    default:
                        Assert.Fail($"{lib.NameOf(level)}: line {s.Line}: {s.Verb} has no key");
                        break;
                }
            }
            if (key != Key.None)
            {
                game.Input.PressKey(key);
                keys.Append(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{now:0.####} key {key}\n"));
            }
            runner.Frame();
        }
        Assert.True(target.ReachedTarget, $"{lib.NameOf(level)}: played with keys, the level was not finished");
        return keys.ToString();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_can_be_played_with_the_keys_alone(int level)
    {
        var lib = LevelLibrary.Open(ContentDir);
        var script = PlayScript.Parse(KeyScript(lib, level));
        Assert.All(script.Steps, s => Assert.Equal(PlayScript.Verb.Key, s.Verb));
        // The key script alone, played in a fresh game, finishes the level: nothing else took part.
        var (game, runner, _) = Start(level);
        runner.Play(script);
        var target = game.Scene.FindFirst<Target>()!;
        Assert.True(runner.RunUntil(() => target.ReachedTarget, 60 * 60), $"{lib.NameOf(level)}: the key script did not finish the level");
        Assert.Empty(runner.Player!.Problems);
        Assert.Equal(0, game.Input.TouchCount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    [Trait("Category", "Slow")]
    public void Each_level_is_solved_in_exactly_its_par(int level)
    {
        // A shortcut nobody meant, or a change that breaks a level, shows as a shortest solution of
        // another length than the one the level declares.
        var lib = LevelLibrary.Open(ContentDir);
        int? par = lib.ParOf(level);
        Assert.True(par is not null, $"{lib.NameOf(level)} declares no par");
        var result = LevelSolver.SolveLevel(lib, level, new SolverOptions { MaxActions = par.Value + 1, MaxSeconds = 120, RethrowExceptions = true });
        Assert.True(result.Solved, $"{lib.NameOf(level)}: {result.Summary}");
        Assert.True(par == result.ActionCount, $"{lib.NameOf(level)} declares par {par}, its shortest solution has {result.ActionCount} actions:\n{result.Script()}");

        // What the search played is what a player's run does: its script finishes the level from the start.
        var (game, runner, _) = Start(level);
        runner.Play(PlayScript.Parse(result.Script()));
        var target = game.Scene.FindFirst<Target>()!;
        Assert.True(runner.RunUntil(() => target.ReachedTarget, 60 * 60), $"{lib.NameOf(level)}: the solver's script did not finish:\n{result.Script()}");
        Assert.Empty(runner.Player!.Problems);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_level_can_be_walked_without_the_picture(int level)
    {
        // The goal's block is not joined to the start by real, same-height neighbours: the way there
        // always crosses a join that exists only in the picture. The links of a ring or a spiral are
        // real joins too, and a moving block joins what it touches at either of its places.
        var (game, _, _) = Start(level);
        // Levels with a RoadManager have areas and bridges in place of a cat on path nodes, so
        // they need a search of their own.
        if (game.Scene.FindFirst<RoadManager>() is { } roads)
        {
            RoadsAtStartDoNotReachTheGoal(game, roads);
            return;
        }
        var nodes = game.Scene.FindAll<PathNode>();
        var cat = game.Scene.FindFirst<SuperCat>()!;
        var target = game.Scene.FindFirst<Target>()!;
        var start = cat.groundCube!;
        // The target floats one unit above its block: a target at (3, 1, 0) picks the block at (3,
        // 0, 0). Single throws if no block or more than one fits, so a misplaced target fails
        // here.
        var goal = nodes.Single(n => (n.transform.Position + new System.Numerics.Vector3(0, 1, 0) - target.transform.Position).Length() < 0.01f).gameObject;
        var tracks = new List<List<GameObject>>();
        // A ring closes on itself, hence the modulo: four cubes give the pairs 0-1, 1-2, 2-3 and
        // 3-0. An empty slot drops both pairs it belongs to.
        foreach (var ring in game.Scene.FindAll<MobiusCircle>())
        {
            var list = ring.cubeList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[(i + 1) % list.Count] != null) tracks.Add(new List<GameObject> { list[i]!, list[(i + 1) % list.Count]! });
        }
        // A spiral has two ends, so its last cube is not paired with its first.
        foreach (var spiral in game.Scene.FindAll<Spiral>())
            for (int i = 0; i + 1 < spiral.spiralCubeList.Count; i++)
                if (spiral.spiralCubeList[i] != null && spiral.spiralCubeList[i + 1] != null)
                    tracks.Add(new List<GameObject> { spiral.spiralCubeList[i]!.gameObject, spiral.spiralCubeList[i + 1]!.gameObject });
        // A moving block counts at both of its positions, whichever it holds now. This can only
        // add joins, which makes the check stricter.
        static System.Numerics.Vector3[] Places(GameObject o) => o.GetComponent<PathNodeMover>() is { } m
            ? new[] { m.rightPos, m.wrongPos }
            : new[] { o.transform.Position };
        // Two blocks touch if any of their places are level and at most one step apart along x or
        // z. An offset of (1, 0, 0) sums to 1 and passes; the diagonal (1, 0, 1) sums to 2 and
        // does not. Failing that, sharing a ring or spiral pair joins them.
        bool Touching(GameObject a, GameObject b)
        {
            foreach (var pa in Places(a))
                foreach (var pb in Places(b))
                {
                    var d = pb - pa;
                    if (MathF.Abs(d.Y) < 0.01f && MathF.Abs(d.X) + MathF.Abs(d.Z) < 1.01f) return true;
                }
            return tracks.Any(t => t.Contains(a) && t.Contains(b));
        }
        // Breadth-first search from the cat's block. seen.Add returns false for a block already
        // found, so a block is queued only once and the loop ends even where joins form a circle.
        var seen = new HashSet<GameObject> { start };
        var todo = new Queue<GameObject>(seen);
        while (todo.Count > 0)
        {
            var a = todo.Dequeue();
            foreach (var n in nodes)
                if (Touching(a, n.gameObject) && seen.Add(n.gameObject)) todo.Enqueue(n.gameObject);
        }
        Assert.DoesNotContain(goal, seen);
    }

    // On a rabbit level the picture is what opens links: the roads open at the start, followed from the
    // start area through every link whose bridge works, never hold the goal's cube.
    private static void RoadsAtStartDoNotReachTheGoal(Game game, RoadManager roads)
    {
        // One frame is stepped first, so the ground area and bridge states are read after the
        // level's behaviours have had a first update.
        new GameRunner(game).Frame();
        var target = game.Scene.FindFirst<Target>()!;
        var goal = roads.singleCubes.Single(c => (c.transform.Position + new System.Numerics.Vector3(0, 1, 0) - target.transform.Position).Length() < 0.01f);
        var seen = new HashSet<Area> { roads.groundArea! };
        var todo = new Queue<Area>(seen);
        while (todo.Count > 0)
        {
            var a = todo.Dequeue();
            // Tested as an area leaves the queue, so the start area is covered too.
            Assert.DoesNotContain(goal, a.groundList);
            // Links are followed only from the area that lists them, and one without a bridge,
            // with an idle bridge or with no target area is skipped.
            foreach (var link in a.targetAreas)
                if (link.bridge != null && link.bridge.IsWorking && link.targetArea != null && seen.Add(link.targetArea)) todo.Enqueue(link.targetArea);
        }
    }

    [Fact]
    public void Playing_through_loads_each_next_level_and_ends_with_the_closing_screen()
    {
        var (game, runner, lib) = Start(0);
        for (int level = 0; level < lib.Count; level++)
        {
            Assert.Equal(level, game.Scenes.ActiveSceneIndex);
            runner.Play(SolutionOf(lib, level));
            // Looked up again for each level, because loading replaces the scene's objects.
            var target = game.Scene.FindFirst<Target>()!;
            Assert.True(runner.RunUntil(() => target.ReachedTarget, 60 * 40), $"level {level} not finished");
            // Wraps round at the end: with six levels, level 5 is followed by level 0.
            int next = (level + 1) % lib.Count;
            if (next == 0)
            {
                // After the last level the closing screen comes first; going on loads the first level.
                var ending = game.Scene.FindFirst<EndingPanel>()!;
                Assert.True(runner.RunUntil(() => ending.IsOpen, 60 * 6), "the closing screen did not open");
                ending.Continue();
            }
            // The index alone would prove nothing in a library of one level, where next equals the
            // current level. The load count must also have grown: past 1 after level 0, past 2
            // after level 1.
            Assert.True(runner.RunUntil(() => game.Scenes.ActiveSceneIndex == next && game.Scenes.LoadCount > level + 1, 60 * 6), $"level {next} did not load");
            // Let the new level settle (the loader marks its button a frame later).
            runner.RunFrames(2);
        }
        // The first level has now been loaded a second time, so a LevelManager kept from before
        // beside a newly made one would be counted as two.
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        Assert.True(canvas.showingLevelsPanel);
        Assert.Single(game.Scene.FindAll<LevelManager>());
    }
}
