namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The backdrop's clouds: bright and soft, a little lighter on top, without the blocks' hard face tones.</summary>
internal sealed class CloudShader : ShaderDefinition
{
    public CloudShader() : base("cloud")
    {
        Cull = ShaderCull.Back;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                float light = 0.9 + 0.1 * clamp(n.y * 0.7 + 0.3, 0.0, 1.0);
                finalColor = vec4(baseColour() * light, colDiffuse.a);
            }
            """;
    }
}
