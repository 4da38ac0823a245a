/*
 * Drives a cat over grid paths with taps, swipes or hand-set paths, and checks its position,
 * facing, animator speed and footstep sounds frame by frame. The path index grows by two blocks a
 * second, about 0.033 a frame, and a frame places the cat by the index it had before that advance.
 * This is why the expected values below are one frame behind the number of frames run. Several
 * tests use blocks that touch only on the screen, where the walk must look even although the real
 * heights differ. Others cover the cat being carried by its block, and allocation per frame.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Cat;

public class SuperCatWalkTests
{
    /// <summary>
    /// Reads the eased walking speed that the animator holds. It lags behind the actual start and
    /// stop, so tests allow time before expecting it near zero.
    /// </summary>
    private static float Speed(CatLevel l) => l.Cat.GetComponent<Animator>()!.GetFloat("speed");

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Walks_a_three_node_path_at_two_blocks_a_second()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        level.Tap("r2"); // the press frame walks too: two frames done
        Assert.Equal(3, level.Cat.path.Count);
        float rising = Speed(level);
        level.Runner.RunFrames(29); // 31 frames: the 31st placed the cat at index 1
        AssertNear(new Vector3(1, 0.5f, 0), level.Cat.transform.Position);
        // The speed is eased upwards, so it must have passed both its early value and 0.9 by the
        // middle of the path.
        Assert.True(Speed(level) > rising && Speed(level) > 0.9f);
        level.Runner.RunFrames(30);
        // on the last node the cat is not moved: it stays within a frame's advance of the face
        var p = level.Cat.transform.Position;
        Assert.InRange(p.X, 2f - 1f / 30f - 1e-3f, 2f);
        Assert.Equal(0.5f, p.Y, 3);
        // facing along +x, eased there a tenth at a time
        Assert.True(Vector3.Dot(level.Cat.transform.Forward, Vector3.UnitX) > 0.99f);
        // Reaching the last node does not end the easing. This wait lets the speed die down while
        // the position must stay exactly as it was.
        level.Runner.RunSeconds(1.5);
        Assert.True(level.Cat.GridWalkFinished);
        Assert.True(Speed(level) < 0.05f);
        Assert.Equal(p, level.Cat.transform.Position);
    }

    [Fact]
    public void A_one_node_path_stops_the_cat_where_it_stands()
    {
        var level = new CatLevelBuilder().Row("r", 4).CatOn("r0").Build();
        level.Tap("r3");
        level.Runner.RunFrames(10);
        float moving = Speed(level);
        var cat = level.Cat;
        cat.UpdateTargetCube(cat.groundCube); // what a world turn does
        Assert.Single(cat.path);
        var stopped = cat.transform.Position;
        level.Runner.RunFrames(2);
        // Two frames bring the index of the new path to about 0.067, under the tenth that ends a
        // walk. Two more bring it to about 0.133.
        Assert.False(cat.GridWalkFinished);
        level.Runner.RunFrames(2); // about 0.05 s: past the last node by more than a tenth
        Assert.True(cat.GridWalkFinished);
        level.Runner.RunFrames(20);
        Assert.Equal(stopped, cat.transform.Position);
        Assert.True(Speed(level) < moving * 0.2f);
    }

    // Corner view. A (0,0,0) shows at cell (0,0), H = (0, 1.4142, -1) at (1,0), L = (2,0,0) at (2,0):
    // the walk A -> H -> L climbs and drops across joins that only look flat.
    [Fact]
    public void Across_a_step_up_and_a_step_down_the_cat_moves_evenly_on_the_screen()
    {
        const float h = 1.41421356f;
        var level = new CatLevelBuilder().Block("A", 0, 0, 0).Block("H", 0, h, -1).Block("L", 2, 0, 0).CatOn("A").Build();
        var faces = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, h + 0.5f, -1), new Vector3(2, 0.5f, 0) };
        // The expected route is a straight line between the projected faces, not between the faces
        // in space, since the walk is meant to look even on the screen.
        var screens = faces.Select(level.Screen).ToArray();
        var cat = level.Cat;
        // The touch is set by hand because Tap runs frames itself, and the loop below has to check
        // the press frame too.
        level.Game.Input.SetTouch(TouchPhase.Began, Assert.IsType<bool>(ScriptPlayer.TryScreenPointOf(level.Game, level.Blocks["L"], out var p)) ? p : default);
        int frames = 0, upperOnDown = 0, lowerOnUp = 0;
        while (frames < 60)
        {
            level.Runner.Frame();
            frames++;
            float used = cat.gridCurrentPosIndex - 2f / 60f; // the index this frame placed the cat by
            // At 2 the cat is on the last node, and there is no further screen point to
            // interpolate towards.
            if (used >= 2f) break;
            // The small nudge keeps a sum such as 0.99999 from being counted in the segment before
            // the node it has reached.
            int i = (int)MathF.Floor(used + 1e-4f);
            float f = used - i;
            var expected = Vector2.Lerp(screens[i], screens[i + 1], f);
            var actual = level.Screen(cat.transform.Position);
            Assert.True((expected - actual).Length() < 0.05f, $"frame {frames}: screen {actual}, expected {expected}");
            float y = cat.transform.Position.Y;
            // Frames within 0.001 of a switch point are not checked for height, as rounding could
            // put them on either side. Going up at 0.05 the height is about 0.571, and going down
            // at 0.95 it is the same.
            if (i == 0)
            {
                // step up: straight towards the upper face for the first tenth, then at the upper height
                if (f > 0.1f + 1e-3f) { Assert.Equal(h + 0.5f, y, 3); }
                else if (f < 0.1f - 1e-3f) { Assert.Equal(0.5f + (h) * f, y, 3); lowerOnUp++; }
            }
            else
            {
                // step down: at the upper height until nine tenths, then on the line between the faces
                if (f < 0.9f - 1e-3f) { Assert.Equal(h + 0.5f, y, 3); upperOnDown++; }
                else if (f > 0.9f + 1e-3f) Assert.Equal(h + 0.5f - h * f, y, 3);
            }
        }
        // Proves that the height branches were really reached: about 27 of the 30 downward frames
        // lie before nine tenths, and about three upward frames before one tenth.
        Assert.True(upperOnDown > 20 && lowerOnUp >= 2);
    }

    [Fact]
    public void A_cat_a_turn_stops_over_nothing_steps_back_onto_its_block()
    {
        // Half way down from H to L the cat walks on air at H's height: right on the screen, but a
        // turn that stops it there would leave it hanging once the picture turns.
        const float h = 1.41421356f;
        var level = new CatLevelBuilder().Block("H", 0, h, -1).Block("L", 2, 0, 0).CatOn("H").Build();
        var cat = level.Cat;
        level.Tap("L");
        level.Runner.RunSeconds(0.3);
        // Confirms the setup: a ray from just above the feet finds no block within half a unit, so
        // the cat is over empty space when the turn begins.
        Assert.False(level.Game.Physics.Raycast(cat.transform.Position + Vector3.UnitY * 0.15f, -Vector3.UnitY, out _, 0.5f));
        level.SwipeRight();
        Assert.Single(cat.path);
        level.Runner.RunSeconds(0.3);
        Assert.Same(level.Blocks["H"], cat.groundCube);
        // The cat returns to the exact centre of the face of the block it came from, and the
        // longer run below shows that it does not drift off again.
        Assert.Equal(new Vector3(0, h + 0.5f, -1), cat.transform.Position);
        level.Runner.RunSeconds(1);
        Assert.Equal(new Vector3(0, h + 0.5f, -1), cat.transform.Position);
    }

    [Fact]
    public void A_played_tap_walks_the_cat_across_joins_that_only_look_flat()
    {
        const float h = 1.41421356f;
        var level = new CatLevelBuilder().Block("A", 0, 0, 0).Block("H", 0, h, -1).Block("L", 2, 0, 0).Block("far", 3, 2, 3).CatOn("A").Build();
        level.Runner.Play(PlayScript.Parse("0.1 tap L\n2.0 tap far"));
        Assert.True(level.Runner.RunUntil(() => level.Cat.groundCube == level.Blocks["L"], 120));
        Assert.Equal(new[] { "A", "H", "L" }, level.Cat.path.Select(n => n.gameObject.id));
        // Runs past the second tap at 2.0 seconds, so the checks below describe the state after
        // the unreachable block was tapped.
        level.Runner.RunSeconds(2.5);
        Assert.Empty(level.Runner.Player!.Problems);
        // "far" shows at cell (4.4, 4.4): joined to nothing, so the cat stays at L
        Assert.Same(level.Blocks["L"], level.Cat.groundCube);
        // A tap still becomes the grid's end node and still clicks when no path leads there. What
        // stays unchanged is the cat.
        Assert.Same(level.Node("far"), level.Grid.endNode);
        Assert.Equal(2, level.Sound.Count("click"));
    }

    [Fact]
    public void A_vertical_step_in_the_straight_view_keeps_the_cats_facing()
    {
        var level = new CatLevelBuilder().Block("low", 0, 0, 0).Block("high", 0, 1, 0).CatOn("low").Build();
        // The view is switched by hand, so the grid must be rebuilt afterwards for the nodes to
        // take their places in the new projection.
        level.CamRoot.thisCamState = CamRoot.CamState.Forward;
        level.Camera.transform.LocalPosition = new Vector3(0, 0, -10);
        level.Camera.transform.LocalRotation = Quaternion.Identity;
        level.Rebuild();
        // In this view world height becomes the grid's Z, which makes the two stacked blocks
        // neighbours.
        Assert.Equal((0, 1), (level.Node("high").X, level.Node("high").Z));
        var facing = Mathx.Euler(0, 30, 0);
        level.Cat.transform.Rotation = facing;
        level.Grid.ChangeEndNode(level.Node("high"));
        Assert.Equal(2, level.Cat.path.Count);
        level.Runner.RunFrames(15);
        var pos = level.Cat.transform.Position;
        // Fifteen frames have run, so the cat is placed by index 14/30, at a height of about
        // 0.967.
        Assert.Equal(0.5f + 14f / 30f, pos.Y, 3); // straight up (the view is level: no depth change)
        Assert.Equal(0f, pos.Z, 3);
        // A vertical step has no horizontal direction to look along, so the facing must neither
        // turn nor become NaN.
        Assert.True(Mathx.Angle(facing, level.Cat.transform.Rotation) < 0.01f);
        Assert.All(new[] { pos.X, pos.Y, pos.Z }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void With_both_faces_the_cat_walks_under_blocks_it_hangs_below()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatAt(new Vector3(0, -0.5f, 0)).WalkingOnBothFaces().Build();
        var cat = level.Cat;
        cat.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); // upside down
        cat.transform.Position = new Vector3(0, -0.5f, 0);
        // The search runs towards the grid's end node, so this has to be set before
        // PathFindingFrom is called.
        level.Grid.endNode = level.Node("r2");
        cat.UpdatePath(level.Grid.PathFindingFrom(level.Node("r0"))!);
        level.Runner.RunFrames(16);
        // Sixteen frames place the cat by index 15/30, half way between the first two blocks and
        // still at the lower face.
        Assert.Equal(-0.5f, cat.transform.Position.Y, 3);
        Assert.Equal(0.5f, cat.transform.Position.X, 3);
    }

    /// <summary>
    /// Starts below the row like the test above but without the both-faces setting, so the first
    /// step lifts the cat from -0.5 to the upper face at 0.5.
    /// </summary>
    [Fact]
    public void Without_both_faces_the_cat_keeps_to_upper_faces()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatAt(new Vector3(0, -0.5f, 0)).Build();
        var cat = level.Cat;
        level.Grid.endNode = level.Node("r2");
        cat.UpdatePath(level.Grid.PathFindingFrom(level.Node("r0"))!);
        level.Runner.RunFrames(16);
        Assert.Equal(0.5f, cat.transform.Position.Y, 3);
    }

    /// <summary>
    /// The limit is strict: a speed of exactly 0.5 is silent and 0.51 sounds. This keeps a cat that
    /// is coming to rest from treading on the spot.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(1f, 1)]
    public void Footfalls_sound_only_while_the_walk_is_fast(float speed, int expected)
    {
        var level = new CatLevelBuilder().Row("r", 1).CatOn("r0").Build();
        level.Cat.GetComponent<Animator>()!.SetFloat("speed", speed);
        level.Cat.StepA();
        level.Cat.StepB();
        Assert.Equal(expected, level.Sound.Count("stepA"));
        Assert.Equal(expected, level.Sound.Count("stepB"));
        Assert.All(level.Sound.OneShots, s => Assert.Equal(AudioManager.StepVolume, s.Volume));
        // Steps are played at the audio object's position and not at the cat's.
        Assert.All(level.Sound.OneShots, s => Assert.Equal(level.Audio.transform.Position, s.Position));
    }

    [Fact]
    public void A_walking_cat_hears_its_own_steps_through_the_walk_cycle()
    {
        var level = new CatLevelBuilder().Row("r", 6).CatOn("r0").Build();
        level.Runner.RunSeconds(1);
        Assert.Equal(0, level.Sound.Count("stepA")); // standing: speed 0
        level.Tap("r5");
        level.Runner.RunSeconds(2);
        Assert.True(level.Sound.Count("stepA") > 0 && level.Sound.Count("stepB") > 0);
    }

    [Fact]
    public void Too_few_step_clips_stay_silent_instead_of_failing()
    {
        // With a single clip the first step has a sound and the second has none, so StepB must do
        // nothing rather than index past the end.
        var level = new CatLevelBuilder().Row("r", 1).CatOn("r0").Steps(new SoundClip("only")).Build();
        level.Cat.GetComponent<Animator>()!.SetFloat("speed", 1f);
        level.Cat.StepA();
        level.Cat.StepB();
        Assert.Equal(1, level.Sound.Count("only"));
        Assert.Single(level.Sound.OneShots);
    }

    [Fact]
    public void A_carried_cat_rides_its_block_for_a_second_and_ignores_taps()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        var cat = level.Cat;
        var block = level.Blocks["r0"];
        cat.GroundMove();
        Assert.Equal(SuperCat.MoveType.GroundCubeMoving, cat.currentMoveType);
        Assert.Contains("ground move", level.Game.Log.Lines);
        level.Game.Tweens.Move(block.transform, new Vector3(0, 2, 0), 1f);
        var markerAt = level.Marker.transform.Position;
        // Taken before the tap, so that a tween started by it, such as one for the marker or the
        // block, would show up in the count.
        int tweens = level.Game.Tweens.ActiveCount;
        level.Tap("r2");
        Assert.Equal(0, level.Sound.Count("click"));
        Assert.Equal(markerAt, level.Marker.transform.Position);
        Assert.Equal(Vector3.Zero, level.Blocks["r2"].transform.ShakePositionOffset);
        Assert.Equal(tweens, level.Game.Tweens.ActiveCount);
        Assert.Empty(cat.path);
        level.Runner.RunFrames(20);
        Assert.True(block.transform.Position.Y > 0.5f);
        AssertNear(block.transform.Position + new Vector3(0, 0.5f, 0), cat.transform.Position, 0.1f); // one frame behind the tween
        level.Runner.RunFrames(40);
        // The tap and the two runs add up to more than sixty frames, so the second of carrying is
        // over and the next tap is accepted again.
        Assert.Equal(SuperCat.MoveType.Normal, cat.currentMoveType);
        level.Tap("r0");
        Assert.Equal(1, level.Sound.Count("click"));
    }

    [Fact]
    public void The_grid_walk_allocates_nothing_per_frame() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        // Eleven steps take about 330 frames, far more than are run here, so the cat is still
        // walking throughout the count.
        var level = new CatLevelBuilder().Row("r", 12).CatOn("r0").Build();
        level.Tap("r11");
        level.Runner.RunFrames(5);
        var cat = level.Cat;
        var frame = typeof(SuperCat).GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var after = typeof(SuperCat).GetMethod("OnAfterFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // warm up reflection, then count
        frame.Invoke(cat, null);
        after.Invoke(cat, null);
        var onFrame = (Action)Delegate.CreateDelegate(typeof(Action), cat, frame);
        var onAfter = (Action)Delegate.CreateDelegate(typeof(Action), cat, after);
        // Calls through the new delegates once before counting, so that their first-call costs are
        // left out.
        onFrame(); onAfter();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { onFrame(); onAfter(); }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }));
}
