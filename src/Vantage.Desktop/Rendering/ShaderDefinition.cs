using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// A shader that materials name in their <c>shader</c> field: its GLSL, how it blends and culls, and
/// the named values it reads from a material, each with the default it gets when the material lacks
/// it. A shader of its own is one file: a subclass with a parameterless constructor, found and
/// registered when the renderer starts (see <see cref="ShaderRegistry"/>).
/// </summary>
/// <remarks>
/// A named value is a <c>uniform float</c> (from the material's floats) or a <c>uniform vec2/vec3/vec4</c>
/// (from its vectors, first components). The renderer supplies <c>mvp</c>, <c>matModel</c>,
/// <c>colDiffuse</c> (the main colour), <c>uTime</c> (seconds) and <c>uOutline</c> (1 on a cube that casts
/// its outline); every other uniform must be listed here with its default.
/// </remarks>
public class ShaderDefinition
{
    public ShaderDefinition(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>The vertex stage; null for the shared one (<see cref="ShaderSources.Vertex"/>).</summary>
    public string? Vertex { get; init; }

    /// <summary>The fragment stage; <see cref="ShaderSources.FragmentHeader"/> gives the shared inputs and helpers.</summary>
    public string Fragment { get; init; } = "";

    public ShaderBlend Blend { get; init; } = ShaderBlend.Opaque;

    public ShaderCull Cull { get; init; } = ShaderCull.Off;

    /// <summary>Named float values and their defaults.</summary>
    public Dictionary<string, float> Floats { get; init; } = new();

    /// <summary>Named vector values and their defaults (a vec3 value reads x, y, z).</summary>
    public Dictionary<string, Vector4> Vectors { get; init; } = new();
}
