/*
 * Drives a water valve, its raft and the rabbit on it through simulated seconds, and checks the
 * mirrored world below the water surface. RaftLevel builds a small level where a tap on the
 * controller tilts the valve and, 0.75 s later, starts a five-second move of the raft; the waits
 * in the tests are cut around those times. Reflection builds a separate scene for the render
 * manager, whose results are read from transforms and materials. One test opens the level library
 * instead and checks the levers' lists in its levels.
 */
using System.Numerics;
using Vantage.Mechanisms;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class WaterTests
{
    /// <summary>
    /// Raft places for the default valve angles 0, 90 and 180, matched by index. At 1.5 the raft's
    /// cubes stand level with row A, which is built at that height.
    /// </summary>
    private static readonly Vector3[] Heights = { new(0, -1, 0), new(0, 0, 0), new(0, 1.5f, 0) };

    /// <summary>A rabbit on the one cube of a raft; the raft is the water surface the controller moves.</summary>
    private static (RabbitLevel level, WaterLevelController controller, GameObject raft) RaftLevel(float[]? angles = null, Vector3[]? heights = null, bool rabbit = true, int raftCubes = 1)
    {
        // Assigned inside the With callback, which has run by the time Build returns; that is why
        // the return below can treat it as not null.
        WaterLevelController? controller = null;
        var builder = new RabbitLevelBuilder()
            .Area("F", position: Heights[0]).Row("F", "f", raftCubes, y: -1f)
            .Area("A").Row("A", "a", 2, y: 1.5f, x0: 1f)
            .RabbitOn("f0")
            .With(l =>
            {
                var o = l.Game.Scene.CreateObject("valve");
                o.id = "valve";
                o.AddComponent<BoxCollider>();
                controller = o.AddComponent<WaterLevelController>();
                controller.Xangles = angles ?? new[] { 0f, 90f, 180f };
                controller.waterLevelHeights = heights ?? Heights;
                controller.waterLevel = l.Object("F");
            });
        if (!rabbit) builder.NoRabbit();
        var level = builder.Build();
        return (level, controller!, level.Object("F"));
    }

    /// <summary>
    /// Compares whole rotations, not the Euler x value, since one rotation can be read back as
    /// different sets of angles once the tilt passes 90.
    /// </summary>
    private static void Tilted(Transform t, float x) =>
        Assert.True(Mathx.Angle(t.Rotation, Mathx.Euler(x, 0, 0)) < 0.05f, $"tilt {t.EulerAngles}, wanted {x}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Three taps give the indices 1, 2, 1: at the end of its list the valve turns back. Counted
    /// from a tap, the checks fall at 0.74 s (tilted, water still), 3.24 s (under way) and 5.84 s
    /// (arrived), around a move that runs from 0.75 to 5.75 s.
    /// </summary>
    [Fact]
    public void Each_tap_tilts_the_valve_at_once_and_moves_the_water_after_three_quarters_of_a_second_for_five()
    {
        var (level, controller, raft) = RaftLevel();
        foreach (int index in new[] { 1, 2, 1 })
        {
            var from = raft.transform.Position;
            controller.OnClick();
            Assert.Equal(" mouse down", level.Game.Log.Lines[^1]);
            Assert.Equal(index, controller.angleIndex);
            level.Runner.RunSeconds(0.74);
            Tilted(controller.transform, index * 90f);
            Near(from, raft.transform.Position);
            level.Runner.RunSeconds(2.5);
            Assert.True((raft.transform.Position - from).Length() > 0.2f);
            level.Runner.RunSeconds(2.6);
            Near(Heights[index], raft.transform.Position);
        }
    }

    /// <summary>
    /// The second tap comes 0.3 s after the first, before the water has moved, so two moves
    /// overlap. Time counts from the second tap: the first move would be over at 5.45 s, but the
    /// rabbit must stay held until the second one ends at 5.75 s.
    /// </summary>
    [Fact]
    public void The_rabbit_rides_its_block_while_the_water_moves_and_is_let_go_five_seconds_after_the_last_move_begins()
    {
        var (level, controller, raft) = RaftLevel();
        var cube = level.Object("f0");
        controller.OnClick();
        level.Runner.RunSeconds(0.3);
        controller.OnClick(); // both moves head for the second step's place
        Assert.Equal(2, controller.angleIndex);
        double start = level.Game.Time.GameTime;
        for (int i = 0; i < 60 * 7; i++)
        {
            level.Runner.Frame();
            double t = level.Game.Time.GameTime - start;
            // The moments around 0.75 and 5.75 s are left unchecked, so a frame's rounding at
            // either end of the hold cannot fail the test.
            if (t > 0.8 && t < 5.7)
            {
                Assert.True(controller.HoldingRabbit, $"let go at {t:0.00}");
                Near(cube.transform.Position + new Vector3(0, 0.5f, 0), level.Rabbit.transform.Position);
            }
            if (t > 5.8) Assert.False(controller.HoldingRabbit, $"still held at {t:0.00}");
        }
        Near(Heights[2], raft.transform.Position);
        Near(cube.transform.Position + new Vector3(0, 0.5f, 0), level.Rabbit.transform.Position);
    }

    /// <summary>
    /// At speed 1 the two steps to f2 take 2 s, within the loop's 2.5 s. The water moves from 0.75
    /// to 5.75 s after the tap, so the loop (1.0 to 3.5 s) and the extra second after it fall
    /// within one move.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rabbit_walking_on_a_raft_while_the_water_moves_goes_smoothly_and_one_that_stops_keeps_its_place(bool stopHalfway)
    {
        var (level, controller, raft) = RaftLevel(raftCubes: 3);
        var r = level.Rabbit;
        r.speed = 1f;
        controller.OnClick();
        level.Runner.RunSeconds(1.0);
        Assert.True(controller.HoldingRabbit);
        level.Roads.UpdateTargetCube(level.Object("f2"));
        var last = r.transform.Position;
        float largest = 0f;
        bool stopped = false;
        for (int frame = 0; frame < 150; frame++)
        {
            // Past 1.5 the cube under the rabbit is still f1, so the tap names f1 while the rabbit
            // is drawn halfway to f2.
            if (stopHalfway && !stopped && r.newCurrentIndex > 1.5f)
            {
                level.Roads.UpdateTargetCube(r.currentCube); // a tap on the cube under it: it stops where it is
                stopped = true;
            }
            level.Runner.Frame();
            var now = r.transform.Position;
            largest = MathF.Max(largest, (now - last).Length());
            last = now;
            // On the raft's deck where the raft is now, not where it was a frame ago.
            Assert.Equal(raft.transform.Position.Y + 0.5f, now.Y, 4);
        }
        Assert.True(controller.HoldingRabbit);
        // A step of the walk (a sixtieth of a cube) and of the raft, never a whole cube.
        Assert.True(largest < 0.05f, $"the rabbit moved {largest} in one frame");

        // Standing, it rides the raft where it stopped: the middle of a step, or the last top.
        var onRaft = r.transform.Position - raft.transform.Position;
        level.Runner.RunSeconds(1.0);
        Assert.NotEqual(-1f, raft.transform.Position.Y); // the raft has moved meanwhile
        Near(onRaft, r.transform.Position - raft.transform.Position, 1e-3f);
        Assert.Equal(stopHalfway ? 1.5f : 2f, r.transform.Position.X, 1);
        if (!stopHalfway) return;

        // Carried away from where its walk left it, it still sets out again from where it is drawn.
        var at = r.transform.Position;
        level.Roads.UpdateTargetCube(level.Object("f2"));
        // The first frame draws the new walk's start and the second is 1/60 of a cube further on,
        // so a start from f1 or f2 would fall outside the range.
        level.Runner.RunFrames(2);
        Assert.InRange(r.transform.Position.X - at.X, 0f, 0.05f);
    }

    public static TheoryData<float[], Vector3[], int, bool> Guards => new()
    {
        // angles, heights; the index after one tap, whether the water moves
        { Array.Empty<float>(), Heights, 0, false },        // no angles: the tap is ignored
        { new[] { 30f }, Heights, 0, true },                // one: stays on it
        { new[] { 0f, 90f, 180f }, Heights[..1], 1, false }, // no height for the new angle: the water stays
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Short_lists_never_index_outside_and_a_missing_height_leaves_the_water(float[] angles, Vector3[] heights, int index, bool moves)
    {
        var (level, controller, raft) = RaftLevel(angles, heights);
        var from = raft.transform.Position;
        // Raised by a quarter so that a move to Heights[0] can be seen: with a single angle the
        // raft must sink back to -1, in the other two cases it must stay at -0.75.
        raft.transform.Position = from + new Vector3(0, 0.25f, 0);
        var start = raft.transform.Position;
        controller.OnClick();
        level.Runner.RunSeconds(6);
        Assert.Equal(index, controller.angleIndex);
        if (moves) Near(heights[index], raft.transform.Position);
        else Near(start, raft.transform.Position);
        Assert.False(controller.HoldingRabbit);
    }

    /// <summary>
    /// Two ways of having nothing to carry: no rabbit in the scene, and a rabbit whose current cube
    /// is null. In both the water still arrives; in the second the rabbit stays put although the
    /// raft rises by 1.
    /// </summary>
    [Fact]
    public void Water_moves_without_a_rabbit_to_hold()
    {
        var (level, controller, raft) = RaftLevel(rabbit: false);
        Assert.Null(level.Game.Scene.FindFirst<Vantage.Roads.Rabbit>());
        controller.OnClick();
        level.Runner.RunSeconds(6);
        Near(Heights[1], raft.transform.Position);
        // And with a rabbit that stands on no cube.
        var (level2, controller2, raft2) = RaftLevel();
        level2.Rabbit.currentCube = null;
        var rabbitAt = level2.Rabbit.transform.Position;
        controller2.OnClick();
        level2.Runner.RunSeconds(6);
        Near(Heights[1], raft2.transform.Position);
        Near(rabbitAt, level2.Rabbit.transform.Position);
    }

    [Fact]
    public void On_every_level_a_lever_steps_through_its_notches_in_order_and_the_water_follows()
    {
        // Pulls run back and forth through the lists, so the lever's angles must run one way (each pull
        // moves it one notch on, never across to the far end and back) and the heights the same way:
        // the water rises while the lever tilts on, and falls while it comes back.
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        int levers = 0;
        for (int i = 0; i < lib.Count; i++)
        {
            var game = new Game { RethrowExceptions = true };
            game.Scenes.Source = lib;
            game.Scenes.LoadNow(i);
            foreach (var c in game.Scene.FindAll<WaterLevelController>())
            {
                levers++;
                var a = c.Xangles;
                var h = c.waterLevelHeights;
                // The loop below reads the height at k + 1 for the angles after the first, so
                // there must be at least as many heights as angles; spare heights are allowed.
                Assert.True(a.Length >= 2 && h.Length >= a.Length, $"{lib.NameOf(i)}: {a.Length} angles, {h.Length} heights");
                // The sign of the first gap sets the way for the later ones, in angles and in
                // heights. Angles 0, 90, 180 with heights -1, 0, 1.5 give +1 throughout; angles 0,
                // 90, 0 give -1 at the second gap and fail. Two equal first angles give 0, which
                // is refused.
                float way = MathF.Sign(a[1] - a[0]);
                for (int k = 0; k + 1 < a.Length; k++)
                {
                    Assert.True(MathF.Sign(a[k + 1] - a[k]) == way && way != 0,
                        $"{lib.NameOf(i)}: the lever's angles {string.Join(", ", a)} do not run one way");
                    Assert.True(MathF.Sign(h[k + 1].Y - h[k].Y) == way,
                        $"{lib.NameOf(i)}: from angle {a[k]} to {a[k + 1]} the water goes from {h[k].Y} to {h[k + 1].Y}");
                }
            }
        }
        // Without this count the test would pass on a library in which no lever was found.
        Assert.True(levers > 0, "no level has a lever");
    }

    /// <summary>
    /// The manager gets its roots before Start, with the boxes already hanging below them, because
    /// it gathers its renderers from there. The hidden box is inactive and must be left out. The
    /// three visible boxes share one material, so that a later test can tell whether they end up
    /// with one each.
    /// </summary>
    private static (MechanismScene s, WaterRenderManager manager, GameObject water, GameObject above, GameObject under, GameObject aboveLevels, GameObject underLevels) Reflection()
    {
        var s = new MechanismScene();
        var water = s.Empty("water", new Vector3(0, 1, 0));
        var above = s.Empty("above", new Vector3(0, 3, 0));
        var under = s.Empty("under");
        var shared = new Material("abovewater", Colour.White);
        foreach (var (parent, name) in new[] { (above, "a0"), (above, "a1"), (under, "u0") })
        {
            var o = s.Box(name, parent.transform.Position, Vector3.One, parent: parent.transform);
            o.GetComponent<MeshRenderer>()!.material = shared;
        }
        var hidden = s.Box("hidden", Vector3.Zero, Vector3.One, parent: above.transform);
        hidden.SetActive(false);
        var aboveLevels = s.Empty("raft", new Vector3(2, 1.4f, 0));
        var underLevels = s.Empty("raft image");
        var manager = s.Add<WaterRenderManager>(s.Empty("water render"));
        manager.waterLevel = water;
        manager.aboveWaterRoot = above;
        manager.underWaterRoot = under;
        manager.aboveWaterLevels = aboveLevels;
        manager.underWaterLevels = underLevels;
        s.Start();
        return (s, manager, water, above, under, aboveLevels, underLevels);
    }

    /// <summary>
    /// A point p lands at 2w - p for a water position w, so x and z are reflected as well as y.
    /// With the water at (0, 1, 0), (0, 3, 0) goes to (0, -1, 0) and (2, 1.4, 0) to (-2, 0.6, 0);
    /// with the water at (1, 2, -1) the first becomes (2, 1, -2).
    /// </summary>
    [Fact]
    public void The_under_water_world_is_the_point_reflection_through_the_water_and_follows_it()
    {
        var (s, manager, water, _, under, _, underLevels) = Reflection();
        Near(new Vector3(0, -1, 0), under.transform.Position);
        Near(new Vector3(-2, 0.6f, 0), underLevels.transform.Position);
        water.transform.Position = new Vector3(1, 2, -1);
        s.Runner.Frame();
        Near(new Vector3(2, 1, -2), under.transform.Position);
        Assert.Equal(2, manager.aboveWaterRenders.Length); // active ones, found at creation
        Assert.Single(manager.underWaterRenders);
    }

    /// <summary>
    /// With the water at 2 the two groups must read 1.9 and 2.1. That needs the shared material to
    /// be split: in a single one, the value written last would show in both groups.
    /// </summary>
    [Fact]
    public void Above_water_materials_get_the_level_less_a_tenth_and_under_water_ones_plus_a_tenth_each_on_its_own()
    {
        var (s, manager, water, _, _, _, _) = Reflection();
        water.transform.Position = new Vector3(0, 2, 0);
        s.Runner.Frame();
        var renders = manager.aboveWaterRenders.Concat(manager.underWaterRenders).ToArray();
        Assert.Equal(3, renders.Select(r => r.material).Distinct().Count());
        Assert.All(manager.aboveWaterRenders, r => Assert.Equal(1.9f, r.material.GetFloat(WaterRenderManager.WaterLevelProperty), 5));
        Assert.All(manager.underWaterRenders, r => Assert.Equal(2.1f, r.material.GetFloat(WaterRenderManager.WaterLevelProperty), 5));
    }

    /// <summary>
    /// At index 1 the valve may be on its way to 2 or back to 0, and the next tap then has a
    /// different result, so a key without the direction would merge two states. Six seconds after a
    /// tap, tilt and water have settled, which leaves the direction to tell the keys apart.
    /// </summary>
    [Fact]
    public void Which_way_the_valve_turns_next_tells_two_states_apart_for_the_solver()
    {
        var (level, controller, _) = RaftLevel();
        Vantage.Solver.StateKey Next()
        {
            controller.OnClick();
            level.Runner.RunSeconds(6);
            return Vantage.Solver.StateKey.Of(level.Game);
        }
        var up = Next();      // 0 to 1, going up
        Next();               // 2
        var down = Next();    // back to 1, going down
        Next();               // 0
        var upAgain = Next(); // 1, going up again
        Assert.Equal(1, controller.angleIndex);
        Assert.Equal(up, upAgain);
        Assert.NotEqual(up, down);
    }
}
