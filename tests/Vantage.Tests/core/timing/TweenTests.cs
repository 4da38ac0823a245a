/*
 * Drives tweens frame by frame and checks where transforms end up, which tween wins and what
 * shakes leave behind. Setup gives a game, a runner and the transform of one object; a test starts
 * tweens on game.Tweens, advances the runner and reads the transform back. At the runner's usual
 * 1/60 s a frame, durations turn into frame counts, such as 30 frames for 0.5 s. Shakes write to
 * separate offsets, so the tests read the logical pose (Position, LocalScale) and the drawn one
 * (RenderPosition, RenderScale) apart from each other.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Timing;

public class TweenTests
{
    private static (Game game, GameRunner runner, Transform t) Setup(ulong seed = 1)
    {
        var game = new Game(seed: seed) { RethrowExceptions = true };
        var o = game.Scene.CreateObject("o");
        return (game, new GameRunner(game), o.transform);
    }

    [Fact]
    public void Moves_scales_and_local_moves_reach_their_targets_exactly()
    {
        var (game, runner, t) = Setup();
        var parent = game.Scene.CreateObject("p");
        parent.transform.Position = new Vector3(10, 0, 0);
        var child = game.Scene.CreateObject("c", parent.transform).transform;
        bool done = false;
        game.Tweens.Move(t, new Vector3(1, 2, 3), 0.5f).OnComplete(() => done = true);
        game.Tweens.Scale(t, new Vector3(2, 2, 2), 0.25f);
        game.Tweens.MoveLocal(child, new Vector3(0, 1, 0), 0.5f);
        // 15 frames are 0.25 s: the scale is due to finish, while the half-second move is still on
        // its way.
        runner.RunFrames(15);
        Assert.False(done);
        Assert.NotEqual(new Vector3(1, 2, 3), t.Position);
        runner.RunFrames(15);
        Assert.True(done);
        // Compared without tolerance: the last frame must land on the target itself, not on a sum
        // of small steps.
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        // The child moved in its parent's space, so the parent's x of 10 is added to the local (0,
        // 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), child.Position);
        Assert.Equal(0, game.Tweens.ActiveCount);
    }

    /// <summary>
    /// The span is the shorter arc: 350 to 10 passes through 0 and covers 20 degrees, not 340, and
    /// 0 to 270 goes back by 90.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, 20)]
    [InlineData(0, 270, 90)]
    [InlineData(90, 180, 90)]
    public void Rotation_goes_the_shortest_way_round_and_lands_on_the_target(float fromY, float toY, float span)
    {
        var (game, runner, t) = Setup();
        t.EulerAngles = new Vector3(0, fromY, 0);
        game.Tweens.Rotate(t, new Vector3(0, toY, 0), 1f).SetEase(Ease.Linear);
        float maxFromStart = 0f;
        var start = t.Rotation;
        for (int i = 0; i < 60; i++)
        {
            runner.Frame();
            // The largest angle from the start tells the two ways apart, since the long way round
            // would stray much further than the span. The end pose alone is the same for both.
            maxFromStart = MathF.Max(maxFromStart, Mathx.Angle(start, t.Rotation));
        }
        Assert.InRange(maxFromStart, span - 0.05f, span + 0.05f);
        Assert.InRange(Mathx.Angle(t.Rotation, Mathx.Euler(0, toY, 0)), 0f, 0.01f);
    }

    [Fact]
    public void Local_rotation_is_relative_to_the_parent()
    {
        var (game, runner, _) = Setup();
        var parent = game.Scene.CreateObject("p").transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = game.Scene.CreateObject("c", parent).transform;
        game.Tweens.RotateLocal(child, new Vector3(0, 90, 0), 0.2f);
        runner.RunFrames(12);
        // The parent's 90 degrees and the local 90 add up to 180 in world space.
        Assert.InRange(Mathx.Angle(child.Rotation, Mathx.Euler(0, 180, 0)), 0f, 0.01f);
    }

    [Fact]
    public void The_last_started_tween_of_a_property_wins()
    {
        var (game, runner, t) = Setup();
        var first = game.Tweens.Move(t, new Vector3(10, 0, 0), 1f);
        bool firstDone = false;
        first.OnComplete(() => firstDone = true);
        runner.RunFrames(10);
        // Move and MoveLocal compete for the same property, so this ends the first move ten frames
        // in. The object has no parent, so the local target is also its world position.
        game.Tweens.MoveLocal(t, new Vector3(0, 5, 0), 0.2f);
        var rot1 = game.Tweens.Rotate(t, new Vector3(0, 90, 0), 1f);
        game.Tweens.Rotate(t, new Vector3(0, 0, 0), 0.1f);
        runner.RunFrames(60);
        Assert.False(first.IsActive);
        // A tween that is replaced ends without its completion callback.
        Assert.False(firstDone);
        Assert.False(rot1.IsActive);
        Assert.Equal(new Vector3(0, 5, 0), t.Position);
        Assert.InRange(Mathx.Angle(t.Rotation, Quaternion.Identity), 0f, 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_swings_about_the_pose_and_leaves_it_exactly_where_it_was(bool fadeOut)
    {
        var (game, runner, t) = Setup();
        t.Position = new Vector3(1.5f, 2.25f, -3f);
        t.LocalScale = new Vector3(1, 2, 3);
        game.Tweens.ShakePosition(t, 0.5f, 0.3f, 10, 90, false, fadeOut);
        game.Tweens.ShakeScale(t, 0.4f, 0.2f, 8, 90, fadeOut);
        float maxOffset = 0;
        // The shake lasts 30 frames, so the last ten turns see the offset at rest.
        for (int i = 0; i < 40; i++)
        {
            runner.Frame();
            maxOffset = MathF.Max(maxOffset, t.ShakePositionOffset.Length());
            Assert.Equal(new Vector3(1.5f, 2.25f, -3f), t.Position); // the logical pose never moves
            Assert.InRange(t.ShakePositionOffset.Length(), 0f, 0.3f + 1e-4f);
        }
        Assert.True(maxOffset > 0.05f, "it did shake");
        // Exactly zero, not merely small: a remainder would shift the drawn object for good.
        Assert.Equal(Vector3.Zero, t.ShakePositionOffset);
        Assert.Equal(Vector3.Zero, t.ShakeScaleOffset);
        Assert.Equal(new Vector3(1.5f, 2.25f, -3f), t.RenderPosition);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
    }

    // Each swing is a peak of the offset's length: a swing heads back at least a right angle away
    // from the one before, so the offset dips between two of them.
    private static int Peaks(List<float> lengths)
    {
        // Changes smaller than this do not count as a turn, so rounding noise adds no peaks.
        const float Dip = 1e-3f;
        int peaks = 0;
        bool rising = true;
        float extreme = 0f;
        foreach (float l in lengths)
        {
            // While rising, extreme holds the highest length so far, and a peak is counted once
            // the length falls from it by more than Dip; while falling, it holds the lowest. For
            // 0.1, 0.25, 0.05, 0.15, 0 the falls after 0.25 and 0.15 give two peaks. A list that
            // ends at its top does not count that last one.
            if (rising)
            {
                if (l > extreme) extreme = l;
                else if (extreme - l > Dip) { peaks++; rising = false; extreme = l; }
            }
            else if (l < extreme) extreme = l;
            else if (l - extreme > Dip) { rising = true; extreme = l; }
        }
        return peaks;
    }

    [Theory]
    [InlineData(0.2f, 10)] // the tap shakes of a block
    [InlineData(0.5f, 10)]
    [InlineData(0.05f, 6)]
    [InlineData(1f, 3)]
    public void A_shake_makes_the_number_of_swings_its_caller_gives_however_short(float duration, int vibrato)
    {
        var (game, runner, t) = Setup();
        // Cuts any duration into about 2000 frames, so each swing is sampled finely. At the usual
        // step, 0.05 s would be 3 frames, too few to show 6 swings.
        runner.StepSeconds = duration / 2000f;
        game.Tweens.ShakePosition(t, duration, 0.25f, vibrato, 90f, false, true);
        game.Tweens.ShakeScale(t, duration, 0.4f, vibrato, 90f, true);
        var moved = new List<float>();
        var scaled = new List<float>();
        while (game.Tweens.ActiveCount > 0)
        {
            runner.Frame();
            moved.Add(t.ShakePositionOffset.Length());
            scaled.Add(t.ShakeScaleOffset.Length());
        }
        Assert.Equal((vibrato, vibrato), (Peaks(moved), Peaks(scaled)));
    }

    [Fact]
    public void Overlapping_shakes_moves_and_scale_to_zero_never_restore_a_stale_value()
    {
        var (game, runner, t) = Setup();
        game.Tweens.ShakePosition(t, 0.5f, 0.5f);
        runner.RunFrames(10);
        game.Tweens.Move(t, new Vector3(4, 0, 0), 0.3f);
        runner.RunFrames(5);
        // Frame 15: the first shake has 15 frames left and the move 13. This shake runs to frame
        // 45, the scale shake to 51 and the scale to 27.
        game.Tweens.ShakePosition(t, 0.5f, 0.5f); // a shake started during another
        game.Tweens.ShakeScale(t, 0.6f, 0.5f);
        game.Tweens.Scale(t, Vector3.Zero, 0.2f);  // and a scale to nothing during a scale shake
        // Frame 28: the scale has just reached zero while the scale shake is still running, which
        // is the overlap to be checked.
        runner.RunFrames(13);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.NotEqual(Vector3.Zero, t.ShakeScaleOffset);
        Assert.Equal(Vector3.Zero, t.RenderScale); // shrunk away, not drawn again by the shake
        // Frame 75, well past the end of the longest tween.
        runner.RunFrames(47);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(new Vector3(4, 0, 0), t.RenderPosition);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(Vector3.Zero, t.ShakeScaleOffset);
        Assert.Equal(0, game.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(TweenChannel.ShakeScale)]
    [InlineData(TweenChannel.ShakePosition)]
    public void A_new_shake_takes_over_the_running_one_of_its_kind_from_where_it_stands(TweenChannel kind)
    {
        var (game, runner, t) = Setup();
        Vector3 Offset() => kind == TweenChannel.ShakeScale ? t.ShakeScaleOffset : t.ShakePositionOffset;
        // Slow swings (a third of a second each), so one frame moves the offset by little.
        void Shake()
        {
            // Without fading, the offset stays large enough for a jump to rest to show.
            if (kind == TweenChannel.ShakeScale) game.Tweens.ShakeScale(t, 1f, 1f, 2, 90f, false);
            else game.Tweens.ShakePosition(t, 1f, 1f, 2, 90f, false, false);
        }
        Shake();
        // A shake of the other kind on the same transform, lasting 120 frames, which the takeover
        // must leave alone.
        var other = kind == TweenChannel.ShakeScale ? game.Tweens.ShakePosition(t, 2f, 0.3f) : game.Tweens.ShakeScale(t, 2f, 0.3f);
        runner.RunFrames(15);
        var before = Offset();
        // The offset has to be well above the 0.15 allowed below, or a fall back to rest could
        // pass unnoticed.
        Assert.True(before.Length() > 0.5f, $"{before}");

        Shake();
        runner.Frame();
        Assert.Equal(2, game.Tweens.ActiveCount); // the old shake of this kind is gone, the other kind runs on
        // No jump back to rest: the new shake sets out from the old one's offset.
        Assert.True((Offset() - before).Length() < 0.15f, $"from {before} to {Offset()}");
        // The new shake lasts 60 frames and is over when this loop ends. The other one is then at
        // frame 86 of 120 and still active.
        for (int i = 0; i < 70; i++)
        {
            Assert.InRange(Offset().Length(), 0f, 1f + 1e-4f);
            runner.Frame();
        }
        Assert.Equal(Vector3.Zero, Offset());
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Tweens_end_with_their_object_and_a_killed_shake_leaves_no_offset()
    {
        var (game, runner, t) = Setup();
        var other = game.Scene.CreateObject("other").transform;
        float value = 0;
        game.Tweens.Move(t, new Vector3(5, 0, 0), 1f);
        game.Tweens.Value(t.gameObject, "v", 0, 10, 1f, v => value = v);
        var shake = game.Tweens.ShakePosition(other, 1f, 1f);
        runner.RunFrames(10);
        // Taken just before the removal: neither the position nor the value may change in the 60
        // frames after it.
        var x = t.Position.X;
        float v10 = value;
        game.Scene.Remove(t.gameObject);
        // Killed in mid-swing, so the offset has to be reset by the kill itself and not by
        // reaching the end.
        shake.Kill();
        runner.RunFrames(60);
        Assert.Equal(x, t.Position.X);
        Assert.Equal(v10, value);
        Assert.Equal(Vector3.Zero, other.ShakePositionOffset);
        Assert.Equal(0, game.Tweens.ActiveCount);
    }

    [Fact]
    public void Shakes_repeat_with_the_same_seed_and_differ_with_another()
    {
        static List<Vector3> Run(ulong seed)
        {
            var (game, runner, t) = Setup(seed);
            game.Tweens.ShakePosition(t, 0.5f, 1f, 10, 90f);
            var path = new List<Vector3>();
            for (int i = 0; i < 30; i++) { runner.Frame(); path.Add(t.ShakePositionOffset); }
            return path;
        }
        // The lists are compared element by element, so every frame's offset must match exactly.
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void Snapping_shakes_use_whole_units_and_bad_numbers_end_at_once()
    {
        var (game, runner, t) = Setup();
        game.Tweens.ShakePosition(t, 0.5f, 3f, 10, 90f, snapping: true);
        for (int i = 0; i < 30; i++)
        {
            runner.Frame();
            var o = t.ShakePositionOffset;
            // Rounding a whole number leaves it unchanged, so an offset equal to its rounded self
            // is in whole units.
            Assert.Equal(new Vector3(MathF.Round(o.X), MathF.Round(o.Y), MathF.Round(o.Z)), o);
        }
        var m = game.Tweens.Move(t, new Vector3(2, 0, 0), float.NaN);
        // A duration that is not a number completes the move inside the call: the target is
        // reached before any frame runs.
        Assert.True(m.IsComplete);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        game.Tweens.ShakePosition(t, float.PositiveInfinity, float.NaN);
        runner.Frame();
        Assert.True(float.IsFinite(t.ShakePositionOffset.X));
    }

    [Fact]
    public void A_shake_offset_is_in_world_units_under_a_turned_and_scaled_parent()
    {
        var (game, _, _) = Setup();
        var parent = game.Scene.CreateObject("p").transform;
        parent.Position = new Vector3(3, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = game.Scene.CreateObject("c", parent).transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // Set directly, without a tween, to test the transform's own arithmetic.
        child.PositionOffset = new Vector3(0.25f, 0.5f, 0);
        var drawn = child.RenderPosition;
        // The offset is added to the world position as it stands. Passed through the parent it
        // would be turned by 90 degrees and doubled, so its y would come out as 1 instead of 0.5.
        Assert.True((drawn - (child.Position + new Vector3(0.25f, 0.5f, 0))).Length() < 1e-4f, $"{drawn} vs {child.Position}");
        // The world matrix leaves the offset out, so whatever is computed from it stays with the
        // logical pose.
        Assert.True((child.WorldMatrix.Translation - child.Position).Length() < 1e-4f);
    }
}
