namespace Vantage.Desktop.Rendering;

/// <summary>A checked shader definition and the named values its sources read, in a fixed order.</summary>
internal sealed class RegisteredShader
{
    public RegisteredShader(ShaderDefinition definition, ShaderValue[] values)
    {
        Definition = definition;
        Values = values;
    }

    public ShaderDefinition Definition { get; }
    public string Name => Definition.Name;
    public ShaderValue[] Values { get; }
    public bool Blended => Definition.Blend != ShaderBlend.Opaque;
    public bool SharedVertex => Definition.Vertex is null;
}
