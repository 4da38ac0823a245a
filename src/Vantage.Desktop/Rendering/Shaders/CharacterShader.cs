namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The cat and the rabbit: a soft light from above and in front, mixed with the block tones.</summary>
internal sealed class CharacterShader : ShaderDefinition
{
    public CharacterShader() : base("character")
    {
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                float light = 0.62 + 0.38 * max(dot(n, normalize(vec3(0.35, 0.9, -0.45))), 0.0);
                vec3 c = baseColour() * mix(light, faceTone(n), 0.4);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
