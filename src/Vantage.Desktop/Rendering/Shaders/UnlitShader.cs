namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The colour as it is, without shading.</summary>
internal sealed class UnlitShader : ShaderDefinition
{
    public UnlitShader() : base("unlit")
    {
        Fragment = ShaderSources.FragmentHeader + """
            void main() { finalColor = vec4(baseColour(), colDiffuse.a * fragColor.a); }
            """;
    }
}
