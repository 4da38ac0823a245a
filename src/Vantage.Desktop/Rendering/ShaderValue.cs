using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>A named value a shader reads: a float (1 component) or a vector (2 to 4), with its default.</summary>
internal readonly record struct ShaderValue(string Name, int Components, Vector4 Default)
{
    public bool IsFloat => Components == 1;

    public string GlslType => Components == 1 ? "float" : $"vec{Components}";
}
