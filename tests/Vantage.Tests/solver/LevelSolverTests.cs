using System.Numerics;
using Vantage.Flow;
using Vantage.Solver;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Solving;

/// <summary>The solver on small levels whose shortest solutions are known.</summary>
public class LevelSolverTests
{
    private const float High = 2.8284f; // two grid steps of the corner view's projection

    internal static CatLevelBuilder WithGoalOver(CatLevelBuilder b, Vector3 block)
        => b.With(scene =>
        {
            var goal = scene.CreateObject("goal");
            goal.transform.Position = block + Vector3.UnitY;
            goal.AddComponent<Target>();
        });

    // Ground row a0..a3; a high walk h0..h2 that the picture joins to the row only after a quarter turn.
    internal static CatLevelBuilder TurnLevel() => WithGoalOver(new CatLevelBuilder()
        .Row("a", 4)
        .Block("h0", 1, High, 3).Block("h1", 1, High, 4).Block("h2", 0, High, 4)
        .CatOn("a0"), new Vector3(0, High, 4));

    // Two ground rows that only the straight view lines up.
    private static CatLevelBuilder PoseLevel() => WithGoalOver(new CatLevelBuilder()
        .Row("a", 3)
        .Block("b0", 3, 0, 4).Block("b1", 4, 0, 4).Block("b2", 5, 0, 4)
        .CatOn("a0"), new Vector3(5, 0, 4));

    private static SolverResult Solve(CatLevel level, int maxActions = 10)
        => LevelSolver.Solve(level.Game, new SolverOptions { MaxActions = maxActions, RethrowExceptions = true });

    private static string[] Moves(SolverResult r) => r.Actions.Select(a => a.ToString()).ToArray();

    [Fact]
    public void A_goal_in_plain_sight_is_one_tap()
    {
        var level = WithGoalOver(new CatLevelBuilder().Row("a", 4).CatOn("a0"), new Vector3(3, 0, 0)).Build();
        var r = Solve(level);
        Assert.True(r.Solved, r.Summary);
        Assert.Equal(new[] { "tap a3" }, Moves(r));
    }

    [Theory]
    [InlineData(false, "key Left")]   // no record: the keys turn the world
    [InlineData(true, "swipe right")] // a record without the key flag: only a drag does
    public void A_join_that_only_a_turn_shows_is_a_turn_then_a_tap(bool locked, string turn)
    {
        var level = TurnLevel().Build();
        if (locked) level.CamRoot.thisCharacterAblity = new CharacterAbility();
        var r = Solve(level);
        Assert.True(r.Solved, r.Summary);
        Assert.Equal(new[] { turn, "tap h2" }, Moves(r));
        Assert.Equal(SolverAction.TurnWay.Right, r.FirstAction!.Way);
    }

    [Fact]
    public void The_straight_view_is_used_only_where_the_ability_allows_it()
    {
        var level = PoseLevel().Build();
        level.CamRoot.thisCharacterAblity = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        var r = Solve(level);
        Assert.True(r.Solved, r.Summary);
        Assert.Equal(new[] { "key Space", "tap b2" }, Moves(r));

        var locked = PoseLevel().Build();
        locked.CamRoot.thisCharacterAblity = new CharacterAbility();
        var none = Solve(locked);
        Assert.False(none.Solved);
        Assert.True(none.Exhausted);
        Assert.Equal("no solution", none.Message);
        Assert.True(none.StatesExplored >= 4, none.Summary); // every yaw of the world was tried
    }

    [Fact]
    public void A_bound_on_actions_is_reported_as_such()
    {
        var r = Solve(TurnLevel().Build(), maxActions: 1);
        Assert.False(r.Solved);
        Assert.Equal("no solution within 1 actions", r.Message);
        Assert.Contains("states explored", r.Summary);
    }

    // k0 (the gear) - s - f (fragile) - t on the ground; g beyond t joins only in the straight view.
    // Crossing f before fetching the gear leaves the gear out of reach for good.
    internal static CatLevel TrapLevel() => TrapLevel(_ => { });

