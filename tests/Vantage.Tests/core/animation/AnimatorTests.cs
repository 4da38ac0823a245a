
namespace Vantage.Tests.Core.Animation;

public class AnimatorTests
{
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
        Assert.Equal(new[] { "A 8", "B 23", "A 38", "B 53" }, feet.steps);
        Assert.Equal(1.5f, anim.GetFloat("speed"));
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
        Assert.Empty(feet.steps);
        anim.SetTrigger("changeScene");
        runner.RunFrames(120);
        Assert.Equal(new[] { "in", "turn", "out" }, feet.steps);
    }
}
