/*
 * Sets up an alpha-blended, unlit fragment stage whose opacity swings with a sine of uTime between
 * half and all of the material's alpha.
 */
namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>The tap marker: see-through, pulsing.</summary>
internal sealed class MarkerShader : ShaderDefinition
{
    public MarkerShader() : base("marker")
    {
        Blend = ShaderBlend.Alpha;
        Fragment = ShaderSources.FragmentHeader + """
            void main()
            {
                float pulse = 0.75 + 0.25 * sin(uTime * 6.0);
                finalColor = vec4(baseColour() * 1.05, colDiffuse.a * pulse);
            }
            """;
    }
}
