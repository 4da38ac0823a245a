using System.Numerics;

namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// Range cubes: shaded as blocks where they lie within <c>Radius</c> of the point that trails the rabbit,
/// measured across the view direction (so what looks near the rabbit on the screen shows, at any depth),
/// fading out beyond with a soft edge. The fade is an ordered dither, so the cubes stay solid and keep
/// their depth where they overlap.
/// </summary>
internal sealed class RangeShader : ShaderDefinition
{
    public RangeShader() : base("range")
    {
        Cull = ShaderCull.Back;
        Floats = new() { ["Radius"] = 3f };
        Vectors = new() { ["Vector3_Character"] = Vector4.Zero, ["Vector_Cam"] = new Vector4(0.5f, -0.7071f, 0.5f, 0f) };
        Fragment = ShaderSources.FragmentHeader + ShaderSources.OrderedDither + """
            uniform vec3 Vector3_Character;
            uniform vec3 Vector_Cam;
            uniform float Radius;
            void main()
            {
                float l = length(Vector_Cam);
                vec3 v = l > 1e-5 ? Vector_Cam / l : vec3(0.0, -1.0, 0.0);
                vec3 w = fragWorld - Vector3_Character;
                float across = length(w - dot(w, v) * v);
                float soft = max(0.4, Radius * 0.35);
                float shown = 1.0 - smoothstep(Radius - soft, Radius + 0.25 * soft, across);
                if (shown < bayer(gl_FragCoord.xy)) discard;
                vec3 n = normalize(fragNormal);
                vec3 c = baseColour() * faceTone(n);
                c = outlined(c);
                // The rim of the light glows a little, as if lit from the rabbit.
                c = mix(c, vec3(1.0, 0.97, 0.9), (1.0 - shown) * 0.45);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
