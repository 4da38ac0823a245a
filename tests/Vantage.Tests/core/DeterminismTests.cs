/*
 * Checks that a game run is repeatable: the same seed and input script must give bit-identical
 * movement, and a small change of input must alter it. Run builds a small arena of Wanderers,
 * reseeds the game's random source, plays the script and folds the objects' transforms into one
 * hash frame by frame. The Wanderers share Game.Random, so a change in the order they run in also
 * shows in the hash.
 */
using System.Collections;
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Core;

public class DeterminismTests
{
    /// <summary>
    /// Mixes random draws, a timed task, tweens and clicks, so that all of these feed the motion
    /// being hashed.
    /// </summary>
    public sealed class Wanderer : Behaviour, IClickable
    {
        [NotInLevel] public Vector3 velocity;
        protected internal override void OnLevelStart()
        {
            var r = Game.Random;
            velocity = new Vector3(r.Value() - 0.5f, 0, r.Value() - 0.5f);
            StartTask(Turn());
        }
        protected internal override void OnFrame() => transform.Position += velocity * DeltaTime;
        private IEnumerator Turn()
        {
            while (true)
            {
                // A draw of 3 waits 0.5 s. In the turn below, a draw of 0 gives -15 degrees, 1
                // gives none and 2 gives +15; velocity is untouched, so a turn shows only in the
                // rotation.
                yield return Wait.ForSeconds(0.2f + Game.Random.Range(5) * 0.1f);
                transform.RotateWorldAxis(Vector3.UnitY, 15f * (Game.Random.Range(3) - 1));
            }
        }
        public void OnClick()
        {
            Tweens.ShakePosition(transform, 0.3f, 0.2f);
            // The end point is fixed from the position at the moment of the click, so a later tap
            // leads to a different path.
            Tweens.Move(transform, transform.Position + new Vector3(0, 1, 0), 0.5f);
            velocity = -velocity;
        }
    }

    private static ulong Run(string script, int frames = 240)
    {
        var game = LambdaLevelSource.GameWith(("arena", s =>
        {
            var cam = s.CreateObject("cam");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>().orthographicSize = 8;
            cam.transform.Position = new Vector3(0, 20, 0);
            // A pitch of 90 degrees points the camera straight down at the grid.
            cam.transform.EulerAngles = new Vector3(90, 0, 0);
            for (int i = 0; i < 12; i++)
            {
                var o = s.CreateObject($"w{i}");
                o.id = $"w{i}";
                // Four columns by three rows, with i / 4 an integer division: i = 5 lands at
                // (-1.5, 0, 0).
                o.transform.Position = new Vector3(i % 4 * 3 - 4.5f, 0, i / 4 * 3 - 3f);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Wanderer>();
            }
        }));
        // Reseeded before the runner steps any frame, so the draws made during the run start from
        // the same state.
        game.Random.Reseed(42);
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Parse(script));
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            // Works on the float's bits, so even 0 and -0 differ. XOR followed by a wrapping
            // multiply makes the order of the values matter.
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        var all = new List<GameObject>();
        for (int f = 0; f < frames; f++)
        {
            runner.Frame();
            all.Clear();
            game.Scene.AllObjects(all);
            foreach (var o in all)
            {
                var p = o.transform.RenderPosition;
                var q = o.transform.Rotation;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            }
        }
        // A hash is worth comparing only if the script played without problems.
        Assert.Empty(runner.Player!.Problems);
        return hash;
    }

    [Fact]
    public void Same_inputs_give_the_same_run_and_a_changed_input_changes_it()
    {
        const string script = "0.5 tap w3\n1.2 tap w7\n2.0 tap w3";
        ulong a = Run(script);
        Assert.Equal(a, Run(script));
        // One run taps another object and the next taps the same one 0.1 s later, so both the
        // target and the time of an input must count.
        Assert.NotEqual(a, Run("0.5 tap w3\n1.2 tap w8\n2.0 tap w3"));
        Assert.NotEqual(a, Run("0.5 tap w3\n1.3 tap w7\n2.0 tap w3"));
    }
}
