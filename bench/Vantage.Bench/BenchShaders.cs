/*
 * Registers a block shader whose tone is scaled by one float, from 0.85 at value 0 to full at the
 * default of 1.
 */
using Vantage.Desktop.Rendering;

namespace Vantage.Bench;

/// <summary>The shader the bench's valued blocks name: the block look, toned by one named value.</summary>
public static class BenchShaders
{
    public const string ValueShaderName = "bench-value";

    public static void Register(Renderer renderer)
    {
        // Leaves when the renderer already has the name, so calling this again for the same
        // renderer adds nothing.
        if (renderer.Shaders.Contains(ValueShaderName)) return;
        renderer.Shaders.Register(new ShaderDefinition(ValueShaderName)
        {
            Cull = ShaderCull.Back,
            Floats = new() { [RenderBench.ValueName] = 1f },
            Fragment = ShaderSources.FragmentHeader + """
                uniform float Radius;
                void main()
                {
                    vec3 c = baseColour() * fragTone * mix(0.85, 1.0, Radius);
                    c = mix(c, c * 0.62, edge() * 0.85 * uOutline);
                    finalColor = vec4(c, colDiffuse.a);
                }
                """,
        });
    }
}
