/*
 * Checks that a settled game allocates no managed memory while stepping. The test fills a scene
 * with colliders, tasks, late calls, casts, animators and long tweens, warms it up, then compares
 * the thread's allocation counter before and after 120 steps. The whole measurement, with a fresh
 * game, is handed to Allocations.LeastOf, whose result must be zero.
 */
using System.Collections;
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Core;

public class FramePathAllocationTests
{
    public sealed class Busy : Behaviour
    {
        [NotInLevel] public int n;
        protected internal override void OnLevelStart()
        {
            StartTask(Loop());
            // Due after 100 s, while the run lasts 3 s, so the call stays pending throughout.
            CallLater(nameof(Later), 100f);
        }
        protected internal override void OnFrame() => transform.RotateWorldAxis(Vector3.UnitY, 1f);
        protected internal override void OnAfterFrame() => n++;
        public void Later() => n--;
        /// <summary>
        /// Receives the animator's footfall events: the animators sit on multiples of 40, which are
        /// also multiples of 10 and so carry a Busy.
        /// </summary>
        public void StepA() => n++;
        public void StepB() => n++;
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Wait.ForSeconds(0.1f);
            }
        }
    }

    // Casts every frame among colliders that move, as the cat's probe and a beam do.
    public sealed class Caster : Behaviour
    {
        [NotInLevel] public int hits;
        protected internal override void OnFrame()
        {
            var p = transform.Position;
            if (Game.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out _)) hits++;
            // Takes the other form of the cast, with a length limit and a mask that admits layer 0
            // only.
            if (Game.Physics.Raycast(p - new Vector3(20, 0, 0), Vector3.UnitX, out _, 50f, 1 << 0)) hits++;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        // Gives 20 Busy, 4 Caster and 5 Animator objects, with 8 shakes and 8 moves on separate
        // objects. The tweens last 1000 s, so none ends while memory is being counted.
        for (int i = 0; i < 200; i++)
        {
            var o = s.CreateObject($"b{i}");
            o.AddComponent<BoxCollider>();
            o.transform.Position = new Vector3(i % 20, 0, i / 20);
            if (i % 10 == 0) o.AddComponent<Busy>();
            if (i % 50 == 0) o.AddComponent<Caster>();
            if (i % 40 == 0) o.AddComponent<Animator>();
            if (i % 25 == 0) game.Tweens.ShakePosition(o.transform, 1000f, 0.3f);
            if (i % 25 == 1) game.Tweens.Move(o.transform, new Vector3(5, 5, 5), 1000f);
        }
        for (int i = 0; i < 60; i++) game.Step(1f / 60f); // warm up: first waits, bound event calls
        // Read after set-up and warm-up, so their allocations are left out. The counter covers
        // only the current thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) game.Step(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }));
}
