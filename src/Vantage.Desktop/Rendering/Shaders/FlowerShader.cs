/*
 * Lights the flower by how far its normal points up, from a 0.75 factor for level or downward
 * faces to 1.05, while a sine of uTime swings that between 70% and 100%.
 */
namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The goal flower: lit from above, glowing slowly.</summary>
internal sealed class FlowerShader : ShaderDefinition
{
    public FlowerShader() : base("flower")
    {
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                float glow = 0.85 + 0.15 * sin(uTime * 3.0);
                vec3 c = baseColour() * mix(0.75, 1.05, max(n.y, 0.0)) * glow + vec3(0.06);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
