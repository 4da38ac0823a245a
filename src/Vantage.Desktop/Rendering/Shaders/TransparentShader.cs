/*
 * Shades by face tone without the outline, and multiplies the material's alpha by the vertex's, so
 * a vertex alpha of 254 also takes 1/255 off the opacity.
 */
namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>See-through blocks, shaded as blocks are.</summary>
internal sealed class TransparentShader : ShaderDefinition
{
    public TransparentShader() : base("transparent")
    {
        Blend = ShaderBlend.Alpha;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                vec3 n = normalize(fragNormal);
                finalColor = vec4(baseColour() * faceTone(n), colDiffuse.a * fragColor.a);
            }
            """;
    }
}
