/*
 * Runs small scenes through the game's steps and compares what their behaviours recorded with the
 * expected order. Many tests build a level in a lambda, let Journaled components append to one
 * shared list, and then compare that list, whole or filtered. Journaled writes to its journal in
 * its creation step, so the list must be assigned before that step runs: either inside BeginBatch
 * and EndBatch, or while a level is still being built, when creation steps wait for the whole
 * level. The later tests leave the journal's phases aside and check pointer clicks, the clock, the
 * fixed-step loop and an overloaded step name.
 */
using System.Collections;
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Core.Scenes;

public class LifecycleTests
{
    /// <summary>Writes every step it takes into a shared journal.</summary>
    public class Journaled : Behaviour
    {
        /// <summary>
        /// Has no default, so a Journaled whose creation step runs before this is assigned fails on
        /// a null reference.
        /// </summary>
        [NotInLevel] public List<string> journal = null!;
        [NotInLevel] public Action<Journaled>? onCreate;
        [NotInLevel] public Action<Journaled>? onFrame;
        private string N => gameObject.name;
        /// <summary>
        /// The entry is written before the callback runs, so whatever the callback creates is
        /// journaled after it.
        /// </summary>
        protected internal override void OnCreate() { journal.Add($"create {N}"); onCreate?.Invoke(this); }
        protected internal override void OnLevelStart() => journal.Add($"start {N}");
        protected internal override void OnFrame() { journal.Add($"frame {N}"); onFrame?.Invoke(this); }
        protected internal override void OnAfterFrame() => journal.Add($"after {N}");
    }

    private static Journaled Add(Scene s, string name, List<string> journal, Transform? parent = null)
    {
        // In a batch, so the journal is set before the creation step runs.
        s.BeginBatch();
        var o = s.CreateObject(name, parent);
        var j = o.AddComponent<Journaled>();
        j.journal = journal;
        // In play the creation step has run by the time this returns; while a level is being built
        // it still waits for the rest of the level.
        s.EndBatch();
        return j;
    }

    [Fact]
    public void Phases_run_create_start_frame_after_and_a_component_made_in_play_starts_before_its_first_frame()
    {
        var journal = new List<string>();
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = new LambdaLevelSource(("one", s =>
        {
            Add(s, "a", journal);
            var b = Add(s, "b", journal);
            b.onFrame = self =>
            {
                // True in the first frame and not in the second, so exactly one "late" is made, in
                // the middle of a frame phase.
                if (self.Game.Time.FrameCount == 1) Add(self.Scene, "late", journal);
            };
        }));
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.RunFrames(2);
        // "late" is created at once inside b's frame step but takes no part in the rest of that
        // frame: "after late" is missing from the first round. Its start step opens the second
        // frame, ahead of every frame step.
        Assert.Equal(new[]
        {
            "create a", "create b", "start a", "start b",
            "frame a", "frame b", "create late", "after a", "after b",
            "start late", "frame a", "frame b", "frame late", "after a", "after b", "after late",
        }, journal);
    }

    public sealed class Early : Journaled
    {
        /// <summary>
        /// Below the order of a plain Journaled, so it is created first even when added later in
        /// the batch.
        /// </summary>
        protected internal override int CreationOrder => -5;
    }

    public sealed class Late : Journaled
    {
        protected internal override int CreationOrder => 5;
    }

    [Fact]
    public void Creation_order_sorts_a_batch_stably_and_level_starts_follow_it()
    {
        var journal = new List<string>();
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = new LambdaLevelSource(("one", s =>
        {
            s.BeginBatch();
            // The kinds are interleaved so that both rules show: early1 and early2 must move ahead
            // of a, yet keep their own order although b and the late ones stand between them.
            foreach (var (name, kind) in new[] { ("a", 0), ("late1", 1), ("b", 0), ("early1", -1), ("late2", 1), ("early2", -1) })
            {
                var o = s.CreateObject(name);
                Journaled j = kind switch { < 0 => o.AddComponent<Early>(), > 0 => o.AddComponent<Late>(), _ => o.AddComponent<Journaled>() };
                j.journal = journal;
            }
            s.EndBatch();
        }));
        game.Scenes.LoadNow(0);
        new GameRunner(game).RunFrames(1);
        string[] order = { "early1", "early2", "a", "b", "late1", "late2" };
        // Creation and start entries are picked out separately because the journal also holds the
        // frame and after entries of the one frame that ran.
        Assert.Equal(order.Select(n => $"create {n}"), journal.Where(e => e.StartsWith("create", StringComparison.Ordinal)));
        Assert.Equal(order.Select(n => $"start {n}"), journal.Where(e => e.StartsWith("start", StringComparison.Ordinal)));
    }

