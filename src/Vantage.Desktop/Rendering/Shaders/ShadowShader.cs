using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// A cast shadow: unlit, a see-through dark seen from either side, fading out with distance from the
/// caster (<c>ShadowOrigin</c>), ending softly at <c>ShadowReach</c> units, so the long strip lies only on what is near.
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
                float fade = 1.0 - smoothstep(reach - min(1.2, reach * 0.5), reach, length(d));
                finalColor = vec4(colDiffuse.rgb, colDiffuse.a * fade);
            }
            """;
    }
}
