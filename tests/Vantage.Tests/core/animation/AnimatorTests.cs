
/*
 * Checks how an Animator drives other components on its object: it calls clip events by method
 * name and writes values into a ScreenMask or a MeshRenderer. The walk loop runs without being
 * asked, while the mask controller waits for its changeScene trigger. Time comes from a GameRunner
 * at 60 frames a second, so expected frames and values follow from the clip times.
 */
namespace Vantage.Tests.Core.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Records the event calls in the order they arrive. Footfalls also note the frame number, so
    /// their timing can be checked.
    /// </summary>
    public sealed class Feet : Behaviour
    {
        [NotInLevel] public List<string> steps = new();
        public void StepA() => steps.Add($"A {Game.Time.FrameCount}");
        public void StepB() => steps.Add($"B {Game.Time.FrameCount}");
        public void FadeInAudio() => steps.Add("in");
        public void TurnAudio() => steps.Add("turn");
        public void FadeOutAudio() => steps.Add("out");
    }

    [Fact]
    public void The_walk_loop_calls_its_footfalls_by_name_every_cycle()
    {
        var game = new Game { RethrowExceptions = true };
        var o = game.Scene.CreateObject("cat");
        var feet = o.AddComponent<Feet>();
        var anim = o.AddComponent<Animator>();
        anim.SetFloat("speed", 1.5f);
        new GameRunner(game).RunFrames(60); // two 0.5 s cycles; events at 0.125 and 0.375
        // The event at 0.125 s falls at frame 7.5 and so fires on frame 8; the one at 0.375 s
        // falls at 22.5 and fires on 23. The second cycle adds 30 frames to both.
        Assert.Equal(new[] { "A 8", "B 23", "A 38", "B 53" }, feet.steps);
        Assert.Equal(1.5f, anim.GetFloat("speed"));
        // A parameter that was never set reads as 0 and does not throw.
        Assert.Equal(0f, anim.GetFloat("unknown"));
    }

    [Fact]
    public void The_mask_trigger_plays_its_sound_events_in_order_once()
    {
        var game = new Game { RethrowExceptions = true };
        var o = game.Scene.CreateObject("mask");
        var feet = o.AddComponent<Feet>();
        var anim = o.AddComponent<Animator>();
        anim.controller = "mask";
        var runner = new GameRunner(game);
        runner.RunFrames(10);
        // Without the trigger no event may fire.
        Assert.Empty(feet.steps);
        anim.SetTrigger("changeScene");
        runner.RunFrames(120);
        // 120 frames are 2 s, longer than the clip, so a clip that looped would have added names a
        // second time.
        Assert.Equal(new[] { "in", "turn", "out" }, feet.steps);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.225f, 0.5f)]
    [InlineData(0.45f, 1f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(0.95f, 0.5f)]
    [InlineData(1.2f, 0f)]
    [InlineData(2f, 0f)]
    public void The_mask_clip_covers_the_screen_holds_and_uncovers(float time, float coverage)
    {
        var clip = AnimationController.Mask.Triggers["changeScene"];
        // Coverage climbs to 1 by 0.45 s, holds until 0.7 s and is back at 0 by 1.2 s. At 0.95 s,
        // halfway through the fall, it is 0.5. Single also requires the clip to have exactly one
        // curve.
        Assert.Equal(coverage, Assert.Single(clip.Curves).Evaluate(time), 3);
    }

    [Fact]
    public void The_mask_animation_writes_its_coverage_into_the_screen_mask_and_leaves_it_clear()
    {
        var game = new Game { RethrowExceptions = true };
        var o = game.Scene.CreateObject("mask");
        var anim = o.AddComponent<Animator>();
        anim.controller = "mask";
        var mask = o.AddComponent<ScreenMask>();
        var runner = new GameRunner(game);
        runner.RunFrames(5);
        Assert.Equal(0f, mask.coverage);
        anim.SetTrigger("changeScene");
        runner.RunSeconds(0.2);
        // About 0.2 / 0.45 = 0.44 is expected; the wide range leaves room for a frame's difference
        // in when the trigger takes effect.
        Assert.InRange(mask.coverage, 0.3f, 0.6f);
        runner.RunSeconds(0.4);
        Assert.Equal(1f, mask.coverage);
        runner.RunSeconds(1.0);
        // By now 1.6 s have passed since the trigger, so the clip is over and must have been let
        // go.
        Assert.Null(anim.CurrentClip);
        Assert.Equal(0f, mask.coverage);
    }

    [Fact]
    public void A_walker_writes_its_cycle_and_stride_into_its_figure()
    {
        var game = new Game { RethrowExceptions = true };
        var o = game.Scene.CreateObject("cat");
        var figure = o.AddComponent<MeshRenderer>();
        var anim = o.AddComponent<Animator>();
        var runner = new GameRunner(game);
        anim.SetFloat("speed", 0.4f);
        runner.RunSeconds(0.25);
        Assert.Equal(anim.NormalizedTime, figure.walkCycle, 4);
        // 0.25 s is half of the 0.5 s cycle. The speed of 0.4 sets the stride and does not slow
        // the cycle.
        Assert.InRange(figure.walkCycle, 0.45f, 0.55f);
        Assert.Equal(0.4f, figure.walkAmount);
        // Past a full cycle it starts round again; a speed above 1 strides no further than 1.
        anim.SetFloat("speed", 3f);
        // One whole cycle more passes the end and returns to the middle, so the same range holds
        // again.
        runner.RunSeconds(0.5);
        Assert.InRange(figure.walkCycle, 0.45f, 0.55f);
        Assert.Equal(1f, figure.walkAmount);
    }
}