    public sealed class Finder : Behaviour
    {
        [NotInLevel] public List<string> seen = new();
        protected internal override void OnCreate()
        {
            // Every object of the level exists already, whichever comes first in the file.
            foreach (var m in Scene.FindAll<Finder>()) seen.Add(m.name);
        }
    }

    [Fact]
    public void A_level_exists_whole_before_any_creation_step_and_creation_runs_in_file_order()
    {
        var journal = new List<string>();
        Finder? first = null;
        LambdaLevelSource.GameWith(("one", s =>
        {
            first = s.CreateObject("f1").AddComponent<Finder>();
            Add(s, "x", journal);
            s.CreateObject("f2").AddComponent<Finder>();
            Add(s, "y", journal);
        }));
        // The list belongs to f1, whose creation step comes first. It can hold f2 only if no
        // creation step ran until the level's lambda had finished, even though Add closed a batch
        // of its own in between.
        Assert.Equal(new[] { "f1", "f2" }, first!.seen);
        Assert.Equal(new[] { "create x", "create y", "start x", "start y" }, journal);
    }

    [Fact]
    public void A_copy_made_in_a_creation_step_is_ready_at_once_and_the_rest_of_the_level_keeps_its_order()
    {
        var journal = new List<string>();
        LambdaLevelSource.GameWith(("one", s =>
        {
            var tpl = s.CreateObject("tpl");
            tpl.SetActive(false);
            var a = Add(s, "a", journal);
            a.onCreate = self =>
            {
                // The batch holds back the copy's creation step until its name and journal are
                // set. EndBatch then runs that step before returning, so "create copy" comes
                // before "a done", while b still waits its turn.
                self.Scene.BeginBatch();
                var copy = self.Scene.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
                copy.name = "copy";
                copy.AddComponent<Journaled>().journal = journal;
                self.Scene.EndBatch();
                journal.Add("a done");
            };
            Add(s, "b", journal);
        }));
        // Start steps follow the order in which creation steps ran, so the copy starts between a
        // and b.
        Assert.Equal(new[] { "create a", "create copy", "a done", "create b", "start a", "start copy", "start b" }, journal);
    }

    public sealed class Loader : Behaviour
    {
        protected internal override void OnCreate()
        {
            // The first Loader finds none registered, registers itself and survives level changes.
            // A second one, created by a later level, finds the first still living and removes its
            // own object within its creation step.
            if (Game.Globals.Get<Loader>() is { } living && living != this) Scene.Remove(gameObject);
            else
            {
                Game.Globals.Set(this);
                Scene.KeepAcrossLoads(gameObject);
            }
        }
    }

    [Fact]
    public void A_loader_copy_that_removes_itself_at_creation_is_gone_at_once()
    {
        Loader? seenByOthers = null;
        // Starts at a count no lookup can return, so the test also fails if the probe's callback
        // never runs.
        int loaders = -1;
        var game = LambdaLevelSource.GameWith(
            ("zero", s => s.CreateObject("loader").AddComponent<Loader>()),
            ("one", s =>
            {
                s.CreateObject("loader copy").AddComponent<Loader>();
                var probe = s.CreateObject("probe").AddComponent<Journaled>();
                probe.journal = new List<string>();
                // The probe is added after the loader copy, so its creation step comes later and
                // looks at the scene just after the copy has removed itself.
                probe.onCreate = _ => { seenByOthers = s.FindFirst<Loader>(); loaders = s.FindAll<Loader>().Count; };
            }));
        var original = game.Globals.Get<Loader>();
        game.Scenes.LoadNow(1);
        // The one Loader found must be the instance kept from level zero, not merely some Loader.
        Assert.Same(original, seenByOthers);
        Assert.Equal(1, loaders);
        Assert.Null(game.Scene.FindByName("loader copy"));
    }

