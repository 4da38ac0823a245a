namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// The flashlight's band: unlit light added over what lies behind, seen from either side (the strips'
/// winding changes as the beams bend), with a slow shimmer running along the light.
/// </summary>
internal sealed class BeamShader : ShaderDefinition
{
    public BeamShader() : base("beam")
    {
        Blend = ShaderBlend.Additive;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                float shimmer = 0.82 + 0.18 * sin(dot(fragWorld, vec3(2.1, 1.3, 1.7)) - uTime * 3.0);
                float strength = colDiffuse.a * shimmer;
                finalColor = vec4(colDiffuse.rgb * strength, strength);
            }
            """;
    }
}
