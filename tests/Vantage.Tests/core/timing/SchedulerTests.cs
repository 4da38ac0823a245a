/*
 * Pins down in which frame tasks and delayed calls run, by letting small behaviours log the frame
 * count and comparing the whole log. Setup builds a game with one Timed component; a test starts
 * work on it at frame 0 and then advances the clock through GameRunner. The expected numbers
 * follow from 60 frames a second, so 0.1 seconds is 6 frames. Comparing complete logs also catches
 * entries that come twice or should not come at all.
 */
using System.Collections;
using System.Numerics;

namespace Vantage.Tests.Core.Timing;

public class SchedulerTests
{
    public sealed class Timed : Behaviour
    {
        [NotInLevel] public List<string> log = new();
        private long F => Game.Time.FrameCount;
        public void Ping() => log.Add($"ping {F}");
        public void Pong() => log.Add($"pong {F}");

        public IEnumerator Waits(float seconds)
        {
            log.Add($"begin {F}");
            yield return Wait.ForSeconds(seconds);
            log.Add($"woke {F}");
            yield return null;
            log.Add($"next {F}");
        }
    }

    private static (Game, GameRunner, Timed) Setup()
    {
        var game = new Game { RethrowExceptions = true };
        var t = game.Scene.CreateObject("timer").AddComponent<Timed>();
        return (game, new GameRunner(game), t);
    }

    /// <summary>
    /// Even a wait of zero seconds costs one frame, the same as a wait of one sixtieth. The run
    /// goes one frame past the last expected entry, so a second wake-up would show in the log.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 6)]
    public void A_task_runs_to_its_first_wait_at_once_and_wakes_when_the_time_is_up(float seconds, int wakeFrame)
    {
        var (_, runner, t) = Setup();
        t.StartTask(t.Waits(seconds));
        Assert.Equal(new[] { "begin 0" }, t.log);
        runner.RunFrames(wakeFrame + 2);
        Assert.Equal(new[] { "begin 0", $"woke {wakeFrame}", $"next {wakeFrame + 1}" }, t.log);
    }

    /// <summary>
    /// The calls fall due at frames 30, 15 and 18. Cancelling by name after frame 16 therefore
    /// removes only the second Pong, since the first has already run.
    /// </summary>
    [Fact]
    public void Delayed_calls_run_by_name_when_due_in_due_order_and_can_be_cancelled()
    {
        var (game, runner, t) = Setup();
        t.CallLater(nameof(Timed.Ping), 0.5f);
        t.CallLater(nameof(Timed.Pong), 0.25f);
        t.CallLater(nameof(Timed.Pong), 0.3f);
        runner.RunFrames(16);
        t.CancelCalls(nameof(Timed.Pong));
        runner.RunFrames(20);
        Assert.Equal(new[] { "pong 15", "ping 30" }, t.log);
        // An unknown method name fails when the call is requested, not when it falls due, and
        // leaves nothing pending.
        Assert.Throws<MissingMethodException>(() => t.CallLater("Nope", 1f));
        Assert.Equal(0, game.Scheduler.PendingCallCount);
    }

    /// <summary>
    /// Both the task and the call are due at frame 12, and the object is removed after frame 5, so
    /// neither may add to the log in the 30 frames that follow.
    /// </summary>
    [Fact]
    public void Tasks_and_calls_end_with_their_object()
    {
        var (game, runner, t) = Setup();
        t.StartTask(t.Waits(0.2f));
        t.CallLater(nameof(Timed.Ping), 0.2f);
        runner.RunFrames(5);
        game.Scene.Remove(t.gameObject);
        runner.RunFrames(30);
        Assert.Equal(new[] { "begin 0" }, t.log);
        Assert.Equal(0, game.Scheduler.TaskCount);
        Assert.Equal(0, game.Scheduler.PendingCallCount);
        // Nor does new work start on a removed component.
        Assert.False(t.StartTask(t.Waits(0f)).IsRunning);
    }

    [Fact]
    public void A_task_can_be_stopped_through_its_handle()
    {
        var (_, runner, t) = Setup();
        var h = t.StartTask(t.Waits(0.1f));
        Assert.True(h.IsRunning);
        h.Stop();
        runner.RunFrames(10);
        Assert.Equal(new[] { "begin 0" }, t.log);
        Assert.False(h.IsRunning);
    }

    public sealed class Reader : Behaviour
    {
        /// <summary>
        /// NaN equals no expected position, so a task that never got as far as reading fails the
        /// test.
        /// </summary>
        [NotInLevel] public float seenX = float.NaN;
        public IEnumerator ReadAfter(float seconds)
        {
            yield return Wait.ForSeconds(seconds);
            seenX = transform.Position.X;
        }
    }

    /// <summary>
    /// The tween and the wait have the same length and so end in the same frame. If tasks ran
    /// before tweens, the reader would see a position just short of 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void A_tween_ending_in_the_frame_a_task_wakes_has_finished_before_the_task_reads(float seconds)
    {
        var game = new Game { RethrowExceptions = true };
        var r = game.Scene.CreateObject("r").AddComponent<Reader>();
        game.Tweens.Move(r.transform, new Vector3(7, 0, 0), seconds);
        r.StartTask(r.ReadAfter(seconds));
        new GameRunner(game).RunSeconds(seconds + 0.1);
        Assert.Equal(7f, r.seenX);
    }

    public sealed class Chain : Behaviour
    {
        [NotInLevel] public List<string> log = new();
        private long F => Game.Time.FrameCount;
        public IEnumerator Inner()
        {
            log.Add($"inner {F}");
            yield return Wait.ForSeconds(0.1f);
            log.Add($"inner done {F}");
        }
        /// <summary>
        /// Waits in two ways, first on a bare enumerator and then on the handle of a started task.
        /// Both must resume Outer in the very frame in which Inner ends.
        /// </summary>
        public IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer {F}");
            yield return StartTask(Inner());
            log.Add($"outer again {F}");
        }
        public IEnumerator Instant()
        {
            log.Add("instant");
            yield break;
        }
    }

    [Fact]
    public void A_task_can_wait_for_another_and_one_that_never_waits_is_over_at_once()
    {
        var game = new Game { RethrowExceptions = true };
        var c = game.Scene.CreateObject("c").AddComponent<Chain>();
        // The body runs to its end inside StartTask, so the returned handle is already finished
        // before any frame has passed.
        Assert.False(c.StartTask(c.Instant()).IsRunning);
        var h = c.StartTask(c.Outer());
        new GameRunner(game).RunFrames(20);
        // Inner waits 6 frames each time. The first run ends at 6, Outer goes on and starts the
        // second at 6, and that one ends at 12, with no frame lost at the hand-overs.
        Assert.Equal(new[] { "instant", "inner 0", "inner done 6", "outer 6", "inner 6", "inner done 12", "outer again 12" }, c.log);
        Assert.False(h.IsRunning);
    }
}
