/*
 * A Marker draws one red sphere at its object's position or throws, and the test collects twice
 * from a scene of five such objects, each in a different state, to see what is drawn and what is
 * logged.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Rendering;

public class GizmosTests
{
    public sealed class Marker : Behaviour
    {
        public bool fail;
        protected internal override void OnDrawGizmos(Gizmos gizmos)
        {
            // Thrown before the drawing calls, so a failing marker adds no sphere.
            if (fail) throw new InvalidOperationException("broken drawing");
            gizmos.Colour = Colour.Red;
            gizmos.DrawSphere(transform.Position, 0.5f);
        }
    }

    [Fact]
    public void Collecting_starts_afresh_and_asks_only_shown_enabled_behaviours_a_failure_is_logged()
    {
        var game = new Game();
        Marker At(float x)
        {
            var o = game.Scene.CreateObject("m" + x);
            o.transform.Position = new Vector3(x, 0, 0);
            return o.AddComponent<Marker>();
        }
        At(1);
        At(2).enabled = false;
        At(3).gameObject.SetActive(false);
        At(4).fail = true;
        At(5);
        game.Gizmos.DrawLine(Vector3.Zero, Vector3.One); // last time's drawing

        game.Gizmos.Collect(game.Scene);
        Assert.Empty(game.Gizmos.Lines);
        // Of x = 1 to 5, the disabled 2, the inactive 3 and the throwing 4 drop out, which leaves
        // 1 and 5 in creation order.
        Assert.Equal(new[] { 1f, 5f }, game.Gizmos.Spheres.Select(s => s.Centre.X));
        Assert.StartsWith("error in m4 (Marker) in frame 0: InvalidOperationException: broken drawing (debug drawing switched off)\n", Assert.Single(game.Log.Lines));
        // Not asked again: the debug view would log it at every frame.
        game.Gizmos.Collect(game.Scene);
        Assert.Single(game.Log.Lines);
        Assert.Equal(new[] { 1f, 5f }, game.Gizmos.Spheres.Select(s => s.Centre.X));
    }
}
