/*
 * Times one Game.Step over a scene built in code. Setup takes the scene from BuildScene, which
 * LookupBench uses too, and steps it 120 times before the timed calls begin. The blocks carry
 * behaviours at fixed intervals, so frame callbacks, tasks and tweens are all at work in the
 * measured step.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vantage.Bench;

/// <summary>One frame of a level-sized scene: 1,000 blocks, some behaviours, tasks, tweens and walkers.</summary>
[MemoryDiagnoser]
public class CoreStepBench
{
    private Game game = null!;

    public sealed class Spinner : Behaviour
    {
        protected internal override void OnFrame() => transform.RotateWorldAxis(Vector3.UnitY, 90f * DeltaTime);
    }

    public sealed class Pulser : Behaviour
    {
        public int beats;
        protected internal override void OnLevelStart()
        {
            StartTask(EveryFrame());
            StartTask(Every(0.25f));
        }
        protected internal override void OnAfterFrame() => beats++;
        private IEnumerator EveryFrame()
        {
            while (true) { beats++; yield return null; }
        }
        private IEnumerator Every(float s)
        {
            // Waits before it counts, so the first decrement comes after s seconds; like
            // EveryFrame, the loop has no end of its own.
            while (true) { yield return Wait.ForSeconds(s); beats--; }
        }
    }

    public sealed class Feet : Behaviour
    {
        public int steps;
        public void StepA() => steps++;
        public void StepB() => steps++;
    }

    [GlobalSetup]
    public void Setup()
    {
        game = BuildScene();
        // Past start-up, so the measured frames are the steady state.
        for (int i = 0; i < 120; i++) game.Step(FixedStepLoop.StepSeconds);
    }

    public static Game BuildScene()
    {
        var g = new Game();
        var s = g.Scene;
        s.BeginBatch();
        var cam = s.CreateObject("cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var root = s.CreateObject("blocks");
        for (int i = 0; i < 1000; i++)
        {
            var o = s.CreateObject($"{i % 10}_{i / 10}", root.transform);
            // Layers of ten by ten, 0.5 apart in height: i = 237 lands at (7, 1, 3).
            o.transform.LocalPosition = new Vector3(i % 10, (i / 100) * 0.5f, i / 10 % 10);
            o.AddComponent<BoxCollider>();
            o.AddComponent<MeshRenderer>();
            // The intervals give 50 spinners, 20 pulsers and 10 blocks with Feet and an Animator;
            // block 0 carries them all.
            if (i % 20 == 0) o.AddComponent<Spinner>();
            if (i % 50 == 0) o.AddComponent<Pulser>();
            if (i % 100 == 0)
            {
                o.AddComponent<Feet>();
                o.AddComponent<Animator>();
            }
        }
        s.EndBatch();
        // Long tweens and shakes that stay running through the measured frames.
        var blocks = root.transform;
        for (int i = 0; i < 20; i++)
        {
            // Children 0, 7, ... 133 move and 1, 8, ... 134 shake, so no block is driven by two of
            // these tweens.
            g.Tweens.Move(blocks.GetChild(i * 7), new Vector3(0, 100, 0), 1e6f);
            g.Tweens.ShakePosition(blocks.GetChild(i * 7 + 1), 1e6f, 0.2f);
        }
        return g;
    }

    [Benchmark]
    public void Step() => game.Step(FixedStepLoop.StepSeconds);
}
