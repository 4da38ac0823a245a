using System.Numerics;
using Vantage.Desktop;
using Vantage.Desktop.Rendering;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

[Collection("window")]
public class BlendOrderWindowTests
{
    private static readonly ShaderDefinition Veil = new("test-veil")
    {
        Blend = ShaderBlend.Alpha,
        Fragment = ShaderSources.FragmentHeader + "void main() { finalColor = colDiffuse; }",
    };

    [WindowFact]
    public void See_through_objects_are_blended_from_the_farthest_to_the_nearest_whatever_the_scene_order()
    {
        using var window = GameWindow.Open(320, 200, "Vantage test", resizable: false, targetFps: 0);
        window.Renderer.Shaders.Register(Veil);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var cam = SceneParts.AddCamera(game.Scene, Vector3.Zero, Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        var ahead = cam.transform.Position + Vector3.UnitZ * 30f;
        // The near veil comes first in the scene: drawn in scene order it would end up under the far one.
        SceneParts.AddBlock(game.Scene, "near", ahead - Vector3.UnitZ * 2f, new Colour(0, 0, 1, 0.5f), shader: Veil.Name);
        SceneParts.AddBlock(game.Scene, "far", ahead + Vector3.UnitZ * 2f, new Colour(1, 0, 0, 0.5f), shader: Veil.Name);
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        var c = px[(h / 2) * w + w / 2];
        // Red over white, then blue over that: (0.5, 0.25, 0.75); the other way round gives (0.75, 0.25, 0.5).
        Assert.True(c.B > c.R + 40, $"the near veil is not on top: {c}");
    }
}
