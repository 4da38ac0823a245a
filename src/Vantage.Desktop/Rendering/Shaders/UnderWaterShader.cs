namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// The world's reflection under the water: cut off above <c>WaterLevel</c>, washed toward the water's
/// blue and darker with depth below the surface, with faint bands drifting across it.
/// </summary>
internal sealed class UnderWaterShader : ShaderDefinition
{
    public UnderWaterShader() : base("underwater")
    {
        Floats = new() { ["WaterLevel"] = 1000f };
        Fragment = ShaderSources.FragmentHeader + """
            uniform float WaterLevel;
            void main()
            {
                if (fragWorld.y > WaterLevel) discard;
                vec3 n = normalize(fragNormal);
                vec3 c = baseColour() * faceTone(n);
                c = mix(c, c * 0.62, edge() * 0.85 * uOutline);
                float depth = clamp((WaterLevel - fragWorld.y) / 3.0, 0.0, 1.0);
                float band = 0.5 + 0.5 * sin(fragWorld.x * 2.3 + fragWorld.z * 1.1 + uTime * 1.4);
                vec3 water = vec3(0.36, 0.62, 0.80);
                c = mix(c, water, 0.38 + 0.3 * depth) * (0.92 + 0.08 * band);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
