/*
 * Pins down what happens when game code throws. By default the error is logged under the object's
 * name and the frame carries on; with RethrowExceptions set, the same exception reaches the caller
 * unwrapped. Faulty throws from its frame hook, a late call and a task, while Steady counts frames
 * to show that others still run. Button actions and tween callbacks are put through the same
 * policy.
 */
using System.Collections;

namespace Vantage.Tests.Core;

public class ExceptionPolicyTests
{
    public sealed class Faulty : Behaviour
    {
        [NotInLevel] public int frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the failing frame is included. Only frame 2 throws, so
            // a higher count proves the behaviour is still being called afterwards.
            frames++;
            if (frames == 2) throw new InvalidOperationException("broke on frame 2");
        }
        public void Boom() => throw new FormatException("called late");
        public IEnumerator Task()
        {
            // Yielding first moves the failure past the task's first step, to when the scheduler
            // resumes it.
            yield return null;
            throw new ArgumentException("task failed");
        }
    }

    public sealed class Steady : Behaviour
    {
        [NotInLevel] public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_object_name_and_the_game_goes_on()
    {
        var game = new Game();
        var f = game.Scene.CreateObject("crate 7").AddComponent<Faulty>();
        var s = game.Scene.CreateObject("other").AddComponent<Steady>();
        // 0.05 s is three frames at 60 a second, well inside the five frames run below.
        f.CallLater(nameof(Faulty.Boom), 0.05f);
        f.StartTask(f.Task());
        new GameRunner(game).RunFrames(5);
        Assert.Equal(5, f.frames);
        Assert.Equal(5, s.frames);
        Assert.Contains("error in crate 7 (Faulty): InvalidOperationException: broke on frame 2", game.Log.Lines);
        Assert.Contains("error in crate 7 (Faulty): FormatException: called late", game.Log.Lines);
        Assert.Contains("error in crate 7 (Faulty): ArgumentException: task failed", game.Log.Lines);
        // A task that has thrown must not stay in the scheduler.
        Assert.Equal(0, game.Scheduler.TaskCount);
    }

    [Fact]
    public void With_rethrowing_on_the_original_exception_escapes_the_step()
    {
        var game = new Game { RethrowExceptions = true };
        var f = game.Scene.CreateObject("crate").AddComponent<Faulty>();
        var runner = new GameRunner(game);
        runner.Frame();
        // The first frame passes because Faulty throws only when its count reaches 2.
        // Assert.Throws wants the exact type, so a wrapped exception would fail here.
        Assert.Throws<InvalidOperationException>(runner.Frame);

        var g2 = new Game { RethrowExceptions = true };
        var f2 = g2.Scene.CreateObject("crate").AddComponent<Faulty>();
        // Starting at 10 skips the throw on frame 2, leaving the late call as the only source of
        // an exception.
        f2.frames = 10;
        f2.CallLater(nameof(Faulty.Boom), 0f);
        // Not wrapped in a reflection exception: tests see what the behaviour threw.
        Assert.Throws<FormatException>(() => new GameRunner(g2).Frame());
        // A rethrown error is not logged as well.
        Assert.Empty(g2.Log.Lines);
    }

    [Fact]
    public void A_button_whose_action_throws_is_logged_and_rethrown_unwrapped_in_tests()
    {
        var game = new Game();
        var target = game.Scene.CreateObject("menu");
        target.AddComponent<Faulty>();
        var button = game.Scene.CreateObject("btn").AddComponent<UIButton>();
        button.target = target; button.method = nameof(Faulty.Boom);
        // Boom is found by name on the menu object, yet the log names btn, because the guard is
        // given the button as the owner of the call.
        game.Guard(button, button.Press);
        Assert.Contains("error in btn (UIButton): FormatException: called late", game.Log.Lines);
        game.RethrowExceptions = true;
        Assert.Throws<FormatException>(() => game.Guard(button, button.Press));
    }

    [Fact]
    public void A_failing_tween_setter_or_completion_is_logged_and_the_frame_goes_on()
    {
        var game = new Game();
        var o = game.Scene.CreateObject("lamp");
        var s = game.Scene.CreateObject("other").AddComponent<Steady>();
        // Tween errors are logged with the object's name alone, as no behaviour is involved.
        game.Tweens.Value(o, "glow", 0, 1, 0.1f, _ => throw new InvalidOperationException("bad glow"));
        game.Tweens.Move(o.transform, System.Numerics.Vector3.One, 0.05f).OnComplete(() => throw new InvalidOperationException("bad end"));
        // Ten frames are about 0.167 s, longer than both tweens, so the completion callback is
        // reached and neither tween may still be active at the end.
        new GameRunner(game).RunFrames(10);
        Assert.Equal(10, s.frames);
        Assert.Contains("error in lamp: InvalidOperationException: bad glow", game.Log.Lines);
        Assert.Contains("error in lamp: InvalidOperationException: bad end", game.Log.Lines);
        Assert.Equal(0, game.Tweens.ActiveCount);
    }
}
