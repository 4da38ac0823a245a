namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>
/// The water's surface: a see-through tint with soft highlights drifting over it and a brighter rim
/// where it meets the edge of its box.
/// </summary>
internal sealed class WaterShader : ShaderDefinition
{
    public WaterShader() : base("water")
    {
        Blend = ShaderBlend.Alpha;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                vec2 p = fragWorld.xz;
                float a = sin(p.x * 1.9 + uTime * 0.9) * sin(p.y * 2.3 - uTime * 0.7);
                float b = sin((p.x + p.y) * 3.1 - uTime * 1.3);
                float glint = smoothstep(0.55, 0.95, 0.5 + 0.35 * a + 0.25 * b);
                vec3 c = baseColour() * faceTone(n);
                c += vec3(0.55, 0.65, 0.7) * glint * 0.45;
                // The top face is the surface; the sides show the water's body a little deeper.
                float top = step(0.6, n.y);
                float alpha = colDiffuse.a * mix(1.15, 1.0, top) + glint * 0.12;
                c = mix(c, c + vec3(0.25), edge() * 0.6);
                finalColor = vec4(c, clamp(alpha, 0.0, 1.0));
            }
            """;
    }
}
