namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>A mirror's pane: a pale see-through silver with a bright streak sliding slowly across it.</summary>
internal sealed class GlassShader : ShaderDefinition
{
    public GlassShader() : base("glass")
    {
        Blend = ShaderBlend.Alpha;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                float diagonal = fragWorld.x + fragWorld.z + fragWorld.y * 0.8;
                float streak = smoothstep(0.82, 1.0, sin(diagonal * 1.7 - uTime * 0.9));
                vec3 c = baseColour() * faceTone(n) + vec3(0.35) * streak;
                finalColor = vec4(c, clamp(colDiffuse.a + streak * 0.25, 0.0, 1.0));
            }
            """;
    }
}
