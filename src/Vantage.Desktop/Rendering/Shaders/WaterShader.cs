namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>Water: see-through, rippling with time.</summary>
internal sealed class WaterShader : ShaderDefinition
{
    public WaterShader() : base("water")
    {
        Blend = ShaderBlend.Alpha;
        Floats = new() { ["WaterLevel"] = 0f };
        Fragment = ShaderSources.FragmentHeader + """
            uniform float WaterLevel;
            void main()
            {
                vec3 n = normalize(fragNormal);
                float ripple = 0.5 + 0.5 * sin(fragWorld.x * 3.0 + uTime * 2.0) * sin(fragWorld.z * 3.0 - uTime * 1.7);
                vec3 c = baseColour() * faceTone(n) * (0.9 + 0.15 * ripple);
                finalColor = vec4(c, colDiffuse.a * 0.85);
            }
            """;
    }
}
