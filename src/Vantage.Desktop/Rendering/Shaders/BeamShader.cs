using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// The flashlight's band: unlit light added over what lies behind, seen from either side (the strips'
/// winding changes as the beams bend), with a slow shimmer running along the light, fading out within
/// a little of leaving the level's box (<c>BeamBoxMin</c> to <c>BeamBoxMax</c>).
/// </summary>
internal sealed class BeamShader : ShaderDefinition
{
    public BeamShader() : base("beam")
    {
        Blend = ShaderBlend.Additive;
        Vectors = new() { ["BeamBoxMin"] = new(-1000, -1000, -1000, 0), ["BeamBoxMax"] = new(1000, 1000, 1000, 0) };
        Fragment = ShaderSources.FragmentHeader + """
            uniform vec3 BeamBoxMin;
            uniform vec3 BeamBoxMax;
            void main()
            {
                vec3 outside = max(max(BeamBoxMin - fragWorld, fragWorld - BeamBoxMax), vec3(0.0));
                float fade = 1.0 - smoothstep(0.0, 0.6, length(outside));
                if (fade <= 0.0) discard;
                float shimmer = 0.82 + 0.18 * sin(dot(fragWorld, vec3(2.1, 1.3, 1.7)) - uTime * 3.0);
                float strength = colDiffuse.a * shimmer * fade;
                finalColor = vec4(colDiffuse.rgb * strength, strength);
            }
            """;
    }
}