    public sealed class Clicky : Behaviour, IClickable
    {
        [NotInLevel] public List<string> journal = null!;
        public void OnClick() => journal.Add($"click {name} {GetType().Name}");
    }

    public sealed class Clicky2 : Behaviour, IClickable
    {
        [NotInLevel] public List<string> journal = null!;
        public void OnClick() => journal.Add($"click {name} {GetType().Name}");
    }

    [Fact]
    public void A_press_runs_every_click_handler_of_the_nearest_collider_under_the_pointer()
    {
        var journal = new List<string>();
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        var cam = s.CreateObject("cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 0, -10);
        GameObject Block(string n, float z)
        {
            var o = s.CreateObject(n);
            o.transform.Position = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Clicky>().journal = journal;
            return o;
        }
        // The far block is made first, so taking the first collider in scene order would give the
        // wrong answer. From the camera at z = -10 the blocks are 15 and 12 away.
        var far = Block("far", 5);
        var near = Block("near", 2);
        near.AddComponent<Clicky2>().journal = journal;
        // The middle of the screen looks straight along z from the camera, through both blocks.
        var centre = new Vector2(game.Screen.Width / 2f, game.Screen.Height / 2f);
        game.Input.SetTouch(TouchPhase.Began, centre);
        new GameRunner(game).Frame();
        // Both handlers on the near block run, in the order they were added, and the far block
        // gets nothing.
        Assert.Equal(new[] { "click near Clicky", "click near Clicky2" }, journal);

        // Scaled to nothing, the near block no longer takes the tap.
        journal.Clear();
        near.transform.LocalScale = Vector3.Zero;
        // ClickAt runs the handlers directly, without a frame, and returns the object that took
        // the click.
        Assert.Same(far, game.Pointer.ClickAt(centre));
        Assert.Equal(new[] { "click far Clicky" }, journal);
    }

    [Fact]
    public void Frame_time_and_game_time_follow_the_steps()
    {
        var game = new Game();
        game.Step(0.25f);
        game.Step(0.5f);
        // DeltaTime holds the last step alone, while GameTime adds them up: 0.25 + 0.5 = 0.75.
        Assert.Equal(0.5f, game.Time.DeltaTime);
        Assert.Equal(0.75, game.Time.GameTime, 6);
        // A step that is not a number counts as zero: the clock stays at 0.75 and is not turned
        // into NaN for good.
        game.Step(float.NaN);
        Assert.Equal(0f, game.Time.DeltaTime);
        Assert.Equal(0.75, game.Time.GameTime, 6);
    }

    /// <summary>
    /// With steps of 1/60 s, 0.040 s holds two steps (0.0333) and leaves about 0.0067. A whole
    /// second would be 60 steps but is cut to 4, and the excess is dropped, not carried over. NaN
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1, 0)]
    [InlineData(0.010, 0, 0.010)]
    [InlineData(0.040, 2, 0.040 - 2.0 / 60)]
    [InlineData(1.0, 4, 0)]
    [InlineData(double.NaN, 0, 0)]
    [InlineData(1e300, 4, 0)]
    public void Fixed_step_loop_runs_whole_steps_and_caps_catch_up(double real, int steps, double leftOver)
    {
        var loop = new FixedStepLoop();
        Assert.Equal(steps, loop.Advance(real));
        // What is left over carries into the next frame: just short of a step more runs nothing, just past it one.
        Assert.Equal(0, loop.Advance(FixedStepLoop.StepSeconds - leftOver - 1e-4));
        Assert.Equal(1, loop.Advance(2e-4));
    }

    public sealed class WithOverload : Behaviour
    {
        [NotInLevel] public int frames;
        protected internal override void OnFrame() => frames++;
        /// <summary>
        /// Shares its name with the step but takes an argument, so looking the step up by name
        /// alone would meet two methods.
        /// </summary>
        public void OnFrame(int times) => frames += times;
    }

    [Fact]
    public void A_behaviour_with_its_own_overload_of_a_step_name_still_gets_its_steps()
    {
        var game = new Game { RethrowExceptions = true };
        var w = game.Scene.CreateObject("w").AddComponent<WithOverload>();
        new GameRunner(game).RunFrames(3);
        Assert.Equal(3, w.frames);
    }
}
