using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// A cast shadow: unlit, a see-through dark seen from either side, fading out with distance from the
/// caster (<c>ShadowOrigin</c>) over <c>ShadowReach</c> units so the long strip ends softly.
/// </summary>
internal sealed class ShadowShader : ShaderDefinition
{
    public ShadowShader() : base("shadow")
    {
        Blend = ShaderBlend.Alpha;
        Floats = new() { ["ShadowReach"] = 6f };
        Vectors = new() { ["ShadowOrigin"] = Vector4.Zero };
        Fragment = ShaderSources.FragmentHeader + """
            uniform vec3 ShadowOrigin;
            uniform float ShadowReach;
            void main()
            {
                vec2 d = fragWorld.xz - ShadowOrigin.xz;
                float reach = max(ShadowReach, 0.01);
                float fade = 1.0 - smoothstep(reach * 0.45, reach, length(d));
                finalColor = vec4(colDiffuse.rgb, colDiffuse.a * fade);
            }
            """;
    }
}
