/*
 * Covers what a level change does to objects, to their running work and to registered globals.
 * TwoLevels builds a first level with a kept loader, a child under it and an ordinary block, and
 * hands out their workers. LoadScene only asks for a change, which takes effect at the end of the
 * frame, whereas LoadNow applies it before returning. The tick counts are exact, so a change in
 * when tasks start or resume shows up here.
 */
using System.Collections;
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Core.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// Starts three kinds of timed work at level start: a task, a delayed call and a tween. Each
    /// leaves its own trace (ticks, calls, position), so a test can tell which kind outlived its
    /// object.
    /// </summary>
    public sealed class Worker : Behaviour
    {
        [NotInLevel] public int ticks;
        [NotInLevel] public int calls;
        public void Count() => calls++;
        public IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        protected internal override void OnLevelStart()
        {
            StartTask(Tick());
            CallLater(nameof(Count), 0.5f);
            Tweens.Move(transform, new Vector3(9, 0, 0), 1f);
        }
    }

    private static Game TwoLevels(out Worker survivor, out Worker keptChild, out Worker level)
    {
        Worker? s = null, k = null, l = null;
        var game = LambdaLevelSource.GameWith(
            ("first", sc =>
            {
                var loader = sc.CreateObject("loader");
                s = loader.AddComponent<Worker>();
                sc.KeepAcrossLoads(loader);
                // Only the loader is marked as kept; the menu must survive through its parent.
                k = sc.CreateObject("menu", loader.transform).AddComponent<Worker>();
                l = sc.CreateObject("block").AddComponent<Worker>();
            }),
            ("second", sc => sc.CreateObject("block2").AddComponent<Worker>()));
        survivor = s!; keptChild = k!; level = l!;
        return game;
    }

    [Fact]
    public void Loading_a_scene_keeps_survivors_and_everything_under_them_and_ends_the_rest_with_their_work()
    {
        var game = TwoLevels(out var survivor, out var keptChild, out var level);
        var runner = new GameRunner(game);
        runner.RunFrames(10);
        game.Scenes.LoadScene(1);
        Assert.Equal(0, game.Scenes.ActiveSceneIndex); // applied at the end of the frame
        runner.Frame();
        Assert.Equal(1, game.Scenes.ActiveSceneIndex);
        // Taken after the load has removed the block, so any later change would mean its tween or
        // task is still running.
        float levelX = level.transform.Position.X;
        int levelTicks = level.ticks;
        // One tick when the task starts plus one for each of 11 frames.
        Assert.Equal(12, levelTicks); // its task still ran in the frame the load was asked for
        runner.RunFrames(60);

        Assert.True(level.IsRemoved);
        Assert.Equal(levelTicks, level.ticks);
        // The call was due after half a second, 30 frames, but the block was gone after 11.
        Assert.Equal(0, level.calls);
        Assert.Equal(levelX, level.transform.Position.X);
        foreach (var w in new[] { survivor, keptChild })
        {
            Assert.True(w != null);
            // 1 + 10 + 1 + 60: the load neither restarted the task nor skipped a frame. By then,
            // 71 frames in, the delayed call and the one-second tween are over as well.
            Assert.Equal(72, w.ticks);
            Assert.Equal(1, w.calls);
            Assert.Equal(9f, w.transform.Position.X);
        }
        // The survivor stays ahead of the new level's roots.
        Assert.Equal(new[] { "loader", "block2" }, game.Scene.Roots.Select(r => r.name));
        var fresh = game.Scene.FindByName("block2")!.GetComponent<Worker>()!;
        Assert.Equal(61, fresh.ticks); // its task began at load, before its first frame
    }

    [Fact]
    public void Scene_order_and_bad_indices()
    {
        var game = TwoLevels(out _, out _, out _);
        Assert.Equal(2, game.Scenes.SceneCount);
        Assert.Equal("second", game.Scenes.Source!.NameOf(1));
        // A bad index throws at the request, not later when the frame ends.
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Scenes.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Scenes.LoadScene(-1));
        game.Scenes.LoadNow(0);
        Assert.Equal(0, game.Scenes.ActiveSceneIndex);
        // Building the game loaded level 0 once, and LoadNow(0) loads it again even though it is
        // already active.
        Assert.Equal(2, game.Scenes.LoadCount);
        Assert.False(game.Scenes.QuitRequested);
        game.Scenes.Quit();
        Assert.True(game.Scenes.QuitRequested);
        Assert.False(new GameRunner(game).RunUntil(() => false, 100));
    }

    public sealed class Spiteful : Behaviour
    {
        [NotInLevel] public GameObject? other;
        protected internal override void OnRemoved()
        {
            // Removing another root while the level is being cleared must not upset the clearing.
            if (other != null) Scene.Remove(other);
        }
    }

    [Fact]
    public void Removal_callbacks_that_remove_other_roots_during_a_load_are_safe()
    {
        var game = LambdaLevelSource.GameWith(
            ("first", sc =>
            {
                var a = sc.CreateObject("a");
                var b = sc.CreateObject("b");
                var c = sc.CreateObject("c");
                // The links point both ways along the root list: b removes the later c, and c
                // removes the earlier a. Whichever end the clearing starts from, a callback
                // changes the list while it is being worked through.
                c.AddComponent<Spiteful>().other = a;
                b.AddComponent<Spiteful>().other = c;
            }),
            ("second", sc => sc.CreateObject("z")));
        game.Scenes.LoadNow(1);
        Assert.Equal(new[] { "z" }, game.Scene.Roots.Select(r => r.name));
    }

    [Fact]
    public void A_global_that_was_removed_reads_as_empty()
    {
        var game = new Game();
        var w = game.Scene.CreateObject("loader").AddComponent<Worker>();
        game.Globals.Set(w);
        Assert.Same(w, game.Globals.Get<Worker>());
        game.Scene.Remove(w.gameObject);
        // Nothing cleared the global by hand; removing the object is enough for Get to return
        // null.
        Assert.Null(game.Globals.Get<Worker>());
    }
}
