/*
 * Checks the lines HostTiming writes about taps, using a headless game with one block in front of
 * the camera. Touches go straight into the game's input, and each step is followed by timing.Step,
 * which has to see the touch before EndFrame clears it. The text is then filtered down to its tap
 * lines.
 */
using System.Numerics;
using Vantage.Desktop;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

public class HostTimingTests
{
    [Fact]
    public void Each_tap_says_what_it_hit_and_a_drag_is_no_tap()
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = 1280;
        game.Screen.Height = 720;
        SceneParts.AddCamera(game.Scene, Vector3.Zero, SceneParts.CornerForward, 4f);
        SceneParts.AddBlock(game.Scene, "a2", Vector3.Zero, Colour.White);
        var runner = new GameRunner(game);
        runner.Frame();
        var output = new StringWriter();
        var timing = HostTiming.To(output);
        // Projecting the block gives the screen point to press, so the test does not depend on the
        // camera's numbers.
        Assert.True(ScriptPlayer.TryScreenPointOf(game, game.Scene.FindById("a2")!, out var onBlock));
        var empty = new Vector2(20, 20);

        void Press(params (TouchPhase Phase, Vector2 At)[] steps)
        {
            foreach (var (phase, at) in steps)
            {
                game.Input.SetTouch(phase, at);
                game.Step(FixedStepLoop.StepSeconds);
                timing.Step(game, TimeSpan.Zero);
                game.Input.EndFrame();
            }
        }

        Press((TouchPhase.Began, onBlock), (TouchPhase.Ended, onBlock));
        Press((TouchPhase.Began, empty), (TouchPhase.Ended, empty));
        // Starts on the same empty spot as the second tap but moves 60 pixels before release, so
        // it must add no third line.
        Press((TouchPhase.Began, empty), (TouchPhase.Moved, empty + new Vector2(60, 0)), (TouchPhase.Ended, empty + new Vector2(60, 0)));
        var taps = output.ToString().Split('\n').Where(l => l.StartsWith("timing: tap", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { $"timing: tap at {onBlock.X:F0},{onBlock.Y:F0} hit a2", "timing: tap at 20,20 hit nothing" }, taps.Select(t => t.TrimEnd('\r')));
    }
}
