namespace Vantage.Desktop.Rendering.Shaders;

/// <summary>Blocks of the world above the water: shaded as blocks and cut off below <c>WaterLevel</c>.</summary>
internal sealed class AboveWaterShader : ShaderDefinition
{
    public AboveWaterShader() : base("abovewater")
    {
        Cull = ShaderCull.Back;
        Floats = new() { ["WaterLevel"] = -1000f };
        Fragment = ShaderSources.FragmentHeader + """
            uniform float WaterLevel;
            void main()
            {
                if (fragWorld.y < WaterLevel) discard;
                vec3 n = normalize(fragNormal);
                vec3 c = baseColour() * faceTone(n);
                c = outlined(c);
                finalColor = vec4(c, colDiffuse.a);
            }
            """;
    }
}
