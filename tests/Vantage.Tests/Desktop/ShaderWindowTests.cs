using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Desktop.Rendering;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

/// <summary>Shaders named by materials, drawn in a real window: values, defaults and blending.</summary>
[Collection("window")]
public class ShaderWindowTests
{
    // Red from a float, green from a vec3: what a pixel shows tells which values the draw had.
    private static readonly ShaderDefinition Probe = new("test-probe")
    {
        Fragment = ShaderSources.FragmentHeader + """
            uniform float Level;
            uniform vec3 Tint;
            void main() { finalColor = vec4(Level, Tint.g, 0.2, 1.0); }
            """,
        Floats = new() { ["Level"] = 0.25f },
        Vectors = new() { ["Tint"] = new Vector4(0, 0.5f, 0, 0) },
    };

    private static readonly ShaderDefinition Glow = new("test-glow")
    {
        Blend = ShaderBlend.Additive,
        Cull = ShaderCull.Back,
        Fragment = ShaderSources.FragmentHeader + "void main() { finalColor = vec4(0.5, 0.0, 0.0, 1.0); }",
    };

    private static Color At(Color[] px, int w, int h, Game game, Vector3 world)
    {
        var p = game.MainCamera!.WorldToScreenPoint(world, w, h);
        return px[(h - 1 - (int)p.Y) * w + (int)p.X];
    }

    [WindowFact]
    public void Every_value_a_shader_reads_is_the_materials_or_its_default_on_each_draw_and_blending_follows_the_shader()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        foreach (var name in window.Renderer.Shaders.Names)
            Assert.True(window.Renderer.Compiled(name), $"host shader '{name}' does not compile");
        window.Renderer.Shaders.Register(Probe);
        window.Renderer.Shaders.Register(Glow);

        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var cam = SceneParts.AddCamera(game.Scene, Vector3.Zero, Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        var centre = cam.transform.Position + Vector3.UnitZ * 30f;
        // Drawn in this order: the one with values first, so a value left over would reach the next.
        var set = SceneParts.AddBlock(game.Scene, "set", centre - Vector3.UnitX * 1.5f, Colour.White, shader: "test-probe");
        set.GetComponent<MeshRenderer>()!.material.SetFloat("Level", 1f);
        set.GetComponent<MeshRenderer>()!.material.SetVector("Tint", new Vector4(0, 1, 0, 0));
        var unset = SceneParts.AddBlock(game.Scene, "unset", centre + Vector3.UnitX * 1.5f, Colour.White, shader: "test-probe");
        // Not read by the shader: no effect, and no harm.
        unset.GetComponent<MeshRenderer>()!.material.SetFloat("Elsewhere", 1f);
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        Assert.True(window.Renderer.Compiled("test-probe"));
        var a = At(px, w, h, game, set.transform.Position);
        var b = At(px, w, h, game, unset.transform.Position);
        Assert.InRange(a.R, 250, 255);
        Assert.InRange(a.G, 250, 255);
        Assert.InRange(b.R, 60, 68);   // Level's default, 0.25
        Assert.InRange(b.G, 124, 131); // Tint's default green, 0.5

        // An additive cube round the unset one, drawn after the solid world: it adds red where the
        // block shows through and leaves the white background white.
        var glow = SceneParts.AddBlock(game.Scene, "glow", unset.transform.Position, Colour.White, shader: "test-glow");
        glow.transform.LocalScale = new Vector3(1.6f);
        px = window.RenderAndRead(game, out w, out h);
        var lit = At(px, w, h, game, unset.transform.Position);
        Assert.InRange(lit.R, 188, 196); // 0.25 + 0.5
        Assert.InRange(lit.G, 124, 131);
        var rim = At(px, w, h, game, unset.transform.Position + new Vector3(0.7f, 0.7f, 0f));
        Assert.Equal(new Color(255, 255, 255, 255), rim);
    }
}
