namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// A mirror's pane: an unlit, see-through silver, paler towards the top, with two soft streaks of
/// light sliding slowly across it.
/// </summary>
internal sealed class GlassShader : ShaderDefinition
{
    public GlassShader() : base("glass")
    {
        Blend = ShaderBlend.Alpha;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                float diagonal = fragWorld.x + fragWorld.z + fragWorld.y * 1.2;
                float streak = smoothstep(0.9, 1.0, sin(diagonal * 1.1 - uTime * 0.6))
                             + 0.5 * smoothstep(0.94, 1.0, sin(diagonal * 1.1 - uTime * 0.6 + 0.7));
                float height = clamp(fragFace.y + 0.5, 0.0, 1.0);
                vec3 c = mix(baseColour() * 0.92, vec3(1.0), 0.25 * height) + vec3(0.18) * streak;
                float alpha = colDiffuse.a * (0.8 + 0.4 * height) + 0.12 * streak;
                finalColor = vec4(c, clamp(alpha, 0.0, 1.0));
            }
            """;
    }
}