    internal static CatLevel TrapLevel(Action<Scene> extra)
    {
        var ability = new CharacterAbility();
        var level = WithGoalOver(new CatLevelBuilder().With(extra)
            .Block("k0", 0, 0, 0).Block("s", 1, 0, 0).Block("f", 2, 0, 0, fragile: true).Block("t", 3, 0, 0).Block("g", 4, 0, 4)
            .CatOn("s")
            .With(scene =>
            {
                var o = scene.CreateObject("gear");
                o.transform.Position = new Vector3(0, 0.6f, 0);
                var gear = o.AddComponent<Gear>();
                gear.gearIndex = 1;
                gear.currentCharacterAbility = ability;
            }), new Vector3(4, 0, 4)).Build();
        level.CamRoot.thisCharacterAblity = ability;
        return level;
    }

    [Fact]
    public void A_fragile_block_on_the_way_is_crossed_last()
    {
        var r = Solve(TrapLevel());
        Assert.True(r.Solved, r.Summary);
        Assert.Equal(new[] { "tap k0", "key Space", "tap g" }, Moves(r));
    }

    private static StateKey KeyAfter(string script)
    {
        var level = TurnLevel().Build();
        level.Runner.Play(PlayScript.Parse(script));
        level.Runner.RunSeconds(8);
        return StateKey.Of(level.Game);
    }

    [Fact]
    public void States_are_told_apart_by_what_matters_only()
    {
        // The same block reached by another way (the cat comes to rest a little short of the centre,
        // facing the way it came) is the same state; a turn of the world is not.
        var direct = KeyAfter("0.5 tap a2\n");
        Assert.Equal(direct, KeyAfter("0.5 tap a3\n3 tap a2\n"));
        Assert.Equal(direct, KeyAfter("0.5 tap a1\n2 tap a2\n"));
        Assert.NotEqual(direct, KeyAfter("0.5 tap a3\n"));
        Assert.NotEqual(direct, KeyAfter("0.5 tap a2\n3 key Left\n"));
        // Four quarter turns bring the same picture back.
        Assert.Equal(direct, KeyAfter("0.5 tap a2\n3 key Left\n4 key Left\n5 key Left\n6 key Left\n"));
    }

    [Fact]
    public void The_search_leaves_the_game_it_was_given_as_it_was()
    {
        var level = TurnLevel().Build();
        long frame = level.Game.Time.FrameCount;
        var at = level.Cat.transform.Position;
        Solve(level);
        Assert.Equal(frame, level.Game.Time.FrameCount);
        Assert.Equal(at, level.Cat.transform.Position);
        Assert.Equal(0f, level.CamRoot.transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_solution_replays_as_a_script_from_the_level_start()
    {
        var r = Solve(TurnLevel().Build());
        var fresh = TurnLevel().Build();
        fresh.Runner.Play(PlayScript.Parse(r.Script()));
        var target = fresh.Game.Scene.FindFirst<Target>()!;
        Assert.True(fresh.Runner.RunUntil(() => target.ReachedTarget, 60 * 20));
        Assert.Empty(fresh.Runner.Player!.Problems);
    }

    [Fact]
    public void A_script_line_comes_due_in_the_very_frame_the_search_played_it()
    {
        // The script player feeds a line in the first frame whose time has reached it.
        double dt = FixedStepLoop.StepSeconds;
        var tap = SolverAction.Turn(SolverAction.TurnWay.Right, Key.Left);
        for (int frame = 1; frame < 2000; frame++)
        {
            var line = PlayScript.Parse(tap.ScriptLine(frame * dt)).Steps[0];
            Assert.True(line.Time <= frame * dt + 1e-6, $"frame {frame}: {line.Time} comes a frame late");
            Assert.True(line.Time > (frame - 1) * dt + 1e-6, $"frame {frame}: {line.Time} comes a frame early");
        }
    }

    [Fact]
    public void One_thread_and_many_find_the_same_script()
    {
        foreach (var build in new Func<CatLevel>[] { TrapLevel, () => TurnLevel().Build() })
        {
            var one = LevelSolver.Solve(build().Game, new SolverOptions { MaxActions = 10, Threads = 1, RethrowExceptions = true });
            var many = LevelSolver.Solve(build().Game, new SolverOptions { MaxActions = 10, Threads = 8, RethrowExceptions = true });
            Assert.True(one.Solved, one.Summary);
            Assert.Equal(one.Script(), many.Script());
            Assert.Equal(one.StatesExplored, many.StatesExplored);
        }
    }
}
