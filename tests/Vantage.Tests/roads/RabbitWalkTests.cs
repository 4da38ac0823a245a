/*
 * Walks a rabbit over small roads of cubes and checks where it is drawn, which cube counts as the
 * one under it, and how a second tap cuts it over to a new walk. Most tests set a target through
 * UpdateTargetCube and then run frames. The place on the road is newCurrentIndex: 1.3 is three
 * tenths of the way from the second cube to the third. A frame draws the rabbit at the index and
 * then advances it, so the drawing lags by one advance. Steps between heights are judged on the
 * screen, where they look joined.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Roads;
using Vantage.Tests.TestSupport;
using static Vantage.Tests.TestSupport.RabbitLevel;

namespace Vantage.Tests.Roads;

public class RabbitWalkTests
{
    /// <summary>
    /// Length of one runner frame. The frame counts below rest on it: the index advances by speed /
    /// 60 a frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static Vector3 Top(RabbitLevel l, string id) => l.Cubes[id].transform.Position + new Vector3(0, 0.5f, 0);

    /// <summary>
    /// The animator's eased walk value, not the rabbit's pace in r.speed.
    /// </summary>
    private static float Speed(RabbitLevel l) => l.Rabbit.GetComponent<Animator>()!.GetFloat("speed");

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// At speed 2 the index grows by 1/30 a frame and reaches 2 after about 60 of the 66 frames, so
    /// the last ones check that the rabbit stays still. At index 1.5 it is drawn at x 2, halfway
    /// along the second step of 2 units.
    /// </summary>
    [Fact]
    public void On_a_flat_road_the_rabbit_goes_top_to_top_at_its_speed_whatever_the_spacing()
    {
        // a1 to a2 is twice as long as a0 to a1; the index still moves two cubes a second.
        var level = new RabbitLevelBuilder().Area("A").Cube("a0", 0, 0, 0, "A").Cube("a1", 1, 0, 0, "A").Cube("a2", 3, 0, 0, "A")
            .RabbitOn("a0").Speed(2f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["a2"]);
        Assert.Equal(2f, r.newTargetIndex);
        for (int frame = 0; frame < 66; frame++)
        {
            float index = r.newCurrentIndex;
            // Read before the frame, because the frame draws at this index and advances
            // afterwards. Once the index has passed the target, the position must stay exactly the
            // same.
            bool moves = index <= r.newTargetIndex;
            var before = r.transform.Position;
            level.Runner.Frame();
            if (!moves)
            {
                Assert.Equal(before, r.transform.Position);
                continue;
            }
            int a = (int)MathF.Floor(index);
            var expected = index >= 2f ? Top(level, "a2") : Vector3.Lerp(Top(level, "a" + a), Top(level, "a" + (a + 1)), index - a);
            Near(expected, r.transform.Position);
            // The cube under it is the one last reached, by the index after this frame's advance.
            Assert.Same(level.Cubes["a" + Math.Min(2, (int)MathF.Floor(index + 2f * Dt))], level.Roads.cubeGrounded);
            Assert.Same(level.Roads.cubeGrounded, r.currentCube);
        }
        // At rest short of the last top by less than one frame's advance, as a share of the last step (2 units).
        var p = r.transform.Position;
        Assert.InRange(p.X, 3f - 2f * (2f * Dt) - 1e-4f, 3f);
        Assert.Equal(0.5f, p.Y, 4);
        Assert.True(Vector3.Dot(r.transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.False(r.Walking);
    }

    // Corner view: A (0,0,0) and H (0, 1.41, -1) look joined, as do H and L (2,0,0). The walk climbs and drops.
    [Fact]
    public void Across_a_step_up_and_a_step_down_the_rabbit_moves_evenly_on_the_screen()
    {
        const float h = 1.41421356f;
        var level = new RabbitLevelBuilder().Area("A").Cube("A0", 0, 0, 0, "A").Cube("H", 0, h, -1, "A").Cube("L", 2, 0, 0, "A")
            .RabbitOn("A0").Speed(1.5f).Build();
        var r = level.Rabbit;
        string[] ids = { "A0", "H", "L" };
        // Where the three tops appear on the screen. Equal shares of a step must cover equal
        // shares of the lines between these points, although the height in the world changes
        // abruptly.
        var screens = ids.Select(id => level.Screen(Top(level, id))).ToArray();
        level.Roads.UpdateTargetCube(level.Cubes["L"]);
        int upperOnDown = 0, lowerOnDown = 0;
        while (r.newCurrentIndex < 2f)
        {
            float index = r.newCurrentIndex;
            level.Runner.Frame();
            int a = (int)MathF.Floor(index);
            float f = index - a;
            var expected = Vector2.Lerp(screens[a], screens[Math.Min(a + 1, 2)], f);
            var actual = level.Screen(r.transform.Position);
            Assert.True((expected - actual).Length() < 0.05f, $"index {index}: on screen at {actual}, expected {expected}");
            float y = r.transform.Position.Y;
            if (f == 0f) Assert.Equal(Top(level, ids[a]).Y, y, 3); // on a cube: its top
            else if (a == 0) Assert.Equal(h + 0.5f, y, 3); // stepping up: the whole step at the upper height
            else if (f < 0.9f) { Assert.Equal(h + 0.5f, y, 3); upperOnDown++; }
            else { Assert.Equal(h + 0.5f + (0.5f - h - 0.5f) * f, y, 3); lowerOnDown++; }
        }
        // At speed 1.5 a step takes about 40 frames, some 36 of them high and 4 dropping; the
        // counts make sure that both branches were really checked.
        Assert.True(upperOnDown > 10 && lowerOnDown >= 2, $"{upperOnDown} frames high, {lowerOnDown} dropping");
    }

    /// <summary>
    /// P and Q share x and z, so the line between their tops has no direction to face. The adjusted
    /// points lie at one height, one of them shifted along the line of sight, which does give a
    /// heading: away from the camera going up, towards it going down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_step_of_height_only_the_facing_follows_the_adjusted_points(bool up)
    {
        var level = new RabbitLevelBuilder().Area("A")
            .Cube("P", 0, up ? 0 : 1, 0, "A").Cube("Q", 0, up ? 1 : 0, 0, "A")
            .RabbitOn("P").Speed(0.5f).Build();
        var r = level.Rabbit;
        var camForward = level.Camera.transform.Forward;
        var away = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z));
        level.Roads.UpdateTargetCube(level.Cubes["Q"]);
        level.Runner.RunFrames(100); // index 0.83: the rotation has eased nearly all the way
        Assert.True(Vector3.Dot(r.transform.Forward, up ? away : -away) > 0.99f, $"facing {r.transform.Forward}");
        var facing = r.transform.Rotation;
        if (!up)
        {
            // Past 0.9 the points are the true tops, straight above one another: no heading, the facing stays.
            level.Runner.RunFrames(20);
            Assert.True(r.newCurrentIndex > 0.95f);
            Assert.True(Mathx.Angle(facing, r.transform.Rotation) < 0.5f);
        }
    }

    /// <summary>
    /// Cutting the walk renumbers it. Drawn at 1.3 on the old road, the rabbit is at 0.3 once a1 is
    /// the first cube. For the way back the road starts with a2, the cube ahead: at x 1.6 the
    /// rabbit is 0.4 of the way from a2 to a1, so the index starts at 0.4 and not at 0.
    /// </summary>
    [Fact]
    public void A_tap_ahead_goes_on_and_a_tap_behind_comes_back_along_the_step_without_a_jump()
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 5).RabbitOn("a0").Speed(2f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["a4"]);
        level.Runner.RunFrames(40); // index 1.33, placed at 1.3
        Assert.Same(level.Cubes["a1"], r.currentCube);
        var at = r.transform.Position;

        level.Roads.UpdateTargetCube(level.Cubes["a3"]);
        Assert.Equal(new[] { "a1", "a2", "a3" }, Ids(r.workingRoadList));
        Assert.Equal(0.3f, r.newCurrentIndex, 3);
        // This frame draws at the new starting index before advancing it, so the position must
        // equal the one before the tap.
        level.Runner.Frame();
        Near(at, r.transform.Position);

        level.Runner.RunFrames(9); // index 0.6 on the new walk, placed at 1.6 along x
        at = r.transform.Position;
        level.Roads.UpdateTargetCube(level.Cubes["a0"]);
        // Back along the step it is on, to the cube under it, and on from there.
        Assert.Equal(new[] { "a2", "a1", "a0" }, Ids(r.workingRoadList));
        Assert.Equal(1f - (at.X - 1f), r.newCurrentIndex, 3);
        level.Runner.Frame();
        Near(at, r.transform.Position);
        while (r.transform.Position.X > 1.01f)
        {
            level.Runner.Frame();
            Assert.Same(level.Cubes["a1"], r.currentCube); // never stood on a2
        }
        level.Runner.RunFrames(40);
        Assert.Same(level.Cubes["a0"], r.currentCube);
        Assert.True(r.transform.Position.X < 0.05f);
    }

    // A0 (0,0,0) and H (0, 1.41, -1) look joined in the corner view, as do H and L (2,0,0); B and L2
    // go on in a straight line either way. Mid-step up (A0 to H) or down (H to L), a second tap.
    [Theory]
    [InlineData("up", "ahead")]
    [InlineData("up", "behind")]
    [InlineData("down", "ahead")]
    [InlineData("down", "behind")]
    public void A_second_tap_while_stepping_between_heights_starts_the_new_walk_where_the_rabbit_is_drawn(string step, string tap)
    {
        const float h = 1.41421356f;
        var level = new RabbitLevelBuilder().Area("A")
            .Cube("B", -1, 0, 0, "A").Cube("A0", 0, 0, 0, "A").Cube("H", 0, h, -1, "A").Cube("L", 2, 0, 0, "A").Cube("L2", 3, 0, 0, "A")
            .RabbitOn("A0").Speed(1.5f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["L"]);
        // Index 0.45 lies in the step from A0 to H and 1.55 in the step from H to L. Both are near
        // the middle, where a jump to either cube would be large on the screen.
        float mid = step == "up" ? 0.45f : 1.55f;
        while (r.newCurrentIndex < mid) level.Runner.Frame();
        var before = level.Screen(r.transform.Position);
        level.Runner.Frame();
        var drawn = level.Screen(r.transform.Position);
        // Screen movement of one frame at this point of the step, the measure for the size and
        // direction of the move after the tap.
        var pace = drawn - before;
        var under = r.currentCube;

        // The target behind lies before the cube the step started from: B before A0 on the way up,
        // A0 before H on the way down. The rabbit has to come back along the step first.
        string target = tap == "ahead" ? "L2" : step == "up" ? "B" : "A0";
        level.Roads.UpdateTargetCube(level.Cubes[target]);
        level.Runner.Frame(); // the new walk's first frame draws it where its share of the step puts it
        float jump = (level.Screen(r.transform.Position) - drawn).Length();
        Assert.True(jump < 0.01f, $"it jumped {jump} px on the screen");
        level.Runner.Frame();
        var next = level.Screen(r.transform.Position);
        // One frame's pace on, or back: no jump along the step.
        Assert.True((next - drawn).Length() < pace.Length() * 1.5f, $"moved {(next - drawn).Length()} px in the frame after the tap, {pace.Length()} before");
        Assert.True(Vector2.Dot(next - drawn, pace) * (tap == "ahead" ? 1 : -1) > 0, "it goes on the way it was tapped");
        Assert.Same(under, r.currentCube);

        var end = level.Screen(Top(level, target));
        Assert.True(level.Runner.RunUntil(() => !r.Walking, 400));
        Assert.Same(level.Cubes[target], r.currentCube);
        // Three pixels are allowed because a walk can come to rest up to one frame's advance short
        // of the last top.
        Assert.True((level.Screen(r.transform.Position) - end).Length() < 3f);
    }

    /// <summary>
    /// The rabbit is drawn at 1.3 with a1 under it, and the new road is a1 alone: there is no step
    /// to walk or to turn along, so place and facing hold. The animation value loses a tenth a
    /// frame, and 0.9 to the 30th is about 0.04, below the tenth allowed.
    /// </summary>
    [Fact]
    public void A_tap_on_the_cube_under_the_rabbit_stops_it_between_two_cubes()
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 4).RabbitOn("a0").Speed(2f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["a3"]);
        level.Runner.RunFrames(40);
        float moving = Speed(level);
        var at = r.transform.Position;
        var facing = r.transform.Rotation;

        level.Tap("a1");
        Assert.Equal(new[] { "a1" }, Ids(r.workingRoadList));
        Assert.Equal(1, level.Sound.Count("click"));
        level.Runner.RunFrames(30);
        Assert.Equal(at, r.transform.Position);
        Assert.Equal(facing, r.transform.Rotation);
        Assert.Same(level.Cubes["a1"], level.Roads.cubeGrounded);
        Assert.True(Speed(level) < moving * 0.1f);
    }

    public static TheoryData<string> Guards() => new() { "current off the road", "target off the road", "no road", "coincident cubes", "rabbit far off" };

    /// <summary>
    /// The tap on a2 leaves a walk at index 0 with target index 2. One part of the state is then
    /// broken and CheckRoadLine is called directly, so UpdateTargetCube cannot set it again. If an
    /// end is not on the road, or there is no road, the same list object and both indices must
    /// remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guards))]
    public void Cutting_a_walk_never_reads_outside_the_road_nor_divides_by_nothing(string fault)
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 4).Cube("twin", 0, 0, 0, "A").Cube("loose", 0, 0, -4, null)
            .RabbitOn("a0").Speed(2f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["a2"]);
        var walk = r.workingRoadList;
        switch (fault)
        {
            case "current off the road": r.currentCube = level.Cubes["loose"]; r.targetCube = level.Cubes["a3"]; break;
            case "target off the road": r.targetCube = level.Cubes["loose"]; break;
            case "no road": r.currentRoadList = null; r.targetCube = level.Cubes["a3"]; break;
            case "coincident cubes":
                // a0 and "twin" stand in one place, next to each other on this road.
                r.currentRoadList = new List<SingleCube> { level.Cube("a0"), level.Cube("twin"), level.Cube("a1") };
                r.currentCube = level.Cubes["a0"];
                r.targetCube = level.Cubes["a1"];
                break;
            case "rabbit far off": r.transform.Position = new Vector3(-10, 0.5f, 0); r.targetCube = level.Cubes["a3"]; break;
        }
        r.CheckRoadLine();
        switch (fault)
        {
            // The first step has length 0, so the rabbit's share of it cannot be found by dividing
            // by that length; the walk must start at index 0.
            case "coincident cubes":
                Assert.Equal(new[] { "a0", "twin", "a1" }, Ids(r.workingRoadList));
                Assert.Equal(0f, r.newCurrentIndex);
                break;
            case "rabbit far off":
                // Put off its road by something else, it starts from the cube it stands on.
                Assert.Equal(new[] { "a0", "a1", "a2", "a3" }, Ids(r.workingRoadList));
                Assert.Equal(0f, r.newCurrentIndex);
                break;
            default:
                Assert.Same(walk, r.workingRoadList);
                Assert.Equal((0f, 2f), (r.newCurrentIndex, r.newTargetIndex));
                break;
        }
        // The walk runs on for 1.5 s because a bad index would show only when it is used to place
        // the rabbit.
        level.Runner.RunFrames(90);
        Assert.True(float.IsFinite(r.transform.Position.X) && float.IsFinite(r.newCurrentIndex));
    }

    /// <summary>
    /// The index stands near 1.33 when the speed changes, and must stay exactly equal for 20
    /// frames. A single NaN or infinite advance added to it could not be undone by later frames.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_is_not_a_forward_pace_leaves_the_index_where_it_is(float speed)
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 3).RabbitOn("a0").Speed(2f).Build();
        var r = level.Rabbit;
        level.Roads.UpdateTargetCube(level.Cubes["a2"]);
        level.Runner.RunFrames(40);
        float index = r.newCurrentIndex;
        r.speed = speed;
        level.Runner.RunFrames(20);
        Assert.Equal(index, r.newCurrentIndex);
        Assert.Same(level.Cubes["a1"], r.currentCube);
    }

    /// <summary>
    /// At speed 150 one frame advances the index by 150 / 60 = 2.5, while the road has only the
    /// entries 0 and 1. With no cube at that index, the current cube stays a0 although the walk is
    /// over.
    /// </summary>
    [Fact]
    public void An_advance_past_the_walks_end_leaves_the_cube_under_the_rabbit_as_it_was()
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 2).RabbitOn("a0").Speed(150f).Build();
        level.Roads.UpdateTargetCube(level.Cubes["a1"]);
        level.Runner.Frame(); // index 0 -> 2.5: beyond the walk's two cubes
        Assert.True(level.Rabbit.newCurrentIndex >= 2f);
        Assert.Same(level.Cubes["a0"], level.Roads.cubeGrounded);
        Assert.Same(level.Cubes["a0"], level.Rabbit.currentCube);
    }

    /// <summary>
    /// The animator value covers a tenth of the remaining way to its target in a frame: from 0
    /// towards 1 it is 1 - 0.9^n, or 0.65 after 10 frames. Near the end the target is 0 and a frame
    /// leaves nine tenths. Footsteps depend on this value: at 0 StepA and StepB are silent, at 0.51
    /// both sound.
    /// </summary>
    [Fact]
    public void The_walk_animation_eases_in_and_out_and_footsteps_sound_only_while_walking()
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 3).RabbitOn("a0").Speed(1f).Build();
        var r = level.Rabbit;
        var anim = r.GetComponent<Animator>()!;
        anim.SetFloat("speed", 0f);
        r.StepA();
        r.StepB();
        Assert.Empty(level.Sound.OneShots);

        level.Roads.UpdateTargetCube(level.Cubes["a2"]);
        level.Runner.RunFrames(10);
        Assert.Equal(1f - MathF.Pow(0.9f, 10), Speed(level), 3);
        level.Sound.OneShots.Clear();
        anim.SetFloat("speed", 0.51f);
        r.StepA();
        r.StepB();
        Assert.Equal(new[] { ("stepA", AudioManager.StepVolume), ("stepB", AudioManager.StepVolume) }, level.Sound.OneShots.Select(p => (p.Clip, p.Volume)));
        Assert.All(level.Sound.OneShots, p => Assert.Equal(level.Audio.transform.Position, p.Position));

        // The hop's two contacts are the animation's events: once the walk is under way, both feet sound.
        level.Sound.OneShots.Clear();
        level.Runner.RunFrames(40);
        Assert.True(level.Sound.Count("stepA") >= 2 && level.Sound.Count("stepB") >= 2, $"{level.Sound.Count("stepA")} / {level.Sound.Count("stepB")} steps");

        // Within a quarter cube of the end the target value is 0.
        while (r.newTargetIndex - r.newCurrentIndex > 0.25f) level.Runner.Frame();
        float s = Speed(level);
        level.Runner.Frame();
        Assert.Equal(s * 0.9f, Speed(level), 4);
    }

    /// <summary>
    /// The view direction changes height by only 0.00005 for 1 unit of x, so shifting a top along
    /// it by the height difference of 1 would carry it some 20,000 units away. Both points are
    /// passed by ref and must come back exactly as they went in.
    /// </summary>
    [Fact]
    public void A_level_view_has_no_crossing_and_leaves_both_tops_in_place()
    {
        var p = new Vector3(0, 1, 0);
        var q = new Vector3(1, 2, 0);
        Rabbit.AdjustForHeight(ref p, ref q, 0.5f, Vector3.Normalize(new Vector3(1, 5e-5f, 0.3f)));
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1, 2, 0)), (p, q));
    }
}
