namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>Blocks: a light top, darker sides, a dark underside, and a dark rim round each face of a cube.</summary>
internal sealed class BlockShader : ShaderDefinition
{
    public BlockShader() : base("block")
    {
        Cull = ShaderCull.Back;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 c = baseColour() * fragTone;
                c = outlined(c);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
