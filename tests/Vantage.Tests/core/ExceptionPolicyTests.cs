/*
 * Pins what the game does when code it calls throws. By default the failure becomes one log entry,
 * with the object, the frame and the stack, and the game runs on; with RethrowExceptions set, the
 * exception reaches the caller as it was thrown. Faulty fails at a chosen place, and Steady stands
 * beside it to show that other objects still get their frames. A throwing frame step switches its
 * behaviour off, while a failed late call or task leaves it enabled.
 */
using System.Collections;

namespace Vantage.Tests.Core;

public class ExceptionPolicyTests
{
    /// <summary>
    /// The counters choose the moment of failure and failAfter chooses which of the two steps
    /// fails. A test that wants only Boom or Task to throw starts frames at 10, past the value that
    /// triggers OnFrame.
    /// </summary>
    public sealed class Faulty : Behaviour
    {
        [NotInLevel] public int frames;
        [NotInLevel] public int afterFrames;
        [NotInLevel] public bool failAfter;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the failing frame is included and the count stops at 2.
            frames++;
            if (frames == 2 && !failAfter) throw new InvalidOperationException("broke on frame 2");
        }
        protected internal override void OnAfterFrame()
        {
            afterFrames++;
            if (afterFrames == 3 && failAfter) throw new InvalidOperationException("broke after frame 3");
        }
        public void Boom() => throw new FormatException("called late");
        public IEnumerator Task()
        {
            // The first resume passes and the next one throws, so the failure comes from a task
            // that is already running.
            yield return null;
            throw new ArgumentException("task failed");
        }
    }

    public sealed class Steady : Behaviour
    {
        [NotInLevel] public int frames;
        protected internal override void OnFrame() => frames++;
    }

    /// <summary>
    /// One log item holds a whole entry, stack included, so matching its start finds an entry once
    /// however many lines it has.
    /// </summary>
    private static string[] Entries(Game game, string prefix) => game.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(false, "error in crate 7 (Faulty) in frame 2: InvalidOperationException: broke on frame 2 (switched off)", "Faulty.OnFrame()")]
    [InlineData(true, "error in crate 7 (Faulty) in frame 3: InvalidOperationException: broke after frame 3 (switched off)", "Faulty.OnAfterFrame()")]
    public void A_behaviour_whose_frame_step_throws_is_switched_off_and_logged_once_with_its_stack(bool failAfter, string header, string thrower)
    {
        var game = new Game();
        var f = game.Scene.CreateObject("crate 7").AddComponent<Faulty>();
        f.failAfter = failAfter;
        var s = game.Scene.CreateObject("other").AddComponent<Steady>();
        // Runs far past the failing frame: a behaviour left on, or logged again, would show in the
        // counts below.
        new GameRunner(game).RunFrames(60);
        Assert.Equal(60, s.frames);
        Assert.False(f.enabled);
        // In the second case OnFrame has already run in frame 3 when OnAfterFrame throws, so it
        // counts 3.
        Assert.Equal(failAfter ? 3 : 2, f.frames);
        var entry = Assert.Single(Entries(game, "error in crate 7"));
        var lines = entry.Split('\n');
        Assert.Equal(header, lines[0]);
        Assert.Contains(thrower, lines[1]);
    }

    [Fact]
    public void A_failing_call_or_task_is_logged_with_its_frame_and_stack_and_the_behaviour_goes_on()
    {
        var game = new Game();
        var f = game.Scene.CreateObject("crate 7").AddComponent<Faulty>();
        f.frames = 10;
        f.CallLater(nameof(Faulty.Boom), 0.05f);
        f.StartTask(f.Task());
        new GameRunner(game).RunFrames(5);
        Assert.Equal(15, f.frames);
        Assert.True(f.enabled);
        var call = Assert.Single(Entries(game, "error in crate 7 (Faulty) in frame 3: FormatException: called late\n"));
        Assert.Contains("Faulty.Boom()", call);
        var task = Assert.Single(Entries(game, "error in crate 7 (Faulty) in frame 1: ArgumentException: task failed (task ended)\n"));
        Assert.Contains("Faulty.Task()", task);
        // The failed task has left the scheduler and is not resumed again.
        Assert.Equal(0, game.Scheduler.TaskCount);
    }

    [Fact]
    public void With_rethrowing_on_the_original_exception_escapes_the_step()
    {
        var game = new Game { RethrowExceptions = true };
        var f = game.Scene.CreateObject("crate").AddComponent<Faulty>();
        var runner = new GameRunner(game);
        // The first frame passes, since OnFrame throws only when its count reaches 2; the next
        // call must throw.
        runner.Frame();
        Assert.Throws<InvalidOperationException>(runner.Frame);

        var g2 = new Game { RethrowExceptions = true };
        var f2 = g2.Scene.CreateObject("crate").AddComponent<Faulty>();
        // Keeps OnFrame from throwing, so the only exception in this frame is the one from the
        // delayed call.
        f2.frames = 10;
        f2.CallLater(nameof(Faulty.Boom), 0f);
        // Not wrapped in a reflection exception: tests see what the behaviour threw.
        Assert.Throws<FormatException>(() => new GameRunner(g2).Frame());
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
        // Guard returns false when the action threw. The entry names the button, which is the
        // owner passed in, and not the menu object whose method failed; the frame is 0 because
        // none has run.
        Assert.False(game.Guard(button, button.Press));
        Assert.StartsWith("error in btn (UIButton) in frame 0: FormatException: called late\n", Assert.Single(game.Log.Lines));
        game.RethrowExceptions = true;
        Assert.Throws<FormatException>(() => game.Guard(button, button.Press));
    }

    [Fact]
    public void A_failing_tween_setter_or_completion_is_logged_and_the_frame_goes_on()
    {
        var game = new Game();
        var o = game.Scene.CreateObject("lamp");
        var s = game.Scene.CreateObject("other").AddComponent<Steady>();
        game.Tweens.Value(o, "glow", 0, 1, 0.1f, _ => throw new InvalidOperationException("bad glow"));
        // The move is over in frame 3, so its completion fails there. That entry lacks "(tween
        // stopped)", unlike the one for the setter, which fails in frame 1 with its tween still
        // under way.
        game.Tweens.Move(o.transform, System.Numerics.Vector3.One, 0.05f).OnComplete(() => throw new InvalidOperationException("bad end"));
        new GameRunner(game).RunFrames(10);
        Assert.Equal(10, s.frames);
        // Each logged once: the failing tween is stopped, not set again every frame.
        Assert.Single(Entries(game, "error in lamp in frame 1: InvalidOperationException: bad glow (tween stopped)\n"));
        Assert.Single(Entries(game, "error in lamp in frame 3: InvalidOperationException: bad end\n"));
        Assert.Equal(0, game.Tweens.ActiveCount);
    }
}
