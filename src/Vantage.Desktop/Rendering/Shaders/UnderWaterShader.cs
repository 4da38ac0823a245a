namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// The world's reflection under the water: cut off above <c>WaterLevel</c>, washed towards the water's
/// blue with depth and gone past <c>ReflectionDepth</c> below the surface (an ordered dither, so it
/// stays solid where it shows), with faint bands drifting across it.
/// </summary>
internal sealed class UnderWaterShader : ShaderDefinition
{
    public UnderWaterShader() : base("underwater")
    {
        Floats = new() { ["WaterLevel"] = 1000f, ["ReflectionDepth"] = 2.1f };
        Fragment = ShaderSources.FragmentHeader + ShaderSources.OrderedDither + """
            uniform float WaterLevel;
            uniform float ReflectionDepth;
            void main()
            {
                if (fragWorld.y > WaterLevel) discard;
                float depth = clamp((WaterLevel - fragWorld.y) / max(ReflectionDepth, 0.01), 0.0, 1.0);
                if (1.0 - smoothstep(0.55, 1.0, depth) < bayer(gl_FragCoord.xy)) discard;
                vec3 n = normalize(fragNormal);
                vec3 c = baseColour() * faceTone(n);
                c = outlined(c);
                float band = 0.5 + 0.5 * sin(fragWorld.x * 2.3 + fragWorld.z * 1.1 + uTime * 1.4);
                vec3 water = vec3(0.36, 0.62, 0.80);
                c = mix(c, water, 0.35 + 0.45 * depth) * (0.92 + 0.08 * band);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
